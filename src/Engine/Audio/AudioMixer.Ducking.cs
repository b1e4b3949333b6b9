namespace Snapfruit.Engine;

// The mixer's buses: the lead sounds over the rest, which ducks under them, and the music's own level.
public sealed partial class AudioMixer
{
    /// <summary>How far the rest of the mix goes down under a lead sound: -18 dB.</summary>
    public const float DuckDepth = 0.125f;

    /// <summary>Seconds the duck takes to go all the way down (a ramp: quick, but no click).</summary>
    public const float DuckAttack = 0.005f;

    /// <summary>How long the duck holds after a lead starts, seconds.</summary>
    public const float DuckHold = 0.12f;

    /// <summary>How fast the duck lets go (time constant, seconds).</summary>
    public const float DuckRelease = 0.12f;

    /// <summary>How long a duck asked for ahead waits for its lead before it lets go, seconds.</summary>
    public const float DuckWait = 0.1f;

    /// <summary>Ducks that can be pending or under way at once.</summary>
    public const int MaxDucks = 8;

    private struct DuckSpan
    {
        public long From, Until; // in frames of the mixer's own time
    }

    private readonly float _duckDown = (1f - DuckDepth) / (DuckAttack * SampleRate);
    private readonly float _duckUp = 1f - MathF.Exp(-1f / (DuckRelease * SampleRate));
    private readonly DuckSpan[] _ducks = new DuckSpan[MaxDucks];
    private int _duckCount;
    private long _now;
    private float _duckGain = 1f;
    private float _musicLevel = 1f, _musicTarget = 1f, _musicStep;

    /// <summary>The gain on everything but the lead sounds now: 1, or down to <see cref="DuckDepth"/> under a duck.</summary>
    public float DuckGain => _duckGain;

    /// <summary>The music's own level now (gliding towards the last <see cref="FadeMusic"/>), 0 to 1.</summary>
    public float MusicLevel => _musicLevel;

    /// <summary>The level the music glides to.</summary>
    public float MusicTarget => _musicTarget;

    /// <summary>Frames mixed or skipped so far: the mixer's own time, in which delays and ducks are counted.</summary>
    public long Now => _now;

    /// <summary>Whether a voice plays a lead sound.</summary>
    public bool IsLead(int voice) => _voices[voice].Lead;

    /// <summary>
    /// Plays <paramref name="clip"/> as the lead of its moment: everything else (the music too) ducks from
    /// now, or stays down if a duck asked for ahead is under way, until <see cref="DuckHold"/> after this
    /// start, then comes back. Returns the voice, or -1 when the mixer is held.
    /// </summary>
    public int PlayLead(SoundClip clip, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        int index = Play(clip, volume, pitch, pan);
        if (index < 0) return -1;
        _voices[index].Lead = true;
        long until = _now + (long)(DuckHold * SampleRate);
        for (int i = 0; i < _duckCount; i++)
        {
            ref DuckSpan d = ref _ducks[i];
            if (d.From > _now || d.Until < _now) continue;
            d.Until = Math.Max(d.Until, until);
            return index;
        }
        AddDuck(_now, until);
        return index;
    }

    /// <summary>
    /// A lead is expected <paramref name="seconds"/> from now (in game time, as delays are): the rest of the
    /// mix goes down from then and waits <see cref="DuckWait"/> for it; a lead that starts meanwhile holds
    /// it down as its own duck would, and with none the duck lets go.
    /// </summary>
    public void DuckAhead(float seconds)
    {
        if (IsHeld || float.IsNaN(seconds)) return;
        long from = _now + (long)MathF.Round(MathF.Max(0f, seconds) * SampleRate);
        AddDuck(from, from + (long)(DuckWait * SampleRate));
    }

    private void AddDuck(long from, long until)
    {
        if (_duckCount < MaxDucks)
        {
            _ducks[_duckCount++] = new DuckSpan { From = from, Until = until };
            return;
        }
        int soonest = 0; // all taken: the one that ends first makes room
        for (int i = 1; i < MaxDucks; i++) if (_ducks[i].Until < _ducks[soonest].Until) soonest = i;
        _ducks[soonest] = new DuckSpan { From = from, Until = until };
    }

    /// <summary>Lets the music's level glide to <paramref name="level"/> (0 to 1) over <paramref name="seconds"/> of game time (0: at once).</summary>
    public void FadeMusic(float level, float seconds)
    {
        _musicTarget = float.IsNaN(level) ? 0f : Math.Clamp(level, 0f, 1f);
        if (!(seconds > 0f)) // also NaN
        {
            _musicLevel = _musicTarget;
            _musicStep = 0f;
            return;
        }
        _musicStep = MathF.Abs(_musicTarget - _musicLevel) / (seconds * SampleRate);
    }

    private bool Ducked(long frame)
    {
        for (int i = 0; i < _duckCount; i++)
            if (frame >= _ducks[i].From && frame < _ducks[i].Until) return true;
        return false;
    }

    private void PruneDucks()
    {
        for (int i = _duckCount - 1; i >= 0; i--)
            if (_ducks[i].Until <= _now) _ducks[i] = _ducks[--_duckCount];
    }

    /// <summary>
    /// Brings the buses together into <paramref name="bed"/>: the music at its gliding level joins the
    /// rest, which goes down under a duck, and the lead sounds go on top as they are.
    /// </summary>
    private void Bus(Span<float> bed, ReadOnlySpan<float> lead, ReadOnlySpan<float> music)
    {
        float duck = _duckGain, level = _musicLevel, target = _musicTarget, step = _musicStep;
        float down = _duckDown, up = _duckUp;
        long frame = _now;
        bool anyDuck = _duckCount > 0;
        for (int i = 0; i + 1 < bed.Length; i += 2, frame++)
        {
            float want = anyDuck && Ducked(frame) ? DuckDepth : 1f;
            duck = duck > want ? MathF.Max(want, duck - down) : duck + (want - duck) * up;
            if (duck > 0.9995f) duck = 1f; // float steps this small would never reach 1: the last 0.004 dB at once
            if (level != target) level = level < target ? MathF.Min(target, level + step) : MathF.Max(target, level - step);
            bed[i] = (bed[i] + music[i] * level) * duck + lead[i];
            bed[i + 1] = (bed[i + 1] + music[i + 1] * level) * duck + lead[i + 1];
        }
        _duckGain = duck;
        _musicLevel = level;
    }
}
