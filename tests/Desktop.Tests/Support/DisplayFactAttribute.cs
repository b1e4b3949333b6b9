using Snapfruit.Desktop.Window;
using Xunit.Abstractions;
using Xunit.Sdk;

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

/// <summary>
/// A theory that needs an X display; without one each of its rows is skipped with the reason, so a run
/// counts the same tests with a display or without.
/// </summary>
[XunitTestCaseDiscoverer("Snapfruit.Desktop.Tests.Support.DisplayTheoryDiscoverer", "Snapfruit.Desktop.Tests")]
public sealed class DisplayTheoryAttribute : TheoryAttribute;

/// <summary>
/// Finds a <see cref="DisplayTheoryAttribute"/>'s rows as any theory's; without a display each row becomes
/// a skipped test of its own (a skipped theory would be one test, whatever its rows).
/// </summary>
public sealed class DisplayTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(
        ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        Display.SkipReason is string why
            ? CreateTestCasesForSkippedDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow, why)
            : base.CreateTestCasesForDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow);

    // Rows that cannot be listed before the run: the theory is one test, skipped whole.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(
        ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        Display.SkipReason is string why
            ? CreateTestCasesForSkip(discoveryOptions, testMethod, theoryAttribute, why)
            : base.CreateTestCasesForTheory(discoveryOptions, testMethod, theoryAttribute);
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
