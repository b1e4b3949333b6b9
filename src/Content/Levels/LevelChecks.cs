using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content;

/// <summary>How bad a level problem is: the loader refuses a file with a <see cref="Refuse"/> problem; an
/// <see cref="Error"/> problem loads but cannot play as meant (a stage that can never be cleared, a
/// player who falls); a <see cref="Warn"/> problem plays but is probably not what the designer meant.</summary>
public enum CheckSeverity { Refuse, Error, Warn }

/// <summary>
/// One problem of a level: its severity, the item it concerns (an index into the level's items, -1 for
/// the level as a whole), the field at fault and what is wrong, in words a designer reads.
/// </summary>
public readonly record struct LevelProblem(CheckSeverity Severity, int Item, string Field, string Message)
{
    /// <summary>"item 4, field 'stage_IntList': ..." (the form the loader's refusal line uses).</summary>
    public override string ToString() => Item >= 0 ? $"item {Item}, field '{Field}': {Message}" : $"field '{Field}': {Message}";
}

/// <summary>
/// Where an item's solid parts are, in its own space (before its place and turn): the editor measures
/// them from the scene's meshes. The checks that need them (under the floor, beyond the level's bounds)
/// are skipped without one.
/// </summary>
public delegate Bounds? ItemExtent(ContainerType type, int childIndex);

/// <summary>
/// The checks of a level's route and stages, written once: the level loader refuses a file that has a
/// <see cref="CheckSeverity.Refuse"/> problem, and the level editor's checks panel lists every problem.
/// The stage points must form a route the game can play (points 0 to k in order, k the first marked as
/// end; points after k are left out of the route, with a warning); each enemy of a stage list must be
/// placed, listed once, and carry the number of the stage whose list holds it (else its death counts down
/// another stage and the level never ends). An item of a kind the scene has no container for is left out
/// of play, with a warning.
/// </summary>
public static partial class LevelChecks
{
    /// <summary>Two items closer than this (metres) stand on one spot.</summary>
    public const float SameSpot = 0.3f;
    /// <summary>Items may stand this far (metres) outside the level's pieces before they are beyond its bounds.</summary>
    public const float BoundsMargin = 3f;
    /// <summary>An item this far (metres) below the top of the floor piece it stands over is under the floor.</summary>
    public const float UnderFloorTolerance = 0.25f;

    /// <summary>The first problem that makes the loader refuse the level, or null.</summary>
    public static LevelProblem? FirstRefusal(SingleLevel level, LevelSceneShape shape)
    {
        var problems = new List<LevelProblem>();
        Run(level, shape, null, problems, stopAtRefusal: true);
        int first = problems.FindIndex(p => p.Severity == CheckSeverity.Refuse);
        return first >= 0 ? problems[first] : null;
    }

    /// <summary>Every problem of the level, refusals first; the geometric warnings need <paramref name="extent"/>.</summary>
    public static List<LevelProblem> All(SingleLevel level, LevelSceneShape shape, ItemExtent? extent)
    {
        var problems = new List<LevelProblem>();
        Run(level, shape, extent, problems, stopAtRefusal: false);
        problems.Sort((a, b) => a.Severity.CompareTo(b.Severity));
        return problems;
    }

