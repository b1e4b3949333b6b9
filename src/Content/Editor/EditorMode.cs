/*
 * Runs a level editor as a component on top of a live game scene, moving between three modes: off,
 * editing and play-testing. LevelEditor holds the arrangement and its commands, EditorView the
 * panels; this class connects them to the keys, the pointer, the camera and the scene's guide
 * lines. StartEditing saves the game's state when it comes from off, PlayTest lends the game the
 * edited level, and Leave gives the saved state back. While editing, each frame goes through keys,
 * pointer, a slice of the bot check, the camera, a refresh if something changed, and last the
 * labels, which need the camera in place.
 */
using System.Globalization;
using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// The level editor inside the game window, over the game's own scene. Built on first use (F5 or
/// <c>--edit</c>); until then nothing of it exists. While editing, the game stands still (time scale 0)
/// and its interface is hidden, the editor holds the input (<see cref="Input.HeldByTool"/>) and drives the
/// main camera; the keys and the pointer call the commands of <see cref="LevelEditor"/>.
///
/// Keys: right-drag orbits, middle-drag pans, the wheel zooms, F frames the selection, T looks straight
/// down; click selects (Shift adds; in the top view a box drawn from an empty spot or a floor selects what
/// it covers), drag moves on the ground (0.5 m grid; Ctrl: free), PageUp/PageDown raise and lower, Q/E
/// turn 15 degrees (Ctrl: 1), Delete, Ctrl+D duplicates, Ctrl+Z/Ctrl+Y undo and redo, Ctrl+S saves, B
/// runs the bot check, F5 (or PLAY) play-tests from the first tap and Esc in the test comes back; Esc
/// leaves the editor.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component's end is its destroy step, which ends the bot check's run")]
public sealed class EditorMode : Component
{
    /// <summary>
    /// StartEditing leads to Editing from either other mode, PlayTest leads only from Editing to
    /// PlayTest, and Leave ends in Off unless it asks the engine to quit. The game's state is saved
    /// only on the step out of Off.
    /// </summary>
    private enum Mode { Off, Editing, PlayTest }

    private const float OrbitDegreesPerPixel = 0.3f;
    private const float RaiseStep = 0.5f, FineRaiseStep = 0.1f;
    private const float TurnStep = 15f, FineTurnStep = 1f;
    /// <summary>
    /// Grid extents in world units around the origin: 25 lines run along z (x from -12 to 12) and
    /// 127 run across (z from -16 to 110).
    /// </summary>
    private const int GridHalfWidth = 12, GridBack = 16, GridAhead = 110;
    /// <summary>
    /// Limits the outlines, not the selection: with more items selected, the first 24 get a box and
    /// the rest stay selected without one.
    /// </summary>
    private const int SelectionBoxes = 24;
    private const int ArcSamples = 14;

    private GameScene _scene = null!;
    private LevelEditor _editor = null!;
    private EditorView _view = null!;
    private Mode _mode;
    /// <summary>
    /// Set by OpenFile and cleared by OpenPlayed. When true, Leave asks the engine to quit instead
    /// of restoring the game.
    /// </summary>
    private bool _quitOnLeave;
    private Action<string> _say = _ => { };

    // What the game had before the editor came: given back when it leaves.
    private float _timeScale = 1f;
    /// <summary>
    /// The game's own levels. A play-test replaces the level manager's array with one that holds
    /// only the edited level, so this reference is the way back.
    /// </summary>
    private SingleLevel[] _levels = Array.Empty<SingleLevel>();
    /// <summary>
    /// The stored level number on entry, written back after a test because a win there may have
    /// raised it.
    /// </summary>
    private int _counter;
    private bool _followEnabled;

    // Camera.
    private Vector3 _target;
    /// <summary>
    /// The camera sits _distance behind _target along the direction given by yaw and pitch in
    /// degrees. PlaceCamera rebuilds its transform from these fields each editing frame, so moving
    /// the camera directly has no lasting effect.
    /// </summary>
    private float _yaw, _pitch = 50f, _distance = 30f;
    private bool _topView;
    private float _pitchBeforeTop, _yawBeforeTop;
    private Vector2 _lastPointer;

    // Pointer.
    private PaletteEntry? _armed;
    /// <summary>
    /// One press starts at most one of these: a move of the selection, or a box drawn in the top
    /// view.
    /// </summary>
    private bool _dragging, _banding;
    /// <summary>
    /// Height of the level plane on which a drag follows the pointer. It is fixed at the press, so
    /// passing over a higher floor does not make the item jump.
    /// </summary>
    private float _dragPlane;
    private Vector3 _dragStart;
    private Vector2 _bandStart;
    /// <summary>
    /// What lay under the pointer when the box was started; EndBand selects it if the box turns out
    /// to be only a click.
    /// </summary>
    private ItemRef? _bandClick;

    // Asking once.
    private bool _askedLeave, _askedSave, _askedClose;

    /// <summary>
    /// Null while no check runs. This class owns it and disposes it when it finishes, is replaced,
    /// or when the editor leaves or is destroyed.
    /// </summary>
    private BotCheck? _bot;
    private string _detail = "";

    // Gizmos.
    private SceneObject _gizmos = null!;
    private LineRenderer _gridX = null!, _gridZ = null!, _route = null!;
    private readonly LineRenderer[] _boxes = new LineRenderer[SelectionBoxes];
    private readonly List<Vector3> _routePoints = new();
    /// <summary>
    /// World anchors of the labels in use, each with the index of its text. RefreshGizmos rebuilds
    /// the list; PlaceLabels projects it each editing frame.
    /// </summary>
    private readonly List<(Vector3 World, int Label)> _labelPlaces = new();
    /// <summary>
    /// Set by whatever changes something shown; OnFrame then rebuilds the texts, colours and guide
    /// lines once, and still frames skip that work.
    /// </summary>
    private bool _viewDirty = true;

    /// <summary>The editor's commands: the same object the keys and buttons use.</summary>
    public LevelEditor Editor => _editor;
    public EditorView View => _view;
    public bool IsActive => _mode != Mode.Off;
    public bool IsEditing => _mode == Mode.Editing;
    public bool IsPlayTesting => _mode == Mode.PlayTest;
    protected override void OnDestroyed()
    {
        // A check holds an engine context and a temporary folder of its own, and both are released
        // by its Dispose.
        _bot?.Dispose();
        _bot = null;
    }

