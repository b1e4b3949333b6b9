using Snapfruit.Bench.Harness;
using Snapfruit.Bench.Headless;

namespace Snapfruit.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var report = new Report(Console.Out);
        IdleSceneBench.Run(report);
        PhysicsStepBench.Run(report);
        report.Summary();
        return 0;
    }
}
