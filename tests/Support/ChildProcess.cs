using System.Diagnostics;

namespace Snapfruit.Tests;

/// <summary>How the tests start the .NET programs they run as child processes.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// Turns the runtime's diagnostics off for the child: each .NET process otherwise opens a diagnostic
    /// socket and two debugger pipes in the temp folder, which a child the test kills never removes.
    /// </summary>
    public static ProcessStartInfo WithoutDiagnostics(this ProcessStartInfo start)
    {
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        return start;
    }
}
