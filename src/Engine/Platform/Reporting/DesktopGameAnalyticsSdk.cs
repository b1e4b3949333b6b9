namespace Snapfruit.Engine;

/// <summary>
/// The game-analytics SDK on desktop: it needs no configuration; progression events sent after
/// <see cref="Initialize"/> go to the run's <see cref="AnalyticsJournal"/> under "gameanalytics" as the
/// event "progression". Events before initialisation are dropped, as the real service drops them.
/// </summary>
public sealed class DesktopGameAnalyticsSdk : IGameAnalyticsSdk
{
    public const string SdkName = "gameanalytics";
    public const string ProgressionEvent = "progression";

    private readonly AnalyticsJournal _journal;

    public DesktopGameAnalyticsSdk(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _journal = AnalyticsJournal.For(context);
    }

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score)
    {
        if (!IsInitialized) return;
        _journal.Append<object>(SdkName, ProgressionEvent, new KeyValuePair<string, object>[]
        {
            new("status", status),
            new("progression01", progression01),
            new("progression02", progression02),
            new("score", score),
        });
    }
}
