namespace Snapfruit.Engine;

/// <summary>
/// The attribution SDK on desktop: records its events in the run's <see cref="AnalyticsJournal"/>
/// under "attribution". Without a developer key and a store identifier it is not configured: it says
/// so once, as information in the log file only, and records nothing. The key is kept only to show the SDK was given one.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string SdkName = "attribution";

    public const string NotConfiguredLine =
        "attribution: not configured (set " + ReportingSettings.DevKeyName + " and " + ReportingSettings.AppStoreIdName +
        " in the environment or in " + ReportingSettings.FileName + " of the data folder); its events are not recorded";

    private readonly AnalyticsJournal _journal;
    private readonly Log _log;
    private bool _toldNotConfigured;

    public DesktopAttributionSdk(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _journal = AnalyticsJournal.For(context);
        _log = context.Log;
    }

    /// <summary>Initialised with a usable key and store identifier.</summary>
    public bool IsConfigured { get; private set; }

    public bool IsStarted { get; private set; }

    public void Init(SecretValue? devKey, SecretValue? appId)
    {
        IsConfigured = devKey != null && appId != null
            && devKey.All(char.IsAsciiLetterOrDigit) && appId.All(char.IsAsciiDigit);
        if (!IsConfigured) TellNotConfigured();
    }

    public void Start()
    {
        if (!IsConfigured) { TellNotConfigured(); return; }
        IsStarted = true;
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (!IsConfigured) { TellNotConfigured(); return; }
        _journal.Append(SdkName, eventName, eventValues);
    }

    private void TellNotConfigured()
    {
        if (_toldNotConfigured) return;
        _toldNotConfigured = true;
        // Every plain start has no keys: a maintainer may want to know, a player does not.
        _log.InfoToFile(NotConfiguredLine);
    }

    public override string ToString() => $"desktop attribution SDK ({(IsConfigured ? "configured" : "not configured")})";
}
