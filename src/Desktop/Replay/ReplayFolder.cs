using System.Globalization;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// Where windowed runs are recorded by default: <c>replays/snapfruit-&lt;UTC yyyyMMdd-HHmmss-fff&gt;.replay</c>
/// in the data folder; the last <see cref="Kept"/> runs stay, older ones are removed as a new one starts.
/// </summary>
public static class ReplayFolder
{
    public const string FolderName = "replays";
    public const int Kept = 20;

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    /// <summary>Removes the oldest recordings so that, with the one about to start, <see cref="Kept"/> remain; throws <see cref="IOException"/> when the folder cannot be read.</summary>
    public static void MakeRoom(string dataDirectory, Log log)
    {
        string[] recordings = DataFiles.ListFiles(Folder(dataDirectory), "snapfruit-*" + ReplayFormat.Extension);
        for (int i = 0; i <= recordings.Length - Kept; i++)
            if (!DataFiles.TryDelete(recordings[i]))
                log.Warning($"the old recording {recordings[i]} could not be removed");
    }

    /// <summary>The file name for a recording begun at <paramref name="now"/> (a second one in the same millisecond gets "-2", and so on).</summary>
    public static string PathFor(string dataDirectory, DateTimeOffset now, int attempt)
    {
        string stem = "snapfruit-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(Folder(dataDirectory), (attempt <= 1 ? stem : $"{stem}-{attempt}") + ReplayFormat.Extension);
    }
}
