using System.Numerics;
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
///
/// The files: this one holds the arrangement and the selection; the commands and their undo steps are in
/// <c>LevelEditor.Commands.cs</c> (over <see cref="EditHistory"/>), reading and writing level files in
/// <c>LevelEditor.Files.cs</c>, and the checks in <see cref="EditorChecks"/>.
/// </summary>
public sealed partial class LevelEditor
{
    /// <summary>Undo steps kept; older ones are dropped.</summary>
    public const int UndoDepth = 500;
    /// <summary>Drags snap to this grid (metres) unless snapping is off.</summary>
    public const float Grid = 0.5f;

    private readonly LevelProcesser _processer;
    private readonly ContainerType[] _containerOrder;
    private readonly Dictionary<ContainerType, string> _containerNames = new();
    private readonly Dictionary<ItemRef, SingleItem> _items = new();
    // Items of a kind the scene has no container for (a newer game's): not shown or edited, but kept,
    // warned about and saved back.
    private readonly List<SingleItem> _foreign = new();
    private readonly List<ItemRef> _selection = new();
    private readonly EditHistory _history = new();
    private readonly ItemExtents _extents;
    private readonly EditorChecks _checks;

    public LevelEditor(GameScene scene) : this(scene.LevelProcesser) { }

    public LevelEditor(LevelProcesser processer)
    {
        _processer = processer;
        Shape = LevelSceneShape.From(processer);
        Palette = new EditorPalette(processer);
        _extents = new ItemExtents(processer);
        _checks = new EditorChecks(Shape, _extents);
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
    public bool Dirty => _history.Dirty;
    public int UndoSteps => _history.UndoSteps;
    public int RedoSteps => _history.RedoSteps;
    /// <summary>Raised after every change of the arrangement or the selection.</summary>
    public event Action? Changed;

    public IReadOnlyList<ItemRef> Selection => _selection;
    public IEnumerable<ItemRef> Items => _items.Keys;
    public bool Contains(ItemRef item) => _items.ContainsKey(item);
    /// <summary>The item's place and settings (the editor's own record: do not change it).</summary>
    public SingleItem Item(ItemRef item) => _items[item];

    /// <summary>Opens a level (a later item of the same child wins, as when the level is shown); clears the history.</summary>
    public void Open(SingleLevel level, string? path)
    {
        _items.Clear();
        _foreign.Clear();
        _selection.Clear();
        foreach (SingleItem item in level.items)
        {
            if (Shape.ChildCount(item.itemType) < 0) _foreign.Add(Clone(item));
            else if (Shape.ChildCount(item.itemType) > item.childIndex && item.childIndex >= 0)
                _items[new ItemRef(item.itemType, item.childIndex)] = Clone(item);
        }
        LevelName = level.levelName;
        FilePath = path;
        _history.Clear();
        Status = path == null ? $"level '{LevelName}'" : $"opened {path}";
        Refresh();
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
        point.arriveType = Stage.ArriveType.Linear; // the first stop is walked to
        point.stage_IntList = Array.Empty<int>();
        level.items.Add(point);
        return level;
    }

    /// <summary>
    /// The arrangement as a level asset, items in container order then child order (as a capture lists
    /// them), then the items of kinds this scene has no container for, as they were opened.
    /// </summary>
    public SingleLevel ToLevel()
    {
        var level = new SingleLevel { levelName = LevelName };
        foreach (ContainerType type in _containerOrder)
            foreach (KeyValuePair<ItemRef, SingleItem> kv in _items.Where(kv => kv.Key.Type == type).OrderBy(kv => kv.Key.Child))
                level.items.Add(Clone(kv.Value));
        foreach (SingleItem item in _foreign) level.items.Add(Clone(item));
        return level;
    }

    // ---- checks ---------------------------------------------------------------------------------------

    /// <summary>What would make the level unplayable (refusals) or surprising (warnings); item indexes are those of <see cref="ToLevel"/>.</summary>
    public IReadOnlyList<LevelProblem> Problems => _checks.Of(ToLevel);

    /// <summary>The item a problem concerns, or null for the level as a whole.</summary>
    public ItemRef? ItemOf(LevelProblem problem) => problem.Item < 0 ? null : EditorChecks.ItemOf(problem, ToLevel());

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

    /// <summary>The item as a designer names it: "melon enemy 4", "stage 1", "floor 3".</summary>
    public static string Describe(ItemRef r) => ItemNames.Of(r.Type, r.Child);

    // ---- inside -----------------------------------------------------------------------------------------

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

    /// <summary>After a change: the checks are worked out again, the scene shows the arrangement, listeners hear.</summary>
    private void Refresh()
    {
        _checks.Invalidate();
        Show();
        Changed?.Invoke();
    }

    private EditorSnapshot Take() => new(_items.Values.Select(Clone).ToArray(), _selection.ToArray(), LevelName);

    private void Restore(EditorSnapshot s)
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
