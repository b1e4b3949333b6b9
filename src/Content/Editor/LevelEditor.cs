using System.Numerics;
using System.Text;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// The level editor's commands over one level arrangement: what the editor's keys, pointer and buttons
/// call, and what a test or an authoring script calls to make a level the same way.
///
/// Use: <c>var ed = new LevelEditor(scene); ed.Open(level, path)</c> (or <c>ed.OpenFile(path)</c>, which
/// starts a new level when the file is missing); then add from the palette
/// (<c>ed.Add(ed.Palette.Find(ContainerType.Env_Cubes_2, "Crate")!, groundPoint)</c>), select
/// (<see cref="Select"/>), <see cref="Move"/>, <see cref="Raise"/>, <see cref="Turn"/>,
/// <see cref="Delete"/>, <see cref="Duplicate"/>, <see cref="SetKind"/>, <see cref="SetStage"/>,
/// <see cref="SetArrival"/>, <see cref="SetEnd"/>, <see cref="Undo"/>, <see cref="Redo"/>, and
/// <see cref="Save"/>. Every command acts on the selection, returns whether it changed the level, and
/// leaves a one-line <see cref="Status"/> saying what it did or why not. Each change is one undo step
/// (selection alone is not). After each change the arrangement is shown on the scene's containers through
/// the game's own <see cref="LevelProcesser.ShowLevel"/>, and <see cref="Problems"/> holds the level checks
/// the loader makes plus the editor's warnings.
///
/// Stage membership is one choice: an enemy's stage sets both its stage number and the list of that
/// stage, and an enemy can only stand in the enemy slots the scene gives that stage (changing the stage
/// or the kind moves the enemy into a free slot that fits).
/// </summary>
public sealed class LevelEditor
{
    /// <summary>Undo steps kept; older ones are dropped.</summary>
    public const int UndoDepth = 500;
    /// <summary>Drags snap to this grid (metres) unless snapping is off.</summary>
    public const float Grid = 0.5f;

    private readonly LevelProcesser _processer;
    private readonly ContainerType[] _containerOrder;
    private readonly Dictionary<ContainerType, string> _containerNames = new();
    private readonly Dictionary<ItemRef, SingleItem> _items = new();
    private readonly List<ItemRef> _selection = new();
    private readonly LinkedList<Snapshot> _undo = new();
    private readonly Stack<Snapshot> _redo = new();
    private readonly ItemExtents _extents;
    private List<LevelProblem>? _problems;
    private Snapshot? _moveStart;
    private int _savedVersion, _version;

    private sealed record Snapshot(SingleItem[] Items, ItemRef[] Selection, string LevelName);

    public LevelEditor(GameScene scene) : this(scene.LevelProcesser) { }

    public LevelEditor(LevelProcesser processer)
    {
        _processer = processer;
        Shape = LevelSceneShape.From(processer);
        Palette = new EditorPalette(processer);
        _extents = new ItemExtents(processer);
        var order = new List<ContainerType>();
        foreach (LevelProcesser.Container c in processer.containers)
        {
            if (order.Contains(c.itemType)) continue;
            order.Add(c.itemType);
            _containerNames[c.itemType] = c.transform.SceneObject.Name;
        }
        _containerOrder = order.ToArray();
    }

    public LevelSceneShape Shape { get; }
    public EditorPalette Palette { get; }
    public ItemExtents Extents => _extents;

    public string LevelName { get; set; } = "New level";
    /// <summary>Where <see cref="Save"/> writes when given no path; null for a level without a file yet.</summary>
    public string? FilePath { get; set; }
    /// <summary>What the last command did, or why it did nothing.</summary>
    public string Status { get; private set; } = "";
    /// <summary>Changed since it was opened or last saved.</summary>
    public bool Dirty => _version != _savedVersion;
    public int UndoSteps => _undo.Count;
    public int RedoSteps => _redo.Count;
    /// <summary>Raised after every change of the arrangement or the selection.</summary>
    public event Action? Changed;

    public IReadOnlyList<ItemRef> Selection => _selection;
    public IEnumerable<ItemRef> Items => _items.Keys;
    public bool Contains(ItemRef item) => _items.ContainsKey(item);
    /// <summary>The item's place and settings (the editor's own record: do not change it).</summary>
    public SingleItem Item(ItemRef item) => _items[item];

    // ---- opening and saving -------------------------------------------------------------------------

