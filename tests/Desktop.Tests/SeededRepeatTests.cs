using System.Text.Json;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// A seeded headless run repeats exactly whatever the machine's load: real time moves with the frames,
/// so the real-time waits of play (a band's rest, an enemy's turn) fall on the same frames whether the
/// host runs at a thousand frames a second or at a few hundred beside busy cores.
/// </summary>
public class SeededRepeatTests
{
    private static readonly string[] Play = ["--headless", "--autoplay", "--levels", "10", "--seed", "7"];

    [Fact]
    public void TwoSeededHeadlessRuns_OneOnBusyCores_PrintTheSameLevelsAndStoreTheSameValues()
    {
        (string[] quietLines, Dictionary<string, string> quietPrefs) = PlayTenLevels(busy: false);
        (string[] busyLines, Dictionary<string, string> busyPrefs) = PlayTenLevels(busy: true);

        Assert.Equal(10, quietLines.Length);
        Assert.Equal(quietLines, busyLines);
        Assert.Equal(quietPrefs, busyPrefs);
    }

    [Fact]
    public void HeadlessRealTimeMovesWithTheFrames_ThirtySecondsIn1800Frames()
    {
        using var data = new TempFolder();
        DateTime launched = DateTime.Now.AddSeconds(-1);   // the stored time has whole seconds
        HostRunResult r = HostProcess.Run(["--headless", "--frames", "1800", "--data-dir", data.Path]);
        DateTime exited = DateTime.Now;
        Assert.True(r.ExitCode == 0, r.Stderr);

        // The time of the last start is stamped at quit from the run's real time.
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        DateTime stamped = DateTime.Parse(prefs.RootElement.GetProperty("LastEnterTime").GetProperty("string").GetString()!, System.Globalization.CultureInfo.CurrentCulture);
        TimeSpan runTime = stamped - launched;
        Assert.InRange(runTime.TotalSeconds, 29, 32 + (exited - launched).TotalSeconds);
    }

    private static (string[] Lines, Dictionary<string, string> Prefs) PlayTenLevels(bool busy)
    {
        using var data = new TempFolder();
        using var load = busy ? new BusyCores() : null;
        HostRunResult r = HostProcess.Run([.. Play, "--data-dir", data.Path]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain(r.StderrLines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));

        // The time of the last start is the one stored value that may differ from run to run.
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        var values = prefs.RootElement.EnumerateObject()
            .Where(p => p.Name != "LastEnterTime")
            .ToDictionary(p => p.Name, p => p.Value.GetRawText());
        return (r.StdoutLines, values);
    }

    /// <summary>A busy loop on every core until disposed.</summary>
    private sealed class BusyCores : IDisposable
    {
        private volatile bool _stop;
        private readonly Thread[] _threads;

        public BusyCores()
        {
            _threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(Spin) { IsBackground = true }).ToArray();
            foreach (Thread t in _threads) t.Start();
        }

        private void Spin()
        {
            double x = 1;
            while (!_stop) x = Math.Sqrt(x + 1);
        }

        public void Dispose()
        {
            _stop = true;
            foreach (Thread t in _threads) t.Join();
        }
    }
}
