/*
 * Starts the game host as a child process with no window and judges it from outside, by its exit
 * code, its output lines and the files it leaves in its data folder. Each test makes its own
 * temporary folder, runs the host to its end through HostProcess and only then reads log.txt,
 * prefs.json or the output, so no state passes between tests. Runs bounded by --frames or --levels
 * end by themselves, while the signal test starts an endless one and has to stop it from here.
 */
using System.Diagnostics;
using System.Text.Json;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void FewFrames_ExitZero_AndWriteTheDataFolder()
    {
        using var data = new TempFolder();

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "5", "--data-dir", data.Path]);

        // Assert.True with a message, not Assert.Equal, so that a failure shows what the host
        // wrote to stderr.
        Assert.True(r.ExitCode == 0, r.Stderr);
        string log = File.ReadAllText(data.File("log.txt"));
        Assert.Contains("headless run", log);
        Assert.False(File.Exists(data.File("host.json")), "a headless run has no window size to remember");
    }

    [Fact]
    public void DataFolder_ComesFromTheEnvironment_WithoutDataDir()
    {
        using var data = new TempFolder();

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2"],
            new Dictionary<string, string?> { ["SNAPFRUIT_DATA_DIR"] = data.Path });

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(data.File("log.txt")));
    }

    [Fact]
    public void Autoplay_without_a_data_dir_plays_on_a_throwaway_folder_and_leaves_the_players_progress_as_it_was()
    {
        using var player = new TempFolder();
        using var temp = new TempFolder();
        const string progress = """{ "CurrentLevel": { "int": 3 } }""";
        // The text is compared as a whole after the run, so even a rewrite with the same values
        // and other spacing would fail.
        player.Write("prefs.json", progress);

        // TMPDIR moves the child's temporary path into a folder this test owns; otherwise the last
        // check would look at a folder the run never touched.
        HostRunResult r = HostProcess.Run(["--headless", "--autoplay", "--levels", "1"],
            new Dictionary<string, string?> { ["SNAPFRUIT_DATA_DIR"] = player.Path, ["TMPDIR"] = temp.Path });

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Single(r.StdoutLines, l => l.Contains("won", StringComparison.Ordinal));
        Assert.Single(r.StderrLines, l => l.Contains("throwaway data folder", StringComparison.Ordinal));
        Assert.Equal(progress, player.ReadOrEmpty("prefs.json"));
        // The full listing also catches a new file, such as a log or a lock, that the progress
        // comparison would miss.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(player.Path).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path)); // the throwaway folder went at exit
    }

    [Fact]
    public void Stats_PrintOneLine_WithFramesTimesAndAllocations()
    {
        using var data = new TempFolder();

        // The allocation figure counts from after frame 120, so 150 frames leave 30 to measure.
        HostRunResult r = HostProcess.Run(["--headless", "--frames", "150", "--stats", "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        string line = Assert.Single(r.StdoutLines);
        Assert.Matches(@"^stats: 150 frames, mean \d+\.\d{3} ms, p99 \d+\.\d{3} ms, \d+\.\d B allocated per frame after frame 120$", line);
    }

    [Fact]
    public void ResetProgress_EmptiesTheStore_BeforeTheGameStarts()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), """{ "HostTests.Marker": { "int": 7 } }""");

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--reset-progress", "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        Assert.False(prefs.RootElement.TryGetProperty("HostTests.Marker", out _));
    }

    /// <summary>
    /// The counterpart of the reset test: same marker, same run, no flag, so a loss there can be
    /// put down to --reset-progress.
    /// </summary>
    [Fact]
    public void WithoutResetProgress_TheStoreIsKept()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), """{ "HostTests.Marker": { "int": 7 } }""");

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        Assert.Equal(7, prefs.RootElement.GetProperty("HostTests.Marker").GetProperty("int").GetInt32());
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")] // the terminal closed
    [InlineData("QUIT")] // Ctrl+\
    [InlineData("USR1")]
    [InlineData("USR2")]
    [InlineData("ALRM")]
    [InlineData("XFSZ")] // past the shell's file size limit
    public async Task Signal_EndsAnEndlessRun_LikeClosingTheWindow(string signal)
    {
        using var data = new TempFolder();
        string[] args = ["--headless", "--stats", "--data-dir", data.Path];
        using Process host = HostProcess.Start(args);
        // Reading starts before the wait on stderr, so a full stdout pipe cannot block the host
        // meanwhile.
        Task<string> stdout = host.StandardOutput.ReadToEndAsync();
        string? line;
        // A signal sent earlier would meet the host still starting up. A null line means stderr
        // closed before a first frame, which fails below instead of waiting forever.
        while ((line = await host.StandardError.ReadLineAsync()) != null && !line.Contains(HostLoop.FirstFrameLine)) { }
        Assert.NotNull(line); // the game is playing
        Task<string> restOfStderr = host.StandardError.ReadToEndAsync();

        // Process.Kill sends only SIGKILL, which no program can handle, so the kill command
        // delivers the chosen signal.
        using (Process kill = Process.Start("kill", ["-" + signal, host.Id.ToString()])) kill.WaitForExit();
        HostProcess.WaitForExit(host, args);

        // A process ended by a signal's default action reports 128 plus its number, 143 for TERM,
        // so zero means the host handled it.
        Assert.True(host.ExitCode == 0, await restOfStderr);
        Assert.StartsWith("stats: ", await stdout);
        Assert.Contains("\"FirstOpen\"", File.ReadAllText(data.File("prefs.json"))); // the quit save was made
    }
}
