using System.Diagnostics;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>A fact that needs the superuser (to mount a small disk); skipped with the reason otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) Skip = "needs to run as root on Linux (it mounts a small tmpfs to fill)";
    }
}

/// <summary>A tiny tmpfs mounted for one test, to be filled; unmounted when disposed.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk Mount(string path, int kibibytes)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k", "tmpfs", path);
        return new SmallDisk(path);
    }

    public void Dispose() => Run("umount", Path);

    private static void Run(string tool, params string[] args)
    {
        using Process p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false })!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {error}");
    }
}
