using Snapfruit.Game;

namespace OrvelSDK;

/// <summary>
/// The stored keys of one level's best result, made once for the level so reading and saving make no
/// text: "BestStars_" (most stars, 0 while never won), "BestVolleys_" (fewest volleys) and
/// "BestTenths_" (fewest tenths of a second) followed by the level file's name without ".json".
/// </summary>
public sealed class LevelBestKeys
{
    public LevelBestKeys(string level)
    {
        Level = level;
        Stars = "BestStars_" + level;
        Volleys = "BestVolleys_" + level;
        Tenths = "BestTenths_" + level;
    }

    public string Level { get; }
    public string Stars { get; }
    public string Volleys { get; }
    public string Tenths { get; }
}

public static partial class DataModel
{
    /// <summary>Whether the level was ever won (its fewest volleys are stored).</summary>
    public static bool HasLevelBest(LevelBestKeys keys) => HasKey(keys.Volleys);

    /// <summary>The best of a level so far; all zero while it was never won.</summary>
    public static LevelScore LevelBest(LevelBestKeys keys) =>
        new(Math.Clamp(GetData(keys.Stars, 0), 0, LevelScore.MostStars), Math.Max(0, GetData(keys.Volleys, 0)), Math.Max(0, GetData(keys.Tenths, 0)) / 10f);

    /// <summary>
    /// Takes a won level's score into its stored best and returns the best: each of its parts only
    /// improves (more stars, fewer volleys, fewer seconds), on its own, and only a part that improved is saved.
    /// </summary>
    public static LevelScore RecordLevelBest(LevelBestKeys keys, LevelScore score)
    {
        LevelScore best = LevelBest(keys);
        bool won = HasLevelBest(keys);
        int tenths = (int)MathF.Round(Math.Clamp(score.Seconds, 0f, 1e6f) * 10f);
        int volleys = Math.Max(0, score.Volleys);
        if (score.Stars > best.Stars) Save(keys.Stars, Math.Clamp(score.Stars, 0, LevelScore.MostStars));
        if (!won || volleys < best.Volleys) Save(keys.Volleys, volleys);
        if (!won || tenths < (int)MathF.Round(best.Seconds * 10f)) Save(keys.Tenths, tenths);
        return LevelBest(keys);
    }
}
