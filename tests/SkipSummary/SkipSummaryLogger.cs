using Microsoft.VisualStudio.TestPlatform.ObjectModel;
using Microsoft.VisualStudio.TestPlatform.ObjectModel.Client;
using Microsoft.VisualStudio.TestPlatform.ObjectModel.Logging;

namespace Snapfruit.SkipSummary;

/// <summary>
/// Ends a test run with one line of the tests skipped and why, grouped by reason, e.g.
/// "Skipped 49 of 296 tests in Snapfruit.Desktop.Tests.dll: 48 "needs an X display (...)", 1 "..."". The console
/// logger names skipped tests but shows their reasons only at a higher verbosity. A run with nothing
/// skipped prints nothing.
/// </summary>
[FriendlyName(FriendlyName)]
[ExtensionUri("logger://Snapfruit/SkipSummary/v1")]
public sealed class SkipSummaryLogger : ITestLogger
{
    public const string FriendlyName = "skip-summary";

    private readonly Dictionary<string, Dictionary<string, int>> _reasonsBySource = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _totals = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public void Initialize(TestLoggerEvents events, string testRunDirectory)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.TestResult += OnResult;
        events.TestRunComplete += OnComplete;
    }

    private void OnResult(object? sender, TestResultEventArgs e)
    {
        string source = Path.GetFileName(e.Result.TestCase.Source);
        lock (_gate)
        {
            _totals[source] = _totals.GetValueOrDefault(source) + 1;
            if (e.Result.Outcome != TestOutcome.Skipped) return;
            if (!_reasonsBySource.TryGetValue(source, out Dictionary<string, int>? reasons))
                _reasonsBySource[source] = reasons = new Dictionary<string, int>(StringComparer.Ordinal);
            string reason = string.IsNullOrWhiteSpace(e.Result.ErrorMessage) ? "no reason given" : e.Result.ErrorMessage.Trim();
            reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
        }
    }

    private void OnComplete(object? sender, TestRunCompleteEventArgs e)
    {
        lock (_gate)
        {
            foreach ((string source, Dictionary<string, int> reasons) in _reasonsBySource.OrderBy(p => p.Key, StringComparer.Ordinal))
                Console.WriteLine(Line(source, _totals[source], reasons));
        }
    }

    /// <summary>The summary line of one test assembly's skipped tests.</summary>
    public static string Line(string source, int total, IReadOnlyDictionary<string, int> reasons)
    {
        int skipped = reasons.Values.Sum();
        IEnumerable<string> parts = reasons.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal)
                                           .Select(p => $"{p.Value} \"{p.Key}\"");
        return $"Skipped {skipped} of {total} tests in {source}: {string.Join(", ", parts)}";
    }
}
