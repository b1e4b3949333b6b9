/*
 * Runs the host over wrapped console streams; its result becomes the exit code.
 */
using Snapfruit.Desktop.Hosting;

namespace Snapfruit.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        HostProgram.Run(args, new BestEffortWriter(Console.Out), new BestEffortWriter(Console.Error));
}
