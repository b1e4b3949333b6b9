/*
 * Runs the managers against the desktop SDKs and reads back the journal they write to a temporary
 * data folder. One test follows a short run to its quit event; the other sends many kinds of event
 * and then searches the collected output for the configured key and store id. Settings must be in
 * place before the managers call Init, and the journal is read after Quit, which adds the last
 * event.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using OrvelSDK;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Analytics;

/// <summary>Whole runs over the desktop SDKs, in a data folder of their own.</summary>
[Collection("engine")]
public sealed class ReportingRunTests : IDisposable
{
    /// <summary>
    /// Distinctive enough that a match in the collected text cannot be chance.
    /// </summary>
    private const string Key = "Zq7Rk2Lm9Xw4Bt6Yp1Nc3D";
    private const string StoreId = "9081726354";

    /// <summary>
    /// Each test's run is disposed when its method ends, so before this folder is.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The journal holds one JSON object per line. Clone detaches each element from its
    /// JsonDocument, and an empty journal gives an empty list.
    /// </summary>
    private List<JsonElement> Journal() =>
        _dir.ReadOrEmpty(AnalyticsJournal.FileName).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private void WriteSettingsFile() =>
        _dir.Write(ReportingSettings.FileName, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [ReportingSettings.DevKeyName] = Key,
            [ReportingSettings.AppStoreIdName] = StoreId,
        }));

    [Fact]
    public void QuitAfterAShortRun_WritesTheQuitTimeEvent()
    {
        WriteSettingsFile();
        var time = new FakeTimeProvider();
        using var ctx = TestRun.New(time: time, dataDirectory: _dir.Path);
        var m = ctx.Scene.CreateObject("AppsFlyer").AddComponent<AppsFlyerManager>();
        ctx.Frame(1 / 60f);
        m.Init();
        // Five steps of 4 s make 20 s, which falls in the bucket 15_30.
        for (int i = 0; i < 5; i++)
        {
            time.Advance(TimeSpan.FromSeconds(4));
            ctx.Frame(1 / 60f);
        }
        ctx.Quit();

        // Init and the frames must write nothing, so the quit event is the only line.
        JsonElement line = Assert.Single(Journal());
        Assert.Equal("attribution", line.GetProperty("sdk").GetString());
        Assert.Equal("quittime_15_30", line.GetProperty("event").GetString());
        Assert.Equal("15_30", line.GetProperty("params").GetProperty("time").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheKeySet_ItAppearsInNoLogLineAndNoOutput(bool fromEnvironment)
    {
        if (!fromEnvironment) WriteSettingsFile();
        var console = new StringWriter();
        var time = new FakeTimeProvider();
        using var ctx = TestRun.New(time: time, dataDirectory: _dir.Path, console: console);
        // Only one source has the values in each case: with the file in use, this lookup answers
        // null for every name.
        Func<string, string?> env = name => !fromEnvironment ? null : name switch
        {
            ReportingSettings.DevKeyName => Key,
            ReportingSettings.AppStoreIdName => StoreId,
            _ => null,
        };
        // Settings are loaded and registered before the SDKs are installed and before any manager
        // exists.
        ctx.Services.Set(ReportingSettings.Load(ctx.DataDirectory, env, ctx.Log));
        DesktopReporting.Install(ctx);
        var af = ctx.Scene.CreateObject("AppsFlyer").AddComponent<AppsFlyerManager>();
        var fb = ctx.Scene.CreateObject("Facebook").AddComponent<FacebookManager>();
        var ga = ctx.Scene.CreateObject("GA").AddComponent<GAManager>();
        ctx.Frame(1 / 60f);
        af.Init();
        fb.Init();
        ga.Init();
        // One second of run time puts the quit event in the bucket 0_15.
        time.Advance(TimeSpan.FromSeconds(1));
        ctx.Frame(1 / 60f);
        af.SendLevelEvent();
        af.SendAdEvent(AppsFlyerManager.AdsEvents.Rewarded_Show);
        af.SendIAPEvent(AppsFlyerManager.IAPEvents.RemoveAds);
        fb.SendLevelEvent(1);
        ga.SendEvent(GAProgressionStatus.Start);
        ctx.Quit();

        List<JsonElement> journal = Journal();
        // These two checks prove that events really reached the journal; without them the searches
        // below could pass on empty text. The plain name level_completion is the social manager's,
        // as the attribution one appends the level number.
        Assert.Contains(journal, l => l.GetProperty("event").GetString() == "quittime_0_15");
        Assert.Contains(journal, l => l.GetProperty("event").GetString() == "level_completion");
        // Gathers the places where a value could surface: captured log lines, console, log file,
        // journal, and the text or JSON form of the objects that deal with the settings.
        string everything = string.Join("\n",
            string.Join("\n", ctx.Log.Captured.Select(l => l.Text)), console.ToString(),
            _dir.ReadOrEmpty("log.txt"), _dir.ReadOrEmpty(AnalyticsJournal.FileName),
            af.ToString(), Helper.ToJson(af),
            ReportingSettings.For(ctx).ToString(), ctx.Services.Get<IAttributionSdk>()!.ToString());
        Assert.DoesNotContain(Key, everything);
        Assert.DoesNotContain(StoreId, everything);
    }
}
