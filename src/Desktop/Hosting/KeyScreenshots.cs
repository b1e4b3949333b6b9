using System.Globalization;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Where F12 puts its screenshots: <c>screenshots/snapfruit-&lt;UTC yyyyMMdd-HHmmss-fff&gt;.png</c> in the
/// data folder (a second one within the same millisecond gets "-2", and so on).
/// </summary>
public static class KeyScreenshots
{
    public const string FolderName = "screenshots";

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    public static string NextPath(string dataDirectory, DateTimeOffset now)
    {
        string stem = "snapfruit-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string folder = Folder(dataDirectory);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
