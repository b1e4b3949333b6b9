using System.Globalization;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Game;

/// <summary>
/// Starts the attribution service and sends its events: the run length at quit, and the level,
/// advert and purchase events offered to the game. The developer key and the store identifier are
/// settings of the run (<see cref="ReportingSettings"/>), never part of the code, and never shown.
/// </summary>
public sealed class AppsFlyerManager : Component
{
    public enum AdsEvents
    {
        Rewarded_Request = 0,
        Rewarded_Show = 1,
        Rewarded_Completion = 2,
        Interstitial_Request = 3,
        Interstitial_Show = 4,
        Interstitial_Completion = 5,
    }

    public enum IAPEvents
    {
        RemoveAds = 0,
        VIPUpgrades = 1,
    }

    /// <summary>Lower bounds (exclusive) of the run-length buckets, seconds; the upper bound is the next entry.</summary>
    private static readonly int[] QuitBuckets = [0, 15, 30, 45, 60, 90, 120, 180, 240, 300, 360, 600];
    private const int LastBucketTop = 9999;

    /// <summary>The single live component of the run.</summary>
    public static AppsFlyerManager? instance => RunInstance<AppsFlyerManager>.Current;

    /// <summary>The attribution developer key, read from the run's settings at <see cref="Init"/>.</summary>
    private SecretValue? devKey;
    private SecretValue? appStoreId;

    /// <summary>When the service was started: the start of the run-length measure.</summary>
    public DateTime gameStartTime = DateTime.MinValue;

    private IAttributionSdk Sdk => Context.Services.Require<IAttributionSdk>();

    protected override void OnCreate() => RunInstance<AppsFlyerManager>.Claim(this);

    public void Init()
    {
        gameStartTime = Context.TimeProvider.GetLocalNow().DateTime;
        ReportingSettings settings = ReportingSettings.For(Context);
        devKey = settings.AttributionDevKey;
        appStoreId = settings.AppStoreId;
        IAttributionSdk sdk = Sdk;
        sdk.Init(devKey, appStoreId);
        sdk.Start();
    }

    protected override void OnQuit()
    {
        if (instance == this) SendQuitTimeEvent();
    }

    public void SendQuitTimeEvent()
    {
        DateTime now = Context.TimeProvider.GetLocalNow().DateTime;
        float s = (float)Helper.ConvertTimeToSecond(now - gameStartTime);
        (int lower, int upper) = QuitTimeBucket(s);
        string span = Text(lower) + "_" + Text(upper);
        Sdk.SendEvent("quittime_" + span, new Dictionary<string, string> { ["time"] = span });
    }

    /// <summary>The bucket of a run of <paramref name="seconds"/>: lower bounds exclusive, upper inclusive; (0, 0) for 0 or less.</summary>
    public static (int Lower, int Upper) QuitTimeBucket(float seconds)
    {
        if (!(seconds > 0)) return (0, 0);
        for (int i = 1; i < QuitBuckets.Length; i++)
            if (seconds <= QuitBuckets[i]) return (QuitBuckets[i - 1], QuitBuckets[i]);
        return (QuitBuckets[^1], LastBucketTop);
    }

    public void SendLevelEvent()
    {
        string n = Text(DataModel.CurrentLevel);
        Sdk.SendEvent("level_completion_" + n, new Dictionary<string, string> { ["level"] = n });
    }

    public void SendAdEvent(AdsEvents token)
    {
        string name = Enum.IsDefined(token) ? token.ToString() : "";
        Sdk.SendEvent("ad_" + name, new Dictionary<string, string> { ["ad_type"] = name });
    }

    public void SendIAPEvent(IAPEvents token)
    {
        string product = token switch
        {
            IAPEvents.RemoveAds => "RemoveAds",
            IAPEvents.VIPUpgrades => "VIPUpgrades",
            _ => "",
        };
        Sdk.SendEvent("purchase_" + product, new Dictionary<string, string> { ["product"] = product });
    }

    private static string Text(int x) => x.ToString(CultureInfo.InvariantCulture);
}
