using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content;

/// <summary>
/// What a designer calls a level's item: "stage 2", "melon enemy 5", "floor 3", "crate 1", "water 0",
/// "the finish arch". Every message of the checks and the editor names items this way, never by
/// container and child.
/// </summary>
public static class ItemNames
{
    /// <summary>The heads of the enemy slots, in turn.</summary>
    public static readonly IReadOnlyList<string> Heads = Array.AsReadOnly(new[] { "pumpkin", "melon", "tomato" });

    /// <summary>The kind alone, as "added a ..." says it: "floor", "melon enemy", "stage", "lava".</summary>
    public static string Kind(ContainerType type, int child) => type switch
    {
        ContainerType.Enemies => $"{Heads[LevelContainersBuilder.HeadKindOf(child)]} enemy",
        ContainerType.Points => "stage",
        ContainerType.Env_StartEnd => child switch
        {
            LevelContainers.StartPiece => "start pad",
            LevelContainers.FinishArch => "finish arch",
            LevelContainers.FinishFlags => "finish flags",
            _ => "start or finish piece",
        },
        ContainerType.Env_Cubes_1 => "floor",
        ContainerType.Env_Cubes_2 => child >= SceneTuning.SidePieces ? "crate" : BlockBuilder.SideKindOf(child) switch
        {
            BlockBuilder.SideKind.Wall => "wall",
            BlockBuilder.SideKind.Pillar => "pillar",
            _ => "boulder",
        },
        ContainerType.Env_Cubes_3 => "ramp",
        ContainerType.Env_Cubes_4 => child < SceneTuning.GapPiecesPerKind ? "water" : "lava",
        _ => $"piece of kind {(int)type}",
    };

    /// <summary>The item by name: the kind and its number among the pieces of that kind ("crate 2", "stage 0", "the start pad").</summary>
    public static string Of(ContainerType type, int child)
    {
        string kind = Kind(type, child);
        return type switch
        {
            ContainerType.Points or ContainerType.Enemies => $"{kind} {child}",
            ContainerType.Env_StartEnd => "the " + kind,
            ContainerType.Env_Cubes_2 => $"{kind} {(child >= SceneTuning.SidePieces ? child - SceneTuning.SidePieces : child % SceneTuning.SidePiecesPerKind)}",
            ContainerType.Env_Cubes_4 => $"{kind} {child % SceneTuning.GapPiecesPerKind}",
            ContainerType.Env_Cubes_1 or ContainerType.Env_Cubes_3 => $"{kind} {child}",
            _ => $"{kind}, number {child}",
        };
    }

    public static string Of(SingleItem item) => Of(item.itemType, item.childIndex);

    /// <summary>"a floor", "a melon enemy", "water", "the start pad".</summary>
    public static string WithArticle(ContainerType type, int child)
    {
        if (type == ContainerType.Env_StartEnd) return "the " + Kind(type, child);
        string kind = Kind(type, child);
        if (type == ContainerType.Env_Cubes_4) return kind;
        return ("aeiou".Contains(kind[0]) ? "an " : "a ") + kind;
    }
}
