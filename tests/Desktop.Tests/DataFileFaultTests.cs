using System.Diagnostics;
using System.Text;
using Snapfruit.Content;
using Snapfruit.Desktop.Cli;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// Every file the game reads (prefs.json, host.json, settings.json, level files) may be anything a
/// user's machine put there: each is read only as a regular file within its size limit; anything else
/// is a bad file of its kind, refused at once in one line that names it.
/// </summary>
public sealed class DataFileFaultTests
{
    public enum Reader { Prefs, Host, Settings, Level }

    /// <summary>Reads the file as the game does; returns whether it was taken and the log lines it gave.</summary>
    internal static (bool Taken, IReadOnlyList<LogLine> Lines) ReadAs(Reader reader, string dir)
    {
        var log = new Log { Console = null };
        log.StartCapture();
        bool taken = reader switch
        {
            Reader.Prefs => new PreferencesStore(Path.Combine(dir, PreferencesStore.FileName), log).Count > 0,
            // The fullscreen choice is read from the same file, quietly: it must not hang or read without end either.
            Reader.Host => HostSettingsFile.LoadFullscreen(dir) | HostSettingsFile.LoadWindowSize(dir, log) != null,
            Reader.Settings => ReportingSettings.Load(dir, _ => null, log).AttributionDevKey != null,
            _ => LevelAssetLoader.LoadDirectory(dir, Levels.Shape, log).Levels.Count > 0,
        };
        return (taken, log.Captured);
    }

    internal static string FileOf(Reader reader) => reader switch
    {
        Reader.Prefs => PreferencesStore.FileName,
        Reader.Host => HostSettingsFile.FileName,
        Reader.Settings => ReportingSettings.FileName,
        _ => "level01.json",
    };

    internal static string GoodText(Reader reader) => reader switch
    {
        Reader.Prefs => """{ "CurrentLevel": { "int": 4 } }""",
        Reader.Host => """{ "windowWidth": 600, "windowHeight": 900 }""",
        Reader.Settings => """{ "SNAPFRUIT_ATTRIBUTION_DEV_KEY": "abcdefghij0123456789AB", "SNAPFRUIT_APP_STORE_ID": "1234567890" }""",
        _ => Levels.Good(1),
    };

    public static TheoryData<Reader, string> SpecialFiles()
    {
        var data = new TheoryData<Reader, string>();
        foreach (Reader r in Enum.GetValues<Reader>())
            foreach (string kind in new[] { "FIFO", "link to /dev/zero", "folder", "dangling link", "link loop", "over the size limit" })
                if (!(r == Reader.Level && kind == "folder")) // a folder is no level file: the listing skips it
                    data.Add(r, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_file_that_is_not_a_small_regular_file_is_refused_at_once_in_one_line_naming_it(Reader reader, string kind)
    {
        using var dir = new TempFolder();
        string path = dir.File(FileOf(reader));
        Plant(kind, path, GoodText(reader));
        long before = GC.GetAllocatedBytesForCurrentThread();

        (bool taken, IReadOnlyList<LogLine> lines) = ReadAs(reader, dir.Path);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32 << 20, "nothing is read beyond the size limit");
        Assert.False(taken);
        LogLine line = Assert.Single(lines);
        Assert.Contains(FileOf(reader), line.Text);
        Assert.DoesNotContain('\n', line.Text);
    }

    internal static void Plant(string kind, string path, string good)
    {
        switch (kind)
        {
            case "FIFO": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "link loop":
                File.CreateSymbolicLink(path, path + ".b");
                File.CreateSymbolicLink(path + ".b", path);
                break;
            default:
                // A good file padded with blanks past every limit: only its size is wrong.
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.Write(Encoding.UTF8.GetBytes(good));
                    f.Write(Encoding.ASCII.GetBytes(new string(' ', 3 << 20)));
                }
                break;
        }
    }

    internal static void MakeFifo(string path)
    {
        using Process p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData(Reader.Prefs)]
    [InlineData(Reader.Host)]
    [InlineData(Reader.Settings)]
    [InlineData(Reader.Level)]
    public void A_utf8_byte_order_mark_is_read_as_utf8(Reader reader)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(FileOf(reader)), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(GoodText(reader))]);

        (bool taken, IReadOnlyList<LogLine> lines) = ReadAs(reader, dir.Path);

        Assert.True(taken, string.Join(" | ", lines.Select(l => l.Text)));
        Assert.DoesNotContain(lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_link_planted_as_the_host_settings_temp_file_is_not_written_through()
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        string victim = outside.File("victim");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(dir.File(HostSettingsFile.FileName + ".tmp"), victim);
        var log = new Log { Console = null };

        HostSettingsFile.SaveWindowSize(dir.Path, new WindowSize(600, 800), log);

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(new WindowSize(600, 800), HostSettingsFile.LoadWindowSize(dir.Path, log));
    }

    [Theory]
    [InlineData(5000, 0)]          // more items than the limit, each a good one
    [InlineData(1, 3 << 20)]      // a good level padded past the size limit
    public void A_level_file_past_the_item_or_size_limit_is_refused_before_it_is_taken(int items, int padding)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("level02.json"), Levels.Good(items) + new string(' ', padding));
        File.WriteAllText(dir.File("level01.json"), Levels.Good(1));
        var log = new Log { Console = null };
        log.StartCapture();

        LevelLoadResult result = LevelAssetLoader.LoadDirectory(dir.Path, Levels.Shape, log);

        Assert.Equal(["level01.json"], result.Levels.Select(l => l.FileName));
        string error = Assert.Single(result.Errors);
        Assert.StartsWith("level file 'level02.json' refused: ", error);
    }

    /// <summary>A scene of one stage point, and level files over it.</summary>
    internal static class Levels
    {
        public static readonly LevelSceneShape Shape = new(new Dictionary<ContainerType, int> { [ContainerType.Points] = 1 }, [Array.Empty<int>()]);

        private const string Item = """{"name":"Points","childIndex":0,"itemType":1,"position":{"x":0,"y":0,"z":0},"rotation":{"x":0,"y":0,"z":0},"enemyType":0,"enemyStageCounter":0,"stage_IsEnd":true,"arriveType":0,"stage_IntList":null}""";

        public static string Good(int items) => "{\"levelName\":\"test\",\"items\":[" + string.Join(",", Enumerable.Repeat(Item, items)) + "]}";
    }
}
