using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Editor;

/// <summary>
/// The host's side of the level editor: <c>--edit FILE</c> opens FILE in the editor once the game is up
/// (and leaving the editor ends the run); during play F5 opens the level being played. Until one of
/// them happens, the editor does not exist: the hook only looks at one key per frame.
/// </summary>
public sealed class EditorHost : IHostHook
{
    public const Key OpenKey = Key.F5;

    private readonly GameScene _scene;
    private readonly TextWriter _output;
    private string? _editPath;
    private EditorMode? _mode;

    public EditorHost(GameScene scene, string? editPath, TextWriter output)
    {
        _scene = scene;
        _editPath = editPath;
        _output = output;
    }

    /// <summary>The editor, once it has been opened.</summary>
    public EditorMode? Mode => _mode;

    /// <summary>Checks the <c>--edit</c> file before the window opens: null when it can be edited, else why not (one line).</summary>
    public static string? CheckEditFile(GameScene scene, string path)
    {
        // The loader's own reader and limits: a FIFO, a device or an oversized file is refused at once.
        string? text = LevelAssetLoader.ReadFile(path, out string? refusal, out bool missing);
        if (missing) return null; // a new level
        if (text == null) return "--edit: " + refusal;
        return LevelAssetLoader.Parse(Path.GetFileName(path), text, LevelSceneShape.From(scene.LevelProcesser), out string? error, routeChecks: false) == null
            ? "--edit: " + error
            : null;
    }

    public void AfterFrame(EngineContext context)
    {
        if (_editPath != null)
        {
            // After the first frame: the game has built its first level, which the editor then replaces.
            string path = _editPath;
            _editPath = null;
            if (!Editor().OpenFile(path, quitOnLeave: true, out string? error))
            {
                context.Log.Error("--edit: " + error);
                context.RequestQuit();
            }
            return;
        }
        if ((_mode == null || !_mode.IsActive) && context.Input.GetKeyDown(OpenKey)) Editor().OpenPlayed();
    }

    public bool HoldClose() => _mode?.HoldClose() ?? false;

    public bool KeepsFramesRunning => _mode != null;

    /// <summary>The run is being stopped by a signal: unsaved edits are kept (see <see cref="EditorMode.KeepUnsavedEdits"/>), said in one line.</summary>
    public void KeepUnsavedEdits(Log log)
    {
        if (_mode?.KeepUnsavedEdits() is string line) log.Warning(line);
    }

    private EditorMode Editor() => _mode ??= EditorMode.For(_scene, line =>
    {
        _output.WriteLine(line);
        _output.Flush();
    });
}
