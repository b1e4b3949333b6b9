/*
 * Starts the host as a process of its own and judges it from outside, by exit code, printed lines,
 * the WAV file and the log. A test first prepares a temporary folder, which becomes the run's data
 * directory, then passes the arguments to HostProcess.Run and reads the results afterwards.
 * Headless runs cover the sound file and its failures; windowed runs steer the sound library
 * through environment variables, so the result does not hang on the machine's own card.
 */
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests.Audio;

/// <summary>The real host executable with <c>--audio-out</c>, and in a window without a sound card.</summary>
public sealed class HostSoundTests
{
    /// <summary>
    /// Takes the second word of the one line that starts with "stats: ", so "stats: 600 ..." gives
    /// 600. The run must have been given --stats, or Assert.Single fails.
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
        if (!soundOpen) File.WriteAllText(data.File("prefs.json"), """{ "IsSoundOpen": { "int": 0 } }""");
        string wavPath = data.File("out/level.wav");

        HostRunResult r = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "2", "--stats", "--audio-out", wavPath, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.StdoutLines, l => l.StartsWith("level 1: ", StringComparison.Ordinal));
        WavFile wav = WavFile.Read(wavPath);
        Assert.Equal((AudioMixer.SampleRate, 2, 16), (wav.SampleRate, wav.Channels, wav.BitsPerSample));
        // With 800 samples per channel to a frame, 600 frames must give exactly 480000; a block
        // lost or written twice shows here.
        Assert.Equal(StatsFrames(r) * (long)(AudioMixer.SampleRate / 60), wav.Frames); // headless frames are 1/60 s of game time
        // InRange includes its ends, so -1.0001 keeps the peak just under -1 dBFS. Silence has no
        // finite decibel value, so that case checks the raw peak.
        if (soundOpen) Assert.InRange(wav.PeakDbfs, -40, -1.0001);
        else Assert.Equal(0, wav.PeakAbs);
    }

    [Fact]
    public void An_audio_file_that_cannot_be_written_is_one_line_and_exit_1()
    {
        using var data = new TempFolder();
        // A plain file stands where the path needs a folder, so the WAV cannot be created,
        // whatever rights the user has.
        File.WriteAllText(data.File("blocker"), "");
        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--audio-out", data.File("blocker/x.wav"), "--data-dir", data.Path]);
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.StderrLines, l => l.Contains("--audio-out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_disk_is_one_line_and_exit_1_not_a_crash()
    {
        using var data = new TempFolder();
        // On Linux /dev/full opens normally but fails writes for lack of space, so the error
        // arises during writing, not at opening.
        HostRunResult r = HostProcess.Run(["--headless", "--frames", "120", "--audio-out", "/dev/full", "--data-dir", data.Path]);
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.StderrLines, l => l.Contains("--audio-out", StringComparison.Ordinal));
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
        // The ALSA library prints its own errors to stderr by default; they must not reach the
        // player's terminal.
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain("AUDIO:", r.Stdout + r.Stderr);
    }
}
