using System.Globalization;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// F6 captures the level arrangement as it stands into a level file under <c>captures/</c> of the data
/// folder and says where in one line; drop the file into a levels folder to play it.
/// </summary>
public sealed class LevelCaptureKey : Component
{
    public const string FolderName = "captures";

    public GameScene scene = null!;

    /// <summary>The last file written, or null.</summary>
    public string? LastCapture { get; private set; }

    protected override void OnFrame()
    {
        if (!Context.Input.GetKeyDown(Key.F6)) return;
        if (Context.DataDirectory == null)
        {
            Context.Log.Warning("F6: this run keeps no data folder, so the level arrangement cannot be captured");
            return;
        }
        string stamp = Context.TimeProvider.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string folder = Path.Combine(Context.DataDirectory, FolderName);
        string path = Path.Combine(folder, $"level-{stamp}.json");
        try
        {
            // The game's own folder, never a link planted in its place: nothing lands outside the data folder.
            DataFiles.CreateOwnFolder(folder);
            LevelCapture.Capture(scene, path); // logs where the file went
            LastCapture = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Context.Log.Error($"F6: the level arrangement could not be written to {path}: {e.Message}");
        }
    }
}
