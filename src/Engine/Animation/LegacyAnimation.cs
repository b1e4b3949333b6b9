namespace Snapfruit.Engine;

public enum ClipWrap
{
    /// <summary>Plays once; the last sample is at normalised time 1, then playing stops.</summary>
    Once,

    /// <summary>Starts again from 0 at the end, until stopped.</summary>
    Loop,
}

/// <summary>
/// A pose as a function of time: <see cref="Sample"/> places the animated transform at a normalised
/// time from 0 (start) to 1 (end of <see cref="Duration"/> seconds).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, Action<Transform, float> sample, ClipWrap wrap = ClipWrap.Once)
    {
        ArgumentNullException.ThrowIfNull(sample);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Name = name;
        Duration = duration;
        Sample = sample;
        Wrap = wrap;
    }

    public string Name { get; }
    public float Duration { get; }
    public Action<Transform, float> Sample { get; }
    public ClipWrap Wrap { get; }
}

/// <summary>
/// Plays one <see cref="Clip"/> on its object's transform. <see cref="Play()"/> samples the start at once;
/// each late phase (with the animators) advances by the frame's scaled delta and samples again. A
/// one-shot clip ends on its last pose.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private float _time;
    private bool _playOnEnable;

    public AnimationClip? Clip { get; set; }

    /// <summary>Plays the clip from the start each time the component becomes active and enabled (at the next late phase).</summary>
    public bool PlayAutomatically { get; set; }

    public float Speed { get; set; } = 1f;
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the start of the current play (wrapped for a looping clip).</summary>
    public float Time => _time;

    public float NormalizedTime => Clip is { Duration: > 0 } c ? Math.Min(1f, _time / c.Duration) : 1f;

    /// <summary>Plays <see cref="Clip"/> from the start (also when already playing).</summary>
    public void Play()
    {
        _playOnEnable = false;
        if (Clip == null) return;
        _time = 0f;
        IsPlaying = true;
        if (Clip.Duration <= 0f)
        {
            Clip.Sample(Transform, 1f);
            IsPlaying = false;
            return;
        }
        Clip.Sample(Transform, 0f);
    }

    /// <summary>Plays <paramref name="clip"/> from the start, making it the clip.</summary>
    public void Play(AnimationClip clip)
    {
        Clip = clip;
        Play();
    }

    /// <summary>Stops where it is and rewinds; the transform keeps its current pose.</summary>
    public void Stop()
    {
        _playOnEnable = false;
        IsPlaying = false;
        _time = 0f;
    }

    internal void Advance(float deltaTime)
    {
        if (_playOnEnable)
        {
            Play();
            return;
        }
        AnimationClip? clip = Clip;
        if (!IsPlaying || clip == null) return;
        _time += deltaTime * Speed;
        if (clip.Duration <= 0f)
        {
            _time = 0f;
            IsPlaying = false;
        }
        else if (_time >= clip.Duration)
        {
            if (clip.Wrap == ClipWrap.Loop)
            {
                _time %= clip.Duration;
            }
            else
            {
                _time = clip.Duration;
                IsPlaying = false;
            }
        }
        clip.Sample(Transform, NormalizedTime);
    }

    protected internal override void OnCreate() => Animation.Join(this);

    protected internal override void OnEnabled()
    {
        if (PlayAutomatically) _playOnEnable = true;
    }

    protected internal override void OnDestroyed() => Animation.Leave(this);

    private LateSystem<LegacyAnimation> Animation => Context.LegacyAnimations;

    private static readonly Action<LegacyAnimation> AdvanceOne = static a => a.Advance(a.Context.Clock.DeltaTime);

    internal static readonly Action<LateSystem<LegacyAnimation>> RunAll = static s => s.ForEachActive(AdvanceOne, "animation clip");
}
