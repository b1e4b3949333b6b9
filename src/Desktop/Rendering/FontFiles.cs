using System.Diagnostics;
using Raylib_cs;
using Snapfruit.Engine;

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

    /// <summary>The most bytes a font file may have; the fonts the game looks for have well under 1 MiB.</summary>
    public const int MaxFileBytes = 32 << 20;

    /// <summary>
    /// Loads a TrueType font at <paramref name="size"/> pixels from its bytes, read through the storage
    /// layer (a regular file within <see cref="MaxFileBytes"/>); an invalid font when it cannot be used.
    /// </summary>
    public static Font Load(string path, int size, int[]? codepoints)
    {
        FileRead read = DataFiles.Read(path, MaxFileBytes);
        if (read.Status != FileReadStatus.Read) return default;
        return Raylib.LoadFontFromMemory(".ttf", read.Bytes!, size, codepoints!, codepoints?.Length ?? 0);
    }

    /// <summary>The first of <paramref name="fileNames"/> in a known font folder, else fontconfig's match for <paramref name="pattern"/>; null if none.</summary>
    public static string? Find(string[] fileNames, string pattern)
    {
        foreach (string folder in FontFolders)
            foreach (string name in fileNames)
            {
                string path = Path.Combine(folder, name);
                if (DataFiles.IsFileOrLinkToFile(path)) return path;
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
            return file.Length > 0 && DataFiles.IsFileOrLinkToFile(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig
        }
    }
}
