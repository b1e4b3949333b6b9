using System.Numerics;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// The editor's commands and their undo steps: each command that changes the level pushes the state
/// before it on the <see cref="EditHistory"/> (<c>Begin</c>), makes the change and commits it with the
/// status line (<c>Commit</c>), which shows the arrangement again.
/// </summary>
public sealed partial class LevelEditor
{
    /// <summary>The state when the drag under way began (null: no drag).</summary>
    private EditorSnapshot? _moveStart;

    // ---- adding and removing --------------------------------------------------------------------------

    /// <summary>Free and used children of a palette entry.</summary>
    public (int Used, int Free) Count(PaletteEntry entry)
    {
        int used = entry.Children.Count(c => _items.ContainsKey(new ItemRef(entry.Type, c)));
        return (used, entry.Children.Length - used);
    }

    /// <summary>
    /// Puts a free child of the entry's kind at <paramref name="ground"/> (a point on the ground) and selects
    /// it. An enemy joins the stage point nearest to it (a slot of that stage with the entry's head); a
    /// stage point takes the next free point of the route, and when the route ended at the point before,
    /// the end moves to the new one.
    /// </summary>
    public ItemRef? Add(PaletteEntry entry, Vector3 ground)
    {
        ItemRef? free;
        int stage = -1;
        if (entry.Type == ContainerType.Enemies)
        {
            stage = NearestStage(ground);
            if (stage < 0) { Status = "place a stage point first: an enemy belongs to a stage"; return null; }
            int head = EditorPalette.HeadOf(entry.Children[0]);
            free = FreeEnemySlot(stage, head);
            if (free == null) { Status = $"stage {stage} has no free {EditorPalette.HeadNames[head]} enemy left (its slots: {SlotList(stage)})"; return null; }
        }
        else
        {
            free = null;
            foreach (int c in entry.Children)
                if (!_items.ContainsKey(new ItemRef(entry.Type, c))) { free = new ItemRef(entry.Type, c); break; }
            if (free == null) { Status = $"no free {entry.Kind} left in {entry.Container} ({entry.Children.Length} of {entry.Children.Length} used)"; return null; }
        }
        ItemRef r = free.Value;
        Begin();
        SingleItem item = NewItem(r, PlaceOn(r.Type, ground));
        if (r.Type == ContainerType.Enemies)
        {
            item.enemyType = (EnemyType)EditorPalette.HeadOf(r.Child);
            item.enemyStageCounter = stage;
            _items[r] = item;
            Join(r, stage);
        }
        else
        {
            if (r.Type == ContainerType.Points)
            {
                item.arriveType = Stage.ArriveType.Linear;
                item.stage_IntList = Array.Empty<int>();
                if (r.Child > 0 && _items.TryGetValue(new ItemRef(ContainerType.Points, r.Child - 1), out SingleItem? before) && before.stage_IsEnd
                    && !_items.Keys.Any(k => k.Type == ContainerType.Points && k.Child > r.Child))
                {
                    before.stage_IsEnd = false;
                    item.stage_IsEnd = true;
                }
            }
            _items[r] = item;
        }
        _selection.Clear();
        _selection.Add(r);
        Commit($"added {ItemNames.WithArticle(r.Type, r.Child)}, {Describe(r)}, at {Place(item.position)}");
        return r;
    }

    /// <summary>Where a piece put down at <paramref name="ground"/> stands: a stage point at the player's height over it, water and lava at the surface a gap's sheet has, below the floor.</summary>
    public static Vector3 PlaceOn(ContainerType type, Vector3 ground) => type switch
    {
        ContainerType.Points => ground + new Vector3(0, SceneTuning.StandHeight, 0),
        ContainerType.Env_Cubes_4 => ground - new Vector3(0, SceneTuning.GapSheetDepth, 0),
        _ => ground,
    };