    public BotCheck? RunningBotCheck => _bot;
    /// <summary>The status line and the line under it, as shown.</summary>
    public string StatusLine => _view.Status.Text;
    public string DetailLine => _view.Detail.Text;

    /// <summary>The editor of this scene, built on first use; <paramref name="say"/> gets the lines meant for the console.</summary>
    public static EditorMode For(GameScene scene, Action<string>? say = null)
    {
        // The scene is searched instead of a static field, so each scene has its own editor. When
        // one already exists it is returned as it is, and the say argument is not used.
        EditorMode? existing = scene.Context.Scene.FindFirst<EditorMode>();
        if (existing != null) return existing;
        SceneObject o = scene.Context.Scene.CreateObject("Level editor");
        EditorMode mode = o.AddComponent<EditorMode>();
        mode.Build(scene, say);
        return mode;
    }

    /// <summary>
    /// Must run right after the component is added, because the null-forgiven fields get their
    /// values here. The view is built after the editor since it needs the number of palette
    /// entries.
    /// </summary>
    private void Build(GameScene scene, Action<string>? say)
    {
        _scene = scene;
        if (say != null) _say = say;
        _editor = new LevelEditor(scene);
        // Any change also withdraws earlier confirmations: Esc, then an edit, then Esc asks again
        // instead of leaving with changes the user was not warned about.
        _editor.Changed += () => { _viewDirty = true; _askedLeave = _askedSave = _askedClose = false; };
        _view = EditorView.Build(Context.Scene, this, _editor.Palette.Entries.Count);
        _view.Root.SetActive(false);
        BuildGizmos();
    }

    // ---- entering and leaving --------------------------------------------------------------------------

    /// <summary>Opens the level file at <paramref name="path"/> (a missing one starts a new level); false with the loader's reason when it cannot be read.</summary>
    public bool OpenFile(string path, bool quitOnLeave, out string? error)
    {
        // A refused file returns before the quit flag or the mode is touched, so whatever was
        // running goes on.
        if (!_editor.OpenFile(path, out error)) return false;
        _quitOnLeave = quitOnLeave;
        StartEditing(frame: true);
        return true;
    }

    /// <summary>Opens the level being played (F5), without a file: Ctrl+S then saves into <c>captures/</c>.</summary>
    public void OpenPlayed()
    {
        // Falls back to the first level when none is being played, so the level array must not be
        // empty then.
        SingleLevel level = _scene.LevelManager.currentLevel ?? _scene.LevelManager.levels[0];
        _editor.Open(level, null);
        _quitOnLeave = false;
        StartEditing(frame: true);
    }

    /// <summary>
    /// Serves both the first entry and the return from a play-test. The frame argument decides
    /// whether the camera moves to the items; the return passes false, so the user gets the same
    /// view back.
    /// </summary>
    private void StartEditing(bool frame)
    {
        if (_mode == Mode.Off)
        {
            PauseMenu pause = _scene.PauseMenu;
            // Resuming comes first, so the time scale saved on the next line is read after the
            // pause has ended.
            if (pause.IsPaused) pause.Resume();
            _timeScale = Context.Clock.TimeScale;
            _levels = _scene.LevelManager.levels;
            _counter = DataModel.CurrentLevel;
            _followEnabled = _scene.Player.FollowCamera.Enabled;
        }
        else
        {
            // Back from a play-test: the test's win may have raised the stored level, and its level end may still be pending.
            if (_scene.PauseMenu.IsPaused) _scene.PauseMenu.Resume();
            // The other saved fields are deliberately not read again here: the level manager now
            // holds the test's single level, and saving that would lose the game's own array.
            DataModel.CurrentLevel = _counter;
        }
        // Pending routines are stopped before the level is loaded; otherwise a delayed level end
        // could still act on the freshly loaded scene.
        StopPlay();
        _scene.LevelManager.levels = _levels;
        _scene.LevelManager.LoadLevel(); // the player, the pools and the stages back to a level's start
        // From here on the game is held still: time, interface, follow camera and input. PlayTest
        // and Leave each undo all four, so a new switch added here needs its counterpart in both.
        Context.Clock.TimeScale = 0f;
        _scene.Hud.Canvas.SceneObject.SetActive(false);
        _scene.Player.FollowCamera.Enabled = false;
        Context.Input.HeldByTool = true;
        _view.Root.SetActive(true);
        _gizmos.SetActive(true);
        _mode = Mode.Editing;
        // Comes after LoadLevel, so that the edited arrangement and not the level just loaded is
        // what stands in the scene.
        _editor.Show();
        if (frame) FrameItems();
        _viewDirty = true;
        Context.Log.Info($"editor: editing '{_editor.LevelName}' ({_editor.FilePath ?? "no file yet"})");
    }

    /// <summary>Where a world point appears in the window now (pixels from the top-left; z is the depth).</summary>
    public Vector3 ScreenPointOf(Vector3 world) => _scene.MainCamera.WorldToScreenPoint(world);

    /// <summary>Stops what a level end or a stage left pending, so nothing of play runs on into editing.</summary>
    private void StopPlay()
    {
        _scene.EndGameManager.StopAllRoutines();
        // A stopped routine does not run its remaining steps, so the waiting flag and the handle
        // below are reset by hand.
        _scene.EndGameManager.isOnWait = false;
        _scene.GameManager.successCor?.Stop();
        _scene.GameManager.successCor = null;
        _scene.Player.Movement.StopAllRoutines();
    }

    /// <summary>Play-tests the arrangement from its first tap; Esc comes back to the editor as it was.</summary>
    public bool PlayTest()
    {
        if (_mode != Mode.Editing) return false;
        // The cast to a nullable makes FirstOrDefault give null when nothing matches; for a plain
        // struct it would give a default problem that looks real. Only refusals block the test,
        // warnings do not.
        LevelProblem? refusal = _editor.Problems.Cast<LevelProblem?>().FirstOrDefault(p => p!.Value.Severity == CheckSeverity.Refuse);
        if (refusal != null) { Say($"cannot play-test: {refusal.Value.Message}", console: false); return false; }
        // Closes an open move first, so the level handed to the game is taken after the move has
        // ended.
        EndDrag();
        _view.Root.SetActive(false);
        _gizmos.SetActive(false);
        Context.Input.HeldByTool = false;
        _scene.Hud.Canvas.SceneObject.SetActive(true);
        _scene.Player.FollowCamera.Enabled = _followEnabled;
        StopPlay();
        // The game gets an array with just the edited level, which LoadLevel then builds in place
        // of its own levels.
        _scene.LevelManager.levels = new[] { _editor.ToLevel() };
        _scene.LevelManager.LoadLevel();
        _scene.UIManager.SetStartPanel(true);
        // A saved scale of zero would leave the test frozen, so it starts at normal speed then.
        Context.Clock.TimeScale = _timeScale > 0 ? _timeScale : 1f;
        _mode = Mode.PlayTest;
        return true;
    }

