using System.Diagnostics;

namespace Snapfruit.Tests;

/// <summary>A fact that needs a small tmpfs mount (root, and a kernel that allows it); skipped with the reason otherwise.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (SmallTmpfs.SkipReason != null) Skip = SmallTmpfs.SkipReason;
    }
}

/// <summary>A tmpfs of a few kilobytes, mounted for one test and unmounted after it.</summary>
public sealed class SmallTmpfs : IDisposable
{
    public static readonly string? SkipReason = Probe();

    public SmallTmpfs(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("snapfruit-full-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path) is string why)
            throw new InvalidOperationException($"mount failed: {why}");
    }

    public string Path { get; }

    /// <summary>Takes every free block, so the next write of any size fails.</summary>
    public void Fill()
    {
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
        try { f.Dispose(); } catch (IOException) { }
    }

    public void Dispose()
    {
        Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux tmpfs";
        if (Environment.UserName != "root") return "needs root to mount a small tmpfs";
        string dir = Directory.CreateTempSubdirectory("snapfruit-probe-").FullName;
        try
        {
            string? why = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
            if (why != null) return $"this machine does not allow mounting a tmpfs ({why})";
            Run("umount", dir);
            return null;
        }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    }

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            using Process p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false })!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }
}
