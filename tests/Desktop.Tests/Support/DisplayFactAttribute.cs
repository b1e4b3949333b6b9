using Snapfruit.Desktop.Window;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>A fact that needs an X display; skipped with the reason when there is none (CI runs under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.CanOpenWindow(out string why))
            Skip = $"needs an X display ({why}); run the tests under xvfb-run -a";
    }
}