    /// <summary>Leaves the editor; with unsaved changes the first call only asks. Returns whether it left.</summary>
    public bool Leave()
    {
        // Already being off counts as having left, so callers can go on without checking the mode.
        if (_mode == Mode.Off) return true;
        if (_editor.Dirty && !_askedLeave)
        {
            _askedLeave = true;
            Say("unsaved changes: Esc again leaves without saving, Ctrl+S saves", console: false);
            return false;
        }
        EndDrag();
        _bot?.Dispose();
        _bot = null;
        // The run ends here, so the game's state is not put back and the mode stays as it is.
        if (_quitOnLeave)
        {
            Context.RequestQuit();
            return true;
        }
        // The level number and the level array both have to be back before LoadLevel, which builds
        // the scene the player returns to.
        DataModel.CurrentLevel = _counter;
        StopPlay();
        _view.Root.SetActive(false);
        _gizmos.SetActive(false);
        Context.Input.HeldByTool = false;
        _scene.Hud.Canvas.SceneObject.SetActive(true);
        _scene.Player.FollowCamera.Enabled = _followEnabled;
        _scene.LevelManager.levels = _levels;
        _scene.LevelManager.LoadLevel();
        _scene.UIManager.SetStartPanel(true);
        Context.Clock.TimeScale = _timeScale;
        _mode = Mode.Off;
        return true;
    }

    /// <summary>The window is asked to close: with unsaved changes the first time only asks (true: keep the window).</summary>
    public bool HoldClose()
    {
        // False lets the window close. This question has its own flag, so an Esc that has already
        // been warned about does not count as a confirmation for closing the window.
        if (_mode == Mode.Off || !_editor.Dirty || _askedClose) return false;
        _askedClose = true;
        Say("unsaved changes: close the window again to leave without saving, Ctrl+S saves", console: false);
        return true;
    }

    /// <summary>Saves to the level's file, or (a level opened from play) into <c>captures/</c> of the data folder; the first save of a level with problems only asks.</summary>
    public bool Save()
    {
        // Problems of either severity lead to the question, and none prevents saving: an
        // unfinished level can be stored. The confirmation holds until the next change.
        int problems = _editor.Problems.Count;
        if (problems > 0 && !_askedSave)
        {
            _askedSave = true;
            Say($"{problems} problem{(problems == 1 ? "" : "s")} (first: {_editor.Problems[0].Message}); Ctrl+S again saves anyway", console: false);
            return false;
        }
        string? path = _editor.FilePath;
        if (path == null)
        {
            if (Context.DataDirectory == null) { Say("this run keeps no data folder: nowhere to save", console: false); return false; }
            // The time comes from the context's provider, so a run with a controlled clock gets
            // predictable names. Milliseconds keep saves within the same second apart, and the
            // invariant culture keeps the format fixed.
            string stamp = Context.TimeProvider.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            path = Path.Combine(Context.DataDirectory, "captures", $"level-{stamp}.json");
        }
        bool ok = _editor.Save(path);
        // Only a success goes to the console; a failure shows the editor's own status text in the
        // window.
        Say(ok ? $"level saved to {_editor.FilePath}" : _editor.Status, console: ok);
        return ok;
    }

    /// <summary>Starts the bot check of the arrangement (B); its result shows under the status line.</summary>
    public void StartBotCheck()
    {
        // A refused level is stopped here because building the check's scene would throw on it.
        LevelProblem? refusal = _editor.Problems.Cast<LevelProblem?>().FirstOrDefault(p => p!.Value.Severity == CheckSeverity.Refuse);
        if (refusal != null) { Say($"bot check: cannot play: {refusal.Value.Message}", console: false); return; }
        _bot?.Dispose();
        // The check writes the level to a file of its own on construction, so editing can go on
        // without disturbing it. Without a seed for the run it uses 1, so repeated checks start
        // from the same seed.
        _bot = new BotCheck(_editor.ToLevel(), Context.Seed ?? 1);
        _detail = "bot check: playing...";
        _viewDirty = true;
    }