    /// <summary>Opens a level (a later item of the same child wins, as when the level is shown); clears the history.</summary>
    public void Open(SingleLevel level, string? path)
    {
        _items.Clear();
        _selection.Clear();
        foreach (SingleItem item in level.items)
            if (Shape.ChildCount(item.itemType) > item.childIndex && item.childIndex >= 0)
                _items[new ItemRef(item.itemType, item.childIndex)] = Clone(item);
        LevelName = level.levelName;
        FilePath = path;
        _undo.Clear();
        _redo.Clear();
        _version = _savedVersion = 0;
        Status = path == null ? $"level '{LevelName}'" : $"opened {path}";
        Refresh();
    }

    /// <summary>
    /// Opens a level file. A missing file starts a new level (the start and finish pieces and stage
    /// point 0 marked as end) that will be saved there. A file whose route or stages the loader would
    /// refuse opens (the checks list the faults, to mend them); one it cannot read at all does not (false).
    /// </summary>
    public bool OpenFile(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            Open(NewLevel(Path.GetFileNameWithoutExtension(path)), path);
            Status = $"new level: {path} does not exist yet; Ctrl+S writes it";
            return true;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"level file '{Path.GetFileName(path)}' cannot be read ({e.Message})";
            return false;
        }
        SingleLevel? level = LevelAssetLoader.Parse(Path.GetFileName(path), text, Shape, out error, routeChecks: false);
        if (level == null) return false;
        Open(level, path);
        return true;
    }

    /// <summary>A new level: the start pad where the player starts, the finish pad beyond it and stage point 0 on it, marked as end.</summary>
    public SingleLevel NewLevel(string name)
    {
        var finish = new Vector3(0f, 0f, SceneTuning.PlayerStart.Z + SceneTuning.PadSize.Z);
        var level = new SingleLevel { levelName = name };
        level.items.Add(NewItem(new ItemRef(ContainerType.Env_StartEnd, LevelContainers.StartPiece), SceneTuning.PlayerStart with { Y = 0f }));
        level.items.Add(NewItem(new ItemRef(ContainerType.Env_StartEnd, LevelContainers.FinishArch), finish));
        SingleItem point = NewItem(new ItemRef(ContainerType.Points, 0), finish + new Vector3(0f, SceneTuning.StandHeight, 0f));
        point.stage_IsEnd = true;
        level.items.Add(point);
        return level;
    }

    /// <summary>The arrangement as a level asset, items in container order then child order (as a capture lists them).</summary>
    public SingleLevel ToLevel()
    {
        var level = new SingleLevel { levelName = LevelName };
        foreach (ContainerType type in _containerOrder)
            foreach (KeyValuePair<ItemRef, SingleItem> kv in _items.Where(kv => kv.Key.Type == type).OrderBy(kv => kv.Key.Child))
                level.items.Add(Clone(kv.Value));
        return level;
    }

    public string ToJson() => LevelCapture.ToJson(ToLevel());

    /// <summary>Writes the level to <paramref name="path"/> (or <see cref="FilePath"/>), never leaving half a file.</summary>
    public bool Save(string? path = null)
    {
        path ??= FilePath;
        if (path == null) { Status = "no file to save to"; return false; }
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = full + ".tmp";
            File.WriteAllText(temp, ToJson(), new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"could not save {full}: {e.Message}";
            return false;
        }
        FilePath = full;
        _savedVersion = _version;
        Status = $"saved {full} ({_items.Count} items)";
        Changed?.Invoke();
        return true;
    }

    // ---- checks ---------------------------------------------------------------------------------------

    /// <summary>What would make the level unplayable (refusals) or surprising (warnings); item indexes are those of <see cref="ToLevel"/>.</summary>
    public IReadOnlyList<LevelProblem> Problems => _problems ??= LevelChecks.All(ToLevel(), Shape, _extents.LocalBounds);

    /// <summary>The item a problem concerns, or null for the level as a whole.</summary>
    public ItemRef? ItemOf(LevelProblem problem)
    {
        if (problem.Item < 0) return null;
        SingleItem item = ToLevel().items[problem.Item];
        return new ItemRef(item.itemType, item.childIndex);
    }

    // ---- selection ------------------------------------------------------------------------------------

    /// <summary>Selects <paramref name="item"/> (null: nothing); with <paramref name="add"/> it joins the selection, or leaves it when already in.</summary>
    public void Select(ItemRef? item, bool add = false)
    {
        if (!add) _selection.Clear();
        if (item is ItemRef r && _items.ContainsKey(r))
        {
            if (add && _selection.Contains(r)) _selection.Remove(r);
            else if (!_selection.Contains(r)) _selection.Add(r);
        }
        Changed?.Invoke();
    }

    public void SelectAll(IEnumerable<ItemRef> items, bool add = false)
    {
        if (!add) _selection.Clear();
        foreach (ItemRef r in items)
            if (_items.ContainsKey(r) && !_selection.Contains(r)) _selection.Add(r);
        Changed?.Invoke();
    }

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
        SingleItem item = NewItem(r, r.Type == ContainerType.Points ? ground + new Vector3(0, SceneTuning.StandHeight, 0) : ground);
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
        Commit($"added {Describe(r)} at {Place(item.position)}");
        return r;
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
        Snapshot? start = _moveStart;
        _moveStart = null;
        if (start == null) { Status = "nothing selected"; return false; }
        bool moved = start.Items.Any(s => _items.TryGetValue(new ItemRef(s.itemType, s.childIndex), out SingleItem? now) && now.position != s.position);
        if (!moved) return false;
        Push(start);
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
        if (_undo.Count == 0) { Status = "nothing to undo"; return false; }
        _redo.Push(Take());
        Restore(_undo.Last!.Value);
        _undo.RemoveLast();
        _version--;
        Status = $"undone ({_undo.Count} more)";
        Refresh();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) { Status = "nothing to redo"; return false; }
        _undo.AddLast(Take());
        Restore(_redo.Pop());
        _version++;
        Status = $"redone ({_redo.Count} more)";
        Refresh();
        return true;
    }

    // ---- the scene --------------------------------------------------------------------------------------

    /// <summary>Shows the arrangement on the scene's containers (the game's own level applier).</summary>
    public void Show()
    {
        _processer.ShowLevel(ToLevel());
        // Shown for editing, an enemy keeps the turn the level gives it (play turns it to the player).
        foreach (KeyValuePair<ItemRef, SingleItem> kv in _items)
            if (kv.Key.Type == ContainerType.Enemies) ChildOf(kv.Key).EulerAngles = kv.Value.rotation;
    }

    public Transform ChildOf(ItemRef item)
    {
        foreach (LevelProcesser.Container c in _processer.containers)
            if (c.itemType == item.Type) return c.transform.GetChild(item.Child);
        throw new ArgumentException($"the scene has no {item.Type} container");
    }

    /// <summary>The stage points the route uses, in order (0 up to the end stage, or every placed point without one).</summary>
    public IEnumerable<int> RoutePoints()
    {
        for (int p = 0; p < Math.Max(Shape.ChildCount(ContainerType.Points), 0); p++)
        {
            if (!_items.TryGetValue(new ItemRef(ContainerType.Points, p), out SingleItem? point)) yield break;
            yield return p;
            if (point.stage_IsEnd) yield break;
        }
    }

    public static string Describe(ItemRef r) => r.ToString();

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

    private SingleItem NewItem(ItemRef r, Vector3 position) => new()
    {
        name = _containerNames.TryGetValue(r.Type, out string? n) ? n : r.Type.ToString(),
        childIndex = r.Child,
        itemType = r.Type,
        position = position,
        rotation = r.Type == ContainerType.Enemies ? new Vector3(0, 180, 0) : Vector3.Zero,
        enemyType = EnemyType.Type1,
        enemyStageCounter = 0,
        stage_IsEnd = false,
        // What a capture writes for an item without a stage.
        arriveType = Stage.ArriveType.Balistic,
        stage_IntList = null,
    };

    private static float Snap(float v) => MathF.Round(v / Grid) * Grid;

    private static string Place(Vector3 p) => FormattableString.Invariant($"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");

    private void Begin() => Push(Take());

    private void Push(Snapshot before)
    {
        _undo.AddLast(before);
        while (_undo.Count > UndoDepth) _undo.RemoveFirst();
        _redo.Clear();
    }

    private void Commit(string status)
    {
        _version++;
        // A version that was saved and then undone past can never be reached again by new edits.
        if (_savedVersion >= _version) _savedVersion = -1;
        Status = status;
        Refresh();
    }

    private void Refresh()
    {
        _problems = null;
        Show();
        Changed?.Invoke();
    }

    private Snapshot Take() => new(_items.Values.Select(Clone).ToArray(), _selection.ToArray(), LevelName);

    private void Restore(Snapshot s)
    {
        _items.Clear();
        foreach (SingleItem item in s.Items) _items[new ItemRef(item.itemType, item.childIndex)] = Clone(item);
        _selection.Clear();
        _selection.AddRange(s.Selection);
        LevelName = s.LevelName;
    }

    /// <summary>A deep copy of an item record.</summary>
    public static SingleItem Clone(SingleItem i) => new()
    {
        name = i.name,
        childIndex = i.childIndex,
        itemType = i.itemType,
        position = i.position,
        rotation = i.rotation,
        enemyType = i.enemyType,
        enemyStageCounter = i.enemyStageCounter,
        stage_IsEnd = i.stage_IsEnd,
        arriveType = i.arriveType,
        stage_IntList = i.stage_IntList == null ? null : (int[])i.stage_IntList.Clone(),
    };
}
