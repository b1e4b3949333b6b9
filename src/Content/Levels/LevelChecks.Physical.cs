using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content;

/// <summary>One solid box of an item: its size in its own space and where that space lies in the item's.</summary>
public readonly record struct SolidBox(Matrix4x4 ToItem, Bounds Box);

/// <summary>
/// The solid boxes of an item (its colliders that are not triggers), in the item's own space; none for
/// an item without colliders (water, lava). The physical checks are skipped without it.
/// </summary>
public delegate IReadOnlyList<SolidBox> ItemSolids(ContainerType type, int childIndex);

public static partial class LevelChecks
{
    /// <summary>How far (metres) bands reach: the aiming ray's length.</summary>
    public const float BandRange = PlayerController.DefaultRange;
    /// <summary>A foot this far (metres) inside the top of what it stands on still stands on it.</summary>
    public const float SupportSink = 0.5f;
    /// <summary>A foot this far (metres) over the top of what is under it hangs in the air.</summary>
    public const float HangHeight = 1f;
    /// <summary>Where on an enemy (metres over its feet) the player aims: the body, then the head.</summary>
    public static readonly IReadOnlyList<float> AimHeights = Array.AsReadOnly(new[] { 1.1f, 1.8f });
    /// <summary>An engaged enemy walks straight at the player; it is looked for along its walk every this many metres, until it is <see cref="CloseWalk"/> from the player.</summary>
    public const float WalkStep = 0.5f, CloseWalk = 4f;
    /// <summary>The space an enemy and the player take, a box over the feet.</summary>
    public static readonly Vector3 BodySize = new(0.6f, 1.8f, 0.6f);
    /// <summary>Two boxes overlapping by at least this much (metres) on every axis overlap.</summary>
    public const float OverlapDepth = 0.2f;

    /// <summary>Every problem of the level, the physical ones among them: what stands on nothing, what stands in water or lava, enemies the player cannot reach, pieces inside solid ones.</summary>
    public static List<LevelProblem> All(SingleLevel level, LevelSceneShape shape, ItemExtent? extent, ItemSolids? solids)
    {
        var problems = new List<LevelProblem>();
        Run(level, shape, extent, problems, stopAtRefusal: false);
        if (solids != null && extent != null && !problems.Exists(p => p.Severity == CheckSeverity.Refuse))
            Physical(level.items, shape, extent, solids, problems);
        problems.Sort((a, b) => a.Severity.CompareTo(b.Severity));
        return problems;
    }

    /// <summary>A box of an item placed in the level, with the way into its own space.</summary>
    private readonly record struct PlacedBox(int Item, Matrix4x4 ToWorld, Matrix4x4 ToBox, Bounds Box, Bounds World);

    private static bool IsScenery(ContainerType t) => t is not (ContainerType.Enemies or ContainerType.Points or ContainerType.Env_Cubes_4);

    private static void Physical(List<SingleItem> items, LevelSceneShape shape, ItemExtent extent, ItemSolids solids, List<LevelProblem> into)
    {
        var latest = new Dictionary<(ContainerType, int), int>();
        for (int i = 0; i < items.Count; i++)
            if (shape.ChildCount(items[i].itemType) >= 0) latest[(items[i].itemType, items[i].childIndex)] = i;
        int[] used = latest.Values.Order().ToArray();

        var solid = new List<PlacedBox>();
        var sheets = new List<(int Item, Bounds World)>();
        foreach (int i in used)
        {
            SingleItem it = items[i];
            Matrix4x4 item = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(it.rotation)) * Matrix4x4.CreateTranslation(it.position);
            if (it.itemType == ContainerType.Env_Cubes_4)
            {
                if (extent(it.itemType, it.childIndex) is Bounds sheet) sheets.Add((i, sheet.Turned(MathUtil.Euler(it.rotation), it.position)));
                continue;
            }
            if (!IsScenery(it.itemType)) continue;
            foreach (SolidBox b in solids(it.itemType, it.childIndex))
            {
                Matrix4x4 toWorld = b.ToItem * item;
                Matrix4x4.Invert(toWorld, out Matrix4x4 toBox);
                solid.Add(new PlacedBox(i, toWorld, toBox, b.Box, Transformed(b.Box, toWorld)));
            }
        }

