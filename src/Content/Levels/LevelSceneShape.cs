using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content;

/// <summary>
/// What a level file may name in the scene: how many children each container has and, for every
/// stage point, which enemy slots its enemy list refers to. Level files are checked against it.
/// </summary>
public sealed class LevelSceneShape
{
    private readonly Dictionary<ContainerType, int> _childCounts;
    private readonly int[][] _stageEnemySlots;

    /// <param name="childCounts">Children of the first container of each type; a type missing here has no container.</param>
    /// <param name="stageEnemySlots">For each stage point (child of the points container), the enemy-container child
    /// index of each entry of its enemy list; -1 for an entry that is not a child of the enemy container.</param>
    public LevelSceneShape(IReadOnlyDictionary<ContainerType, int> childCounts, IReadOnlyList<int[]> stageEnemySlots)
    {
        _childCounts = new Dictionary<ContainerType, int>(childCounts);
        _stageEnemySlots = stageEnemySlots.Select(s => (int[])s.Clone()).ToArray();
    }

    /// <summary>The shape of the containers a level applier works on.</summary>
    public static LevelSceneShape From(LevelProcesser processer)
    {
        var counts = new Dictionary<ContainerType, int>();
        Transform? enemies = null, points = null;
        foreach (LevelProcesser.Container c in processer.containers)
        {
            if (counts.ContainsKey(c.itemType)) continue; // items address the first container of a type
            counts[c.itemType] = c.transform.ChildCount;
            if (c.itemType == ContainerType.Enemies) enemies = c.transform;
            if (c.itemType == ContainerType.Points) points = c.transform;
        }
        var slots = new List<int[]>();
        if (points != null)
        {
            for (int i = 0; i < points.ChildCount; i++)
            {
                Stage? stage = points.GetChild(i).SceneObject.GetComponent<Stage>();
                if (stage == null) { slots.Add(Array.Empty<int>()); continue; }
                var s = new int[stage.myEnemiesStatic.Count];
                for (int e = 0; e < s.Length; e++)
                {
                    Transform t = stage.myEnemiesStatic[e].Transform;
                    s[e] = enemies != null && t.Parent == enemies ? t.GetSiblingIndex() : -1;
                }
                slots.Add(s);
            }
        }
        return new LevelSceneShape(counts, slots);
    }

    /// <summary>Children of the container of <paramref name="type"/>, or -1 when the scene has no such container.</summary>
    public int ChildCount(ContainerType type) => _childCounts.TryGetValue(type, out int n) ? n : -1;

    /// <summary>Enemy slots of a stage point's enemy list (empty for a point without one).</summary>
    public int[] StageEnemySlots(int pointIndex) =>
        (uint)pointIndex < (uint)_stageEnemySlots.Length ? _stageEnemySlots[pointIndex] : Array.Empty<int>();
}
