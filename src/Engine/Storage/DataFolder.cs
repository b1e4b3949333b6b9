namespace Snapfruit.Engine;

/// <summary>Where a run keeps its saves, log and reports.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "SNAPFRUIT_DATA_DIR";

    /// <summary>
    /// <c>$SNAPFRUIT_DATA_DIR</c> when set, else <c>$XDG_DATA_HOME/snapfruit</c>, else
    /// <c>~/.local/share/snapfruit</c> (a relative <c>XDG_DATA_HOME</c> is ignored, as the XDG rules
    /// say). The folder is not created here.
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? own = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        string? xdg = environment("XDG_DATA_HOME");
        // The XDG rules: a relative path in the variable is invalid and is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.GetFullPath(Path.Combine(xdg, "snapfruit"));
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "snapfruit"));
    }
}