        foreach (int i in used)
        {
            SingleItem it = items[i];
            if (it.itemType is not (ContainerType.Enemies or ContainerType.Points)) continue;
            Vector3 foot = Foot(it);
            string name = ItemNames.Of(it);
            string falls = it.itemType == ContainerType.Points ? "the player falls there" : "it falls as the level starts";
            float? top = GroundUnder(solid, foot);
            if (top == null)
                into.Add(new LevelProblem(CheckSeverity.Error, i, nameof(SingleItem.position), $"{name} stands on nothing: {falls}, out of the level"));
            else if (foot.Y - top.Value > HangHeight)
                into.Add(new LevelProblem(CheckSeverity.Warn, i, nameof(SingleItem.position),
                    FormattableString.Invariant($"{name} hangs {foot.Y - top.Value:0.#} m in the air: {falls}")));
            foreach ((int s, Bounds w) in sheets)
            {
                if (foot.X < w.Min.X || foot.X > w.Max.X || foot.Z < w.Min.Z || foot.Z > w.Max.Z || w.Max.Y < foot.Y - UnderFloorTolerance) continue;
                if (top != null && top.Value > w.Max.Y) continue; // a floor over the sheet
                into.Add(new LevelProblem(CheckSeverity.Error, i, nameof(SingleItem.position), $"{name} stands in {ItemNames.Of(items[s])}"));
                break;
            }
            foreach (PlacedBox b in solid)
            {
                if (!Overlap(BodyBox(foot), b.World)) continue;
                if (!Inside(b, foot + new Vector3(0, BodySize.Y * 0.5f, 0))) continue;
                into.Add(new LevelProblem(CheckSeverity.Warn, i, nameof(SingleItem.position), $"{name} stands inside {ItemNames.Of(items[b.Item])}"));
                break;
            }
        }

        // Water or lava over a pad: the player starts or ends in it.
        foreach ((int s, Bounds w) in sheets)
            foreach (PlacedBox b in solid)
            {
                if (items[b.Item].itemType != ContainerType.Env_StartEnd) continue;
                if (!Overlap(Flat(w), Flat(b.World)) || w.Max.Y < b.World.Max.Y - UnderFloorTolerance) continue;
                into.Add(new LevelProblem(CheckSeverity.Error, s, nameof(SingleItem.position), $"{ItemNames.Of(items[s])} covers {ItemNames.Of(items[b.Item])}"));
                break;
            }

        // Solid pieces inside solid pieces (a wall through a crate, two boulders in one); a piece standing on another only touches it.
        var reported = new HashSet<int>();
        for (int a = 0; a < solid.Count; a++)
            for (int b = a + 1; b < solid.Count; b++)
            {
                PlacedBox pa = solid[a], pb = solid[b];
                if (pa.Item == pb.Item) continue;
                if (Depth(pa.World, pb.World) < OverlapDepth) continue;
                SingleItem ia = items[pa.Item], ib = items[pb.Item];
                if (IsGround(ia.itemType) || IsGround(ib.itemType)) continue; // floors overlap at their seams, walls and boulders are set into floors on purpose
                if (!reported.Add(pb.Item)) continue;
                into.Add(new LevelProblem(CheckSeverity.Warn, pb.Item, nameof(SingleItem.position), $"{ItemNames.Of(ib)} is inside {ItemNames.Of(ia)}"));
            }

