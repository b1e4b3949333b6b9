/*
 * Runs the preferences store, the log and the analytics journal against real temporary folders
 * that have been spoiled in some way. A typical test plants the obstacle, drives the store or a
 * headless EngineContext through saves, log lines and quitting, then checks both the disk and the
 * captured log. Where the obstacle goes in matters: before construction it tests loading and
 * opening, after it tests saving. Capture is on in most tests because the number of lines is part
 * of the promise, not just their text.
 */
using System.Diagnostics;
using System.Text;
using Snapfruit.Engine;
using Snapfruit.Engine.Tests.Platform;

namespace Snapfruit.Engine.Tests.Robustness;

/// <summary>
/// What a user's machine may do to the data folder: saves that cannot be written, links and special
/// files planted under the game's names, damaged entries, a full disk. The game never ends for it, the
/// last good save stays, and each problem is one line that names the file.
/// </summary>
[Collection("engine")]
public sealed partial class DataFolderFaultTests
{
    /// <summary>
    /// Capture starts before the log is handed out, so lines written while a store is being
    /// constructed are counted too. Without a console argument nothing is printed.
    /// </summary>
    private static Log CapturedLog(TextWriter? console = null)
    {
        var log = new Log { Console = console };
        log.StartCapture();
        return log;
    }

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so single braces stay JSON: Saved(3)
    /// gives { "CurrentLevel": { "int": 3 } }. Tests write this text and later compare the file
    /// with it exactly, so an unwanted rewrite shows up even if the value is unchanged.
    /// </summary>
    private static string Saved(int value) =>
        $$"""{ "CurrentLevel": { "int": {{value}} } }""";

    // ---- saves that fail ------------------------------------------------------------------------

    [Theory]
    [InlineData("temp file is a folder")]
    [InlineData("temp file is a folder with a file in it")]
    [InlineData("data folder became a file")]
    public void A_save_that_cannot_be_written_is_reported_once_and_the_last_good_file_stays(string how)
    {
        using var dir = new TempFolder();
        string data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, PreferencesStore.FileName);
        File.WriteAllText(prefs, Saved(3));
        Log log = CapturedLog();
        var store = new PreferencesStore(prefs, log);
        switch (how)
        {
            // A folder under the temporary name stops a file from being created there. The next
            // case puts a file inside it, so that removing an empty folder is not enough to clear
            // the way and the user's file is at stake.
            case "temp file is a folder": Directory.CreateDirectory(prefs + ".tmp"); break;
            case "temp file is a folder with a file in it":
                Directory.CreateDirectory(prefs + ".tmp");
                File.WriteAllText(Path.Combine(prefs + ".tmp", "keep"), "mine");
                break;
            default:
                // This store replaces the first one and points into a folder that does not exist
                // yet. The plain file takes that folder's name only after loading, so the trouble
                // is met by the saves. The good file in the data folder stays as the one to
                // compare.
                store = new PreferencesStore(Path.Combine(data, "gone", PreferencesStore.FileName), log);
                File.WriteAllText(Path.Combine(data, "gone"), "a file where the folder should be");
                break;
        }

        // Four saves with the values 4, 5, 6 and 7 give the store something new to write each
        // time. All four fail, yet the log may hold only one line.
        for (int i = 4; i < 8; i++)
        {
            store.SetInt("CurrentLevel", i);
            store.Flush();
        }

