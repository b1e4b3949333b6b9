using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Passes the window being hidden (minimised or in the background) or shown again on to the run's
/// mixer (which holds the sound meanwhile) and the social SDK: on desktop that counts as the game being
/// covered, and the game stands still meanwhile.
/// </summary>
public static class WindowVisibility
{
    /// <summary>Logs the change and tells the run's <see cref="DesktopSocialSdk"/>, when it has one.</summary>
    public static void Report(EngineContext context, bool hidden)
    {
        context.Log.Info(hidden ? "window hidden (minimised or in the background)" : "window shown again");
        AudioMixer.Of(context).WindowHidden = hidden;
        if (context.Services.Get<ISocialSdk>() is DesktopSocialSdk social) social.OnWindowVisibilityChanged(hidden);
    }
}
