using Snapfruit.Desktop.Window;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>Why window tests cannot run here, or null when an X display answers.</summary>
internal static class Display
{
    public static readonly string? SkipReason =
        DisplayCheck.CanOpenWindow(out string why) ? null : $"needs an X display ({why}); run the tests under xvfb-run -a";
}

/// <summary>A fact that needs an X display; skipped with the reason when there is none (CI runs under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
    }
}

/// <summary>A theory that needs an X display; skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
    }
}

/// <summary>
/// A fact that needs an X display and xdotool (to press keys and buttons in the window); skipped with
/// the reason when either is missing.
/// </summary>
public sealed class DisplayAndXdotoolFactAttribute : FactAttribute
{
    public DisplayAndXdotoolFactAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
        else if (!Xdotool.IsInstalled) Skip = "needs xdotool to drive the window (apt-get install xdotool)";
    }
}

/// <summary>A theory that needs an X display and xdotool; skipped with the reason when either is missing.</summary>
public sealed class DisplayAndXdotoolTheoryAttribute : TheoryAttribute
{
    public DisplayAndXdotoolTheoryAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
        else if (!Xdotool.IsInstalled) Skip = "needs xdotool to drive the window (apt-get install xdotool)";
    }
}
