/*
 * Plants obstacles where the host reads or writes files (links, folders, FIFOs, a full disk, a
 * file of another owner), runs it as a child process and checks both how it ends and what is left
 * on disk. Where a link is planted, it points at a "victim" file in a second folder, so a write
 * through the link shows up as changed text there. Refusals are expected as exit code 1 with a
 * short message on stderr and no stack trace. The last test needs root, and the attribute at the
 * end decides whether it can run.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

/// <summary>The host's own files where a hostile folder meets them: the lock and the captured level.</summary>
public sealed partial class HostFaultTests
{
    [Theory]
    [InlineData("a link")]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    public void A_lock_that_cannot_be_taken_refuses_to_run_in_one_line_as_a_held_one_does(string what)
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("victim"), "precious");
        File.WriteAllText(data.File("prefs.json"), """{ "CurrentLevel": { "int": 3 } }""");
        string lockPath = data.File("snapfruit.lock");
        // Each case occupies the lock's name with something other than a plain file; the default
        // branch is the FIFO.
        switch (what)
        {
            case "a link": File.CreateSymbolicLink(lockPath, outside.File("victim")); break;
            case "a folder": Directory.CreateDirectory(lockPath); break;
            default: DataFileFaultTests.MakeFifo(lockPath); break;
        }

        HostRunResult r = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        // No filter here: the refusal must be the only line on stderr.
        string line = Assert.Single(r.StderrLines);
        Assert.Contains("snapfruit.lock", line);
        Assert.Equal("precious", File.ReadAllText(outside.File("victim")));
        // Unchanged progress shows that the run stopped before it could win and save a level.
        Assert.Equal("""{ "CurrentLevel": { "int": 3 } }""", File.ReadAllText(data.File("prefs.json")));
    }

    [Theory]
    [InlineData("FILE.tmp")]
    [InlineData("FILE")]
    public void A_capture_never_writes_through_a_link_planted_at_its_name(string planted)
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("victim"), "precious");
        string capture = data.File("level.json");
        // "FILE" puts the link at level.json itself, "FILE.tmp" at level.json.tmp, the name beside
        // it that must also be gone after the run.
        File.CreateSymbolicLink(planted == "FILE" ? capture : capture + ".tmp", outside.File("victim"));

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--capture", capture, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("precious", File.ReadAllText(outside.File("victim")));
        // LinkTarget is null only for something that is not a link, so a link planted at the final
        // name must have been replaced by a real file, not followed.
        Assert.Null(new FileInfo(capture).LinkTarget);
        Assert.True(JsonDocument.Parse(File.ReadAllText(capture)).RootElement.TryGetProperty("items", out _));
        // File.Exists follows links and the victim exists, so a planted link still lying here
        // would be caught too.
        Assert.False(File.Exists(capture + ".tmp"));
    }

    [TmpfsFact]
    public void A_capture_onto_a_full_disk_keeps_the_level_that_was_there()
    {
        using var data = new TempFolder();
        // Only the capture lies on the small disk; the data folder stays outside, so the failure
        // can come from the capture alone.
        using var mount = new SmallTmpfs(64);
        string capture = Path.Combine(mount.Path, "level.json");
        File.WriteAllText(capture, """{ "levelName": "mine", "items": [] }""");
        // The old level has to be written first, since nothing more fits after this.
        mount.Fill();

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--capture", capture, "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        Assert.Single(r.StderrLines, l => l.Contains("--capture"));
        // The old text must survive whole: a capture that truncated the file before running out of
        // space would fail here.
        Assert.Equal("""{ "levelName": "mine", "items": [] }""", File.ReadAllText(capture));
        Assert.False(File.Exists(capture + ".tmp"));
    }

    [DisplayTheory] // the editor needs a window: without a display the run stops at that first
    [InlineData("a FIFO", "FIFO")]
    [InlineData("/dev/zero", "character device")]
    [InlineData("a 94 MB file", "larger than")]
    public void Edit_of_a_file_that_is_no_level_file_stops_before_the_window_in_one_line(string what, string reason)
    {
        using var data = new TempFolder();
        string path = what == "/dev/zero" ? "/dev/zero" : data.File("level.json");
        // SetLength gives the file its size, 94 * 1,048,576 = 98,566,144 bytes, without writing
        // that much data from here.
        if (what == "a FIFO") DataFileFaultTests.MakeFifo(path);
        else if (what == "a 94 MB file") using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(94L << 20);

        // Opening a FIFO for reading blocks until a writer comes, and /dev/zero has no end, so a
        // host that simply read the path would not finish.
        HostRunResult r = HostProcess.Run(["--edit", path, "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        // Other stderr lines are allowed here, but only one may speak of --edit.
        string line = Assert.Single(r.StderrLines, l => l.Contains("--edit"));
        Assert.True(line.Contains(reason, StringComparison.Ordinal), r.Stderr);
    }

    /// <summary>
    /// prefs.json owned by root, 0600, after one run with sudo; the game then runs as another user. Needs
    /// root to set that up and setpriv to drop to the user nobody; skipped otherwise.
    /// </summary>
    [AsAnotherUserFact]
    [SupportedOSPlatform("linux")]
    public async Task A_prefs_file_another_user_owns_is_left_as_it_is_and_the_run_says_so()
    {
        using var data = new TempFolder();
        string home = data.File("home");
        Directory.CreateDirectory(home);
        // Nine set bits are mode 0777: the host runs as another user and must be able to create
        // its own files in a folder that root owns.
        File.SetUnixFileMode(data.Path, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        string prefs = data.File("prefs.json");
        File.WriteAllText(prefs, """{ "CurrentLevel": { "int": 7 } }""");
        // Only root can open the file now, yet in a folder open to all the other user could still
        // rename or replace it; the checks after the run rule that out.
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var start = new ProcessStartInfo("/usr/bin/setpriv")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // setpriv drops the user, group and extra groups, then env sets both home variables to the
        // open folder, because the inherited ones would still be root's. Each command replaces
        // itself with the next, so the process waited for is the host.
        foreach (string a in (string[])["--reuid=65534", "--regid=65534", "--clear-groups", "env", $"HOME={home}", $"DOTNET_CLI_HOME={home}",
                     HostProcess.DotnetExecutable(), Path.Combine(AppContext.BaseDirectory, "Snapfruit.dll"),
                     "--headless", "--autoplay", "--levels", "1", "--data-dir", data.Path])
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // The text is not needed, but an unread pipe could fill up and stall the host.
        _ = p.StandardOutput.ReadToEndAsync();
        HostProcess.WaitForExit(p, start.ArgumentList);
        string err = await stderr;
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The test itself is still root, so it can read the file in spite of its mode.
        Assert.Equal("""{ "CurrentLevel": { "int": 7 } }""", File.ReadAllText(prefs));
        // Looks for anything named prefs.json.*, such as a temporary file or a copy set aside next
        // to the original.
        Assert.DoesNotContain(Directory.GetFiles(data.Path), f => Path.GetFileName(f).StartsWith("prefs.json.", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("left as it is") && l.Contains("prefs.json"));
        Assert.DoesNotContain("Unhandled exception", err);
    }
}

/// <summary>A fact that runs the game as the user nobody (needs root and setpriv); skipped with the reason otherwise.</summary>
public sealed class AsAnotherUserFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason; if both conditions
    /// hold, Skip stays null and the test runs.
    /// </summary>
    public AsAnotherUserFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root, to give a file to root and run the game as nobody";
        else if (!File.Exists("/usr/bin/setpriv")) Skip = "needs setpriv (util-linux) to run the game as nobody";
    }
}
