/*
 * Checks what the desktop attribution, social and game analytics SDKs write to the analytics
 * journal, the log and the console. Each test starts with a fresh context over a temporary folder,
 * a fake clock and a captured console, then calls an SDK and reads the journal back as JSON lines.
 * Time moves only through _time.Advance, and callbacks posted to the main thread wait for
 * _ctx.Frame, so tests of delayed work need both, in that order. Apart from the in-memory case,
 * which builds its own context, the tests share this set-up through the fields.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace Snapfruit.Engine.Tests.Platform;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because a
/// context can be made the current one, as the in-memory test does.
/// </summary>
[Collection("engine")]
public sealed class DesktopReportingTests : IDisposable
{
    /// <summary>
    /// This key and StoreId are accepted together by Init. The rows of Unusable spoil or leave out
    /// one or both of them.
    /// </summary>
    private const string Key = "abcDEF0123456789ghijKL";
    private const string StoreId = "1234567890";

    private readonly TempFolder _dir = new();
    private readonly StringWriter _console = new();
    /// <summary>
    /// The clock stands still until it is advanced, so the journal's time stamps can be compared as
    /// exact strings.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly EngineContext _ctx;

    public DesktopReportingTests()
    {
        _ctx = TestRun.New(time: _time, dataDirectory: _dir.Path, console: _console);
    }

    public void Dispose()
    {
        // The context goes first because its log and journal live in the folder that is removed
        // next.
        _ctx.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each non-empty line is parsed by itself, so one malformed line throws and fails the test.
    /// Clone frees the element from the lifetime of its JsonDocument.
    /// </summary>
    private List<JsonElement> Lines() =>
        _dir.ReadOrEmpty(AnalyticsJournal.FileName).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Takes keys and values in turn: ("level", "4") gives one entry. An odd count runs past the
    /// end of the array and throws, and a repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, string> Params(params string[] kv)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < kv.Length; i += 2) d[kv[i]] = kv[i + 1];
        return d;
    }

    /// <summary>
    /// Joins every place where text could leak: captured log lines, console, log file and journal.
    /// The tests that look for a key search this one string.
    /// </summary>
    private string Everything() => string.Join("\n",
        string.Join("\n", _ctx.Log.Captured.Select(l => l.Text)), _console.ToString(),
        _dir.ReadOrEmpty("log.txt"), _dir.ReadOrEmpty(AnalyticsJournal.FileName));

    // ---- attribution ------------------------------------------------------------------------------

    [Fact]
    public void Attribution_Configured_AppendsOneJsonLinePerEvent()
    {
        var sdk = new DesktopAttributionSdk(_ctx);
        sdk.Init(new SecretValue(Key), new SecretValue(StoreId));
        sdk.Start();
        sdk.SendEvent("quittime_0_15", Params("time", "0_15"));
        // Moving the clock between the events shows that each line is stamped when its event is
        // sent, not when the SDK starts.
        _time.Advance(TimeSpan.FromSeconds(2));
        sdk.SendEvent("ad_Rewarded_Show", Params("ad_type", "Rewarded_Show"));

        List<JsonElement> lines = Lines();
        Assert.Equal(2, lines.Count);
        Assert.Equal("2026-03-01T12:00:00+00:00", lines[0].GetProperty("time").GetString());
        Assert.Equal("attribution", lines[0].GetProperty("sdk").GetString());
        Assert.Equal("quittime_0_15", lines[0].GetProperty("event").GetString());
        Assert.Equal("0_15", lines[0].GetProperty("params").GetProperty("time").GetString());
        Assert.Equal("2026-03-01T12:00:02+00:00", lines[1].GetProperty("time").GetString());
        Assert.Equal("Rewarded_Show", lines[1].GetProperty("params").GetProperty("ad_type").GetString());
        Assert.True(sdk.IsStarted);
        Assert.Empty(_ctx.Log.Captured);
    }

    [Fact]
    public void Attribution_AppendsToTheFileOfEarlierRuns()
    {
        // The newline at the end closes the earlier line. Without it the new event would join that
        // line and the file would no longer parse as two.
        _dir.Write(AnalyticsJournal.FileName, "{\"earlier\":true}\n");
        var sdk = new DesktopAttributionSdk(_ctx);
        sdk.Init(new SecretValue(Key), new SecretValue(StoreId));
        // Start is not called here, so the event is recorded on the strength of Init alone.
        sdk.SendEvent("e", Params());
        Assert.Equal(2, Lines().Count);
    }

    public static TheoryData<string?, string?> Unusable => new()
    {
        { null, StoreId },
        { Key, null },
        { null, null },
        { "not a key!", StoreId },
        { Key, "12ab" },
    };

    // A plain start has no attribution keys: that is for a maintainer reading the log file, not a
    // warning on the player's terminal.
    [Theory, MemberData(nameof(Unusable))]
    public void Attribution_NotConfigured_SaysSoOnceAsInformationInTheLogFileOnly_AndRecordsNothing(string? key, string? id)
    {
        var sdk = new DesktopAttributionSdk(_ctx);
        // A missing setting is passed as null itself, not as a SecretValue wrapped round null.
        sdk.Init(key == null ? null : new SecretValue(key), id == null ? null : new SecretValue(id));
        sdk.Start();
        sdk.SendEvent("a", Params());
        sdk.SendEvent("b", Params());

        Assert.False(sdk.IsConfigured);
        Assert.False(File.Exists(_dir.File(AnalyticsJournal.FileName)));
        // Init, Start and two events together may leave just one line, so the notice must not be
        // repeated per event.
        LogLine line = Assert.Single(_ctx.Log.Captured);
        Assert.Equal((LogLevel.Info, DesktopAttributionSdk.NotConfiguredLine), (line.Level, line.Text));
        Assert.Equal(0, _ctx.Log.WarningCount);
        Assert.Equal("", _console.ToString());
        string[] fileLines = _dir.ReadOrEmpty("log.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the end is compared, because the line in the file has more text in front of the
        // level.
        Assert.EndsWith(" info " + DesktopAttributionSdk.NotConfiguredLine, Assert.Single(fileLines));
        // A malformed key must stay out of the output as well. Rows without a key have nothing to
        // search for.
        if (key != null) Assert.DoesNotContain(key, Everything());
    }

    [Fact]
    public void TheKey_AppearsInNoLogLineAndNoOutput()
    {
        var sdk = new DesktopAttributionSdk(_ctx);
        sdk.Init(new SecretValue(Key), new SecretValue(StoreId));
        sdk.Start();
        sdk.SendEvent("level_completion_4", Params("level", "4"));
        // A frame and a quit are run first so that whatever they write is part of the searched
        // text.
        _ctx.Frame(1 / 60f);
        _ctx.Quit();

        // Guards the checks below, which would pass for no good reason if nothing had been
        // recorded.
        Assert.NotEmpty(Lines());
        // Appending sdk calls its ToString, so the SDK's own text form is searched too.
        string all = Everything() + sdk;
        Assert.DoesNotContain(Key, all);
        Assert.DoesNotContain(StoreId, all);
    }

    [Fact]
    public void InMemoryRun_WritesNoFile()
    {
        using var mem = TestRun.New();
        var sdk = new DesktopAttributionSdk(mem);
        sdk.Init(new SecretValue(Key), new SecretValue(StoreId));
        sdk.SendEvent("e", Params());
        Assert.Null(AnalyticsJournal.For(mem).FilePath);
        Assert.Equal(0, AnalyticsJournal.For(mem).Written);
        Assert.Empty(mem.Log.Captured);
        // Building the second context may have displaced this one as current, so it is put back
        // before the test ends.
        _ctx.MakeCurrent();
    }

    [Fact]
    public void UnwritableJournal_OneWarning_NoFailure()
    {
        Directory.CreateDirectory(_dir.File(AnalyticsJournal.FileName)); // a folder where the file should be
        var sdk = new DesktopAttributionSdk(_ctx);
        sdk.Init(new SecretValue(Key), new SecretValue(StoreId));
        sdk.SendEvent("a", Params());
        sdk.SendEvent("b", Params());
        // Both events fail to be written, yet a single warning is allowed and neither call may
        // throw.
        LogLine line = Assert.Single(_ctx.Log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(AnalyticsJournal.FileName, line.Text);
    }

    // ---- social -----------------------------------------------------------------------------------

    [Fact]
    public void Social_InitFinishesLater_OnTheMainThread()
    {
        var sdk = new DesktopSocialSdk(_ctx, TimeSpan.FromMilliseconds(50));
        int calls = 0;
        bool onMain = false;
        // Records where the callback runs as well as how often: it must be on the main thread with
        // the context's own synchronisation context installed.
        sdk.Init(() => { calls++; onMain = _ctx.SyncContext.IsMainThread && SynchronizationContext.Current == _ctx.SyncContext; }, _ => { });

        _ctx.Frame(1 / 60f);
        Assert.False(sdk.IsInitialized);
        // One millisecond short of the delay of 50, so even a frame must not finish the
        // initialisation.
        _time.Advance(TimeSpan.FromMilliseconds(49));
        _ctx.Frame(1 / 60f);
        Assert.Equal(0, calls);

        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, calls); // posted, waiting for the frame loop
        _ctx.Frame(1 / 60f);
        Assert.Equal(1, calls);
        Assert.True(onMain);
        Assert.True(sdk.IsInitialized);
    }

    [Fact]
    public void Social_EventsBeforeInit_AreDropped_AfterInit_Recorded()
    {
        var sdk = new DesktopSocialSdk(_ctx, TimeSpan.Zero);
        var p = new Dictionary<string, object> { ["level"] = 4, ["ad_type"] = "video" };
        sdk.LogAppEvent("early", null, p);
        sdk.ActivateApp();
        sdk.Init(() => { }, _ => { });
        // Even with a delay of zero, the test runs a frame before it counts on initialisation
        // being complete.
        _ctx.Frame(1 / 60f);
        sdk.ActivateApp();
        sdk.LogAppEvent("level_completion", null, p);

        List<JsonElement> lines = Lines();
        // The early event and the first ActivateApp are missing, not queued: what is sent before
        // initialisation is lost, and the rest keeps its order.
        Assert.Equal([DesktopSocialSdk.ActivateAppEvent, "level_completion"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.Equal("social", l.GetProperty("sdk").GetString()));
        JsonElement ps = lines[1].GetProperty("params");
        // The parameters are objects, and their types survive: an int is written as a JSON number,
        // not as a string.
        Assert.Equal(4, ps.GetProperty("level").GetInt32());
        Assert.Equal("video", ps.GetProperty("ad_type").GetString());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Social_WindowMinimisedOrRestored_ReachesTheHideCallback(bool hidden, bool shown)
    {
        var sdk = new DesktopSocialSdk(_ctx);
        var seen = new List<bool>();
        sdk.OnWindowVisibilityChanged(hidden); // before Init: nobody to tell
        sdk.Init(() => { }, seen.Add);
        sdk.OnWindowVisibilityChanged(hidden);
        // The callback gets the opposite flag, shown rather than hidden. No frame has run since
        // Init, so on this thread the call arrives at once and does not wait for initialisation to
        // finish.
        Assert.Equal([shown], seen);
    }

    [Fact]
    public void Social_VisibilityFromAnotherThread_ArrivesOnTheMainThread()
    {
        var sdk = new DesktopSocialSdk(_ctx);
        // Null means not called yet, which keeps a late callback apart from one on the wrong
        // thread.
        bool? onMain = null;
        sdk.Init(() => { }, _ => onMain = _ctx.SyncContext.IsMainThread);
        _ctx.Frame(1 / 60f); // the frame loop adopts this thread as the main thread
        var other = new Thread(() => sdk.OnWindowVisibilityChanged(true));
        other.Start();
        other.Join();
        // The other thread has ended, so a callback made directly on it would already have set the
        // value. It is still waiting for the next frame.
        Assert.Null(onMain);
        _ctx.Frame(1 / 60f);
        Assert.True(onMain);
    }

    // ---- game analytics -----------------------------------------------------------------------------

    [Fact]
    public void GameAnalytics_RecordsProgressionAfterInitialize()
    {
        var sdk = new DesktopGameAnalyticsSdk(_ctx);
        sdk.NewProgressionEvent(GAProgressionStatus.Start, "world_1", "level_1", 1);
        sdk.Initialize();
        sdk.NewProgressionEvent(GAProgressionStatus.Complete, "world_1", "level_5", 5);

        // Single also proves that the Start event sent before Initialize was dropped.
        JsonElement line = Assert.Single(Lines());
        Assert.Equal("gameanalytics", line.GetProperty("sdk").GetString());
        JsonElement p = line.GetProperty("params");
        // The status is stored by its enum name, so renaming a member changes the journal.
        Assert.Equal("Complete", p.GetProperty("status").GetString());
        Assert.Equal("world_1", p.GetProperty("progression01").GetString());
        Assert.Equal("level_5", p.GetProperty("progression02").GetString());
        Assert.Equal(5, p.GetProperty("score").GetInt32());
    }

    [Fact]
    public void Install_PutsTheThreeDesktopSdksInTheServices()
    {
        DesktopReporting.Install(_ctx);
        Assert.IsType<DesktopAttributionSdk>(_ctx.Services.Get<IAttributionSdk>());
        Assert.IsType<DesktopSocialSdk>(_ctx.Services.Get<ISocialSdk>());
        Assert.IsType<DesktopGameAnalyticsSdk>(_ctx.Services.Get<IGameAnalyticsSdk>());
    }
}
