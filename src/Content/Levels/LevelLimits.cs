namespace Snapfruit.Content;

/// <summary>
/// The limits a level file must keep, in one table: the loader refuses a file past any of them and the
/// shared checks (<see cref="LevelChecks"/>) name the item past one, so the editor never saves a level
/// the game would refuse.
/// </summary>
public static class LevelLimits
{
    /// <summary>The most bytes a level file may have; the shipped ones have under 10 KiB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The most items a level file may list; a shipped level uses under a hundred.</summary>
    public const int MaxItems = 4096;

    /// <summary>
    /// Largest place (metres) or angle (degrees) a level may give. Levels span a hundred metres or so;
    /// a value near the float range would still be finite, but the physics squares distances and turns
    /// such a place into NaN.
    /// </summary>
    public const float Coordinate = 100_000f;

    /// <summary>Whether a place or angle component is one a level may give.</summary>
    public static bool Allows(float value) => float.IsFinite(value) && MathF.Abs(value) <= Coordinate;
}