    /// <summary>
    /// Shows the line under the status line and logs it; console is true for results that also
    /// matter outside the window.
    /// </summary>
    private void Say(string line, bool console)
    {
        _detail = line;
        _viewDirty = true;
        Context.Log.Info("editor: " + line);
        if (console) _say(line);
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    internal void ToolButton(int i)
    {
        // The numbers are positions in EditorLayout.ToolButtons, so labels, constants and these
        // cases have to change together.
        switch (i)
        {
            case EditorLayout.Play: PlayTest(); break;
            case EditorLayout.Save: Save(); break;
            case EditorLayout.UndoButton: _editor.Undo(); break;
            case EditorLayout.RedoButton: _editor.Redo(); break;
            case EditorLayout.TopView: ToggleTopView(); break;
            case EditorLayout.Bot: StartBotCheck(); break;
            case EditorLayout.Frame: FrameItems(); break;
        }
        // Needed for commands that do not go through the editor's Changed event, such as the top
        // view, whose button changes colour.
        _viewDirty = true;
    }

    internal void PaletteButton(int i)
    {
        PaletteEntry entry = _editor.Palette.Entries[i];
        // Clicking the armed entry again disarms it. Arming only prepares: the item is added by
        // the next press in the scene, in Pointer.
        _armed = _armed == entry ? null : entry;
        (int used, int free) = _editor.Count(entry);
        // With nothing free, the used count is also the total, which is why it is printed twice,
        // as in "5 of 5 used".
        _detail = _armed == null ? "" : free == 0
            ? $"no free {entry.Kind} left in {entry.Container} ({used} of {used} used)"
            : $"click on the ground to add a {entry.Kind} ({free} free)";
        _viewDirty = true;
    }

    /// <summary>
    /// The button's number is cast straight to the enum, so the order of the kind buttons must
    /// match the values of EnemyType.
    /// </summary>
    internal void KindButton(int head) => _editor.SetKind((EnemyType)head);
    internal void StageButton(int stage) => _editor.SetStage(stage);
    internal void ArrivalButton(bool jump) => _editor.SetArrival(jump ? Stage.ArriveType.Balistic : Stage.ArriveType.Linear);

    internal void EndButton()
    {
        // Acts only on a selection of exactly one stage point and flips its flag; with any other
        // selection the click does nothing.
        ItemRef? point = _editor.Selection.Count == 1 && _editor.Selection[0].Type == ContainerType.Points ? _editor.Selection[0] : null;
        if (point != null) _editor.SetEnd(!_editor.Item(point.Value).stage_IsEnd);
    }

    internal void DuplicateButton() => _editor.Duplicate();
    internal void DeleteButton() => _editor.Delete();

    internal void CheckButton(int line)
    {
        IReadOnlyList<LevelProblem> problems = _editor.Problems;
        // The view has a fixed number of check lines, so a line can lie past the end of the list.
        // A problem that belongs to no item leaves the selection as it is.
        if (line >= problems.Count) return;
        ItemRef? item = _editor.ItemOf(problems[line]);
        if (item != null)
        {
            _editor.Select(item);
            FrameItems();
        }
    }

    // ---- frames ------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // During a test the editor only watches for the way back. Returning here keeps it from
        // placing the camera, which the game drives now.
        if (_mode == Mode.PlayTest)
        {
            // The test's own pause menu opened on the same Esc; the editor takes it back.
            if (Context.Input.Tool.KeyDown(Key.Escape) || Context.Input.Tool.KeyDown(Key.F5)) StartEditing(frame: false);
            return;
        }
        if (_mode != Mode.Editing) return;
        Input.ToolInput input = Context.Input.Tool;
        Keys(input);
        // A key may just have started a test or left the editor. Going on would move the camera
        // and handle the pointer for a mode that has ended.
        if (_mode != Mode.Editing) return;
        Pointer(input);
        if (_bot != null)
        {
            // Up to about 8 ms of real time per frame goes to the bot, roughly half of a 60 Hz
            // frame. The limit is tested between the bot's frames, so a slow one can overrun it.
            bool done = _bot.Step(8);
            _detail = "bot check: " + _bot.Report;
            _viewDirty = true;
            if (done)
            {
                Say("bot check: " + _bot.Report, console: true);
                _bot.Dispose();
                _bot = null;
            }
        }
        // Follows the pointer handling, so this frame's orbit, pan and zoom show at once, and
        // precedes the labels, which are projected through this camera.
        PlaceCamera();
        if (_viewDirty) RefreshView();
        PlaceLabels();
    }

    private void Keys(Input.ToolInput input)
    {
        bool ctrl = input.Key(Key.Control);
        if (input.KeyDown(Key.F5)) { PlayTest(); return; }
        // Esc takes back one thing at a time: first the armed palette entry, then the selection,
        // and only then the editor itself. Leaving from a busy state can therefore take several
        // presses.
        if (input.KeyDown(Key.Escape))
        {
            if (_armed != null) { _armed = null; _detail = ""; _viewDirty = true; }
            else if (_editor.Selection.Count > 0) _editor.Select(null);
            else Leave();
            return;
        }
        if (ctrl && input.KeyDown(Key.S)) Save();
        if (ctrl && input.KeyDown(Key.Z)) _editor.Undo();
        if (ctrl && input.KeyDown(Key.Y)) _editor.Redo();
        if (ctrl && input.KeyDown(Key.D)) _editor.Duplicate();
        if (input.KeyDown(Key.Delete)) _editor.Delete();
        if (input.KeyDown(Key.PageUp)) _editor.Raise(ctrl ? FineRaiseStep : RaiseStep);
        if (input.KeyDown(Key.PageDown)) _editor.Raise(-(ctrl ? FineRaiseStep : RaiseStep));
        if (input.KeyDown(Key.Q)) _editor.Turn(-(ctrl ? FineTurnStep : TurnStep));
        if (input.KeyDown(Key.E)) _editor.Turn(ctrl ? FineTurnStep : TurnStep);
        // F, T and B are ignored while Ctrl is held, so only the Ctrl combinations above act then.
        if (!ctrl && input.KeyDown(Key.F)) FrameItems();
        if (!ctrl && input.KeyDown(Key.T)) ToggleTopView();
        if (!ctrl && input.KeyDown(Key.B)) StartBotCheck();
    }

    private void Pointer(Input.ToolInput input)
    {
        Vector2 pointer = input.PointerPosition;
        // Measured on each editing frame, with or without a button held, so a drag starts from the
        // latest position and not from where the previous drag ended.
        Vector2 moved = pointer - _lastPointer;
        _lastPointer = pointer;
        // A drag of 100 pixels turns the view by 30 degrees. The pitch limits keep the camera
        // above its target and short of vertical; the top view fixes its own angles, so orbiting
        // is off there.
        if (input.Button(PointerButton.Secondary) && !_topView)
        {
            _yaw += moved.X * OrbitDegreesPerPixel;
            _pitch = Math.Clamp(_pitch + moved.Y * OrbitDegreesPerPixel, 5f, 89f);
        }
        if (input.Button(PointerButton.Middle))
        {
            // Only the yaw is used, so panning stays level however steeply the camera looks down.
            Quaternion q = MathUtil.Euler(new Vector3(0, _yaw, 0));
            // World units per pixel, growing with distance and shrinking with window height, so
            // dragging across the same share of the window moves the view equally. At distance 30
            // and height 960 it is 0.054, or 5.4 units for 100 pixels. The Max avoids a division
            // by zero.
            float k = _distance * 0.0018f * 960f / Math.Max(1, Context.Screen.Height);
            // The target moves against the sideways drag, and forward for a downward one, so the
            // ground seems to follow the pointer.
            _target -= Vector3.Transform(Vector3.UnitX, q) * moved.X * k;
            _target += Vector3.Transform(Vector3.UnitZ, q) * moved.Y * k;
        }
        // Zooming multiplies, so a step feels alike near and far: a wheel value of 1 takes 30 to
        // 26.4, a second one to about 23.2.
        if (input.Wheel != 0) _distance = Math.Clamp(_distance * MathF.Pow(0.88f, input.Wheel), 3f, 250f);

        Camera? camera = _scene.MainCamera;
        if (camera == null) return;
        bool shift = input.Key(Key.Shift), ctrl = input.Key(Key.Control);
        // The cases are tried in order: place the armed entry, pick an item, start a box in the
        // top view, and otherwise clear the selection unless Shift is held.
        if (input.PointerDown)
        {
            Ray ray = camera.ScreenPointToRay(pointer);
            if (_armed != null)
            {
                // If the ray meets no ground ahead, nothing is added, yet the entry is still
                // disarmed: one arming is good for one press.
                if (Ground(ray) is Vector3 at) _editor.Add(_armed, Snapped(at, !ctrl));
                _armed = null;
                _detail = "";
                _viewDirty = true;
            }
            else if (Pick(ray) is ItemRef hit && !(_topView && IsGroundPiece(hit) && !_editor.Selection.Contains(hit)))
            {
                if (shift) _editor.Select(hit, add: true);
                else
                {
                    // Pressing an item that is already selected keeps the whole selection, so
                    // several items can be dragged together by any one of them.
                    if (!_editor.Selection.Contains(hit)) _editor.Select(hit);
                    SingleItem item = _editor.Item(hit);
                    // A stage point's position lies StandHeight above the ground, so its drag
                    // plane is lowered to the ground below it.
                    _dragPlane = hit.Type == ContainerType.Points ? item.position.Y - SceneTuning.StandHeight : item.position.Y;
                    if (OnPlane(ray, _dragPlane) is Vector3 start)
                    {
                        _dragStart = start;
                        _dragging = true;
                        // Opens a move that EndDrag has to close with EndMove.
                        _editor.BeginMove();
                    }
                }
            }
            else if (_topView)
            {
                // Floors fill the top view: a box starts on them too; a click without a box selects the floor.
                _banding = true;
                _bandStart = pointer;
                _bandClick = Pick(ray);
            }
            else if (!shift) _editor.Select(null);
        }
        // The offset is taken from the press point and not from the previous frame, so snapping to
        // the grid never adds up rounding errors. Its height is zero because a drag moves only
        // along the ground.
        if (_dragging && input.Pointer && OnPlane(camera.ScreenPointToRay(pointer), _dragPlane) is Vector3 now)
        {
            Vector3 delta = now - _dragStart;
            _editor.MoveBy(new Vector3(delta.X, 0, delta.Z), snap: !ctrl);
            _viewDirty = true;
        }
        if (_banding) ShowBand(pointer);
        // The second test ends a drag or box when the button is no longer down but no release was
        // reported.
        if (input.PointerUp || (!input.Pointer && (_dragging || _banding)))
        {
            if (_dragging) EndDrag();
            if (_banding) EndBand(camera, pointer, shift);
        }
    }

