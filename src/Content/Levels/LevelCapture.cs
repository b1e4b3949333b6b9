using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Authoring: captures the scene's current arrangement of the level containers as a level asset and
/// writes it in the level file format, so that an arranged level can be played again.
/// </summary>
public static class LevelCapture
{
    /// <summary>Captures the active items of the containers and writes them to <paramref name="path"/>; returns the captured asset.</summary>
    public static SingleLevel Capture(GameScene scene, string path)
    {
        SingleLevel level = scene.LevelProcesser.SaveCoordinates();
        string json = ToJson(level);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) DataFiles.CreateFolder(dir);
        // Written beside the target and renamed over it, so a failed write never leaves half a level file.
        DataFiles.ReplaceText(full, json);
        scene.Context.Log.Info($"level '{level.levelName}' captured to {full} ({level.items.Count} items)");
        return level;
    }

    /// <summary>Captures the current arrangement as the text of a level file, without writing it.</summary>
    public static string CaptureJson(GameScene scene) => ToJson(scene.LevelProcesser.SaveCoordinates());

    /// <summary>A level asset in the level file format.</summary>
    public static string ToJson(SingleLevel level) => JsonFields.ToJson(level, pretty: true) + "\n";
}