    private static void Run(SingleLevel level, LevelSceneShape shape, ItemExtent? extent, List<LevelProblem> into, bool stopAtRefusal)
    {
        // The loader's limits first: a level past them is not even read.
        LevelLimits.Check(level, into);
        if (into.Count > 0 && stopAtRefusal) return;
        List<SingleItem> items = level.items;
        if (!stopAtRefusal) Unknown(items, shape, into);
        int points = Math.Max(shape.ChildCount(ContainerType.Points), 0);
        // The later item of a child wins, as when the level is shown.
        var pointItem = new int[points];
        Array.Fill(pointItem, -1);
        var enemyItem = new Dictionary<int, int>();
        for (int i = 0; i < items.Count; i++)
        {
            SingleItem it = items[i];
            if (it.itemType == ContainerType.Points && (uint)it.childIndex < (uint)points) pointItem[it.childIndex] = i;
            else if (it.itemType == ContainerType.Enemies) enemyItem[it.childIndex] = i;
        }

        int end = Route(items, pointItem, into);
        if (stopAtRefusal && into.Exists(p => p.Severity == CheckSeverity.Refuse)) return;

        // Which stage's list holds each enemy slot.
        var holder = new Dictionary<int, (int Stage, int Item)>();
        int routeEnd = end >= 0 ? end : Array.FindLastIndex(pointItem, p => p >= 0);
        for (int p = 0; p <= routeEnd; p++)
        {
            if (pointItem[p] < 0) continue;
            int[]? list = items[pointItem[p]].stage_IntList;
            if (list == null) continue;
            int[] slots = shape.StageEnemySlots(p);
            for (int e = 0; e < list.Length; e++)
            {
                int n = list[e];
                string? fault = null;
                if ((uint)n >= (uint)slots.Length)
                    fault = $"entry {e} names enemy {n} of stage point {p}, which has only {slots.Length} (0..{slots.Length - 1})";
                else if (!enemyItem.ContainsKey(slots[n]))
                    fault = $"entry {e} names enemy {n} of stage point {p} (enemy slot {slots[n]}), which the level does not place";
                else if (holder.TryGetValue(slots[n], out var first))
                    fault = first.Stage == p
                        ? $"entry {e} names enemy {n} of stage point {p} (enemy slot {slots[n]}) twice; an enemy is listed once, or the stage never clears"
                        : $"entry {e} names enemy slot {slots[n]}, which stage {first.Stage} lists too; an enemy is listed once, or a stage never clears";
                if (fault != null)
                {
                    into.Add(new LevelProblem(CheckSeverity.Refuse, pointItem[p], nameof(SingleItem.stage_IntList), fault));
                    if (stopAtRefusal) return;
                    continue;
                }
                holder[slots[n]] = (p, pointItem[p]);
            }
        }

        for (int i = 0; i < items.Count; i++)
        {
            SingleItem it = items[i];
            if (it.itemType != ContainerType.Enemies || enemyItem[it.childIndex] != i) continue;
            string field = nameof(SingleItem.enemyStageCounter);
            if (end >= 0 && (uint)it.enemyStageCounter > (uint)end)
            {
                into.Add(new LevelProblem(CheckSeverity.Refuse, i, field, $"stage {it.enemyStageCounter} is not on the route (stages 0..{end})"));
                if (stopAtRefusal) return;
            }
            else if (holder.TryGetValue(it.childIndex, out var held) && held.Stage != it.enemyStageCounter)
            {
                into.Add(new LevelProblem(CheckSeverity.Refuse, i, field,
                    $"enemy slot {it.childIndex} says stage {it.enemyStageCounter} but the list of stage {held.Stage} (item {held.Item}) holds it; its fall would count down stage {it.enemyStageCounter} and stage {held.Stage} would never clear"));
                if (stopAtRefusal) return;
            }
            else if (!holder.ContainsKey(it.childIndex) && !stopAtRefusal)
            {
                into.Add(new LevelProblem(CheckSeverity.Warn, i, nameof(SingleItem.childIndex),
                    $"enemy slot {it.childIndex} is in no stage's list: it stands still until shot, and its fall counts down stage {it.enemyStageCounter}"));
            }
        }
        if (stopAtRefusal) return;
        Places(items, shape, extent, into);
    }

