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
        if (Directory.Exists(path)) return $"--edit: '{path}' is a folder, not a level file";
        if (!File.Exists(path)) return null; // a new level
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"--edit: {path} cannot be read: {e.Message}"; }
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

    private EditorMode Editor() => _mode ??= EditorMode.For(_scene, line =>
    {
        _output.WriteLine(line);
        _output.Flush();
    });
}
