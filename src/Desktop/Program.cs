using Snapfruit.Desktop.Hosting;

namespace Snapfruit.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before the console's writers are first taken: on Windows they may have to be pointed at the
        // terminal the game was started from.
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParentIfStarted();
        return HostProgram.Run(args, new BestEffortWriter(Console.Out), new BestEffortWriter(Console.Error));
    }
}
