namespace Snapfruit.Engine;

/// <summary>The attribution service's SDK: where installs and events are credited.</summary>
public interface IAttributionSdk
{
    /// <summary>Initialises the SDK with the developer key and the app's store identifier (either may be missing).</summary>
    void Init(SecretValue? devKey, SecretValue? appId);

    /// <summary>Starts the SDK (reports the launch).</summary>
    void Start();

    /// <summary>Sends a named event with string parameters; fire and forget.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);
}

/// <summary>The social platform's app-event SDK.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts initialisation. <paramref name="onInitComplete"/> runs later on the main thread;
    /// <paramref name="onHideGame"/> runs on the main thread whenever the game is covered (false) or
    /// shown again (true).
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    /// <summary>Reports an app launch.</summary>
    void ActivateApp();

    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>Logs a named app event; <paramref name="valueToSum"/> null means none. Values are ints or strings.</summary>
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>Progression status of the game-analytics service.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The game-analytics service's SDK.</summary>
public interface IGameAnalyticsSdk
{
    /// <summary>Initialises from the SDK's own configuration.</summary>
    void Initialize();

    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score);
}
