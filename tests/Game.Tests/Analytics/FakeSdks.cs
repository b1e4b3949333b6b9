using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Analytics;

/// <summary>Records what the game hands to the reporting SDKs, in order.</summary>
public sealed class FakeAttributionSdk : IAttributionSdk
{
    /// <summary>
    /// Holds "init", "start" and "event" in call order, so a test can check that Init comes before
    /// Start.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(string Name, Dictionary<string, string> Values)> Events = new();
    public SecretValue? DevKey, AppId;

    public void Init(SecretValue? devKey, SecretValue? appId)
    {
        Calls.Add("init");
        DevKey = devKey;
        AppId = appId;
    }

    public void Start() => Calls.Add("start");

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        Calls.Add("event");
        // Copies the dictionary, so later changes by the sender cannot alter the record.
        Events.Add((eventName, new Dictionary<string, string>(eventValues)));
    }
}

public sealed class FakeSocialSdk : ISocialSdk
{
    public readonly List<string> Calls = new();
    public readonly List<(string Name, float? Value, Dictionary<string, object> Parameters)> Events = new();
    /// <summary>
    /// Kept by Init for the test to invoke, which lets it choose the moment and the outcome. Null
    /// until Init has been called.
    /// </summary>
    public Action? InitComplete;
    public Action<bool>? HideGame;

    /// <summary>
    /// Set by the test only; Init leaves it false, which is how a failed start is played.
    /// </summary>
    public bool IsInitialized { get; set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Calls.Add("init");
        InitComplete = onInitComplete;
        HideGame = onHideGame;
    }

    public void ActivateApp() => Calls.Add("activate");

    /// <summary>
    /// A bool joined to a string gives "True" or "False" with a capital, as the expected texts have
    /// it.
    /// </summary>
    public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("tracking " + enabled);

    /// <summary>
    /// Goes to Events only and leaves no entry in Calls, unlike the attribution fake.
    /// </summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add((eventName, valueToSum, new Dictionary<string, object>(parameters)));
}

public sealed class FakeGameAnalyticsSdk : IGameAnalyticsSdk
{
    /// <summary>
    /// A count and not a flag, so a second initialisation would show.
    /// </summary>
    public int Initialized;
    public readonly List<(GAProgressionStatus Status, string P1, string P2, int Score)> Events = new();

    public void Initialize() => Initialized++;

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score) =>
        Events.Add((status, progression01, progression02, score));
}