        Reach(items, shape, used, solid, into);
    }

    /// <summary>Each enemy of a stage must be in range and in sight of the spot the player shoots it from: the stop before its stage (the start for stage 0).</summary>
    private static void Reach(List<SingleItem> items, LevelSceneShape shape, int[] used, List<PlacedBox> solid, List<LevelProblem> into)
    {
        var points = new Dictionary<int, SingleItem>();
        foreach (int i in used)
            if (items[i].itemType == ContainerType.Points) points[items[i].childIndex] = items[i];
        foreach (int i in used)
        {
            SingleItem enemy = items[i];
            if (enemy.itemType != ContainerType.Enemies) continue;
            int stage = enemy.enemyStageCounter;
            if (!points.ContainsKey(stage)) continue;
            Vector3 spot;
            string from;
            if (stage == 0) { spot = SceneTuning.PlayerStart; from = "the start"; }
            else if (points.TryGetValue(stage - 1, out SingleItem? before)) { spot = before.position; from = $"stage {stage - 1}"; }
            else continue;
            string name = ItemNames.Of(enemy);
            // The player aims from the camera behind and above the stop; the enemy walks at the player from where it stands.
            Vector3 eye = spot + SceneTuning.FollowOffset;
            float distance = MathF.Min(Vector3.Distance(eye, enemy.position + new Vector3(0, AimHeights[0], 0)), Vector3.Distance(spot, enemy.position));
            if (distance > BandRange)
            {
                into.Add(new LevelProblem(CheckSeverity.Error, i, nameof(SingleItem.position),
                    FormattableString.Invariant($"{name} is {distance:0} m from {from}, where the player shoots it; bands reach {BandRange:0} m")));
                continue;
            }
            Vector3 flat = new Vector3(spot.X, enemy.position.Y, spot.Z) - enemy.position;
            float walk = MathF.Max(0f, flat.Length() - CloseWalk);
            Vector3 along = flat.Length() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
            int blocker = -1;
            bool seen = false;
            for (float w = 0f; !seen && w <= walk + 1e-3f; w += WalkStep)
                foreach (float h in AimHeights)
                {
                    int hit = FirstBlocker(solid, eye, enemy.position + along * w + new Vector3(0, h, 0));
                    if (hit < 0) { seen = true; break; }
                    if (blocker < 0) blocker = hit;
                }
            if (!seen)
                into.Add(new LevelProblem(CheckSeverity.Error, i, nameof(SingleItem.position),
                    $"{name} cannot be hit from {from}, where the player shoots it: {ItemNames.Of(items[blocker])} hides it all the way"));
        }
    }

    private static Vector3 Foot(SingleItem it) => it.itemType == ContainerType.Points ? it.position - new Vector3(0, SceneTuning.StandHeight, 0) : it.position;

    private static Bounds BodyBox(Vector3 foot) => Bounds.FromCenterSize(foot + new Vector3(0, BodySize.Y * 0.5f + OverlapDepth, 0), BodySize - new Vector3(0, OverlapDepth, 0));

    /// <summary>The top of the highest solid under the foot that it stands on or over (at most <see cref="SupportSink"/> inside it), or null over nothing.</summary>
    private static float? GroundUnder(List<PlacedBox> solid, Vector3 foot)
    {
        var from = foot + new Vector3(0, SupportSink, 0);
        float? best = null;
        foreach (PlacedBox b in solid)
        {
            if (foot.X < b.World.Min.X || foot.X > b.World.Max.X || foot.Z < b.World.Min.Z || foot.Z > b.World.Max.Z) continue;
            if (SegmentHit(b, from, from - new Vector3(0, 10_000f, 0)) is not float t) continue;
            float top = from.Y - t * 10_000f;
            if (best == null || top > best) best = top;
        }
        return best;
    }

    /// <summary>The item of the first solid box between two points (not counting a box either end is inside), or -1.</summary>
    private static int FirstBlocker(List<PlacedBox> solid, Vector3 from, Vector3 to)
    {
        float best = float.MaxValue;
        int item = -1;
        foreach (PlacedBox b in solid)
        {
            if (Inside(b, from) || Inside(b, to)) continue;
            if (SegmentHit(b, from, to) is float t && t < best) { best = t; item = b.Item; }
        }
        return item;
    }

    private static bool Inside(PlacedBox b, Vector3 world) => b.Box.Contains(Vector3.Transform(world, b.ToBox));

    /// <summary>Where along the segment (0..1) it enters the box, or null when it misses it.</summary>
    private static float? SegmentHit(PlacedBox b, Vector3 from, Vector3 to)
    {
        Vector3 o = Vector3.Transform(from, b.ToBox), d = Vector3.Transform(to, b.ToBox) - o;
        float near = 0f, far = 1f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? b.Box.Min.X : a == 1 ? b.Box.Min.Y : b.Box.Min.Z, hi = a == 0 ? b.Box.Max.X : a == 1 ? b.Box.Max.Y : b.Box.Max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return null;
        }
        return near;
    }

    private static Bounds Transformed(Bounds b, Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
        return Bounds.FromPoints(c);
    }

    private static Bounds Flat(Bounds b) => new(b.Min with { Y = 0 }, b.Max with { Y = 0 });

    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    /// <summary>How deep two boxes overlap: the least overlap over the three axes (negative when apart).</summary>
    private static float Depth(Bounds a, Bounds b) => MathF.Min(MathF.Min(
        MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X),
        MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y)),
        MathF.Min(a.Max.Z, b.Max.Z) - MathF.Max(a.Min.Z, b.Min.Z));
}
