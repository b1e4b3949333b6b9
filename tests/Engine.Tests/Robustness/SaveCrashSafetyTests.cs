/*
 * Each of the 25 rounds starts the SaveStress tool as a separate process on one shared folder,
 * reads some of the numbers it prints, kills it, then opens the preferences store left on disk.
 * The number stored in one round is the starting point for the next, so the store lives through
 * all the kills. The tool has to be built already, in the same configuration as the tests.
 */
using System.Diagnostics;
using Snapfruit.Engine;

namespace Snapfruit.Engine.Tests.Robustness;

/// <summary>
/// Kills a process in the middle of repeated saves, many times, and reads the store each time: it must
/// hold the last flushed value or the one being written, never a broken file.
/// </summary>
public class SaveCrashSafetyTests
{
    private static string StressTool()
    {
        string here = AppContext.BaseDirectory;
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        // Five steps up: from tests/<project>/bin/<config>/<framework> to the repository root. A
        // deeper output folder would break this path.
        string root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "tests", "SaveStress", "bin", config, "net10.0", "Snapfruit.SaveStress.dll");
    }

    [Fact]
    public void KilledMidSave_StoreHoldsLastOrNextValue()
    {
        string tool = StressTool();
        Assert.True(File.Exists(tool), $"the save stress tool is built with the tests: {tool}");
        string dir = Directory.CreateTempSubdirectory("snapfruit-crash-").FullName;
        var random = new Random(7);
        int lastSeen = 0;
        try
        {
            for (int round = 0; round < 25; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false }.WithoutDiagnostics();
                psi.ArgumentList.Add(tool);
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                int printed = lastSeen;
                // 5 to 64 lines are read before the kill, so it lands at varying points. The fixed
                // seed repeats the same counts on each run.
                int wanted = 5 + random.Next(60);
                for (int i = 0; i < wanted; i++)
                {
                    string? line = p.StandardOutput.ReadLine();
                    Assert.NotNull(line);
                    printed = int.Parse(line!);
                }
                p.Kill(entireProcessTree: true);
                // Every value the process printed before it died has been flushed.
                foreach (string line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    printed = int.Parse(line);
                p.WaitForExit();

                var log = new Log { Console = null };
                log.StartCapture();
                var store = new PreferencesStore(Path.Combine(dir, PreferencesStore.FileName), log);
                Assert.Empty(log.Captured);
                int stored = store.GetInt("counter");
                // With 41 as the last number printed, the store may hold 41, or 42 if the kill
                // came after that save landed but before it was printed.
                Assert.InRange(stored, printed, printed + 1);
                // The padding ends in the counter's own number, so a file mixing two saves fails
                // here.
                Assert.Equal(new string('x', 4096) + stored, store.GetString("padding"));
                lastSeen = stored;
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
