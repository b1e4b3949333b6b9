using System.Text.Json;
using System.Text.RegularExpressions;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// A run in the real window, played with X clicks and recorded, played again: headless it ends the
/// same way with the same stored values and the same digests; in a window its last frame is the
/// picture the run showed.
/// </summary>
[Collection(InProcessWindowCollection.Name)] // one window test at a time
public class ReplayWindowTests
{
    [DisplayAndXdotoolFact]
    public void A_clicked_run_replays_the_same_headless_and_draws_the_same_last_frame_in_a_window()
    {
        using var live = new TempFolder();
        string recording = live.File("run.replay"), liveShot = live.File("live.png");
        string bookmark;
        using (RunningHost host = RunningHost.Start("--data-dir", live.Path, "--record", recording, "--screenshot", liveShot))
        {
            host.WaitForStderr(HostLoopFirstFrame);
            host.Click(270, 670); // tap to start
            Thread.Sleep(4000);
            host.Click(240, 330); // two volleys at the first stop's enemies
            Thread.Sleep(1500);
            host.Click(300, 330);
            host.Key("F9");
            bookmark = host.WaitForStdout("bookmark at frame");
            // Won or lost, about 20 s in. A window another test opens meanwhile takes the focus, and the
            // game stands still while it is in the background: bring it to the front now and then.
            int checks = 0;
            host.WaitUntil(() =>
            {
                if (++checks % 20 == 0) Xdotool.TryRun("windowfocus", host.Window);
                return host.Stderr.Contains("level 1: ", StringComparison.Ordinal);
            }, "the end of the first level");
            Assert.Equal(0, host.Terminate()); // the run ends as a person ends it, the screenshot shows its last frame
        }
        string[] liveLevels = LevelLines(File.ReadAllText(live.File("log.txt")));
        Assert.NotEmpty(liveLevels);

        using var headless = new TempFolder();
        HostRunResult replayed = HostProcess.Run(["--headless", "--replay", recording, "--verify", "--data-dir", headless.Path]);
        Assert.True(replayed.ExitCode == 0, replayed.Stdout + replayed.Stderr);
        Assert.Equal(liveLevels, LevelLines(replayed.Stdout));
        Assert.Contains(replayed.StdoutLines, l => Regex.IsMatch(l, @"^replay: same \(\d+ frames\)$"));
        Assert.Contains(Regex.Match(bookmark, @"bookmark at frame \d+").Value, replayed.StdoutLines);
        Assert.Equal(Prefs(live), Prefs(headless));
        Assert.Equal(ReplayTests.Analytics(live), ReplayTests.Analytics(headless));

        using var window = new TempFolder();
        string replayShot = window.File("replay.png");
        HostRunResult drawn = HostProcess.Run(["--replay", recording, "--replay-speed", "4", "--screenshot", replayShot, "--data-dir", window.Path]);
        Assert.True(drawn.ExitCode == 0, drawn.Stderr);
        PngImage a = PngImage.Load(liveShot), b = PngImage.Load(replayShot);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!PngImage.Close(a[x, y], b[x, y], 8)) differ++;
        Assert.True(differ < a.Width * a.Height * 0.005, $"{differ} of {a.Width * a.Height} pixels differ");
    }

    [DisplayFact]
    public void Every_windowed_run_is_recorded_into_replays_keeping_the_last_twenty_and_none_with_no_record()
    {
        using var data = new TempFolder();
        string replays = data.File("replays");
        Directory.CreateDirectory(replays);
        string[] old = Enumerable.Range(0, 20).Select(i => Path.Combine(replays, $"snapfruit-20000101-000000-{i:000}.replay")).ToArray();
        foreach (string f in old) File.WriteAllText(f, "an old run");

        HostRunResult r = HostProcess.Run(["--frames", "30", "--data-dir", data.Path]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        string[] kept = Directory.GetFiles(replays).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(20, kept.Length);
        Assert.DoesNotContain(old[0], kept);
        string made = Assert.Single(kept.Except(old));
        Assert.Matches(@"snapfruit-\d{8}-\d{6}-\d{3}\.replay$", made);
        HostRunResult replayed = HostProcess.Run(["--headless", "--replay", made, "--verify"]);
        Assert.True(replayed.ExitCode == 0, replayed.Stderr);
        Assert.Contains("replay: same (30 frames)", replayed.StdoutLines);

        HostRunResult unrecorded = HostProcess.Run(["--frames", "5", "--no-record", "--data-dir", data.Path]);
        Assert.True(unrecorded.ExitCode == 0, unrecorded.Stderr);
        Assert.Equal(kept, Directory.GetFiles(replays).Order(StringComparer.Ordinal));
    }

    private const string HostLoopFirstFrame = "first frame presented";

    private static string[] LevelLines(string text) =>
        Regex.Matches(text, @"level \d+: (won|lost|fell) in [0-9.]+ s").Select(m => m.Value).ToArray();

    private static Dictionary<string, string> Prefs(TempFolder data)
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        return prefs.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }
}
