using System.Globalization;
using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;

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
///
/// The files: this one holds entering and leaving, the play-test, saving and the bot check; the keys,
/// buttons and pointer are in <c>EditorMode.Input.cs</c>; the view's camera is <see cref="EditorCamera"/>,
/// what the pointer is over <see cref="EditorPicking"/>, what is drawn in the scene <see cref="EditorGizmos"/>
/// and the panels' texts <see cref="EditorPanels"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component's end is its destroy step, which ends the bot check's run")]
public sealed partial class EditorMode : Component
{
    /// <summary>
    /// StartEditing leads to Editing from either other mode, PlayTest leads only from Editing to
    /// PlayTest, and Leave ends in Off unless it asks the engine to quit. The game's state is saved
    /// only on the step out of Off.
    /// </summary>
    private enum Mode { Off, Editing, PlayTest }

    private GameScene _scene = null!;
    private LevelEditor _editor = null!;
    private EditorView _view = null!;
    private EditorCamera _camera = null!;
    private EditorPicking _picking = null!;
    private EditorGizmos _gizmos = null!;
    private EditorPanels _panels = null!;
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

    // Asking once.
    private bool _askedLeave, _askedSave, _askedClose, _askedOverwrite;

    private BotCheck? _bot;
    private string _detail = "";
    private bool _viewDirty = true;
    private int _placedWidth = -1, _placedHeight = -1, _paletteScroll;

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

    private void Build(GameScene scene, Action<string>? say)
    {
        _scene = scene;
        if (say != null) _say = say;
        _editor = new LevelEditor(scene);
        _editor.Changed += () => { _viewDirty = true; _askedLeave = _askedSave = _askedClose = _askedOverwrite = false; };
        _view = EditorView.Build(Context.Scene, this, _editor.Palette.Entries.Count);
        _view.Place(EditorLayout.Compute(Context.Screen.Width, Context.Screen.Height, _editor.Palette.Entries.Count));
        _view.Root.SetActive(false);
        _camera = new EditorCamera();
        _picking = new EditorPicking(_editor);
        _gizmos = new EditorGizmos(Context.Scene, _editor, _view);
        _panels = new EditorPanels(_editor, _view);
    }

    // ---- entering and leaving --------------------------------------------------------------------------

    /// <summary>Opens the level file at <paramref name="path"/> (a missing one starts a new level); false with the loader's reason when it cannot be read.</summary>
    public bool OpenFile(string path, bool quitOnLeave, out string? error)
    {
        if (!_editor.OpenFile(path, out error)) return false;
        _quitOnLeave = quitOnLeave;
        StartEditing(frame: true);
        if (_editor.RecoveryFile != null) Say(_editor.Status, console: true); // edits a stopped run kept: offered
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
        LevelProblem? refusal = EditorChecks.FirstRefusal(_editor.Problems);
        if (refusal != null) { Say($"cannot play-test: {refusal.Value.Message}", console: false); return false; }
        EndDrag();
        _view.Root.SetActive(false);
        _gizmos.SetActive(false);
        Context.Input.HeldByTool = false;
        _scene.Hud.Canvas.SceneObject.SetActive(true);
        _scene.Player.FollowCamera.Enabled = _followEnabled;
        StopPlay();
        _scene.LevelManager.levels = new[] { _editor.ToLevel() };
        _scene.LevelManager.LoadLevel();
        _scene.UIManager.SetStartPanel(true);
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

    /// <summary>
    /// Saves to the level's file, or (a level opened from play) into <c>captures/</c> of the data folder;
    /// the first save of a level with problems only asks, and so does the first save over a file that
    /// another program changed since it was opened.
    /// </summary>
    public bool Save()
    {
        int problems = _editor.Problems.Count;
        if (problems > 0 && !_askedSave)
        {
            _askedSave = true;
            Say($"Ctrl+S again saves anyway ({problems} problem{(problems == 1 ? "" : "s")}): {_editor.Problems[0].Message}", console: false);
            return false;
        }
        string? path = _editor.FilePath;
        if (path == null)
        {
            if (Context.DataDirectory == null) { Say("this run keeps no data folder: nowhere to save", console: false); return false; }
            path = CapturePath();
            if (path == null) return false;
        }
        else if (!_askedOverwrite && _editor.ChangedOnDisk())
        {
            _askedOverwrite = true;
            Say($"{path} changed on disk since it was opened: Ctrl+S again writes over it", console: false);
            return false;
        }
        bool ok = _editor.Save(path, overwriteChanged: _askedOverwrite);
        _askedOverwrite = false;
        Say(ok ? $"level saved to {_editor.FilePath}" : _editor.Status, console: ok);
        return ok;
    }

    /// <summary>A new file in the game's own <c>captures/</c> folder (never a link planted there); null, said in the status line, when there is none.</summary>
    private string? CapturePath()
    {
        string folder = Path.Combine(Context.DataDirectory!, LevelCaptureKey.FolderName);
        try { DataFiles.CreateOwnFolder(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"not saved: {e.Message}", console: false);
            return null;
        }
        string stamp = Context.TimeProvider.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"level-{stamp}.json");
    }

