using System.Collections.Immutable;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>An item of the level: a child of one of the scene's containers.</summary>
public readonly record struct ItemRef(ContainerType Type, int Child)
{
    /// <summary>The item as a designer names it: "melon enemy 4", "stage 1", "floor 3".</summary>
    public override string ToString() => ItemNames.Of(Type, Child);
}

/// <summary>One kind of item the palette offers: the children of a container that look alike.</summary>
public sealed class PaletteEntry
{
    internal PaletteEntry(int index, ContainerType type, string container, string kind, int[] children)
    {
        Index = index;
        Type = type;
        Container = container;
        Kind = kind;
        Children = children;
    }

    /// <summary>Position in <see cref="EditorPalette.Entries"/>.</summary>
    public int Index { get; }
    public ContainerType Type { get; }
    /// <summary>The container's label ("Walls, pillars, boulders").</summary>
    public string Container { get; }
    /// <summary>"Crate", "Floor (sand)", "Enemy (melon)", "Stage point".</summary>
    public string Kind { get; }
    /// <summary>The container's children of this kind, in child order.</summary>
    public int[] Children { get; }
}

/// <summary>
/// The palette: every container of the scene with its children grouped by kind. Kinds come from the
/// children's names (a trailing number dropped), floors and ramps by colour, enemies by head.
/// </summary>
public sealed class EditorPalette
{
    /// <summary>Head of enemy type n (and of an enemy slot whose head is n): the names a designer sees.</summary>
    public static readonly ImmutableArray<string> HeadNames = ["pumpkin", "melon", "tomato"];
    private static readonly string[] FloorColours = { "meadow", "sand", "snow", "clay" };
    private static readonly string[] RampColours = { "timber", "slate" };

    private readonly PaletteEntry?[][] _entryOf; // [container type][child]

    public EditorPalette(LevelProcesser processer)
    {
        var entries = new List<PaletteEntry>();
        int types = Enum.GetValues<ContainerType>().Length;
        _entryOf = new PaletteEntry?[types][];
        for (int t = 0; t < types; t++) _entryOf[t] = Array.Empty<PaletteEntry?>();
        var seen = new HashSet<ContainerType>();
        foreach (LevelProcesser.Container c in processer.containers)
        {
            if (!seen.Add(c.itemType)) continue; // items address the first container of a type
            var groups = new List<(string Kind, List<int> Children)>();
            Transform t = c.transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                string kind = KindOf(c.itemType, i, t.GetChild(i).SceneObject.Name);
                int g = groups.FindIndex(x => x.Kind == kind);
                if (g < 0) { groups.Add((kind, new List<int>())); g = groups.Count - 1; }
                groups[g].Children.Add(i);
            }
            _entryOf[(int)c.itemType] = new PaletteEntry?[t.ChildCount];
            foreach (var (kind, children) in groups)
            {
                var entry = new PaletteEntry(entries.Count, c.itemType, c.name, kind, children.ToArray());
                entries.Add(entry);
                foreach (int child in children) _entryOf[(int)c.itemType][child] = entry;
            }
        }
        Entries = entries;
    }

    public IReadOnlyList<PaletteEntry> Entries { get; }

    /// <summary>The entry a child belongs to.</summary>
    public PaletteEntry EntryOf(ItemRef item) => _entryOf[(int)item.Type][item.Child]!;

    /// <summary>The first entry of a kind, e.g. <c>Find(ContainerType.Env_Cubes_2, "Crate")</c>.</summary>
    public PaletteEntry? Find(ContainerType type, string kind) =>
        Entries.FirstOrDefault(e => e.Type == type && string.Equals(e.Kind, kind, StringComparison.OrdinalIgnoreCase));

    /// <summary>The head an enemy slot is built with (the scene's enemies take the heads in turn).</summary>
    public static int HeadOf(int enemySlot) => LevelContainersBuilder.HeadKindOf(enemySlot);

    public static string EnemyKind(int head) => $"Enemy ({HeadNames[head]})";

    private static string KindOf(ContainerType type, int child, string name)
    {
        switch (type)
        {
            case ContainerType.Enemies: return EnemyKind(HeadOf(child));
            case ContainerType.Points: return "Stage point";
        }
        string kind = name.TrimEnd("0123456789 ".ToCharArray());
        if (kind.Length == 0) kind = name;
        if (type == ContainerType.Env_Cubes_1 && kind == "Floor")
            return $"Floor ({FloorColours[child / SceneTuning.FloorTilesPerPalette % FloorColours.Length]})";
        if (type == ContainerType.Env_Cubes_3 && kind == "Ramp")
            return $"Ramp ({RampColours[child / SceneTuning.RampsPerPalette % RampColours.Length]})";
        return kind;
    }
}