        LogLine line = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(store.FilePath!, line.Text);
        Assert.DoesNotContain('\n', line.Text);
        Assert.Equal(Saved(3), File.ReadAllText(prefs));
        // The failed saves must not undo the value in memory: 7 is still read back while the file
        // on disk says 3.
        Assert.Equal(7, store.GetInt("CurrentLevel"));
        // File.Exists is false for a folder, so the planted folder may remain; only a leftover
        // regular file fails this.
        Assert.False(File.Exists(prefs + ".tmp"), "no temporary file is left behind");
    }

    [Fact]
    public void Quitting_with_a_save_that_fails_logs_one_line_and_does_not_throw()
    {
        using var dir = new TempFolder();
        using var run = new EngineContext(new EngineOptions { DataDirectory = dir.Path, CaptureLog = true, LogConsole = TextWriter.Null });
        // Planted after the context is built, so startup runs normally. The value set next is
        // never flushed here, which leaves the save to Quit.
        Directory.CreateDirectory(dir.File(PreferencesStore.FileName + ".tmp"));
        run.Prefs.SetInt("CurrentLevel", 9);

        run.Quit();

        Assert.True(run.HasQuit);
        Assert.All(run.Log.Captured, l => Assert.DoesNotContain('\n', l.Text));
        // A save lost at quit is expected at Error level, while the repeated failures of a running
        // store above are expected as a Warning.
        Assert.Contains(run.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains(PreferencesStore.FileName));
    }

    // ---- links planted under the game's names ---------------------------------------------------

    [Theory]
    [InlineData(PreferencesStore.FileName + ".tmp")]
    [InlineData("log.txt")]
    [InlineData(AnalyticsJournal.FileName)]
    public void A_link_planted_under_a_written_name_is_never_written_through(string name)
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        string victim = outside.File("victim.txt");
        File.WriteAllText(victim, "precious");
        // The link is in place before the context opens its files. The victim lies in a separate
        // folder, so a changed text there can only have come through the link.
        File.CreateSymbolicLink(dir.File(name), victim);

        using (var run = new EngineContext(new EngineOptions { DataDirectory = dir.Path, CaptureLog = true, LogConsole = TextWriter.Null }))
        {
            run.Log.Info("a line for the log");
            run.Prefs.SetInt("CurrentLevel", 5);
            run.Prefs.Flush();
            AnalyticsJournal.For(run).Append<string>("test", "event", null);
            // The second append checks that a refused journal does not warn again: the assertion
            // below accepts just one warning naming the file.
            AnalyticsJournal.For(run).Append<string>("test", "event", null);
            run.Quit();
            Assert.All(run.Log.Captured, l => Assert.DoesNotContain('\n', l.Text));
            // The temporary name is left out because a link there must not cost the save: the last
            // assertion expects 5 to be read back in that case as well.
            if (name != PreferencesStore.FileName + ".tmp")
                Assert.Single(run.Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains(name));
        }

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(5, new PreferencesStore(dir.File(PreferencesStore.FileName), null).GetInt("CurrentLevel"));
    }

    // ---- special files under the names the game appends to ----------------------------------------

    [Theory]
    [InlineData("log.txt")]
    [InlineData(AnalyticsJournal.FileName)]
    public void A_fifo_under_an_appended_name_is_refused_in_one_line_without_waiting(string name)
    {
        using var dir = new TempFolder();
        // Opening a FIFO for writing normally blocks until a reader appears, and none does here.
        // Code that opened it that way would hang the test instead of failing an assertion.
        MakeFifo(dir.File(name));

        using var run = new EngineContext(new EngineOptions { DataDirectory = dir.Path, CaptureLog = true, LogConsole = TextWriter.Null });
        AnalyticsJournal.For(run).Append<string>("test", "event", null);
        AnalyticsJournal.For(run).Append<string>("test", "again", null);
        run.Quit();

        // Two appends and a quit may give one warning between them, and it has to say what kind of
        // thing was found.
        LogLine line = Assert.Single(run.Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains(name));
        Assert.Contains("FIFO", line.Text);
    }

    /// <summary>
    /// Runs the system's mkfifo program, so the tests that use it need that program on the path.
    /// The exit code is checked so that a FIFO that was never made fails here and not as a puzzling
    /// result later.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using Process p = Process.Start("mkfifo", [path])!;
        // ExitCode can be read only once the process has ended, and the caller needs the FIFO to
        // exist on return.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ---- what prefs.json may hold ----------------------------------------------------------------

    public static TheoryData<string, byte[], string[], bool> DamagedPrefs => new()
    {
        // file, entries that must read back (key=value), whether one line must report it
        { "an int stored as a string", Utf8("""{ "CurrentLevel": { "int": 6 }, "GoldCount": { "int": "40" }, "FirstOpen": { "int": 0 } }"""),
            ["CurrentLevel=6", "FirstOpen=0"], true },
        { "a value of an unknown kind", Utf8("""{ "CurrentLevel": { "int": 6 }, "X": { "long": 1 } }"""), ["CurrentLevel=6"], true },
        { "an entry that is not an object", Utf8("""{ "X": 5, "CurrentLevel": { "int": 6 } }"""), ["CurrentLevel=6"], true },
        { "cut off after two entries", Utf8("""{ "CurrentLevel": { "int": 6 }, "FirstOpen": { "int": 0 }, "LastEnterTime": { "stri"""),
            ["CurrentLevel=6", "FirstOpen=0"], true },
        { "cut off after its one entry", Utf8("""{ "CurrentLevel": { "int": 6 }"""), ["CurrentLevel=6"], true },
        { "a UTF-8 byte order mark", [0xEF, 0xBB, 0xBF, .. Utf8("""{ "CurrentLevel": { "int": 6 } }""")], ["CurrentLevel=6"], false },
        { "a byte order mark and a bad entry", [0xEF, 0xBB, 0xBF, .. Utf8("""{ "CurrentLevel": { "int": 6 }, "Y": { "int": 1.5 } }""")],
            ["CurrentLevel=6"], true },
        { "an entry nested nine deep among good ones", Utf8("""{ "CurrentLevel": { "int": 6 }, "Deep": """ + Nested(8) + """, "FirstOpen": { "int": 0 } }"""),
            ["CurrentLevel=6", "FirstOpen=0"], true },
        { "an entry nested far deeper than that", Utf8("""{ "Deep": """ + Nested(5000) + """, "CurrentLevel": { "int": 6 } }"""), ["CurrentLevel=6"], true },
    };

    /// <summary>
    /// GetBytes adds no byte order mark, which is why the rows that need one spell out its three
    /// bytes.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Objects nested <paramref name="levels"/> deep, valid JSON: inside the file's own object, one level more.</summary>
    private static string Nested(int levels) => string.Concat(Enumerable.Repeat("{\"a\":", levels - 1)) + "{}" + new string('}', levels - 1);

    /// <summary>
    /// Takes one damaged file through a first and a second start. In the first row GoldCount holds
    /// a string under "int", so CurrentLevel=6 and FirstOpen=0 are kept, Count is 2, one line is
    /// logged and the original bytes are found in one copy aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedPrefs))]
    public void Every_entry_that_reads_is_kept_and_the_whole_file_is_copied_aside(string what, byte[] file, string[] kept, bool reported)
    {
        using var dir = new TempFolder();
        string prefs = dir.File(PreferencesStore.FileName);
        File.WriteAllBytes(prefs, file);
        Log log = CapturedLog();

        var store = new PreferencesStore(prefs, log);

        foreach (string pair in kept)
        {
            string[] kv = pair.Split('=');
            // The default of -1 tells a lost entry from a stored zero: FirstOpen=0 would pass with
            // a default of 0 even if the entry had been dropped.
            Assert.True(store.GetInt(kv[0], -1) == int.Parse(kv[1]), $"{what}: {kv[0]} was not kept");
        }
        // The count shows that nothing beyond the listed entries got in, such as a bad entry kept
        // with a default value.
        Assert.Equal(kept.Length, store.Count);
        string[] aside = Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".corrupt-*");
        // Only the row with a byte order mark and no other damage comes this way; the mark alone
        // is no reason for a log line or a copy.
        if (!reported)
        {
            Assert.Empty(log.Captured);
            Assert.Empty(aside);
            return;
        }
        LogLine line = Assert.Single(log.Captured);
        Assert.Contains(prefs, line.Text);
        // Compared byte for byte, so the copy has to be the file as found, including the damaged
        // part.
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(aside)));
        // The next start reads the kept entries without a word.
        Log again = CapturedLog();
        // Nothing was flushed in between, so a silent second load means the first constructor
        // already rewrote the file with the kept entries.
        Assert.Equal(kept.Length, new PreferencesStore(prefs, again).Count);
        Assert.Empty(again.Captured);
    }

    /// <summary>
    /// Each case puts something else under the preferences name, then checks that loading ends
    /// quickly, moves it aside and leaves the name free for a new save.
    /// </summary>
    [Theory]
    [InlineData("a dangling link")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    [InlineData("larger than the limit")]
    public void A_prefs_file_that_is_not_a_small_regular_file_is_moved_aside_and_play_starts_from_defaults(string what)
    {
        using var dir = new TempFolder();
        string prefs = dir.File(PreferencesStore.FileName);
        switch (what)
        {
            case "a dangling link": File.CreateSymbolicLink(prefs, dir.File("nowhere")); break;
            // Reading /dev/zero never reaches an end, so a loader that followed the link and read
            // to the end would not return.
            case "a link to /dev/zero": File.CreateSymbolicLink(prefs, "/dev/zero"); break;
            case "a FIFO": MakeFifo(prefs); break;
            case "a folder": Directory.CreateDirectory(prefs); break;
            default:
                // The padding alone is 2 << 20 = 2,097,152 characters. The JSON is valid and holds
                // a good CurrentLevel, so only its size can be the reason for the empty store.
                File.WriteAllText(prefs, "{ \"CurrentLevel\": { \"int\": 6 }, \"Pad\": { \"string\": \"" + new string('x', 2 << 20) + "\" } }");
                break;
        }
        Log log = CapturedLog();
        // The counter covers the current thread only, which is the one the constructor is called
        // on. The allowance of 16 << 20 is 16,777,216 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var store = new PreferencesStore(prefs, log);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "a refused file is not read beyond its limit");
        Assert.Equal(0, store.Count);
        LogLine line = Assert.Single(log.Captured);
        Assert.Contains(prefs, line.Text);
        // Counts entries of any kind, since what was moved aside may be a folder, a link or a
        // FIFO.
        Assert.Single(Directory.EnumerateFileSystemEntries(dir.Path, PreferencesStore.FileName + ".corrupt-*"));
        // Proves the name is usable again: a new save lands there and a fresh store reads it back.
        store.SetInt("CurrentLevel", 1);
        store.Flush();
        Assert.Equal(1, new PreferencesStore(prefs, null).GetInt("CurrentLevel"));
    }

    // ---- the console and the log file ----------------------------------------------------------------

    private sealed class BrokenWriter : TextWriter
    {
        /// <summary>
        /// TextWriter declares Encoding abstract, so it must be given even though nothing is ever
        /// encoded.
        /// </summary>
        public override Encoding Encoding => Encoding.UTF8;
        /// <summary>
        /// By default TextWriter's other Write overloads pass their characters down to this one,
        /// whose base version does nothing. Throwing here keeps them from succeeding quietly.
        /// </summary>
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_console_that_cannot_be_written_to_never_ends_the_game()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = new BrokenWriter() };
        log.OpenFile(dir.File("log.txt"));

        log.Info("one");
        log.Error("two");
        log.Exception(new InvalidOperationException("three"), "a step");
        // Disposed before the file is read, so that the log has finished with it.
        log.Dispose();

        // The last of the three messages is the one looked for: it reaches the file only if the
        // earlier console failures did not stop the log.
        Assert.Contains("three", File.ReadAllText(dir.File("log.txt")));
    }

    [Fact]
    public void A_failure_is_one_line_on_the_console_with_its_trace_in_the_file_and_names_are_escaped()
    {
        using var dir = new TempFolder();
        var console = new StringWriter();
        var log = new Log { Console = console };
        log.OpenFile(dir.File("log.txt"));
        Exception thrown;
        // Thrown and caught, not just constructed, because an exception has no stack trace until
        // it is thrown. That trace holds this method's name, which is looked for in the file at
        // the end.
        try { throw new InvalidOperationException("level file 'a\nb\u001b[31m.json' refused"); }
        catch (Exception e) { thrown = e; }

        log.Exception(thrown, "building the scene");
        log.Error("no levels in 'x\r\ny'");
        log.Dispose();

        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Two calls must give two lines, although both messages contain line breaks of their own.
        Assert.Equal(2, lines.Length);
        Assert.Contains("a\\nb\\u001b[31m.json", lines[0]);
        Assert.Contains("'x\\r\\ny'", lines[1]);
        Assert.DoesNotContain('\u001b', console.ToString());
        string file = File.ReadAllText(dir.File("log.txt"));
        Assert.Contains(nameof(A_failure_is_one_line_on_the_console_with_its_trace_in_the_file_and_names_are_escaped), file);
    }

    // ---- a full disk -------------------------------------------------------------------------------

    [TmpfsFact]
    public void On_a_full_disk_the_log_and_the_save_give_way_and_the_last_good_file_stays()
    {
        using var mount = new SmallTmpfs(64);
        var console = new StringWriter();
        using (var run = new EngineContext(new EngineOptions { DataDirectory = mount.Path, CaptureLog = true, LogConsole = console }))
        {
            // The good save has to be made while there is still room; its text is read back before
            // the disk is filled and serves as the yardstick.
            run.Prefs.SetInt("CurrentLevel", 2);
            run.Prefs.Flush();
            string good = File.ReadAllText(Path.Combine(mount.Path, PreferencesStore.FileName));
            mount.Fill();

            // More than 200,000 characters in all, enough for the log file to hit the full disk
            // again and again.
            for (int i = 0; i < 2000; i++) run.Log.Info($"line {i} " + new string('x', 100));
            for (int i = 3; i < 6; i++)
            {
                run.Prefs.SetInt("CurrentLevel", i);
                // Adds 16 << 10 = 16,384 characters, so these saves need far more room than the
                // small one that succeeded.
                run.Prefs.SetString("Pad", new string('p', 16 << 10));
                run.Prefs.Flush();
            }
            AnalyticsJournal.For(run).Append<string>("test", "event", null);
            run.Quit();

            Assert.Equal(good, File.ReadAllText(Path.Combine(mount.Path, PreferencesStore.FileName)));
            Assert.False(File.Exists(Path.Combine(mount.Path, PreferencesStore.FileName + ".tmp")), "no empty temporary file is left");
            // Three flushes and the quit all meet the full disk, but the player is told once.
            Assert.Single(run.Log.Captured, l => l.Text.Contains("progress could not be saved"));
        }
        // Looked for in the console text, after the context is disposed, so a repeat of the
        // message during shutdown would be counted too.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("log file") && l.Contains("can no longer be written"));
    }
}
