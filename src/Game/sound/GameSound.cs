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
}

/// <summary>What turns a moment into sound: the content's sound bank; a test may put its own.</summary>
public interface ISoundMoments
{
    void Play(SoundMoment moment, int variant);
}

/// <summary>
/// The call for a sound outside play (a button of the interface): names the moment and leaves which
/// clip, how loud and whether at all to the run's <see cref="ISoundMoments"/>. The moments of play are
/// heard through the play events instead. Nothing happens in a run without one. Allocates nothing.
/// </summary>
public static class GameSound
{
    public static void Play(SoundMoment moment, int variant = 0) =>
        EngineContext.Current.Services.Get<ISoundMoments>()?.Play(moment, variant);
}
