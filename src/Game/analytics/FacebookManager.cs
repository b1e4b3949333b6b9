using System.Globalization;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Game;

/// <summary>
/// Starts the social platform's app events and sends them. While the platform's own interface covers
/// the game (on desktop: while the window is minimised) the game stands still through the time scale.
/// </summary>
public sealed class FacebookManager : Component
{
    public const string InitFailedLine = "social platform SDK failed to initialise";

    /// <summary>The single live component of the run.</summary>
    public static FacebookManager? instance => RunInstance<FacebookManager>.Current;

    private ISocialSdk Sdk => Context.Services.Require<ISocialSdk>();

    protected override void OnCreate() => RunInstance<FacebookManager>.Claim(this);

    public void Init()
    {
        ISocialSdk sdk = Sdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            sdk.SetAdvertiserTrackingEnabled(true);
        }
        else sdk.Init(InitCallback, OnHideGame);
    }

    private void InitCallback()
    {
        ISocialSdk sdk = Sdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            sdk.SetAdvertiserTrackingEnabled(true);
        }
        else Context.Log.Error(InitFailedLine);
    }

    /// <summary>The game stands still while covered and runs again when shown.</summary>
    private void OnHideGame(bool isGameShown) => Context.Clock.TimeScale = isGameShown ? 1f : 0f;

    public void SendLevelEvent(int level) => Log("level_completion", "level", level);

    public void SendAdEvent(string adType) => Log("ad_request", "ad_type", adType);

    public void SendQuitTimeEvent(int start, int end) =>
        Log("game_quit_time", "time", start.ToString(CultureInfo.InvariantCulture) + "_" + end.ToString(CultureInfo.InvariantCulture));

    public void SendIAPEvent(string productId) => Log("purchase", "product", productId);

    private void Log(string eventName, string parameter, object value)
    {
        ISocialSdk sdk = Sdk;
        if (!sdk.IsInitialized) return;
        sdk.LogAppEvent(eventName, null, new Dictionary<string, object> { [parameter] = value });
    }
}
