using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content.Audio;

/// <summary>
/// Which moment plays which clip, how loud and at what pitch, and the two stored switches: sound
/// (<see cref="DataModel.IsSoundOpen"/>, everything) and music (<see cref="DataModel.IsMusicOpen"/>).
/// Switching sound off silences what is playing at once and the mixer then gives exact silence.
/// The music loops all the time: at <see cref="MusicVolume"/> on the title and between levels, and
/// lower (<see cref="MusicInPlay"/>) from the first tap of a level until it is won, lost or rebuilt.
/// A burst is the peak of its moment: it plays as the mixer's lead, so what plays with it ducks, and
/// its squeeze asks for the duck a moment before the burst is due, so what plays just before it ducks too.
/// Variations come from a counter of its own, never from the game's seeded generator, so a run plays
/// the same with sound on or off. It hears play through the run's play events, each turned into its
/// moment and played through the run's <see cref="ISoundMoments"/> (normally this).
/// </summary>
public sealed class GameSounds : Component, ISoundMoments,
    IListener<BandLaunched>, IListener<DryFire>, IListener<BandLanded>, IListener<PartSqueezed>, IListener<PartBurst>,
    IListener<EnemyDown>, IListener<EnemyReachedPlayer>, IListener<PropBroken>, IListener<PlayerSetOff>,
    IListener<LevelStarted>, IListener<LevelRebuilt>, IListener<LevelEnded>
{
    /// <summary>How far apart in pitch the bands of a volley are: ±this, as a fraction.</summary>
    public const float BandPitchSpread = 0.09f;

    /// <summary>The most a band's sound is held back after it leaves, seconds, so two in one frame still part.</summary>
    public const float BandDelaySpread = 0.006f;

    public const float BandVolume = 0.55f;

    /// <summary>The music's level on the title and between levels.</summary>
    public const float MusicVolume = 1f;

    /// <summary>The music's level in play (-7 dB under the title's).</summary>
    public const float MusicInPlay = 0.45f;

    /// <summary>Seconds the music takes to go down at the first tap, and to come back up after a level.</summary>
    public const float MusicDown = 0.6f, MusicUp = 1.5f;

    /// <summary>How long before a squeezed part's burst the rest of the mix ducks, seconds.</summary>
    public const float DuckBeforeBurst = 0.045f;

    private SoundBank? _bank;
    private AudioMixer _mixer = null!;
    private bool _soundOpen, _musicOpen, _inPlay;
    private uint _variation = 0x9E3779B9u;

    public AudioMixer Mixer => _mixer;
    public SoundBank Bank => _bank ??= SoundBank.Shared;

    /// <summary>Between a level's first tap and its end: the music's time.</summary>
    public bool InPlay => _inPlay;

    /// <summary>Hooks the run's moments to the shared bank (made meanwhile on a worker) through the run's mixer, and listens to its play.</summary>
    public void Setup(EngineContext context)
    {
        SoundBank.Prepare();
        _mixer = AudioMixer.Of(context);
        _soundOpen = DataModel.IsSoundOpen;
        _musicOpen = DataModel.IsMusicOpen;
        ApplyMaster();
        context.Services.Set<ISoundMoments>(this);
        EventBus events = context.PlayEvents;
        events.Listen<BandLaunched>(this);
        events.Listen<DryFire>(this);
        events.Listen<BandLanded>(this);
        events.Listen<PartSqueezed>(this);
        events.Listen<PartBurst>(this);
        events.Listen<EnemyDown>(this);
        events.Listen<EnemyReachedPlayer>(this);
        events.Listen<PropBroken>(this);
        events.Listen<PlayerSetOff>(this);
        events.Listen<LevelStarted>(this);
        events.Listen<LevelRebuilt>(this);
        events.Listen<LevelEnded>(this);
    }

    void IListener<BandLaunched>.Handle(in BandLaunched e) => Cue(SoundMoment.BandRelease, e.Number);
    void IListener<DryFire>.Handle(in DryFire e) => Cue(SoundMoment.DryClick);
    void IListener<BandLanded>.Handle(in BandLanded e) => Cue(SoundMoment.RingLanding, e.Count);
    void IListener<PartSqueezed>.Handle(in PartSqueezed e) => Cue(SoundMoment.Squeeze);
    void IListener<PartBurst>.Handle(in PartBurst e) => Cue(SoundMoment.Burst, e.Kind == bodyParts.Head ? e.HeadKind : -1);
    void IListener<EnemyDown>.Handle(in EnemyDown e) => Cue(SoundMoment.EnemyDeath);
    void IListener<EnemyReachedPlayer>.Handle(in EnemyReachedPlayer e) => Cue(SoundMoment.EnemyPunch);
    void IListener<PropBroken>.Handle(in PropBroken e) => Cue(SoundMoment.CrateBreak);
    void IListener<PlayerSetOff>.Handle(in PlayerSetOff e) => Cue(e.How == Stage.ArriveType.Balistic ? SoundMoment.Jump : SoundMoment.Travel);
    void IListener<LevelStarted>.Handle(in LevelStarted e) => Cue(SoundMoment.LevelStart);
    void IListener<LevelEnded>.Handle(in LevelEnded e) => Cue(e.Won ? SoundMoment.Win : SoundMoment.Loss);

    // Rebuilt without an end (restarted from the pause overlay, a fall out of the world), the level waits
    // for its first tap again: that is not play, so the music comes back up.
    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        if (!_inPlay) return;
        _inPlay = false;
        _mixer.FadeMusic(MusicVolume, MusicUp);
    }

    /// <summary>Plays <paramref name="moment"/> through the run's moments (this, unless a test put its own).</summary>
    private void Cue(SoundMoment moment, int variant = 0) => (Context.Services.Get<ISoundMoments>() ?? this).Play(moment, variant);

    public bool SoundOpen
    {
        get => _soundOpen;
        set
        {
            if (value == _soundOpen) return;
            _soundOpen = value;
            DataModel.IsSoundOpen = value;
            if (!value) _mixer.StopAll();
            ApplyMaster();
        }
    }

    public bool MusicOpen
    {
        get => _musicOpen;
        set
        {
            if (value == _musicOpen) return;
            _musicOpen = value;
            DataModel.IsMusicOpen = value;
            if (!value) _mixer.StopMusic();
        }
    }

    private void ApplyMaster() => _mixer.MasterVolume = _soundOpen ? 1f : 0f;

    protected override void OnFrame()
    {
        // Music that should be playing but is not (the first frame, switched on again, held while paused):
        // start it as soon as the mixer runs, at the level of the moment.
        if (_soundOpen && _musicOpen && _mixer.Music == null && !_mixer.IsHeld)
        {
            _mixer.FadeMusic(_inPlay ? MusicInPlay : MusicVolume, 0f);
            _mixer.PlayMusic(Bank.Music);
        }
    }

    public void Play(SoundMoment moment, int variant)
    {
        SoundBank bank = Bank;
        switch (moment)
        {
            case SoundMoment.LevelStart:
                _inPlay = true;
                Effect(bank.Click, 0.8f);
                _mixer.FadeMusic(MusicInPlay, MusicDown);
                return;
            case SoundMoment.Win:
            case SoundMoment.Loss:
                // The music comes back up slowly, under the jingle and after it.
                _inPlay = false;
                _mixer.FadeMusic(MusicVolume, MusicUp);
                Effect(moment == SoundMoment.Win ? bank.Win : bank.Loss, 1f);
                return;
        }
        if (!_soundOpen) return;
        switch (moment)
        {
            case SoundMoment.BandRelease:
            {
                // Each band of the volley its own pitch (a fixed spread in a shuffled order, a little
                // jitter on top), a few milliseconds of its own delay and a place across the stereo field.
                // The jitter (±0.006) stays under half the spread's step (0.0164), so no two bands of a
                // volley ever share a pitch.
                int slot = (variant * 5 + 3) % PlayerController.BandsPerVolley;
                float spread = slot / (float)(PlayerController.BandsPerVolley - 1) * 2f - 1f;
                float pitch = 1f + spread * BandPitchSpread + (Next() - 0.5f) * 0.012f;
                float delay = variant == 0 ? 0f : Next() * BandDelaySpread;
                _mixer.Play(bank.BandRelease, BandVolume, pitch, spread * 0.35f, delay);
                return;
            }
            case SoundMoment.RingLanding:
                _mixer.Play(bank.RingLanding, 0.7f, 0.95f + 0.05f * Math.Min(variant, 5) + (Next() - 0.5f) * 0.04f);
                return;
            case SoundMoment.Squeeze:
                Effect(bank.Squeeze, 0.9f);
                _mixer.DuckAhead(BodyPartDetector.SqueezeTime - DuckBeforeBurst);
                return;
            case SoundMoment.Burst:
                _mixer.PlayLead(bank.BurstOf(variant), 1f, 1f + (Next() - 0.5f) * 0.04f);
                return;
            case SoundMoment.EnemyDeath: Effect(bank.EnemyDeath, 0.9f); return;
            case SoundMoment.EnemyPunch: Effect(bank.EnemyPunch, 1f); return;
            case SoundMoment.Travel: Effect(bank.Travel, 0.7f); return;
            case SoundMoment.Jump: Effect(bank.Jump, 0.8f); return;
            case SoundMoment.CrateBreak: Effect(bank.CrateBreak, 0.8f); return;
            case SoundMoment.Click: Effect(bank.Click, 0.8f); return;
            case SoundMoment.DryClick: Effect(bank.DryClick, 0.8f); return;
        }
    }

    private void Effect(SoundClip clip, float volume)
    {
        if (!_soundOpen) return;
        _mixer.Play(clip, volume, 1f + (Next() - 0.5f) * 0.04f);
    }

    /// <summary>0 to 1, from a xorshift of this component's own.</summary>
    private float Next()
    {
        uint x = _variation;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _variation = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

/// <summary>Builds the sound object of the scene: the bank hooked to the game's moments.</summary>
public static class SoundBuilder
{
    public static GameSounds Build(EngineContext context, SceneObject parent)
    {
        SceneObject o = context.Scene.CreateObject("Sound", parent.Transform);
        GameSounds sounds = o.AddComponent<GameSounds>();
        sounds.Setup(context);
        return sounds;
    }
}
