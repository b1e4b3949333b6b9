using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// The editor's side of the shared level checks (<see cref="LevelChecks"/>): the problems of the
/// arrangement as it stands, worked out once after each change, and the item each one concerns.
/// </summary>
internal sealed class EditorChecks
{
    private readonly LevelSceneShape _shape;
    private readonly ItemExtent _extent;
    private readonly ItemSolids _solids;
    private List<LevelProblem>? _problems;

    public EditorChecks(LevelSceneShape shape, ItemExtents extents)
    {
        _shape = shape;
        _extent = extents.LocalBounds;
        _solids = extents.Solids;
    }

    /// <summary>The problems of <paramref name="level"/>, from the last change's checks when there were any since.</summary>
    public IReadOnlyList<LevelProblem> Of(Func<SingleLevel> level) => _problems ??= LevelChecks.All(level(), _shape, _extent, _solids);

    /// <summary>The arrangement changed: the next look checks it again.</summary>
    public void Invalidate() => _problems = null;

    /// <summary>The first problem that makes the level unplayable, if any.</summary>
    public static LevelProblem? FirstRefusal(IReadOnlyList<LevelProblem> problems)
    {
        foreach (LevelProblem p in problems)
            if (p.Severity == CheckSeverity.Refuse) return p;
        return null;
    }

    /// <summary>The item a problem concerns in <paramref name="level"/> (the arrangement as a level asset), or null for the level as a whole.</summary>
    public static ItemRef? ItemOf(LevelProblem problem, SingleLevel level)
    {
        if (problem.Item < 0) return null;
        SingleItem item = level.items[problem.Item];
        return new ItemRef(item.itemType, item.childIndex);
    }
}
