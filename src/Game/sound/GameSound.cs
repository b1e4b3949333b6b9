using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>The moments of play that are heard.</summary>
public enum SoundMoment
{
    /// <summary>A band leaves the gun; the variant is its number in the volley (0 to 11).</summary>
    BandRelease,
    /// <summary>A band lands on a body part as rings; the variant is the part's band count.</summary>
    RingLanding,
    /// <summary>A body part starts its one-second squeeze.</summary>
    Squeeze,
    /// <summary>A body part bursts; the variant is the head kind (0 pumpkin, 1 melon, 2 tomato) or -1 for a limb or the body.</summary>
    Burst,
    EnemyDeath,
    EnemyPunch,
    /// <summary>The player sets off to the next stage walking straight.</summary>
    Travel,
    /// <summary>The player sets off to the next stage in a jump.</summary>
    Jump,
    CrateBreak,
    Win,
    Loss,
    /// <summary>The first tap of a level: the start panel goes and play begins.</summary>
    LevelStart,
    /// <summary>A button of the interface.</summary>
    Click,
    /// <summary>A press while the gun reloads: no volley, a dry click.</summary>
    DryClick,
}

/// <summary>What turns a moment into sound: the content's sound bank; a test may put its own.</summary>
public interface ISoundMoments
{
    void Play(SoundMoment moment, int variant);
}

/// <summary>The sound of a run that has no sound bank (a test, a tool, a check): every moment is heard as nothing.</summary>
public sealed class SilentSoundMoments : ISoundMoments
{
    public static readonly SilentSoundMoments Instance = new();

    private SilentSoundMoments() { }

    public void Play(SoundMoment moment, int variant) { }
}

/// <summary>
/// The call for a sound outside play (a button of the interface): names the moment and leaves which
/// clip, how loud and whether at all to the run's <see cref="ISoundMoments"/>; the moments of play are
/// heard through the play events instead. A run always has one: the content's sound bank installs
/// itself, and a run without it is given <see cref="SilentSoundMoments"/> at the first moment. Allocates nothing.
/// </summary>
public static class GameSound
{
    private static readonly Func<ISoundMoments> s_silent = () => SilentSoundMoments.Instance;

    public static void Play(SoundMoment moment, int variant = 0) => Of(EngineContext.Current).Play(moment, variant);

    /// <summary>What makes the sound of <paramref name="run"/>: the installed one, else the silent one, installed now.</summary>
    public static ISoundMoments Of(EngineContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return run.Services.GetOrAdd(s_silent);
    }
}
