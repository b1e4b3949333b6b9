using System.Runtime.CompilerServices;
using Snapfruit.Engine;

[assembly: InternalsVisibleTo("Snapfruit.Game.Tests")]

namespace Snapfruit.Game;

/// <summary>
/// The calls the game manager makes into the other managers: the start-up sequence, the level
/// reload and the vibration. Each run's <see cref="Listeners"/> let tools and tests see the calls.
/// </summary>
internal static class StartUp
{
    internal sealed class Listeners
    {
        public Action? Run;
        public Action? ReloadLevel;
        public Action<int>? Vibrate;
    }

    /// <summary>The current run's listeners.</summary>
    public static Listeners Listening => EngineContext.Current.Slot<Listeners>();

    /// <summary>Brings the managers up, in order.</summary>
    public static void Run()
    {
        // The managers join this sequence as they are added to the game.
        Listening.Run?.Invoke();
    }

    /// <summary>Rebuilds the current level.</summary>
    public static void ReloadLevel()
    {
        // The managers join this sequence as they are added to the game.
        Listening.ReloadLevel?.Invoke();
    }

    /// <summary>Vibrates with a kind of vibration (the number of a <c>VibrationType</c> member).</summary>
    public static void Vibrate(int kind)
    {
        // The managers join this sequence as they are added to the game.
        Listening.Vibrate?.Invoke(kind);
    }
}
