/*
 * Runs the real host as a child process, first to record a bot's run and then to replay it, and
 * judges both by exit code, output and files left in temporary data folders. Record makes the
 * recording and hands its folder to the caller, who disposes it. Small helpers reduce output,
 * stored values and analytics to forms that can be compared between two runs. The damage cases
 * alter a recording or its level files between the two steps and expect a particular complaint.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// A recorded run played again: the same level lines, stored values and analytics (but their times),
/// a digest check that says same or where it went astray, and one line, exit 2, for a replay that
/// cannot be played as recorded.
/// </summary>
public class ReplayTests
{
    /// <summary>The bot plays three levels headless, unseeded (the recording draws the seed), recorded.</summary>
    private static (TempFolder Data, string Replay, HostRunResult Run) Record(params string[] more)
    {
        // Not disposed here: the replay file lies inside this folder and the caller still has to
        // play it.
        var data = new TempFolder();
        string replay = data.File("run.replay");
        HostRunResult r = HostProcess.Run(["--headless", "--autoplay", "--levels", "3", "--record", replay, "--data-dir", data.Path, .. more]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return (data, replay, r);
    }

    [Fact]
    public void AReplay_GivesTheSameLevelLinesStoredValuesAndAnalytics_AndVerifySaysSame()
    {
        (TempFolder live, string replay, HostRunResult recorded) = Record();
        using (live)
        {
            // A fresh folder, so whatever is compared below was produced by the replay and not
            // left by the recording.
            using var again = new TempFolder();
            HostRunResult r = HostProcess.Run(["--headless", "--replay", replay, "--verify", "--data-dir", again.Path]);

            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Equal(3, LevelLines(recorded.Stdout).Length);
            Assert.Equal(LevelLines(recorded.Stdout), LevelLines(r.Stdout));
            Assert.Contains(r.StdoutLines, l => Regex.IsMatch(l, @"^replay: same \(\d+ frames\)$"));
            // LastEnterTime is not filtered out, so a stored clock time must match the recorded
            // run's as well.
            Assert.Equal(Prefs(live), Prefs(again));
            Assert.Equal(Analytics(live), Analytics(again));
            // Two missing analytics files would also compare equal, so there must be something in
            // them.
            Assert.NotEmpty(Analytics(again));
        }
    }

    [Fact]
    public void AReplay_StartsFromTheStoredValuesOfTheRecording_AndLeavesThePlayersFolderAlone()
    {
        // The stored level counts from zero: 4 here is printed as level 5 below.
        const string AtLevel5 = """{"CurrentLevel":{"int":4},"IsSoundOpen":{"int":0}}""";
        using var live = new TempFolder();
        live.Write("prefs.json", AtLevel5);
        string replay = live.File("run.replay");
        HostRunResult recorded = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--record", replay, "--data-dir", live.Path]);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        Assert.StartsWith("level 5: won", LevelLines(recorded.Stdout).Single());

        // Played where the player's own folder is the default one: it plays on a throwaway folder instead.
        using var player = new TempFolder();
        // A different level from the recording's, so a replay that started from this folder's
        // values would print other level lines.
        player.Write("prefs.json", """{"CurrentLevel":{"int":11}}""");
        HostRunResult r = HostProcess.Run(["--headless", "--replay", replay, "--verify"],
            new Dictionary<string, string?> { ["SNAPFRUIT_DATA_DIR"] = player.Path });

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(LevelLines(recorded.Stdout), LevelLines(r.Stdout));
        Assert.Equal("""{"CurrentLevel":{"int":11}}""", File.ReadAllText(player.File("prefs.json")));
        Assert.False(File.Exists(player.File("log.txt")), "the replay wrote into the player's folder");
    }

    public enum Damage { ChangedLevelFile, CutShort, OtherVersion, NotAReplay, DigestChanged }

    /// <summary>
    /// Exit code 2 goes with a recording that is refused or unreadable, 1 with one that plays but
    /// whose digests do not match.
    /// </summary>
    [Theory]
    [InlineData(Damage.ChangedLevelFile, 2, "refused: the level file level02.json is not the one it was recorded over")]
    [InlineData(Damage.CutShort, 2, "truncated: the recording stops after frame")]
    [InlineData(Damage.OtherVersion, 2, "refused: it was recorded by version 0.9.9")]
    [InlineData(Damage.NotAReplay, 2, "not a replay file")]
    [InlineData(Damage.DigestChanged, 1, "replay: differs from frame 120 on")]
    public void AReplayThatCannotPlayAsRecorded_SaysSoInOneLine(Damage damage, int exitCode, string said)
    {
        (TempFolder live, string replay, _) = Record("--levels-dir", CopyOfShippedLevels(out TempFolder levels));
        using (live)
        using (levels)
        {
            byte[] bytes = File.ReadAllBytes(replay);
            switch (damage)
            {
                case Damage.ChangedLevelFile:
                    // A trailing newline leaves the JSON's meaning as it was, so this case shows
                    // that the file's exact content counts, not the level it describes.
                    File.AppendAllText(Path.Combine(levels.Path, "level02.json"), "\n");
                    break;
                case Damage.CutShort:
                    // Integer arithmetic: 1,000 bytes are cut to 666. The expected message names a
                    // frame, so the cut has to fall after the header.
                    File.WriteAllBytes(replay, bytes[..(bytes.Length * 2 / 3)]);
                    break;
                case Damage.OtherVersion:
                    // Both versions are five bytes long, so nothing behind them in the file moves.
                    File.WriteAllBytes(replay, Replace(bytes, "1.0.0"u8.ToArray(), "0.9.9"u8.ToArray()));
                    break;
                case Damage.NotAReplay:
                    File.WriteAllText(replay, "{}");
                    break;
                case Damage.DigestChanged:
                    // The checkpoint of frame 120 (tag 11, varint 120, the digest), after the one of frame 60.
                    int at60 = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[11, 60]);
                    // A checkpoint takes 10 bytes here: tag, one-byte varint (60 and 120 are both
                    // below 128) and 8 digest bytes. The search starts behind frame 60's, and its
                    // result is relative to that start, hence the offset added back.
                    int at = at60 + 10 + bytes.AsSpan(at60 + 10).IndexOf((ReadOnlySpan<byte>)[11, 120]);
                    // Skips tag and varint to flip one bit in the digest's first byte; the file
                    // stays well formed and only the comparison at frame 120 fails.
                    bytes[at + 2] ^= 1;
                    File.WriteAllBytes(replay, bytes);
                    break;
            }

            HostRunResult r = HostProcess.Run(["--headless", "--replay", replay, "--verify", "--levels-dir", levels.Path]);

            Assert.Equal(exitCode, r.ExitCode);
            // A refusal must be one line on standard error with nothing played; a mismatch is
            // reported on standard output after the level lines may already have appeared.
            if (exitCode == 2)
            {
                string line = Assert.Single(r.StderrLines);
                Assert.Contains(said, line);
                Assert.Empty(r.StdoutLines);
            }
            else Assert.Contains(r.StdoutLines, l => l.StartsWith(said, StringComparison.Ordinal));
        }
    }

    private static string CopyOfShippedLevels(out TempFolder folder)
    {
        // A copy, so that a case can change a level file without touching the ones other tests
        // use. The caller disposes the folder.
        folder = new TempFolder();
        foreach (string f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "levels"), "*.json"))
            File.Copy(f, Path.Combine(folder.Path, Path.GetFileName(f)));
        return folder.Path;
    }

    /// <summary>
    /// Keeps the order of first appearance and drops repeats, so a line printed twice counts once.
    /// </summary>
    private static string[] LevelLines(string stdout) =>
        stdout.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("level ", StringComparison.Ordinal)).Distinct().ToArray();

    private static Dictionary<string, string> Prefs(TempFolder data)
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        // Values are compared as raw JSON text, so {"int":3} and {"int": 3} would differ, while
        // the order of the names does not matter. The strings outlive the disposed document.
        return prefs.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>The analytics lines with their times taken out.</summary>
    internal static string[] Analytics(TempFolder data) =>
        data.ReadOrEmpty("analytics.jsonl").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Regex.Replace(l, @"""(time|at|timestamp|seconds|t)""\s*:\s*(""[^""]*""|[0-9.eE+-]+)", "\"$1\":_")).ToArray();

    private static byte[] Replace(byte[] bytes, byte[] from, byte[] to)
    {
        // Only the first match is replaced, in a copy; a missing pattern fails the test here
        // instead of leaving the recording undamaged.
        int at = bytes.AsSpan().IndexOf(from);
        Assert.True(at >= 0);
        byte[] copy = (byte[])bytes.Clone();
        to.CopyTo(copy, at);
        return copy;
    }
}
