namespace Snapfruit.Engine;

/// <summary>
/// The social platform's app-event SDK on desktop. Initialisation finishes asynchronously, after
/// <see cref="InitDelay"/> of the run's real time, on the main thread. The game counts as covered while
/// the window is minimised: the host reports that through <see cref="OnWindowVisibilityChanged"/>, which
/// reaches the game's hide callback. App events go to the run's <see cref="AnalyticsJournal"/> under "social".
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk, IRealTimeWait
{
    public const string SdkName = "social";
    public const string ActivateAppEvent = "activate_app";
    public static readonly TimeSpan DefaultInitDelay = TimeSpan.FromMilliseconds(50);

    private readonly EngineContext _context;
    private readonly AnalyticsJournal _journal;
    private Action? _onInitComplete;
    private Action<bool>? _onHideGame;
    private bool _initPending;

    public DesktopSocialSdk(EngineContext context, TimeSpan? initDelay = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        _journal = AnalyticsJournal.For(context);
        TimeSpan delay = initDelay ?? DefaultInitDelay;
        InitDelay = delay > TimeSpan.Zero ? delay : TimeSpan.Zero;
    }

    public TimeSpan InitDelay { get; }
    public bool IsInitialized { get; private set; }
    public bool AdvertiserTrackingEnabled { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideGame);
        _onInitComplete = onInitComplete;
        _onHideGame = onHideGame;
        if (_initPending) return;
        _initPending = true;
        _context.RealTimeWaits.Schedule((long)Math.Ceiling(InitDelay.TotalMilliseconds), this);
    }

    void IRealTimeWait.Due() => FinishInit();

    private void FinishInit()
    {
        _initPending = false;
        IsInitialized = true;
        _onInitComplete?.Invoke();
    }

    /// <summary>
    /// The host's report that the window was minimised (<paramref name="hidden"/> true) or restored.
    /// The game's hide callback gets whether the game is shown, on the main thread.
    /// </summary>
    public void OnWindowVisibilityChanged(bool hidden)
    {
        Action<bool>? callback = _onHideGame;
        if (callback == null) return;
        bool shown = !hidden;
        if (_context.SyncContext.IsMainThread) callback(shown);
        else _context.SyncContext.Post(_ => callback(shown), null);
    }

    public void ActivateApp()
    {
        if (!IsInitialized) return;
        _journal.Append<object>(SdkName, ActivateAppEvent, null);
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (!IsInitialized) return;
        IEnumerable<KeyValuePair<string, object>> all = parameters;
        if (valueToSum is float v) all = all.Append(new KeyValuePair<string, object>("_valueToSum", v));
        _journal.Append(SdkName, eventName, all);
    }
}
