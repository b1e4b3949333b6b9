using Snapfruit.Bench.Harness;
using Snapfruit.Bench.Headless;

namespace Snapfruit.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var report = new Report(Console.Out);
        if (args.Contains("--alloc-profile"))
        {
            AllocationProfile.Run(report, 8);
            return 0;
        }
        IdleSceneBench.Run(report);
        PhysicsStepBench.Run(report);
        AutoplayLevelBench.Run(report);
        LoadLevelBench.Run(report);
        report.Summary();
        return 0;
    }
}
