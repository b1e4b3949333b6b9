using System.Globalization;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Where F12 puts its screenshots: <c>screenshots/snapfruit-&lt;UTC yyyyMMdd-HHmmss-fff&gt;.png</c> in the
/// data folder (a second one within the same millisecond gets "-2", and so on).
/// </summary>
public static class KeyScreenshots
{
    public const string FolderName = "screenshots";

    /// <summary>The most bytes a screenshot may have when it is copied (a PNG of an 8K screen is well under it).</summary>
    public const int MaxFileBytes = 256 << 20;

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    public static string NextPath(string dataDirectory, DateTimeOffset now)
    {
        string stem = "snapfruit-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string folder = Folder(dataDirectory);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; DataFiles.KindOf(path) != EntryKind.Missing; n++)
            path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
