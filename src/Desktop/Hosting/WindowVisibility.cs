using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Passes the window being minimised or restored on to the run's social SDK, the one part of the game
/// that wants to know (on desktop a minimised window counts as the game being covered).
/// </summary>
public static class WindowVisibility
{
    /// <summary>Logs the change and tells the run's <see cref="DesktopSocialSdk"/>, when it has one.</summary>
    public static void Report(EngineContext context, bool hidden)
    {
        context.Log.Info(hidden ? "window minimised" : "window restored");
        if (context.Services.Get<ISocialSdk>() is DesktopSocialSdk social) social.OnWindowVisibilityChanged(hidden);
    }
}
