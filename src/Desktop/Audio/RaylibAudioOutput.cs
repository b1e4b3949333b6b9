using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Audio;

/// <summary>
/// The mixer's stream on the sound card, through a Raylib <c>AudioStream</c> (48 kHz, 16-bit, stereo)
/// refilled from the frame loop: whenever Raylib has played one of the stream's two buffers, the mixer
/// fills it again. The card plays at its own pace, so while the game is paused or hidden it is fed the
/// mixer's silence. Opened with <see cref="TryOpen"/>; no device means no output, said in one log line.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream buffer (43 ms): enough to ride out a slow frame of the software renderer.</summary>
    public const int BufferFrames = 2048;

    private readonly AudioStream _stream;
    private readonly int _bufferFrames;
    private readonly float[] _mix;
    private readonly short[] _pcm;
    private bool _closed;

    private RaylibAudioOutput(AudioStream stream, int bufferFrames)
    {
        _stream = stream;
        _bufferFrames = bufferFrames;
        _mix = new float[bufferFrames * AudioMixer.Channels];
        _pcm = new short[bufferFrames * AudioMixer.Channels];
    }

    /// <summary>
    /// Opens the sound card. Without one (no device, or only miniaudio's null backend, which plays to
    /// nowhere) it logs one line and returns null, and the game runs silent. The audio libraries' own
    /// complaints are kept off the console; Raylib's lines are read, not printed.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(Log log)
    {
        QuietAlsa();
        // Raylib's lines are read through a callback that formats them with the C library's vsnprintf;
        // where that cannot be found they are left to Raylib (and the backend goes unchecked).
        bool reading = s_format != null || TryFindFormatter();
        s_lines = new List<string>();
        if (reading)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.SetTraceLogCallback(&Collect);
        }
        string? why = null;
        RaylibAudioOutput? output = null;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) why = "no sound device could be opened";
            else if (s_lines.Exists(l => l.Contains("Backend:", StringComparison.Ordinal) && l.Contains("Null", StringComparison.OrdinalIgnoreCase)))
                why = "only the null audio backend is there";
            if (why == null)
            {
                int period = PeriodFrames(s_lines);
                int frames = Math.Max(BufferFrames, period);
                Raylib.SetAudioStreamBufferSizeDefault(frames);
                AudioStream stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, AudioMixer.Channels);
                if (!Raylib.IsAudioStreamValid(stream)) why = "the sound device refused a 48 kHz stereo stream";
                else
                {
                    output = new RaylibAudioOutput(stream, frames);
                    output.Prime();
                    Raylib.PlayAudioStream(stream);
                }
            }
            if (why != null && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        }
        finally
        {
            if (reading)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Window.RaylibLog.Resume(); // the window's own reading of Raylib's lines, if it has one
            }
            s_lines = null;
        }
        if (why != null) log.Warning($"sound: {why}; the game runs silent");
        else log.Info($"sound: playing on the sound card (48 kHz stereo, {output!._bufferFrames}-frame buffers)");
        return output;
    }

    public void Pump(AudioMixer mixer, int gameFrames)
    {
        if (_closed) return;
        // At most the two buffers a stream has; the check keeps a stalled device from holding the frame.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_mix);
            AudioMixer.ToPcm16(_mix, _pcm);
            fixed (short* p = _pcm) Raylib.UpdateAudioStream(_stream, p, _bufferFrames);
        }
    }

    private void Prime()
    {
        Array.Clear(_pcm);
        fixed (short* p = _pcm)
        {
            Raylib.UpdateAudioStream(_stream, p, _bufferFrames);
            Raylib.UpdateAudioStream(_stream, p, _bufferFrames);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>The device's period in frames, from Raylib's start-up lines ("Periods size: 1440"); 0 when not said.</summary>
    private static int PeriodFrames(List<string> lines)
    {
        foreach (string l in lines)
        {
            int i = l.IndexOf("Periods size:", StringComparison.Ordinal);
            if (i >= 0 && int.TryParse(l.AsSpan(i + "Periods size:".Length).Trim(), out int n)) return n;
        }
        return 0;
    }

    [ThreadStatic] private static List<string>? s_lines;

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, nint, int> s_format;

    private static bool TryFindFormatter()
    {
        foreach (string name in (string[])["libc.so.6", "libc", "/usr/lib/libSystem.dylib"])
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out IntPtr f))
            {
                s_format = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, nint, int>)f;
                return true;
            }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Collect(int level, sbyte* format, sbyte* args)
    {
        try
        {
            byte* buffer = stackalloc byte[512];
            if (s_format(buffer, 512, format, (nint)args) < 0) return;
            s_lines?.Add(Marshal.PtrToStringUTF8((nint)buffer) ?? "");
        }
        catch { } // an exception must not cross into the native caller
    }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>ALSA prints a dozen lines to standard error on a machine without a card; the one log line says it.</summary>
    private static void QuietAlsa()
    {
        // A handler that could not be set only means ALSA's own lines still reach standard error.
        try { _ = snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
