/*
 * Checks what the three reporting managers send to their SDKs, with recording fakes registered as
 * services in place of real ones. The constructor registers them before any manager exists; a test
 * then adds a manager, runs a frame so that it starts, calls Init where needed and reads the
 * fake's lists. Run length comes from a fake clock that a test moves by hand. Each manager also
 * keeps one live instance per run, reached through a static property that follows the current run.
 */
using Microsoft.Extensions.Time.Testing;
using OrvelSDK;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Analytics;

/// <summary>
/// The managers' static instance depends on which run is current, so these tests must not run
/// beside others that make runs. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("engine")]
public sealed class AnalyticsEventsTests : IDisposable
{
    /// <summary>
    /// Stands still until a test advances it, so run lengths are exact even on a bucket border.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly EngineContext _ctx;
    private readonly FakeAttributionSdk _attribution = new();
    private readonly FakeSocialSdk _social = new();
    private readonly FakeGameAnalyticsSdk _ga = new();

    public AnalyticsEventsTests()
    {
        _ctx = TestRun.New(time: _time);
        _ctx.Services.Set<IAttributionSdk>(_attribution);
        _ctx.Services.Set<ISocialSdk>(_social);
        _ctx.Services.Set<IGameAnalyticsSdk>(_ga);
        _ctx.Services.Set(ReportingSettings.None);
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Adds the component without running a frame, so it has not yet had the frame in which
    /// duplicates are removed.
    /// </summary>
    private T Add<T>(string name = "reporting") where T : Component, new() => _ctx.Scene.CreateObject(name).AddComponent<T>();

    /// <summary>
    /// The frame lets the component start before the test uses it.
    /// </summary>
    private T Started<T>() where T : Component, new()
    {
        T c = Add<T>();
        _ctx.Frame(1 / 60f);
        return c;
    }

    // ---- creation ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(typeof(AppsFlyerManager))]
    [InlineData(typeof(FacebookManager))]
    [InlineData(typeof(GAManager))]
    public void SecondComponent_RemovesItsWholeObject_AndTheFirstStays(Type type)
    {
        var first = _ctx.Scene.CreateObject("first");
        var second = _ctx.Scene.CreateObject("second");
        // The child shows that the whole object goes, not just the second component.
        var child = _ctx.Scene.CreateObject("child", second.Transform);
        first.AddComponent((Component)Activator.CreateInstance(type)!);
        second.AddComponent((Component)Activator.CreateInstance(type)!);
        // Both components get their first frame here, and the one added first wins.
        _ctx.Frame(1 / 60f);

        Assert.True(second.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.True(first.KeepAcrossLoads);
        // The type is known only at run time, so the static property is read by reflection.
        object? live = type.GetProperty("instance")!.GetValue(null);
        Assert.Same(first.Components[0], live);
    }

    [Fact]
    public void DuplicateAttribution_SendsNothingAtQuit()
    {
        var first = Started<AppsFlyerManager>();
        first.Init();
        Add<AppsFlyerManager>("later");
        // The duplicate is removed in this frame, before Quit, so only the first manager is left
        // to send the quit event.
        _ctx.Frame(1 / 60f);
        _ctx.Quit();
        Assert.Single(_attribution.Events);
    }

    [Fact]
    public void Instances_BelongToTheRun()
    {
        Started<AppsFlyerManager>();
        // Making a run also makes it current, so the static properties now answer for the new,
        // empty run.
        using var next = TestRun.New();
        Assert.Null(AppsFlyerManager.instance);
        Assert.Null(FacebookManager.instance);
        Assert.Null(GAManager.instance);
        // Going back shows that the first run's instance was kept and not lost to the second run.
        _ctx.MakeCurrent();
        Assert.NotNull(AppsFlyerManager.instance);
    }

    // ---- attribution --------------------------------------------------------------------------------

    [Fact]
    public void AttributionInit_PassesTheSettings_ThenStarts()
    {
        var key = new SecretValue("k");
        var id = new SecretValue("1");
        // Replaces the empty settings from the constructor, and must come before Init, which hands
        // them on.
        _ctx.Services.Set(new ReportingSettings(key, id));
        Started<AppsFlyerManager>().Init();
        Assert.Equal(["init", "start"], _attribution.Calls);
        // Compares references: the SDK gets the very same SecretValue objects.
        Assert.Same(key, _attribution.DevKey);
        Assert.Same(id, _attribution.AppId);
    }

    [Theory]
    [InlineData(10, "0_15")]
    [InlineData(15, "0_15")]
    [InlineData(30, "15_30")]
    [InlineData(30.5, "30_45")]
    [InlineData(45, "30_45")]
    [InlineData(100, "90_120")]
    [InlineData(600, "360_600")]
    [InlineData(600.5, "600_9999")]
    [InlineData(1200, "600_9999")]
    [InlineData(0, "0_0")]
    public void QuitTime_BucketOfTheRunLength(double seconds, string bucket)
    {
        var m = Started<AppsFlyerManager>();
        m.Init();
        // Init marks the start of the run, so the advance is exactly the run length. A bucket
        // includes its upper border but not its lower one: 30 falls in 15_30 and 30.5 in 30_45.
        // Zero has the bucket 0_0 to itself.
        _time.Advance(TimeSpan.FromSeconds(seconds));
        _ctx.Quit();
        (string name, Dictionary<string, string> values) = Assert.Single(_attribution.Events);
        Assert.Equal("quittime_" + bucket, name);
        Assert.Equal(new Dictionary<string, string> { ["time"] = bucket }, values);
    }

    [Fact]
    public void QuitTime_ClockSetBack_IsTheZeroBucket()
    {
        var m = Started<AppsFlyerManager>();
        m.Init();
        m.gameStartTime = m.gameStartTime.AddSeconds(5); // the clock went back 5 s since the start
        // The start now lies 5 s ahead of the clock, so the length is -5 s, which counts as zero.
        m.SendQuitTimeEvent();
        Assert.Equal(("quittime_0_0", "0_0"), (_attribution.Events[0].Name, _attribution.Events[0].Values["time"]));
    }

    [Fact]
    public void QuitTime_WithoutInit_FallsInTheLastBucket()
    {
        Started<AppsFlyerManager>();
        // With no Init to mark the start, the computed length exceeds 600 s, although the clock
        // never moved.
        _ctx.Quit();
        Assert.Equal("quittime_600_9999", Assert.Single(_attribution.Events).Name);
    }

    [Theory]
    [InlineData(-0.001f, 0, 0)]
    [InlineData(0.001f, 0, 15)]
    [InlineData(360f, 300, 360)]
    [InlineData(360.01f, 360, 600)]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(float.PositiveInfinity, 600, 9999)]
    public void QuitTimeBucket_Borders(float seconds, int lower, int upper)
    {
        // Any length above zero, even 0.001, leaves the zero bucket. NaN counts as zero, while
        // infinity lands in the open-ended last bucket, whose 9999 is only a label and not a
        // limit.
        Assert.Equal((lower, upper), AppsFlyerManager.QuitTimeBucket(seconds));
    }

    [Fact]
    public void LevelAndProgressionEvents_WithTheCounterAt4()
    {
        // Both managers read this one counter but number levels differently: the attribution event
        // carries 4 as it stands, the progression event the counter plus one, so level_5 with a
        // score of 5.
        DataModel.CurrentLevel = 4;
        Started<AppsFlyerManager>().SendLevelEvent();
        Started<GAManager>().SendEvent(GAProgressionStatus.Complete);

        (string name, Dictionary<string, string> values) = Assert.Single(_attribution.Events);
        Assert.Equal("level_completion_4", name);
        Assert.Equal(new Dictionary<string, string> { ["level"] = "4" }, values);
        Assert.Equal((GAProgressionStatus.Complete, "world_1", "level_5", 5), Assert.Single(_ga.Events));
    }

    [Theory]
    [InlineData(AppsFlyerManager.AdsEvents.Rewarded_Completion, "ad_Rewarded_Completion", "Rewarded_Completion")]
    [InlineData(AppsFlyerManager.AdsEvents.Interstitial_Request, "ad_Interstitial_Request", "Interstitial_Request")]
    [InlineData((AppsFlyerManager.AdsEvents)42, "ad_", "")]
    public void AdEvent_NamedAfterTheToken(AppsFlyerManager.AdsEvents token, string name, string adType)
    {
        // A value outside the enum still sends an event, but with an empty token after the prefix.
        Started<AppsFlyerManager>().SendAdEvent(token);
        Assert.Equal((name, adType), (_attribution.Events[0].Name, _attribution.Events[0].Values["ad_type"]));
    }

    [Theory]
    [InlineData(AppsFlyerManager.IAPEvents.RemoveAds, "purchase_RemoveAds", "RemoveAds")]
    [InlineData(AppsFlyerManager.IAPEvents.VIPUpgrades, "purchase_VIPUpgrades", "VIPUpgrades")]
    [InlineData((AppsFlyerManager.IAPEvents)7, "purchase_", "")]
    public void PurchaseEvent_NamedAfterTheProduct(AppsFlyerManager.IAPEvents token, string name, string product)
    {
        // As with ads, an undefined value is sent with an empty product and does not throw.
        Started<AppsFlyerManager>().SendIAPEvent(token);
        Assert.Equal((name, product), (_attribution.Events[0].Name, _attribution.Events[0].Values["product"]));
    }

    // ---- game analytics -----------------------------------------------------------------------------

    [Fact]
    public void GameAnalyticsInit_StartsTheSdk()
    {
        Started<GAManager>().Init();
        Assert.Equal(1, _ga.Initialized);
    }

    // ---- social platform ----------------------------------------------------------------------------

    [Fact]
    public void SocialInit_AlreadyInitialised_ActivatesAndTracks()
    {
        // With the SDK already up, the manager skips its Init and goes straight to activation, so
        // no "init" is recorded.
        _social.IsInitialized = true;
        Started<FacebookManager>().Init();
        Assert.Equal(["activate", "tracking True"], _social.Calls);
    }

    [Fact]
    public void SocialInit_Later_CallbackActivatesAndTracks()
    {
        Started<FacebookManager>().Init();
        Assert.Equal(["init"], _social.Calls);
        // The flag must be set before the callback runs, because the callback checks it to tell
        // success from failure.
        _social.IsInitialized = true;
        _social.InitComplete!();
        Assert.Equal(["init", "activate", "tracking True"], _social.Calls);
        Assert.Empty(_ctx.Log.Captured);
    }

    [Fact]
    public void SocialInit_Failed_OneLogLine_NoRetry()
    {
        Started<FacebookManager>().Init();
        // The flag is still false here, so the callback counts as a failure: one log line, no
        // activation and no second "init".
        _social.InitComplete!();
        Assert.Equal(["init"], _social.Calls);
        Assert.Equal(FacebookManager.InitFailedLine, Assert.Single(_ctx.Log.Captured).Text);
    }

    [Fact]
    public void HideCallback_PausesWhileCovered()
    {
        Started<FacebookManager>().Init();
        // The argument tells whether the game is shown, so false means covered and stops the
        // clock, and true sets the time scale back to 1.
        _social.HideGame!(false);
        Assert.Equal(0, _ctx.Clock.TimeScale);
        _social.HideGame!(true);
        Assert.Equal(1, _ctx.Clock.TimeScale);
    }

    /// <summary>
    /// Each row holds the call to make, then the event name, the one parameter and its value. The
    /// level stays an int: the boxed 4 is not equal to the string "4".
    /// </summary>
    public static TheoryData<Action<FacebookManager>, string, string, object> SocialEvents => new()
    {
        { m => m.SendLevelEvent(4), "level_completion", "level", 4 },
        { m => m.SendAdEvent("rewarded"), "ad_request", "ad_type", "rewarded" },
        { m => m.SendQuitTimeEvent(30, 45), "game_quit_time", "time", "30_45" },
        { m => m.SendIAPEvent("com.snapfruit.noads"), "purchase", "product", "com.snapfruit.noads" },
    };

    [Theory, MemberData(nameof(SocialEvents))]
    public void SocialEvents_OnlyOnceInitialised(Action<FacebookManager> send, string name, string parameter, object value)
    {
        var m = Started<FacebookManager>();
        send(m);
        // Before initialisation the event is dropped.
        Assert.Empty(_social.Events);

        _social.IsInitialized = true;
        send(m);
        // A single event after the second send shows that the first was not queued and sent late.
        var e = Assert.Single(_social.Events);
        Assert.Equal(name, e.Name);
        Assert.Null(e.Value);
        Assert.Equal(new Dictionary<string, object> { [parameter] = value }, e.Parameters);
    }

    [Fact]
    public void NoSdkInstalled_TheDesktopOnesAreUsed()
    {
        // This run does not get the fakes, and it becomes the current one.
        using var bare = TestRun.New();
        bare.Services.Set(ReportingSettings.None);
        var a = bare.Scene.CreateObject("a").AddComponent<AppsFlyerManager>();
        var f = bare.Scene.CreateObject("f").AddComponent<FacebookManager>();
        var g = bare.Scene.CreateObject("g").AddComponent<GAManager>();
        bare.Frame(1 / 60f);
        a.Init();
        f.Init();
        g.Init();
        // By the time the three Init calls have returned, the desktop versions are registered as
        // services, where other code can find them.
        Assert.IsType<DesktopAttributionSdk>(bare.Services.Get<IAttributionSdk>());
        Assert.IsType<DesktopSocialSdk>(bare.Services.Get<ISocialSdk>());
        Assert.IsType<DesktopGameAnalyticsSdk>(bare.Services.Get<IGameAnalyticsSdk>());
        // Makes the test's own run current again before the bare one is disposed at the end of the
        // method.
        _ctx.MakeCurrent();
    }
}
