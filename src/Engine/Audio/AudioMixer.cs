using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Snapfruit.Engine;

/// <summary>
/// The run's one mixer. It plays <see cref="SoundClip"/>s on a fixed pool of voices (one-shots, each
/// with its own volume, pitch, pan and start delay) plus one music voice of its own, and produces the
/// stream: 48 kHz stereo float, scaled by <see cref="MasterVolume"/> and kept under <see cref="Ceiling"/>
/// by a limiter, so a volley, a burst and the music together never clip.
///
/// Voices: a new sound takes a free voice; when all are busy, the oldest quiet voice (see
/// <see cref="IsQuiet(int)"/>); when none is quiet, the oldest voice. "Oldest" is the one started first.
///
/// The peak of a moment: a lead sound (<see cref="PlayLead"/>, a burst) ducks everything else, the music
/// included, by <see cref="DuckDepth"/> for a moment, like a sidechain compressor; a lead that can be
/// foreseen (a squeeze always ends in its burst) asks for the duck ahead (<see cref="DuckAhead"/>), so
/// what plays just before it is lowered too and the lead stands out from it. The music has a level of
/// its own that glides (<see cref="FadeMusic"/>).
///
/// Game time: while the game stands still (time scale 0) or the window is hidden the mixer is held:
/// voices keep their place, <see cref="Mix"/> gives silence and nothing new starts. Once a frame, at
/// the end of the frame's late phase, the mixer hands its <see cref="Output"/> the number of sample
/// frames the frame's game time covered (fractions carried over, so the count follows game time to
/// within one sample); with no output it only moves the voices on by that much.
///
/// Playing a sound and mixing a block allocate nothing. Main thread only.
/// </summary>
public sealed partial class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    public const int DefaultVoiceCount = 32;

    /// <summary>
    /// A voice is quiet when the rest of its clip, at its volume, peaks below this (-30 dBFS): cutting it
    /// off for a new sound is not heard as a sound stopping.
    /// </summary>
    public const float QuietLevel = 0.031622777f;

    /// <summary>The limiter's ceiling, -1.5 dBFS: 16-bit rounding still leaves every peak under -1 dBFS.</summary>
    public const float Ceiling = 0.84139514f;

    /// <summary>How fast the limiter lets go after a peak (time constant, seconds).</summary>
    public const float LimiterRelease = 0.08f;

    /// <summary>Frames mixed at a time into the mixer's own buffer.</summary>
    public const int BlockFrames = 1024;

    private const float MinPitch = 0.125f, MaxPitch = 8f;
    private const float FracScale = 1f / 16777216f;

    private struct Voice
    {
        public SoundClip? Clip;
        public long Position;   // 32.32 fixed point, in samples of the clip
        public long Increment;  // 32.32 fixed point: the pitch
        public float Volume, Left, Right;
        public int Delay;       // frames still to wait before the clip starts
        public long Started;    // start order, for "oldest"
        public bool Lead;       // a lead sound: not ducked, it ducks the rest
    }

    private readonly Clock _clock;
    private readonly Voice[] _voices;
    private Voice _music;
    private readonly float[] _block = new float[BlockFrames * Channels];
    private readonly float[] _leadBlock = new float[BlockFrames * Channels];
    private readonly float[] _musicBlock = new float[BlockFrames * Channels];
    private readonly float _releaseStep = 1f - MathF.Exp(-1f / (LimiterRelease * SampleRate));
    private float _limiterGain = 1f;
    private long _started;
    private double _frameFraction;
    private float _masterVolume = 1f;

    public AudioMixer(Clock clock, int voiceCount = DefaultVoiceCount)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCount, 1);
        _clock = clock;
        _voices = new Voice[voiceCount];
    }

    /// <summary>The run's mixer (the run makes it and moves it on at <see cref="LatePhase.Audio"/>).</summary>
    public static AudioMixer Of(EngineContext context) => context.Audio;

    /// <summary>Where the stream goes; null: nowhere (the voices still move on in game time).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>The window is out of sight (the host says so): the mixer is held as when time stands still.</summary>
    public bool WindowHidden { get; set; }

    /// <summary>Time stands still or the window is hidden: silence, voices held, nothing new starts.</summary>
    public bool IsHeld => _clock.TimeScale == 0f || WindowHidden;

    /// <summary>Scales the whole stream, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public int VoiceCount => _voices.Length;

    /// <summary>Sample frames handed to <see cref="Output"/> (or skipped) so far: the run's game time in samples.</summary>
    public long GameFrames { get; private set; }

    public bool IsBusy(int voice) => _voices[voice].Clip != null;

    public SoundClip? ClipOf(int voice) => _voices[voice].Clip;

    /// <summary>The playback rate a voice was started with (1 as recorded).</summary>
    public float PitchOf(int voice) => (float)(_voices[voice].Increment / 4294967296.0);

    /// <summary>The order in which a voice was started: higher is newer.</summary>
    public long StartOrderOf(int voice) => _voices[voice].Started;

    public int BusyVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Clip != null) n++;
            return n;
        }
    }

    public SoundClip? Music => _music.Clip;

    /// <summary>
    /// A busy voice is quiet when it has started and what is left of its clip peaks, at the voice's
    /// volume, below <see cref="QuietLevel"/>. A free voice is not "quiet": it is free.
    /// </summary>
    public bool IsQuiet(int voice) => _voices[voice].Clip != null && IsQuiet(in _voices[voice]);

    private static bool IsQuiet(in Voice v) =>
        v.Delay == 0 && v.Volume * v.Clip!.TailPeakFrom((int)(v.Position >> 32)) < QuietLevel;

    /// <summary>
    /// Plays <paramref name="clip"/> once: at <paramref name="volume"/> (0 to 1), <paramref name="pitch"/>
    /// (playback rate, 1 as recorded; clamped to 1/8..8), <paramref name="pan"/> (-1 left .. 1 right),
    /// after <paramref name="delay"/> seconds. Returns the voice, or -1 when the mixer is held.
    /// </summary>
    public int Play(SoundClip clip, float volume = 1f, float pitch = 1f, float pan = 0f, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsHeld) return -1;
        int index = PickVoice();
        ref Voice v = ref _voices[index];
        Start(ref v, clip, volume, pitch, pan, delay);
        return index;
    }

    /// <summary>Starts <paramref name="loop"/> on the music voice (from its start), replacing what played there.</summary>
    public void PlayMusic(SoundClip loop, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (IsHeld) return;
        Start(ref _music, loop, volume, 1f, 0f, 0f);
    }

    public void StopMusic() => _music = default;

    public void Stop(int voice) => _voices[voice] = default;

    /// <summary>Silences every voice and the music at once; no duck is left waiting.</summary>
    public void StopAll()
    {
        Array.Clear(_voices);
        _music = default;
        _duckCount = 0;
        _duckGain = 1f;
    }

    private void Start(ref Voice v, SoundClip clip, float volume, float pitch, float pan, float delay)
    {
        if (float.IsNaN(volume)) volume = 0f;
        if (float.IsNaN(pitch)) pitch = 1f;
        if (float.IsNaN(pan)) pan = 0f;
        volume = Math.Clamp(volume, 0f, 1f);
        pan = Math.Clamp(pan, -1f, 1f);
        v.Clip = clip;
        v.Position = 0;
        v.Increment = (long)(Math.Clamp(pitch, MinPitch, MaxPitch) * 4294967296.0);
        v.Volume = volume;
        v.Left = volume * MathF.Min(1f, 1f - pan);
        v.Right = volume * MathF.Min(1f, 1f + pan);
        v.Delay = delay > 0f ? (int)MathF.Round(delay * SampleRate) : 0;
        v.Started = ++_started;
        v.Lead = false;
    }

    private int PickVoice()
    {
        int oldestQuiet = -1, oldest = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref Voice v = ref _voices[i];
            if (v.Clip == null) return i;
            if (v.Started < _voices[oldest].Started) oldest = i;
            if (IsQuiet(in v) && (oldestQuiet < 0 || v.Started < _voices[oldestQuiet].Started)) oldestQuiet = i;
        }
        return oldestQuiet >= 0 ? oldestQuiet : oldest;
    }

    internal void EndOfFrame()
    {
        _frameFraction += (double)_clock.DeltaTime * SampleRate;
        int frames = (int)_frameFraction;
        _frameFraction -= frames;
        GameFrames += frames;
        if (Output != null) Output.Pump(this, frames);
        else Skip(frames);
    }

    /// <summary>
    /// Mixes the next <c>stereo.Length / 2</c> frames into <paramref name="stereo"/> (interleaved left,
    /// right), moving every voice on; silence, with nothing moved, while the mixer is held.
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        if (IsHeld)
        {
            stereo.Clear();
            return;
        }
        while (stereo.Length >= Channels)
        {
            int frames = Math.Min(BlockFrames, stereo.Length / Channels);
            Span<float> block = _block.AsSpan(0, frames * Channels);
            Span<float> lead = _leadBlock.AsSpan(0, frames * Channels);
            Span<float> music = _musicBlock.AsSpan(0, frames * Channels);
            block.Clear();
            lead.Clear();
            music.Clear();
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].Clip != null) MixVoice(ref _voices[i], _voices[i].Lead ? lead : block, frames);
            if (_music.Clip != null) MixVoice(ref _music, music, frames);
            Bus(block, lead, music);
            Limit(block, stereo);
            _now += frames;
            PruneDucks();
            stereo = stereo.Slice(frames * Channels);
        }
        stereo.Clear(); // an odd float left over
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> without mixing (no output to hear them).</summary>
    public void Skip(int frames)
    {
        if (frames <= 0 || IsHeld) return;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip != null) SkipVoice(ref _voices[i], frames);
        if (_music.Clip != null) SkipVoice(ref _music, frames);
        _now += frames;
        PruneDucks();
        _duckGain = Ducked(_now) ? DuckDepth : 1f;
        _musicLevel = _musicStep == 0f ? _musicTarget
            : _musicLevel < _musicTarget ? MathF.Min(_musicTarget, _musicLevel + _musicStep * frames)
            : MathF.Max(_musicTarget, _musicLevel - _musicStep * frames);
    }

    private static void SkipVoice(ref Voice v, int frames)
    {
        if (v.Delay >= frames) { v.Delay -= frames; return; }
        frames -= v.Delay;
        v.Delay = 0;
        long length = (long)v.Clip!.Length << 32;
        v.Position += v.Increment * frames;
        if (v.Position < length) return;
        if (v.Clip.Loop) v.Position %= length;
        else v = default;
    }

    private static void MixVoice(ref Voice v, Span<float> block, int frames)
    {
        int f = 0;
        if (v.Delay > 0)
        {
            f = Math.Min(v.Delay, frames);
            v.Delay -= f;
        }
        SoundClip clip = v.Clip!;
        long length = (long)clip.Length << 32;
        ref float data = ref MemoryMarshal.GetArrayDataReference(clip.Padded);
        ref float output = ref MemoryMarshal.GetReference(block);
        float left = v.Left, right = v.Right;
        long position = v.Position, increment = v.Increment;
        while (f < frames)
        {
            long remaining = length - position;
            if (remaining <= 0)
            {
                if (!clip.Loop)
                {
                    v = default;
                    return;
                }
                position -= length;
                continue;
            }
            int n = (int)Math.Min((remaining + increment - 1) / increment, frames - f);
            ref float o = ref Unsafe.Add(ref output, f * Channels);
            for (int k = 0; k < n; k++)
            {
                int i = (int)(position >> 32);
                float frac = (int)((position >> 8) & 0xFFFFFF) * FracScale; // the top 24 bits of the fraction: an int converts fast
                float a = Unsafe.Add(ref data, i);
                float s = a + (Unsafe.Add(ref data, i + 1) - a) * frac;
                Unsafe.Add(ref o, 2 * k) += s * left;
                Unsafe.Add(ref o, 2 * k + 1) += s * right;
                position += increment;
            }
            f += n;
        }
        if (position >= length && !clip.Loop)
        {
            v = default;
            return;
        }
        if (position >= length) position -= length;
        v.Position = position;
    }

    /// <summary>
    /// Master volume, then a stereo-linked limiter: its gain drops at once to what keeps the sample under
    /// the ceiling and recovers smoothly, so no sample ever leaves above <see cref="Ceiling"/>.
    /// </summary>
    private void Limit(ReadOnlySpan<float> mixed, Span<float> output)
    {
        float master = _masterVolume, gain = _limiterGain, release = _releaseStep;
        for (int i = 0; i + 1 < mixed.Length; i += 2)
        {
            float l = mixed[i] * master, r = mixed[i + 1] * master;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            gain += (1f - gain) * release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            output[i] = l * gain;
            output[i + 1] = r * gain;
        }
        _limiterGain = gain;
    }

    /// <summary>Float samples to 16-bit PCM (rounded, clamped).</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i] * 32767f;
            pcm[i] = x >= 32767f ? (short)32767 : x <= -32768f ? (short)-32768 : (short)MathF.Round(x);
        }
    }
}