    /// <summary>
    /// The run is being stopped (a signal): unsaved edits are kept in the recovery file beside the
    /// level, or saved into <c>captures/</c> for a level without a file. The line that says where, or
    /// null when nothing was unsaved.
    /// </summary>
    public string? KeepUnsavedEdits()
    {
        if (_mode == Mode.Off || !_editor.Dirty) return null;
        if (_editor.FilePath == null)
        {
            if (Context.DataDirectory == null || CapturePath() is not string capture) return "editor: unsaved edits are lost: there is nowhere to keep them";
            return _editor.Save(capture) ? $"editor: unsaved edits saved to {capture}" : $"editor: unsaved edits are lost: {_editor.Status}";
        }
        return _editor.KeepUnsaved() is string kept
            ? $"editor: unsaved edits kept in {kept}; the next --edit {_editor.FilePath} offers them (Ctrl+R)"
            : $"editor: unsaved edits are lost: {_editor.Status}";
    }

    /// <summary>Takes up the edits a stopped run kept beside the level (Ctrl+R).</summary>
    public bool TakeRecovery()
    {
        bool ok = _editor.TakeRecovery();
        Say(_editor.Status, console: false);
        return ok;
    }

    /// <summary>Starts the bot check of the arrangement (B); its result shows under the status line.</summary>
    public void StartBotCheck()
    {
        LevelProblem? refusal = EditorChecks.FirstRefusal(_editor.Problems);
        if (refusal != null) { Say($"bot check: cannot play: {refusal.Value.Message}", console: false); return; }
        _bot?.Dispose();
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

    // ---- frames ------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (_mode == Mode.PlayTest)
        {
            // The test's own pause menu opened on the same Esc; the editor takes it back.
            if (Context.Input.Tool.KeyDown(Key.Escape) || Context.Input.Tool.KeyDown(Key.F5)) StartEditing(frame: false);
            return;
        }
        if (_mode != Mode.Editing) return;
        Input.ToolInput input = Context.Input.Tool;
        Keys(input);
        if (_mode != Mode.Editing) return;
        Pointer(input);
        if (_bot != null)
        {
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
        _camera.Place(_scene.MainCamera);
        int w = Context.Screen.Width, h = Context.Screen.Height;
        if (w != _placedWidth || h != _placedHeight || _paletteScroll != _view.Layout.PaletteFirst)
        {
            _placedWidth = w;
            _placedHeight = h;
            _view.Place(EditorLayout.Compute(w, h, _editor.Palette.Entries.Count, _paletteScroll));
            _paletteScroll = _view.Layout.PaletteFirst;
            _viewDirty = true;
        }
        if (_viewDirty) RefreshView();
        _gizmos.PlaceLabels(_scene.MainCamera, Context.Screen.Width, Context.Screen.Height, Context.Input.Tool.PointerPosition);
    }

    private void RefreshView()
    {
        _viewDirty = false;
        _panels.Refresh(_detail, _camera.TopView, _bot != null, _armed, _editingField, _typed);
        _gizmos.Refresh();
    }

    // ---- the pointer on the scene and the camera ---------------------------------------------------------

    /// <summary>The item under the pointer: the nearest box the ray meets, things standing on the ground before the ground itself.</summary>
    public ItemRef? Pick(in Ray ray) => _picking.Pick(ray);

    /// <summary>The point of the ground under the pointer: the top of a floor, pad or ramp, else the plane at height 0.</summary>
    public Vector3? Ground(in Ray ray) => _picking.Ground(ray);

    /// <summary>Looks straight down (T), or back to the view before.</summary>
    public void ToggleTopView() => _camera.ToggleTopView();

    /// <summary>Frames the selection (F), or the whole level when nothing is selected.</summary>
    public void FrameItems() =>
        _camera.Frame(_editor, Context.Screen.Height > 0 ? Context.Screen.Width / (float)Context.Screen.Height : 1f);
}
