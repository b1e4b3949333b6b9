using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;
using ArriveType = Snapfruit.Game.Stage.ArriveType;

namespace Snapfruit.Game.Tests.Play;

/// <summary>
/// A levels directory of its own, with level files edited from a shipped one: its floors and scenery
/// are kept, its route and enemies are replaced by the test's.
/// </summary>
internal sealed class LevelFolder : IDisposable
{
    private readonly TempFolder _dir = new();

    public string Path => _dir.Path;

    /// <summary>Writes <paramref name="level"/> as the next file of the play order (a.json, b.json, ...).</summary>
    public LevelFolder Add(SingleLevel level)
    {
        int n = Directory.GetFiles(Path, "*.json").Length;
        _dir.Write($"{(char)('a' + n)}.json", JsonFields.ToJson(level));
        return this;
    }

    /// <summary>Adds a shipped level file unchanged.</summary>
    public LevelFolder AddOfTen(string file) => Add(Level.OfTen(file));

    public void Dispose() => _dir.Dispose();
}

/// <summary>Edits of a level asset, as a level designer makes them.</summary>
internal static class Level
{
    /// <summary>One of the ten test levels.</summary>
    public static SingleLevel OfTen(string file) =>
        JsonFields.FromJson<SingleLevel>(File.ReadAllText(System.IO.Path.Combine(RepoPaths.TenLevelsDirectory, file)))!;

    /// <summary>Level 1's scenery without its enemies and stage points.</summary>
    public static SingleLevel Empty()
    {
        SingleLevel level = OfTen("level01.json");
        level.levelName = "Test Ground";
        level.items.RemoveAll(i => i.itemType is ContainerType.Enemies or ContainerType.Points);
        return level;
    }

    /// <summary>
    /// Adds stage point <paramref name="index"/>; <paramref name="enemies"/> index the point's own enemy
    /// slots (point i owns slots 4i .. 4i+3), in the order of the stage's enemy list.
    /// </summary>
    public static SingleLevel Stage(this SingleLevel level, int index, Vector3 position, ArriveType arrive, bool end = false, params int[] enemies)
    {
        level.items.Add(new SingleItem
        {
            name = "Points", itemType = ContainerType.Points, childIndex = index, position = position,
            arriveType = arrive, stage_IsEnd = end, stage_IntList = enemies,
        });
        return level;
    }

    /// <summary>Adds the enemy of slot <paramref name="slot"/>, belonging to stage <paramref name="stage"/>, facing back along the route.</summary>
    public static SingleLevel Enemy(this SingleLevel level, int slot, int stage, Vector3 position)
    {
        level.items.Add(new SingleItem
        {
            name = "Enemies", itemType = ContainerType.Enemies, childIndex = slot, position = position,
            rotation = new Vector3(0, 180, 0), enemyStageCounter = stage,
        });
        return level;
    }
}
