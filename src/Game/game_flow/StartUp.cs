using System.Runtime.CompilerServices;
using OrvelSDK;
using Snapfruit.Engine;

[assembly: InternalsVisibleTo("Snapfruit.Game.Tests")]

namespace Snapfruit.Game;

/// <summary>
/// The calls the game manager makes into the other managers: the start-up sequence, the level
/// reload and the vibration. A run's <see cref="Listeners"/> take a call's place when set, so a test
/// of the game manager alone can see the calls without a whole scene.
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
        if (Listening.Run is { } listener) { listener(); return; }
        // A manager missing from the scene stops the sequence here with an error.
        LevelManager.Instance.Init();
        UIManager.Instance.Init();
        ResolutionManager.instance!.Init();
        AppsFlyerManager.instance!.Init();
        FacebookManager.instance!.Init();
        GAManager.instance!.Init();
    }

    /// <summary>Rebuilds the current level.</summary>
    public static void ReloadLevel()
    {
        if (Listening.ReloadLevel is { } listener) { listener(); return; }
        LevelManager.Instance.LoadLevel();
    }

    /// <summary>Vibrates with a kind of vibration (the number of a <c>VibrationType</c> member).</summary>
    public static void Vibrate(int kind)
    {
        if (Listening.Vibrate is { } listener) { listener(kind); return; }
        Helper.Vibrate((VibrationType)kind);
    }
}
