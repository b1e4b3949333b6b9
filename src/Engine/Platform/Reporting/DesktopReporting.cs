namespace Snapfruit.Engine;

/// <summary>Installs the desktop reporting SDKs in a run (part of <see cref="DesktopPlatform.Install"/>).</summary>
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

/// <summary>The desktop's platform services: reporting SDKs and camera-shake haptics.</summary>
public static class DesktopPlatform
{
    /// <summary>Installs them in <paramref name="context"/>; the host does this at start-up, before the game is built.</summary>
    public static void Install(EngineContext context)
    {
        DesktopReporting.Install(context);
        CameraShakeHaptics.Install(context);
    }

    /// <summary>Makes them what <paramref name="context"/> falls back on when no host installs a platform (tests, tools).</summary>
    internal static void SetFallbacks(EngineContext context)
    {
        Services s = context.Services;
        s.SetFallback<IAttributionSdk>(() => new DesktopAttributionSdk(context));
        s.SetFallback<ISocialSdk>(() => new DesktopSocialSdk(context));
        s.SetFallback<IGameAnalyticsSdk>(() => new DesktopGameAnalyticsSdk(context));
        s.SetFallback<IHaptics>(() => new CameraShakeHaptics(context));
    }
}
