using System.Diagnostics;

namespace Snapfruit.Desktop.Rendering;

/// <summary>Finds a TrueType font file: a few well-known paths first, then fontconfig.</summary>
internal static class FontFiles
{
    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
    ];

    /// <summary>The first of <paramref name="fileNames"/> in a known font folder, else fontconfig's match for <paramref name="pattern"/>; null if none.</summary>
    public static string? Find(string[] fileNames, string pattern)
    {
        foreach (string folder in FontFolders)
            foreach (string name in fileNames)
            {
                string path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process? p = Process.Start(start);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig
        }
    }
}
