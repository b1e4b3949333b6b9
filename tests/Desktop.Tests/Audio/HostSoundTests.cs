/*
 * Runs the built host as a separate process, sends its sound to different destinations and checks
 * the exit code, the lines on its output streams and the WAV data. Each test gives the host a
 * fresh temporary folder as its data directory, so preferences and logs start from what the test
 * put there. Expected lengths are computed from frame counts, the one in the host's own stats line
 * or the one asked for on the command line. Cases that need a real pipe go through bash, and the
 * one that needs raw output bytes starts the process itself and drains its streams.
 */
using System.Diagnostics;
using System.Globalization;
using Snapfruit.Desktop.Audio;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests.Audio;

/// <summary>The real host executable with <c>--audio-out</c>, and in a window without a sound card.</summary>
public sealed class HostSoundTests
{
    /// <summary>
    /// Takes the second space-separated word of the stats line, so "stats: 600 ..." gives 600.
    /// Assert.Single also fails the test when the line is missing or printed twice.
    /// </summary>
    private static int StatsFrames(HostRunResult r)
    {
        string line = Assert.Single(r.StdoutLines, l => l.StartsWith("stats: ", StringComparison.Ordinal));
        return int.Parse(line.Split(' ')[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headless_autoplay_writes_the_level_as_WAV_as_long_as_its_frames_and_all_zeros_with_sound_off(bool soundOpen)
    {
        using var data = new TempFolder();
        // The preference must be on disk before the host starts. The sound-on case writes no file
        // and so relies on the host's default.
        if (!soundOpen) File.WriteAllText(data.File("prefs.json"), """{ "IsSoundOpen": { "int": 0 } }""");
        string wavPath = data.File("out/level.wav");

        HostRunResult r = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "2", "--stats", "--audio-out", wavPath, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.StdoutLines, l => l.StartsWith("level 1: ", StringComparison.Ordinal));
        WavFile wav = WavFile.Read(wavPath);
        Assert.Equal((AudioMixer.SampleRate, 2, 16), (wav.SampleRate, wav.Channels, wav.BitsPerSample));
        // One video frame is 800 stereo sample frames, so 600 video frames must give 480,000.
        Assert.Equal(StatsFrames(r) * (long)(AudioMixer.SampleRate / 60), wav.Frames); // headless frames are 1/60 s of game time
        // InRange includes its ends, so -1.0001 keeps a peak of exactly -1 dBFS out; the lower end
        // rejects a file that is almost silent.
        if (soundOpen) Assert.InRange(wav.PeakDbfs, -40, -1.0001);
        else Assert.Equal(0, wav.PeakAbs);
    }

    [Fact]
    public void An_audio_file_that_cannot_be_written_is_one_line_and_exit_1()
    {
        using var data = new TempFolder();
        // A plain file stands where the output path needs a directory, so creation fails even for
        // root, which a permission bit would not ensure.
        File.WriteAllText(data.File("blocker"), "");
        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--audio-out", data.File("blocker/x.wav"), "--data-dir", data.Path]);
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.StderrLines, l => l.Contains("--audio-out", StringComparison.Ordinal));
    }

    /// <summary>
    /// The host run by bash with its sound going to <paramref name="audioOut"/> and its standard output
    /// through <paramref name="pipe"/> (e.g. "| head -c 1000"): its exit code and standard error.
    /// </summary>
    private static (int ExitCode, string[] StderrLines) RunInShell(string audioOut, string pipe, string dataDir, int frames)
    {
        string host = Path.Combine(AppContext.BaseDirectory, "Snapfruit.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        // Descriptor 3 carries the host's standard error past the pipe to the shell's own. The
        // last command's output is discarded, leaving only "exit N" on the shell's standard
        // output. PIPESTATUS[0] is the host's code; $? would be that of the last command in the
        // pipe.
        string command = $"'{dotnet}' '{host}' --headless --frames {frames} --audio-out '{audioOut}' --data-dir '{dataDir}' 2>&3 {pipe} >/dev/null; echo \"exit ${{PIPESTATUS[0]}}\"";
        var start = new ProcessStartInfo("bash", ["-c", $"exec 3>&2; {command}"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false }.WithoutDiagnostics();
        using Process shell = Process.Start(start)!;
        // Reading must start before the blocking read below, or a full standard error pipe could
        // stall the shell while the test waits for its output.
        Task<string> stderr = shell.StandardError.ReadToEndAsync();
        string said = shell.StandardOutput.ReadToEnd();
        HostProcess.WaitForExit(shell, [command]);
        return (int.Parse(said.Trim().Split(' ')[1], CultureInfo.InvariantCulture), stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_full_disk_is_one_line_and_exit_1_not_a_crash()
    {
        using var data = new TempFolder();
        // On Linux this device opens normally but every write to it fails with "no space left".
        HostRunResult r = HostProcess.Run(["--headless", "--frames", "120", "--audio-out", "/dev/full", "--data-dir", data.Path]);
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.StderrLines, l => l.Contains("--audio-out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reader_of_the_sound_that_goes_away_is_one_line_and_play_goes_on_to_a_normal_end()
    {
        // 600 frames make 1,920,000 bytes of samples, far more than head takes or a pipe normally
        // buffers, so the reader is gone while the host still writes.
        using var data = new TempFolder();

        (int exitCode, string[] stderr) = RunInShell("/dev/stdout", "| head -c 1000", data.Path, frames: 600);

        Assert.True(exitCode == 0, string.Join('\n', stderr));
        // Matches an indented "at ..." line, the form of a .NET stack trace.
        Assert.DoesNotMatch(@"(?m)^\s+at \S", string.Join('\n', stderr));
        Assert.Single(stderr, l => l.Contains("sound: writing", StringComparison.Ordinal) && l.Contains("stopped", StringComparison.Ordinal));
        Assert.Contains("\"FirstOpen\"", File.ReadAllText(data.File("prefs.json"))); // the run went on to its quit save
    }

    [RootFact]
    public void A_disk_that_fills_leaves_a_whole_WAV_of_what_fitted_and_the_run_ends_normally()
    {
        using var data = new TempFolder();
        // At 192,000 bytes a second, 256 KiB holds under 1.4 s of the 10 s played, so the disk
        // fills midway yet leaves room for the second required below. It is disposed before the
        // folder that contains it.
        using var disk = SmallDisk.Mount(data.File("disk"), kibibytes: 256);
        string wavPath = Path.Combine(disk.Path, "level.wav");

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "600", "--audio-out", wavPath, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Single(r.StderrLines, l => l.Contains("No space left on device", StringComparison.Ordinal));
        WavFile wav = WavFile.Read(wavPath); // its sizes match what the disk took
        Assert.InRange(wav.Seconds, 1, 600 / 60.0);
    }

    [Theory]
    [InlineData("/dev/stdout")]
    [InlineData("-")]
    public async Task Sound_written_to_standard_output_is_all_that_goes_there_the_other_lines_go_to_standard_error(string audioOut)
    {
        using var data = new TempFolder();
        string[] args = ["--headless", "--autoplay", "--levels", "1", "--stats", "--audio-out", audioOut, "--data-dir", data.Path];
        using Process host = HostProcess.Start(args);
        var stdout = new MemoryStream();
        // Copies raw bytes, since decoding them as text would corrupt the samples. Both streams
        // are drained before the wait, because a full pipe would keep the host from exiting.
        Task copied = host.StandardOutput.BaseStream.CopyToAsync(stdout);
        Task<string> stderr = host.StandardError.ReadToEndAsync();
        HostProcess.WaitForExit(host, args);
        await copied;
        string[] errLines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.True(host.ExitCode == 0, string.Join('\n', errLines));
        Assert.Contains(errLines, l => l.StartsWith("level 1: ", StringComparison.Ordinal));
        string stats = Assert.Single(errLines, l => l.StartsWith("stats: ", StringComparison.Ordinal));
        byte[] wav = stdout.ToArray();
        Assert.True(wav.AsSpan(0, 4).SequenceEqual("RIFF"u8));
        long frames = int.Parse(stats.Split(' ')[1], CultureInfo.InvariantCulture);
        // Four bytes are one 16-bit stereo sample frame, so each video frame adds 3,200 bytes; a
        // single stray log line would break the equality.
        Assert.Equal(WavFileOutput.HeaderBytes + frames * (AudioMixer.SampleRate / 60) * 4, wav.Length); // the sound and nothing else
    }

    public static TheoryData<string, string> Devices => new()
    {
        // ALSA told of no device at all, and of one that plays to nowhere (its null plugin): a card.
        { "", "the game runs silent" },
        { "pcm.!default { type null }\n", "playing on the sound card" },
    };

    [DisplayTheory]
    [MemberData(nameof(Devices))]
    public void In_a_window_the_game_plays_and_quits_with_code_0_and_one_log_line_about_the_sound_device(string alsaConfig, string said)
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("alsa.conf"), alsaConfig);
        var environment = new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = data.File("alsa.conf"),
            ["PULSE_SERVER"] = "unix:/nonexistent", // no sound server either
            ["HOME"] = data.Path,                     // nor a person's own sound settings
        };

        HostRunResult r = HostProcess.Run(["--frames", "90", "--autoplay", "--size", "270x480", "--data-dir", data.Path], environment);

        Assert.True(r.ExitCode == 0, r.Stderr);
        string[] log = File.ReadAllLines(data.File("log.txt"));
        string line = Assert.Single(log, l => l.Contains("sound:", StringComparison.Ordinal));
        Assert.Contains(said, line);
        // This prefix marks messages the ALSA library prints itself, which must not reach the
        // player's console even when no device is found.
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain("AUDIO:", r.Stdout + r.Stderr);
    }
}
