using System.Globalization;
using System.Numerics;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content;

/// <summary>
/// The limits a level keeps, in one table: the loader refuses a file past any of them, and the shared
/// checks (<see cref="LevelChecks"/>, which the level editor shows and saves by) report the same ones,
/// so the editor never writes a level that its own loader then refuses.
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
    public const float MaxCoordinate = 100_000f;

    /// <summary>Why one number of a place or turn is out of bounds (<paramref name="shown"/> is how the message quotes it), or null.</summary>
    public static string? CheckCoordinate(string axis, float value, string shown)
    {
        if (!float.IsFinite(value)) return $"'{axis}' must be a finite number, found {shown}";
        if (MathF.Abs(value) > MaxCoordinate) return $"'{axis}' must lie within -{MaxCoordinate} and {MaxCoordinate}, found {shown}";
        return null;
    }

    /// <summary>Why a place or turn is out of bounds, or null.</summary>
    public static string? CheckVector(Vector3 v) =>
        CheckCoordinate("x", v.X, Shown(v.X)) ?? CheckCoordinate("y", v.Y, Shown(v.Y)) ?? CheckCoordinate("z", v.Z, Shown(v.Z));

    /// <summary>Why a level lists too many items, or null.</summary>
    public static string? CheckItemCount(int count) =>
        count > MaxItems ? $"more than {MaxItems} items (at least {count})" : null;

    /// <summary>The limits' problems of a level as it stands (its item count, each item's place and turn).</summary>
    public static void Check(SingleLevel level, List<LevelProblem> into)
    {
        if (CheckItemCount(level.items.Count) is string many)
            into.Add(new LevelProblem(CheckSeverity.Refuse, -1, nameof(SingleLevel.items), many));
        for (int i = 0; i < level.items.Count; i++)
        {
            SingleItem item = level.items[i];
            if (CheckVector(item.position) is string p) into.Add(new LevelProblem(CheckSeverity.Refuse, i, nameof(SingleItem.position), p));
            if (CheckVector(item.rotation) is string r) into.Add(new LevelProblem(CheckSeverity.Refuse, i, nameof(SingleItem.rotation), r));
        }
    }

    private static string Shown(float f) => "the number " + f.ToString("R", CultureInfo.InvariantCulture);
}
