using System.Globalization;

namespace Snapfruit.Bench.Harness;

public enum Verdict { Pass, Miss, Skip, Info }

/// <summary>One target of the run: what was measured, the figure, the limit and whether it held.</summary>
public sealed record TargetResult(string Id, string Name, string Figure, string Target, Verdict Verdict, string? Note = null);

/// <summary>
/// Collects the targets as the sections measure them and prints each one at once, then a summary
/// table at the end of the run. Every figure printed comes from this run's measurements.
/// </summary>
public sealed class Report
{
    private readonly List<TargetResult> _results = new();
    private readonly TextWriter _out;

    public Report(TextWriter output) => _out = output;

    public IReadOnlyList<TargetResult> Results => _results;

    public static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public void Section(string title)
    {
        _out.WriteLine();
        _out.WriteLine($"== {title}");
        _out.Flush();
    }

    /// <summary>A measured detail line (not a target).</summary>
    public void Line(string text)
    {
        _out.WriteLine("   " + text);
        _out.Flush();
    }

    public void Add(TargetResult r)
    {
        _results.Add(r);
        string verdict = Word(r.Verdict);
        _out.WriteLine($"-> [{verdict}] {r.Id} {r.Name}: {r.Figure} (target {r.Target})");
        if (r.Note != null) _out.WriteLine($"   {r.Note}");
        _out.Flush();
    }

    private static string Word(Verdict v) => v switch { Verdict.Pass => "PASS", Verdict.Miss => "MISS", Verdict.Info => "INFO", _ => "SKIP" };

    /// <summary>A figure asked for without a limit.</summary>
    public void Info(string id, string name, string figure) => Add(new TargetResult(id, name, figure, "none, reported", Verdict.Info));

    public void Target(string id, string name, string figure, string target, bool pass, string? note = null) =>
        Add(new TargetResult(id, name, figure, target, pass ? Verdict.Pass : Verdict.Miss, note));

    public void Skip(string id, string name, string target, string why) =>
        Add(new TargetResult(id, name, "not measured", target, Verdict.Skip, why));

    public void Summary()
    {
        _out.WriteLine();
        _out.WriteLine("== Summary");
        int idWidth = Math.Max(2, _results.Max(r => r.Id.Length));
        int nameWidth = _results.Max(r => r.Name.Length);
        foreach (TargetResult r in _results)
        {
            string verdict = Word(r.Verdict);
            _out.WriteLine($"{verdict}  {r.Id.PadRight(idWidth)}  {r.Name.PadRight(nameWidth)}  {r.Figure}  (target {r.Target})");
        }
        int pass = _results.Count(r => r.Verdict == Verdict.Pass);
        int miss = _results.Count(r => r.Verdict == Verdict.Miss);
        int skip = _results.Count(r => r.Verdict == Verdict.Skip);
        _out.WriteLine($"{pass} pass, {miss} miss, {skip} skipped, {_results.Count(r => r.Verdict == Verdict.Info)} figures without a target");
        _out.Flush();
    }

    public static string Ms(double ms) => ms.ToString(ms < 0.1 ? "0.0000" : "0.000", C) + " ms";
    public static string Bytes(double b) => b.ToString(b == Math.Floor(b) ? "0" : "0.0", C) + " B";
    public static string F(double v, string format = "0.000") => v.ToString(format, C);
}
