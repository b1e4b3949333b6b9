namespace Snapfruit.Engine;

/// <summary>Installs the desktop reporting SDKs in a run (the host does this at start-up).</summary>
public static class DesktopReporting
{
    public static void Install(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Services.Set<IAttributionSdk>(new DesktopAttributionSdk(context));
        context.Services.Set<ISocialSdk>(new DesktopSocialSdk(context));
        context.Services.Set<IGameAnalyticsSdk>(new DesktopGameAnalyticsSdk(context));
    }
}
