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
        switch (what)
        {
            case "a link": File.CreateSymbolicLink(lockPath, outside.File("victim")); break;
            case "a folder": Directory.CreateDirectory(lockPath); break;
            default: DataFileFaultTests.MakeFifo(lockPath); break;
        }

        HostRunResult r = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        string line = Assert.Single(r.StderrLines);
        Assert.Contains("snapfruit.lock", line);
        Assert.Equal("precious", File.ReadAllText(outside.File("victim")));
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
        File.CreateSymbolicLink(planted == "FILE" ? capture : capture + ".tmp", outside.File("victim"));

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--capture", capture, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("precious", File.ReadAllText(outside.File("victim")));
        Assert.Null(new FileInfo(capture).LinkTarget);
        Assert.True(JsonDocument.Parse(File.ReadAllText(capture)).RootElement.TryGetProperty("items", out _));
        Assert.False(File.Exists(capture + ".tmp"));
    }

    [TmpfsFact]
    public void A_capture_onto_a_full_disk_keeps_the_level_that_was_there()
    {
        using var data = new TempFolder();
        using var mount = new SmallTmpfs(64);
        string capture = Path.Combine(mount.Path, "level.json");
        File.WriteAllText(capture, """{ "levelName": "mine", "items": [] }""");
        mount.Fill();

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--capture", capture, "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        Assert.Single(r.StderrLines, l => l.Contains("--capture"));
        Assert.Equal("""{ "levelName": "mine", "items": [] }""", File.ReadAllText(capture));
        Assert.False(File.Exists(capture + ".tmp"));
    }

    [Theory]
    [InlineData("a FIFO", "FIFO")]
    [InlineData("/dev/zero", "character device")]
    [InlineData("a 94 MB file", "larger than")]
    public void Edit_of_a_file_that_is_no_level_file_stops_before_the_window_in_one_line(string what, string reason)
    {
        using var data = new TempFolder();
        string path = what == "/dev/zero" ? "/dev/zero" : data.File("level.json");
        if (what == "a FIFO") DataFileFaultTests.MakeFifo(path);
        else if (what == "a 94 MB file") using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(94L << 20);

        HostRunResult r = HostProcess.Run(["--edit", path, "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        string line = Assert.Single(r.StderrLines, l => l.Contains("--edit"));
        Assert.True(line.Contains(reason, StringComparison.Ordinal), r.Stderr);
    }
}