    /// <summary>Items of a kind the scene has no container for (a newer game's): the game plays the level without them.</summary>
    private static void Unknown(List<SingleItem> items, LevelSceneShape shape, List<LevelProblem> into)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (shape.ChildCount(items[i].itemType) >= 0) continue;
            into.Add(new LevelProblem(CheckSeverity.Warn, i, nameof(SingleItem.itemType),
                $"this game has no pieces of kind {(int)items[i].itemType}, so the level plays without this item (a newer version of the game may have made it)"));
        }
    }

    /// <summary>The route's refusals; returns the end stage's point, or -1 when the route has none.</summary>
    private static int Route(List<SingleItem> items, int[] pointItem, List<LevelProblem> into)
    {
        int last = Array.FindLastIndex(pointItem, p => p >= 0);
        if (last < 0)
        {
            into.Add(new LevelProblem(CheckSeverity.Refuse, -1, "items", "the level places no stage point, so it has no route"));
            return -1;
        }
        int end = -1;
        for (int p = 0; p <= last; p++)
        {
            if (pointItem[p] < 0)
            {
                into.Add(new LevelProblem(CheckSeverity.Refuse, pointItem[last], nameof(SingleItem.childIndex),
                    $"stage point {last} is used but stage point {p} is not; a route uses points 0, 1, 2, ... in order"));
                return -1;
            }
            if (items[pointItem[p]].stage_IsEnd) { end = p; break; }
        }
        if (end < 0)
        {
            into.Add(new LevelProblem(CheckSeverity.Refuse, pointItem[last], nameof(SingleItem.stage_IsEnd),
                $"no stage of the route is marked as end (the last one, stage point {last}, must be)"));
            return -1;
        }
        // The route stops at its first end; points after it are shown but never travelled to.
        for (int p = end + 1; p <= last; p++)
        {
            if (pointItem[p] < 0) continue;
            into.Add(new LevelProblem(CheckSeverity.Warn, pointItem[p], nameof(SingleItem.childIndex),
                $"stage point {p} comes after the end stage (point {end}): the level is won at point {end}, so the player never goes there and its enemy list is not used"));
        }
        return end;
    }

    /// <summary>Is the item a piece the player and enemies stand on (floor tile, pad, ramp)?</summary>
    private static bool IsGround(ContainerType t) => t is ContainerType.Env_Cubes_1 or ContainerType.Env_Cubes_3 or ContainerType.Env_StartEnd;

    /// <summary>Things that stand on the ground and so must not be under it.</summary>
    private static bool Stands(ContainerType t) => t is ContainerType.Enemies or ContainerType.Points or ContainerType.Env_Cubes_2;

    /// <summary>The warnings about places: under the floor, beyond the level's bounds, two items on one spot.</summary>
    private static void Places(List<SingleItem> items, LevelSceneShape shape, ItemExtent? extent, List<LevelProblem> into)
    {
        var latest = new Dictionary<(ContainerType, int), int>();
        for (int i = 0; i < items.Count; i++)
            if (shape.ChildCount(items[i].itemType) >= 0) latest[(items[i].itemType, items[i].childIndex)] = i;
        var used = latest.Values.Order().ToArray();

        if (extent != null)
        {
            var boxes = new Dictionary<int, Bounds>();
            Bounds? level = null;
            foreach (int i in used)
            {
                SingleItem it = items[i];
                if (extent(it.itemType, it.childIndex) is not Bounds local) continue;
                Bounds world = WorldBounds(local, it.position, it.rotation);
                boxes[i] = world;
                if (IsGround(it.itemType)) level = level is Bounds b ? Union(b, world) : world;
            }
            foreach (int i in used)
            {
                SingleItem it = items[i];
                Vector3 foot = it.itemType == ContainerType.Points ? it.position - new Vector3(0, SceneTuning.StandHeight, 0) : it.position;
                if (level is Bounds lb && !IsGround(it.itemType)
                    && (foot.X < lb.Min.X - BoundsMargin || foot.X > lb.Max.X + BoundsMargin || foot.Z < lb.Min.Z - BoundsMargin || foot.Z > lb.Max.Z + BoundsMargin
                        || foot.Y < lb.Min.Y - BoundsMargin || foot.Y > lb.Max.Y + 4 * BoundsMargin))
                {
                    into.Add(new LevelProblem(CheckSeverity.Warn, i, nameof(SingleItem.position),
                        $"{Describe(it)} at {Place(it.position)} is beyond the level's bounds (its floors and pads)"));
                    continue;
                }
                if (!Stands(it.itemType)) continue;
                foreach (int g in used)
                {
                    if (!IsGround(items[g].itemType) || !boxes.TryGetValue(g, out Bounds gb)) continue;
                    if (foot.X < gb.Min.X || foot.X > gb.Max.X || foot.Z < gb.Min.Z || foot.Z > gb.Max.Z) continue;
                    // Floors and pads have their origin at the top face; a ramp's low end is there.
                    float top = items[g].position.Y;
                    bool under = foot.Y < top - UnderFloorTolerance && foot.Y > gb.Min.Y - UnderFloorTolerance;
                    // Walls and boulders are often sunk into a floor or hung beside it: only one wholly inside is lost.
                    if (under && it.itemType == ContainerType.Env_Cubes_2 && boxes.TryGetValue(i, out Bounds ib))
                        under = ib.Max.Y < top - UnderFloorTolerance && ib.Min.X >= gb.Min.X - UnderFloorTolerance && ib.Max.X <= gb.Max.X + UnderFloorTolerance
                                && ib.Min.Z >= gb.Min.Z - UnderFloorTolerance && ib.Max.Z <= gb.Max.Z + UnderFloorTolerance;
                    if (under)
                    {
                        into.Add(new LevelProblem(CheckSeverity.Warn, i, nameof(SingleItem.position),
                            FormattableString.Invariant($"{Describe(it)} is under the floor: it stands at height {foot.Y:0.##} inside {Describe(items[g])} (item {g}), whose top is at {top:0.##}")));
                        break;
                    }
                }
            }
        }

        for (int a = 0; a < used.Length; a++)
        {
            SingleItem ia = items[used[a]];
            for (int b = a + 1; b < used.Length; b++)
            {
                SingleItem ib = items[used[b]];
                if (ia.itemType != ib.itemType && (IsGround(ia.itemType) || IsGround(ib.itemType))) continue; // a thing on a pad is meant to be there
                if (Vector3.DistanceSquared(ia.position, ib.position) >= SameSpot * SameSpot) continue;
                into.Add(new LevelProblem(CheckSeverity.Warn, used[b], nameof(SingleItem.position),
                    $"{Describe(ib)} and {Describe(ia)} (item {used[a]}) stand on one spot, {Place(ib.position)}"));
            }
        }
    }

    /// <summary>A short name of an item for a message: "melon enemy 4", "stage 1", "wall 3" (<see cref="ItemNames"/>).</summary>
    public static string Describe(SingleItem it) => ItemNames.Of(it);

    private static string Place(Vector3 p) => FormattableString.Invariant($"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");

    private static Bounds WorldBounds(Bounds local, Vector3 position, Vector3 euler) => local.Turned(MathUtil.Euler(euler), position);

    private static Bounds Union(Bounds a, Bounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}