    /// <summary>The child the next <see cref="Add"/> of <paramref name="entry"/> would take (an enemy: of the stage nearest to <paramref name="ground"/>), or null when none is free.</summary>
    public ItemRef? NextFree(PaletteEntry entry, Vector3 ground)
    {
        if (entry.Type == ContainerType.Enemies)
        {
            int stage = NearestStage(ground);
            return stage < 0 ? null : FreeEnemySlot(stage, EditorPalette.HeadOf(entry.Children[0]));
        }
        foreach (int c in entry.Children)
            if (!_items.ContainsKey(new ItemRef(entry.Type, c))) return new ItemRef(entry.Type, c);
        return null;
    }

    /// <summary>Removes the selection from the level (its children are hidden again); a removed enemy leaves its stage's list.</summary>
    public bool Delete()
    {
        if (_selection.Count == 0) { Status = "nothing selected"; return false; }
        Begin();
        int n = _selection.Count;
        foreach (ItemRef r in _selection)
        {
            if (r.Type == ContainerType.Enemies) Leave(r);
            _items.Remove(r);
        }
        _selection.Clear();
        Commit(n == 1 ? "deleted 1 item" : $"deleted {n} items");
        return true;
    }

    /// <summary>Copies the selection into the next free children of the same kinds, one grid step aside, and selects the copies.</summary>
    public bool Duplicate()
    {
        if (_selection.Count == 0) { Status = "nothing selected"; return false; }
        var copies = new List<(ItemRef From, ItemRef To)>();
        var taken = new HashSet<ItemRef>();
        foreach (ItemRef r in _selection)
        {
            ItemRef? to = null;
            if (r.Type == ContainerType.Enemies)
            {
                int stage = _items[r].enemyStageCounter;
                to = FreeEnemySlot(stage, -1, taken);
                if (to == null) { Status = $"stage {stage} has no free enemy slot left ({SlotList(stage)} all used)"; return false; }
            }
            else
            {
                PaletteEntry entry = Palette.EntryOf(r);
                foreach (int c in entry.Children)
                {
                    var k = new ItemRef(r.Type, c);
                    if (!_items.ContainsKey(k) && !taken.Contains(k)) { to = k; break; }
                }
                if (to == null) { Status = $"no free {entry.Kind} left in {entry.Container} ({entry.Children.Length} of {entry.Children.Length} used)"; return false; }
            }
            taken.Add(to.Value);
            copies.Add((r, to.Value));
        }
        Begin();
        _selection.Clear();
        foreach (var (from, to) in copies)
        {
            SingleItem item = Clone(_items[from]);
            item.childIndex = to.Child;
            item.position += new Vector3(1f, 0f, 0f);
            if (to.Type == ContainerType.Points) { item.stage_IsEnd = false; item.stage_IntList = Array.Empty<int>(); }
            _items[to] = item;
            if (to.Type == ContainerType.Enemies) Join(to, item.enemyStageCounter);
            _selection.Add(to);
        }
        Commit(copies.Count == 1 ? $"duplicated into {Describe(copies[0].To)}" : $"duplicated {copies.Count} items");
        return true;
    }

    // ---- placing --------------------------------------------------------------------------------------

    /// <summary>Moves the selection by <paramref name="delta"/> (one undo step); with <paramref name="snap"/> the step is rounded to the grid.</summary>
    public bool Move(Vector3 delta, bool snap = true)
    {
        BeginMove();
        MoveBy(delta, snap);
        return EndMove();
    }

    /// <summary>A drag begins: later <see cref="MoveBy"/> calls move the selection from where it is now.</summary>
    public void BeginMove() => _moveStart = _selection.Count > 0 ? Take() : null;

    /// <summary>During a drag: the selection stands <paramref name="delta"/> from where the drag began (shown at once, no undo step yet).</summary>
    public void MoveBy(Vector3 delta, bool snap)
    {
        if (_moveStart == null) return;
        if (snap) delta = new Vector3(Snap(delta.X), delta.Y, Snap(delta.Z));
        foreach (SingleItem start in _moveStart.Items)
        {
            var r = new ItemRef(start.itemType, start.childIndex);
            if (_selection.Contains(r) && _items.TryGetValue(r, out SingleItem? item)) item.position = start.position + delta;
        }
        Show();
    }