    /// <summary>
    /// Does nothing without an open drag, so PlayTest and Leave can call it whatever the pointer
    /// was doing.
    /// </summary>
    private void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        _editor.EndMove();
    }

    private void ShowBand(Vector2 pointer)
    {
        // The lower limit keeps the divisions below finite if the canvas scale is zero.
        float scale = Math.Max(_view.Canvas.ScaleFactor, 1e-3f);
        Vector2 min = Vector2.Min(_bandStart, pointer), max = Vector2.Max(_bandStart, pointer);
        // Pointer y runs downwards and canvas y upwards, so the box's lower left corner uses the
        // larger pointer y. In a window 960 high, a box from y 200 to 500 starts 460 pixels from
        // the bottom; at scale 0.5 that is 920 canvas units, and its height is 600.
        _view.Band.AnchoredPosition = new Vector2(min.X, Context.Screen.Height - max.Y) / scale;
        _view.Band.SizeDelta = (max - min) / scale;
        _view.Band.SceneObject.SetActive(true);
    }

    private void EndBand(Camera camera, Vector2 pointer, bool add)
    {
        _banding = false;
        _view.Band.SceneObject.SetActive(false);
        Vector2 min = Vector2.Min(_bandStart, pointer), max = Vector2.Max(_bandStart, pointer);
        // A diagonal under 4 pixels counts as a click with a slightly unsteady hand: it selects
        // what was under the press, or clears the selection when nothing was there and Shift is
        // up.
        if ((max - min).Length() < 4)
        {
            if (_bandClick != null) _editor.Select(_bandClick, add);
            else if (!add) _editor.Select(null);
            return;
        }
        var inside = new List<ItemRef>();
        foreach (ItemRef r in _editor.Items)
        {
            // An item counts by where its position lands on the screen, not by its whole box. A
            // depth of zero or less is behind the camera, where the projected x and y mean
            // nothing.
            Vector3 s = camera.WorldToScreenPoint(_editor.Item(r).position);
            if (s.Z > 0 && s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y) inside.Add(r);
        }
        _editor.SelectAll(inside, add);
    }

    // ---- the pointer on the scene -----------------------------------------------------------------------

    private static bool IsGround(ContainerType t) => t is ContainerType.Env_Cubes_1 or ContainerType.Env_Cubes_3 or ContainerType.Env_StartEnd;

    /// <summary>
    /// Env_Cubes_4 gives way to standing items in Pick like the floors do, but Ground does not
    /// offer it as a surface to place things on.
    /// </summary>
    private static bool IsGroundPiece(ItemRef r) => IsGround(r.Type) || r.Type == ContainerType.Env_Cubes_4;

    /// <summary>The item under the pointer: the nearest box the ray meets, things standing on the ground before the ground itself.</summary>
    public ItemRef? Pick(in Ray ray)
    {
        ItemRef? best = null;
        float bestDistance = float.MaxValue;
        // Starting as true lets the first standing item replace any ground piece, and the first
        // ground piece still wins by distance.
        bool bestGround = true;
        foreach (ItemRef r in _editor.Items)
        {
            SingleItem item = _editor.Item(r);
            if (ItemExtents.Hit(ray, _editor.Extents.WorldBounds(r, item.position, item.rotation)) is not float d) continue;
            bool ground = IsGroundPiece(r);
            // A standing item beats a ground piece at any distance, and within the same group the
            // nearer one wins. With a floor at 10 and a crate at 12 the crate is picked.
            if ((bestGround && !ground) || (ground == bestGround && d < bestDistance))
            {
                best = r;
                bestDistance = d;
                bestGround = ground;
            }
        }
        return best;
    }

    /// <summary>The point of the ground under the pointer: the top of a floor, pad or ramp, else the plane at height 0.</summary>
    public Vector3? Ground(in Ray ray)
    {
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (ItemRef r in _editor.Items)
        {
            if (!IsGround(r.Type)) continue;
            SingleItem item = _editor.Item(r);
            Bounds b = _editor.Extents.WorldBounds(r, item.position, item.rotation);
            // Each piece is treated as level at its own position's height, and the hit must fall
            // inside its bounds seen from above. Where pieces overlap, the hit nearest the camera
            // wins.
            if (OnPlane(ray, item.position.Y) is not Vector3 p) continue;
            if (p.X < b.Min.X || p.X > b.Max.X || p.Z < b.Min.Z || p.Z > b.Max.Z) continue;
            float d = Vector3.Distance(ray.Origin, p);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best ?? OnPlane(ray, 0f);
    }

    private static Vector3? OnPlane(in Ray ray, float height)
    {
        // A ray this close to level would meet the plane extremely far away or not at all, so it
        // counts as a miss.
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return null;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        // Planes behind the ray are dropped. From height 10 with a direction y of -0.5, the plane
        // at 0 is met at t = 20; with +0.5, t is -20 and the result is null.
        return t > 0 ? ray.GetPoint(t) : null;
    }

    /// <summary>
    /// Rounds x and z to the nearest grid point and keeps the height, so the item stays on the
    /// surface that was hit. On a 0.5 grid, 3.3 becomes 3.5.
    /// </summary>
    private static Vector3 Snapped(Vector3 p, bool snap) =>
        snap ? new Vector3(MathF.Round(p.X / LevelEditor.Grid) * LevelEditor.Grid, p.Y, MathF.Round(p.Z / LevelEditor.Grid) * LevelEditor.Grid) : p;

    // ---- camera ------------------------------------------------------------------------------------------

    /// <summary>Looks straight down (T), or back to the view before.</summary>
    public void ToggleTopView()
    {
        _topView = !_topView;
        if (_topView)
        {
            _pitchBeforeTop = _pitch;
            _yawBeforeTop = _yaw;
            // This is beyond the orbit limit of 89, which is not applied here because Pointer does
            // not orbit in the top view. With yaw 0, +z points up on the screen.
            _pitch = 89.9f;
            _yaw = 0f;
        }
        else
        {
            _pitch = _pitchBeforeTop;
            _yaw = _yawBeforeTop;
        }
    }

    /// <summary>Frames the selection (F), or the whole level when nothing is selected.</summary>
    public void FrameItems()
    {
        IEnumerable<ItemRef> items = _editor.Selection.Count > 0 ? _editor.Selection : _editor.Items;
        // The limits start reversed, so the first box replaces both. If there are no items they
        // stay reversed, and the test after the loop puts in a default area around the origin.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (ItemRef r in items)
        {
            SingleItem item = _editor.Item(r);
            Bounds b = _editor.Extents.WorldBounds(r, item.position, item.rotation);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (min.X > max.X) { min = new Vector3(-5, 0, -10); max = new Vector3(5, 2, 10); }
        _target = (min + max) * 0.5f;
        float size = (max - min).Length();
        float aspect = Context.Screen.Height > 0 ? Context.Screen.Width / (float)Context.Screen.Height : 1f;
        // Larger groups and narrower windows need more distance. A diagonal of 20 in a 540 × 960
        // window gives 20 × 0.75 / 0.5625, about 26.7. The floor on the aspect stops very narrow
        // windows from pushing the camera ever further back.
        _distance = Math.Clamp(size * 0.75f / MathF.Max(aspect, 0.4f), 6f, 250f);
    }

    private void PlaceCamera()
    {
        Camera? camera = _scene.MainCamera;
        if (camera == null) return;
        Quaternion q = MathUtil.Euler(new Vector3(_pitch, _yaw, 0));
        camera.Transform.Rotation = q;
        // Steps back from the target along the view direction. With pitch 50 and distance 30 the
        // camera is about 23 above the target and 19 behind it.
        camera.Transform.Position = _target - Vector3.Transform(Vector3.UnitZ, q) * _distance;
    }

    // ---- what is drawn -----------------------------------------------------------------------------------

    private void BuildGizmos()
    {
        // Parent of all the guide lines, so switching this one object shows or hides them
        // together. It must exist before Line is called, which attaches to it.
        _gizmos = Context.Scene.CreateObject("Editor gizmos");
        _gridX = Line("Grid X", new Color(255, 255, 255, 70), 0.03f);
        _gridZ = Line("Grid Z", new Color(255, 255, 255, 70), 0.03f);
        // A serpentine polyline draws every grid line in one renderer; its turns run along the border.
        var xs = new List<Vector3>();
        for (int x = -GridHalfWidth; x <= GridHalfWidth; x++)
        {
            // Neighbouring lines run in opposite directions, so each begins where the last one
            // ended: x = -12 ends at z = 110 and x = -11 starts there. The bit test also works for
            // negative numbers.
            bool up = (x & 1) == 0;
            // Lies slightly above height 0, so the grid is not in the same plane as a floor whose
            // top is there.
            xs.Add(new Vector3(x, 0.02f, up ? -GridBack : GridAhead));
            xs.Add(new Vector3(x, 0.02f, up ? GridAhead : -GridBack));
        }
        _gridX.SetPositions(xs.ToArray());
        var zs = new List<Vector3>();
        for (int z = -GridBack; z <= GridAhead; z++)
        {
            bool right = (z & 1) == 0;
            zs.Add(new Vector3(right ? -GridHalfWidth : GridHalfWidth, 0.02f, z));
            zs.Add(new Vector3(right ? GridHalfWidth : -GridHalfWidth, 0.02f, z));
        }
        _gridZ.SetPositions(zs.ToArray());
        _route = Line("Route", new Color(255, 140, 66), 0.12f);
        // The outlines are made once and reused; RefreshGizmos only switches on as many as the
        // selection needs.
        for (int i = 0; i < _boxes.Length; i++)
        {
            _boxes[i] = Line($"Selection {i}", new Color(255, 230, 80), 0.05f);
            _boxes[i].SceneObject.SetActive(false);
        }
        _gizmos.SetActive(false);
    }

    private LineRenderer Line(string name, Color color, float width)
    {
        SceneObject o = Context.Scene.CreateObject(name, _gizmos.Transform);
        LineRenderer line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Color = color;
        line.Width = width;
        return line;
    }

    private void RefreshView()
    {
        // Cleared before the work, so a change raised during the refresh is picked up on the next
        // frame and not lost.
        _viewDirty = false;
        EditorView v = _view;
        string file = _editor.FilePath != null ? Path.GetFileName(_editor.FilePath) : "(not saved: Ctrl+S writes into captures/)";
        v.Status.Text = $"{_editor.LevelName} - {file}{(_editor.Dirty ? " *" : "")}  |  {_editor.Status}";
        v.Detail.Text = _detail;
        v.Tools[EditorLayout.TopView].Panel.Color = _topView ? EditorView.Chosen : EditorView.ButtonColor;
        v.Tools[EditorLayout.Bot].Panel.Color = _bot != null ? EditorView.Chosen : EditorView.ButtonColor;

        // Row i shows palette entry i. The view was built with the entry count, and PaletteButton
        // relies on the same order.
        for (int i = 0; i < v.Palette.Length; i++)
        {
            PaletteEntry e = _editor.Palette.Entries[i];
            (int used, int free) = _editor.Count(e);
            v.Palette[i].Text.Text = $"{e.Kind}  {used}/{used + free}";
            // The armed colour comes before the grey for an entry with nothing free, so the user
            // still sees what the next press will try to add.
            v.Palette[i].Panel.Color = _armed == e ? EditorView.Armed : free == 0 ? new Color(60, 60, 70, 240) : EditorView.ButtonColor;
        }

        RefreshInspector();

        IReadOnlyList<LevelProblem> problems = _editor.Problems;
        v.ChecksTitle.Text = problems.Count == 0 ? "CHECKS: no problems" : $"CHECKS: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} (click one to select its item)";
        v.ChecksTitle.Color = problems.Count == 0 ? new Color(150, 230, 120) : problems[0].Severity == CheckSeverity.Refuse ? EditorView.Refusal : EditorView.Warning;
        for (int i = 0; i < v.Checks.Length; i++)
        {
            // Lines past the end of the list are hidden; problems beyond the last line appear only
            // in the count of the title.
            bool shown = i < problems.Count;
            v.Checks[i].Object.SetActive(shown);
            if (!shown) continue;
            LevelProblem p = problems[i];
            ItemRef? item = _editor.ItemOf(p);
            v.Checks[i].Text.Text = $"{(p.Severity == CheckSeverity.Refuse ? "ERROR" : "warn")}  {(item != null ? item + ": " : "")}{p.Message}";
            v.Checks[i].Text.Color = p.Severity == CheckSeverity.Refuse ? EditorView.Refusal : EditorView.Warning;
        }

        RefreshGizmos();
    }

    private void RefreshInspector()
    {
        EditorView v = _view;
        IReadOnlyList<ItemRef> sel = _editor.Selection;
        // The kind buttons need a selection made up of enemies alone; one other item among them
        // hides the buttons.
        bool enemies = sel.Count > 0 && sel.All(r => r.Type == ContainerType.Enemies);
        bool point = sel.Count == 1 && sel[0].Type == ContainerType.Points;
        v.InspectorTitle.Text = sel.Count switch
        {
            0 => "nothing selected",
            1 => Title(sel[0]),
            _ => $"{sel.Count} items selected",
        };
        foreach (var k in v.Kinds) k.Object.SetActive(enemies);
        // Stages are offered for a single enemy only. In other cases the list is empty, so the
        // loop below hides all the stage buttons.
        IReadOnlyList<int> offered = enemies && sel.Count == 1 ? _editor.StagesOffered(sel[0]) : Array.Empty<int>();
        for (int s = 0; s < v.Stages.Length; s++) v.Stages[s].Object.SetActive(offered.Contains(s));
        foreach (var a in v.Arrivals) a.Object.SetActive(point);
        v.End.Object.SetActive(point);
        v.Members.Transform.Parent!.SceneObject.SetActive(sel.Count == 1);
        if (sel.Count == 1)
        {
            SingleItem it = _editor.Item(sel[0]);
            v.Members.Text = FormattableString.Invariant($"({it.position.X:0.##}, {it.position.Y:0.##}, {it.position.Z:0.##}) {it.rotation.Y:0.#} deg");
        }
        foreach (var a in v.Actions) a.Object.SetActive(sel.Count > 0);
        if (enemies)
        {
            // A kind lights up only when the whole selection has it, so a mixed selection lights
            // none.
            for (int k = 0; k < 3; k++)
                v.Kinds[k].Panel.Color = sel.All(r => EditorPalette.HeadOf(r.Child) == k) ? EditorView.Chosen : EditorView.ButtonColor;
            if (sel.Count == 1)
            {
                SingleItem e = _editor.Item(sel[0]);
                foreach (int s in offered) v.Stages[s].Panel.Color = e.enemyStageCounter == s ? EditorView.Chosen : EditorView.ButtonColor;
                // Appending is fine because the title was set afresh earlier in this same refresh.
                v.InspectorTitle.Text += $", stage {e.enemyStageCounter}";
            }
        }
        if (point)
        {
            SingleItem p = _editor.Item(sel[0]);
            v.Arrivals[0].Panel.Color = p.arriveType == Stage.ArriveType.Linear ? EditorView.Chosen : EditorView.ButtonColor;
            v.Arrivals[1].Panel.Color = p.arriveType == Stage.ArriveType.Balistic ? EditorView.Chosen : EditorView.ButtonColor;
            v.End.Text.Text = p.stage_IsEnd ? "ENDS THE LEVEL: YES" : "ENDS THE LEVEL: NO";
            v.End.Panel.Color = p.stage_IsEnd ? EditorView.Chosen : EditorView.ButtonColor;
            int[] slots = _editor.Shape.StageEnemySlots(sel[0].Child);
            // The list holds indexes into the stage's enemy slots. The unsigned comparison rejects
            // negative and too large indexes in one test, and such an index is shown as, for
            // example, "#7?" instead of throwing.
            string list = p.stage_IntList == null || p.stage_IntList.Length == 0 ? "none"
                : string.Join(", ", p.stage_IntList.Select(i => (uint)i < (uint)slots.Length ? $"slot {slots[i]}" : $"#{i}?"));
            v.InspectorTitle.Text += $": enemies {list}";
        }
    }

    private string Title(ItemRef r)
    {
        return r.Type switch
        {
            ContainerType.Enemies => $"{EditorPalette.HeadNames[EditorPalette.HeadOf(r.Child)]} {r.Child}",
            ContainerType.Points => $"stage point {r.Child}",
            _ => $"{_editor.Palette.EntryOf(r).Kind} {r.Child}",
        };
    }

    private void RefreshGizmos()
    {
        // Stage markers show while editing (the game hides them at every level build).
        foreach (ItemRef r in _editor.Items)
            if (r.Type == ContainerType.Points && _editor.ChildOf(r).SceneObject.GetComponent<MeshRenderer>() is MeshRenderer m) m.Enabled = true;

        // The route: the start, then each stage point, straight or in an arc as the player arrives there.
        _routePoints.Clear();
        Vector3 from = SceneTuning.PlayerStart;
        _routePoints.Add(from);
        _labelPlaces.Clear();
        foreach (int p in _editor.RoutePoints())
        {
            SingleItem point = _editor.Item(new ItemRef(ContainerType.Points, p));
            Vector3 to = point.position;
            if (point.arriveType == Stage.ArriveType.Balistic)
            {
                // The drawn arc aims 5 above the higher end. Samples start at 1 because the leg's
                // start is already in the list, and the last one lands on the stage point.
                float peak = MathF.Max(from.Y, to.Y) + 5f;
                for (int i = 1; i <= ArcSamples; i++)
                {
                    float t = i / (float)ArcSamples;
                    Vector3 flat = Vector3.Lerp(from, to, t);
                    float y = Quadratic(from.Y, peak, to.Y, t);
                    _routePoints.Add(flat with { Y = y });
                }
            }
            else _routePoints.Add(to);
            from = to;
        }
        _route.SetPositions(_routePoints.ToArray());

        int box = 0;
        foreach (ItemRef r in _editor.Selection)
        {
            // Stops at the fixed number of outlines; the loop after this one switches off those
            // left over.
            if (box >= _boxes.Length) break;
            SingleItem item = _editor.Item(r);
            BoxLines(_boxes[box++], _editor.Extents.WorldBounds(r, item.position, item.rotation));
        }
        for (int i = 0; i < _boxes.Length; i++) _boxes[i].SceneObject.SetActive(i < box);

        // Labels: stage points with their route order and arrival, enemies with their stage, the start.
        int label = 0;
        // Takes the next free label and remembers where it belongs. Once the labels run out,
        // further calls do nothing, so the start comes first and the last items in the sort order
        // go without.
        void Label(Vector3 world, string text, Color color)
        {
            if (label >= _view.LabelTexts.Length) return;
            _view.LabelTexts[label].Text.Text = text;
            _view.LabelTexts[label].Text.Color = color;
            _labelPlaces.Add((world, label));
            label++;
        }
        Label(SceneTuning.PlayerStart + new Vector3(0, 1.5f, 0), "START", Color.White);
        var route = _editor.RoutePoints().ToList();
        foreach (ItemRef r in _editor.Items.OrderBy(r => r.Type).ThenBy(r => r.Child))
        {
            SingleItem item = _editor.Item(r);
            if (r.Type == ContainerType.Points)
            {
                // A result of -1 means the route never reaches this point, which the label then
                // says.
                int order = route.IndexOf(r.Child);
                string text = order < 0 ? $"point {r.Child}: off the route"
                    : $"STAGE {r.Child} {(item.arriveType == Stage.ArriveType.Balistic ? "jump" : "straight")}{(item.stage_IsEnd ? " END" : "")}";
                Label(item.position + new Vector3(0, 1.2f, 0), text, item.stage_IsEnd ? EditorView.Chosen : new Color(255, 200, 120));
            }
            else if (r.Type == ContainerType.Enemies)
                Label(item.position + new Vector3(0, 3.1f, 0), $"S{item.enemyStageCounter} {EditorPalette.HeadNames[EditorPalette.HeadOf(r.Child)]}", StageColor(item.enemyStageCounter));
        }
        // All labels are hidden here, and PlaceLabels, which runs later in the same frame, shows
        // those in view. Labels no longer in use thus stay hidden.
        for (int i = 0; i < _view.LabelTexts.Length; i++) _view.LabelTexts[i].Rect.SceneObject.SetActive(false);
    }

    private static float Quadratic(float a, float peak, float b, float t)
    {
        // Through a at 0 and b at 1 with its top near the peak: a + (b - a) t + 4 h t (1 - t).
        float h = peak - (a + b) * 0.5f;
        // From 0 to 2 with peak 7, h is 6 and the middle is 0 + 1 + 6 = 7. With ends at different
        // heights the true top lies slightly off the middle, hence only near the peak.
        return a + (b - a) * t + 4f * h * t * (1f - t);
    }

    private static readonly Color[] StageColors = { new(255, 110, 110), new(110, 200, 255), new(150, 230, 120), new(255, 214, 72), new(196, 128, 232), new(255, 160, 60), new(96, 206, 220), new(250, 250, 250) };

    /// <summary>
    /// The second remainder handles negative stages, for which % gives a negative result: -1
    /// becomes 7, and 9 wraps to 1.
    /// </summary>
    private static Color StageColor(int stage) => StageColors[((stage % StageColors.Length) + StageColors.Length) % StageColors.Length];

    private static void BoxLines(LineRenderer line, Bounds b)
    {
        Vector3 n = b.Min, x = b.Max;
        Span<Vector3> c = stackalloc Vector3[8];
        // The bits of i choose the corner: bit 0 for x, bit 1 for y, bit 2 for z, set meaning the
        // maximum. Corner 5 is maximum x, minimum y, maximum z. Steps in the path below change one
        // bit, so each segment is an edge.
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? n.X : x.X, (i & 2) == 0 ? n.Y : x.Y, (i & 4) == 0 ? n.Z : x.Z);
        // One path over all twelve edges (some twice).
        ReadOnlySpan<int> path = [0, 1, 3, 2, 0, 4, 5, 7, 6, 4, 6, 2, 3, 7, 5, 1];
        line.PositionCount = path.Length;
        for (int i = 0; i < path.Length; i++) line.SetPosition(i, c[path[i]]);
    }

    /// <summary>Labels follow their items on the screen every frame.</summary>
    private void PlaceLabels()
    {
        Camera? camera = _scene.MainCamera;
        if (camera == null) return;
        float scale = Math.Max(_view.Canvas.ScaleFactor, 1e-3f);
        int height = Context.Screen.Height;
        for (int i = 0; i < _labelPlaces.Count; i++)
        {
            (Vector3 world, int index) = _labelPlaces[i];
            (RectTransform rect, UIText _) = _view.LabelTexts[index];
            Vector3 s = camera.WorldToScreenPoint(world);
            // Hides labels behind the camera or closer than 0.5 to it, and those whose anchor is
            // outside the window.
            bool visible = s.Z > 0.5f && s.X >= 0 && s.Y >= 0 && s.X < Context.Screen.Width && s.Y < height;
            // The object is switched only when its state differs, so a label that stays in view is
            // not activated again each frame.
            if (rect.SceneObject.ActiveSelf != visible) rect.SceneObject.SetActive(visible);
            if (visible) rect.AnchoredPosition = new Vector2(s.X, height - s.Y) / scale;
        }
    }
}
