using System.Runtime.InteropServices;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Every signal that would end the game at once by default and can be caught asks the frame loop to
/// stop instead, so the game quits and saves as on a closed window: Ctrl+C (INT), TERM, HUP (the terminal
/// closed), QUIT (Ctrl+\), USR1, USR2, ALRM, and the resource and timer signals (XCPU, XFSZ, VTALRM,
/// PROF, and on Linux POLL, PWR and STKFLT). The real-time signals are left alone: the .NET runtime uses
/// some of them itself. Signals that report a fault (SEGV, BUS, ILL, FPE, TRAP, SYS, ABRT) stay fatal.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly (int Number, string Name)[] LinuxOnly =
        [(10, "SIGUSR1"), (12, "SIGUSR2"), (14, "SIGALRM"), (16, "SIGSTKFLT"), (24, "SIGXCPU"), (25, "SIGXFSZ"),
         (26, "SIGVTALRM"), (27, "SIGPROF"), (29, "SIGPOLL"), (30, "SIGPWR")];

    private static readonly (int Number, string Name)[] MacOnly =
        [(30, "SIGUSR1"), (31, "SIGUSR2"), (14, "SIGALRM"), (24, "SIGXCPU"), (25, "SIGXFSZ"), (26, "SIGVTALRM"), (27, "SIGPROF")];

    private readonly List<PosixSignalRegistration> _registrations = new();

    public QuitSignals(StopRequest stop)
    {
        Add(PosixSignal.SIGINT, "SIGINT", stop);
        Add(PosixSignal.SIGTERM, "SIGTERM", stop);
        Add(PosixSignal.SIGHUP, "SIGHUP", stop);
        Add(PosixSignal.SIGQUIT, "SIGQUIT", stop);
        (int Number, string Name)[] more = OperatingSystem.IsLinux() ? LinuxOnly : OperatingSystem.IsMacOS() ? MacOnly : [];
        foreach ((int number, string name) in more) Add((PosixSignal)number, name, stop);
    }

    private void Add(PosixSignal signal, string name, StopRequest stop)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                stop.Request(name);
            }));
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException or ArgumentOutOfRangeException) { }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