    /// <summary>The drag ends: one undo step when anything moved.</summary>
    public bool EndMove()
    {
        EditorSnapshot? start = _moveStart;
        _moveStart = null;
        if (start == null) { Status = "nothing selected"; return false; }
        bool moved = start.Items.Any(s => _items.TryGetValue(new ItemRef(s.itemType, s.childIndex), out SingleItem? now) && now.position != s.position);
        if (!moved) return false;
        _history.Push(start);
        Commit(_selection.Count == 1 ? $"moved {Describe(_selection[0])} to {Place(_items[_selection[0]].position)}" : $"moved {_selection.Count} items");
        return true;
    }

    /// <summary>Raises (or with a negative step lowers) the selection.</summary>
    public bool Raise(float metres) => EditSelection(null, item => item.position += new Vector3(0, metres, 0),
        () => $"{(metres >= 0 ? "raised" : "lowered")} by {MathF.Abs(metres):0.##} m");

    /// <summary>Turns the selection about the vertical axis by <paramref name="degrees"/> (angles kept within -180..180).</summary>
    public bool Turn(float degrees) => EditSelection(null, item =>
    {
        float y = item.rotation.Y + degrees;
        y = MathF.Round((y % 360f + 540f) % 360f - 180f, 3);
        if (y == -180f) y = 180f;
        item.rotation = item.rotation with { Y = y };
    }, () => $"turned by {degrees:0.##} degrees");

    /// <summary>A typed value: the selection's coordinate <paramref name="axis"/> (0 x, 1 height, 2 z) becomes <paramref name="value"/> (a stage point's height is its floor's).</summary>
    public bool SetPlace(int axis, float value)
    {
        if (LevelLimits.CheckCoordinate("value", value, value.ToString(System.Globalization.CultureInfo.InvariantCulture)) is string bad) { Status = bad; return false; }
        string[] names = { "x", "height", "z" };
        return EditSelection(null, item =>
        {
            Vector3 p = item.position;
            float v = axis == 1 && item.itemType == ContainerType.Points ? value + SceneTuning.StandHeight : value;
            item.position = axis == 0 ? p with { X = v } : axis == 1 ? p with { Y = v } : p with { Z = v };
        }, () => FormattableString.Invariant($"{names[Math.Clamp(axis, 0, 2)]} set to {value:0.##}"));
    }

    /// <summary>A typed value: the selection's turn about the vertical axis becomes <paramref name="degrees"/>.</summary>
    public bool SetTurn(float degrees)
    {
        if (!float.IsFinite(degrees)) { Status = "a turn is a number of degrees"; return false; }
        return EditSelection(null, item =>
        {
            float y = MathF.Round((degrees % 360f + 540f) % 360f - 180f, 3);
            item.rotation = item.rotation with { Y = y == -180f ? 180f : y };
        }, () => FormattableString.Invariant($"turned to {degrees:0.#} degrees"));
    }

    // ---- settings -------------------------------------------------------------------------------------

    /// <summary>
    /// The kind of the selected enemies (their head): an enemy whose slot has another head moves into a free
    /// slot of its stage that has this one.
    /// </summary>
    public bool SetKind(EnemyType kind)
    {
        ItemRef[] enemies = _selection.Where(r => r.Type == ContainerType.Enemies).ToArray();
        if (enemies.Length == 0) { Status = "select an enemy to set its kind"; return false; }
        int head = (int)kind;
        var moves = new List<(ItemRef From, ItemRef To)>();
        var taken = new HashSet<ItemRef>();
        foreach (ItemRef r in enemies)
        {
            if (EditorPalette.HeadOf(r.Child) == head) { moves.Add((r, r)); continue; }
            int stage = _items[r].enemyStageCounter;
            ItemRef? to = FreeEnemySlot(stage, head, taken);
            if (to == null) { Status = $"stage {stage} has no free {EditorPalette.HeadNames[head]} enemy left (its slots: {SlotList(stage)})"; return false; }
            taken.Add(to.Value);
            moves.Add((r, to.Value));
        }
        Begin();
        foreach (var (from, to) in moves) Readdress(from, to, _items[from].enemyStageCounter).enemyType = kind;
        Commit($"kind {EditorPalette.HeadNames[head]}");
        return true;
    }

