namespace Snapfruit.Content;

/// <summary>What the game scene is built with.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The directory of the level files (one JSON file a level, played in file-name order).</summary>
    public string? LevelsDirectory { get; init; }

    /// <summary>
    /// Levels given as the text of level files, played in the order given, in place of
    /// <see cref="LevelsDirectory"/>: a run that plays a level it holds reads and writes no file.
    /// </summary>
    public IReadOnlyList<(string FileName, string Text)>? LevelTexts { get; init; }

    /// <summary>Builds each enemy of the enemy container; null: the game's enemy rig.</summary>
    public EnemyFactory? EnemyFactory { get; init; }

    /// <summary>
    /// Enemies built into the enemy container after those of the stage points, belonging to no stage
    /// point: room for trying out crowds larger than the authored scene holds (the benchmark's hordes).
    /// The game builds none.
    /// </summary>
    public int ExtraEnemySlots { get; init; }
}