    /// <summary>Stages an enemy may be given: stage points of the route with a free slot (or the enemy's own stage).</summary>
    public IReadOnlyList<int> StagesOffered(ItemRef enemy)
    {
        var offered = new List<int>();
        int own = _items.TryGetValue(enemy, out SingleItem? e) ? e.enemyStageCounter : -1;
        foreach (int p in RoutePoints())
            if (p == own || FreeEnemySlot(p, -1) != null) offered.Add(p);
        return offered;
    }

    /// <summary>
    /// The stage of the selected enemies: each leaves its stage's list, moves into a free slot of the new
    /// stage (the same head where one is free) and joins that stage's list.
    /// </summary>
    public bool SetStage(int stage)
    {
        ItemRef[] enemies = _selection.Where(r => r.Type == ContainerType.Enemies).ToArray();
        if (enemies.Length == 0) { Status = "select an enemy to set its stage"; return false; }
        if (!_items.ContainsKey(new ItemRef(ContainerType.Points, stage))) { Status = $"stage point {stage} is not in the level"; return false; }
        var moves = new List<(ItemRef From, ItemRef To)>();
        var taken = new HashSet<ItemRef>();
        foreach (ItemRef r in enemies)
        {
            SingleItem item = _items[r];
            if (item.enemyStageCounter == stage && SlotsOf(stage).Contains(r.Child)) { moves.Add((r, r)); continue; }
            ItemRef? to = SlotsOf(stage).Contains(r.Child) && !taken.Contains(r) ? r
                : FreeEnemySlot(stage, EditorPalette.HeadOf(r.Child), taken) ?? FreeEnemySlot(stage, -1, taken);
            if (to == null) { Status = $"stage {stage} has no free enemy slot left ({SlotList(stage)} all used)"; return false; }
            taken.Add(to.Value);
            moves.Add((r, to.Value));
        }
        Begin();
        foreach (var (from, to) in moves) Readdress(from, to, stage);
        Commit($"stage {stage}");
        return true;
    }

    /// <summary>How the player travels to the selected stage points.</summary>
    public bool SetArrival(Stage.ArriveType arrival) =>
        EditSelection(ContainerType.Points, item => item.arriveType = arrival,
            () => arrival == Stage.ArriveType.Balistic ? "arrival: jump" : "arrival: straight");

    /// <summary>Whether the selected stage point ends the level; marking one clears the mark of every other point.</summary>
    public bool SetEnd(bool isEnd)
    {
        ItemRef[] points = _selection.Where(r => r.Type == ContainerType.Points).ToArray();
        if (points.Length != 1) { Status = "select one stage point to set the end"; return false; }
        Begin();
        foreach (KeyValuePair<ItemRef, SingleItem> kv in _items)
            if (kv.Key.Type == ContainerType.Points) kv.Value.stage_IsEnd = isEnd ? kv.Key == points[0] : kv.Value.stage_IsEnd && kv.Key != points[0];
        Commit(isEnd ? $"{Describe(points[0])} ends the level" : $"{Describe(points[0])} no longer ends the level");
        return true;
    }

    // ---- history --------------------------------------------------------------------------------------

    public bool Undo()
    {
        if (_history.UndoSteps == 0) { Status = "nothing to undo"; return false; }
        Restore(_history.Undo(Take()));
        Status = $"undone ({_history.UndoSteps} more)";
        Refresh();
        return true;
    }

    public bool Redo()
    {
        if (_history.RedoSteps == 0) { Status = "nothing to redo"; return false; }
        Restore(_history.Redo(Take()));
        Status = $"redone ({_history.RedoSteps} more)";
        Refresh();
        return true;
    }

    // ---- inside -----------------------------------------------------------------------------------------

    private bool EditSelection(ContainerType? only, Action<SingleItem> change, Func<string> said)
    {
        ItemRef[] targets = _selection.Where(r => only == null || r.Type == only).ToArray();
        if (targets.Length == 0) { Status = only == ContainerType.Points ? "select a stage point" : "nothing selected"; return false; }
        Begin();
        foreach (ItemRef r in targets) change(_items[r]);
        Commit(said());
        return true;
    }

    private int[] SlotsOf(int stage) => Shape.StageEnemySlots(stage);

    private string SlotList(int stage) => string.Join(", ", SlotsOf(stage).Select(s => $"{s} {EditorPalette.HeadNames[EditorPalette.HeadOf(s)]}"));

    /// <summary>A free enemy slot of the stage, with the head wanted (-1: any).</summary>
    private ItemRef? FreeEnemySlot(int stage, int head, HashSet<ItemRef>? taken = null)
    {
        foreach (int slot in SlotsOf(stage))
        {
            if (slot < 0) continue;
            var r = new ItemRef(ContainerType.Enemies, slot);
            if (_items.ContainsKey(r) || (taken?.Contains(r) ?? false)) continue;
            if (head < 0 || EditorPalette.HeadOf(slot) == head) return r;
        }
        return null;
    }

    private int NearestStage(Vector3 at)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (int p in RoutePoints())
        {
            Vector3 d = _items[new ItemRef(ContainerType.Points, p)].position - at;
            float distance = d.X * d.X + d.Z * d.Z;
            if (distance < bestDistance) { bestDistance = distance; best = p; }
        }
        return best;
    }

    /// <summary>The enemy joins the list of <paramref name="stage"/> (its index in that stage's slots).</summary>
    private void Join(ItemRef enemy, int stage)
    {
        if (!_items.TryGetValue(new ItemRef(ContainerType.Points, stage), out SingleItem? point)) return;
        int index = Array.IndexOf(SlotsOf(stage), enemy.Child);
        if (index < 0) return;
        int[] list = point.stage_IntList ?? Array.Empty<int>();
        if (!list.Contains(index)) point.stage_IntList = list.Append(index).Order().ToArray();
    }

    /// <summary>The enemy leaves every stage list that names it.</summary>
    private void Leave(ItemRef enemy)
    {
        foreach (KeyValuePair<ItemRef, SingleItem> kv in _items)
        {
            if (kv.Key.Type != ContainerType.Points || kv.Value.stage_IntList == null) continue;
            int index = Array.IndexOf(SlotsOf(kv.Key.Child), enemy.Child);
            if (index >= 0 && kv.Value.stage_IntList.Contains(index))
                kv.Value.stage_IntList = kv.Value.stage_IntList.Where(i => i != index).ToArray();
        }
    }

    /// <summary>Moves an enemy's record to another slot and stage, keeping its place, turn and kind.</summary>
    private SingleItem Readdress(ItemRef from, ItemRef to, int stage)
    {
        SingleItem item = _items[from];
        Leave(from);
        _items.Remove(from);
        item.childIndex = to.Child;
        item.enemyStageCounter = stage;
        _items[to] = item;
        Join(to, stage);
        int s = _selection.IndexOf(from);
        if (s >= 0) _selection[s] = to;
        return item;
    }

    private static float Snap(float v) => MathF.Round(v / Grid) * Grid;

    private static string Place(Vector3 p) => FormattableString.Invariant($"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");

    private void Begin() => _history.Push(Take());

    private void Commit(string status)
    {
        _history.Committed();
        Status = status;
        Refresh();
    }
}
