using Raylib_cs;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Rendering;

/// <summary>Draws one frame of the scene into the current Raylib frame.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Log _log;

    public SceneRenderer(Log log) { _log = log; }

    public void Draw(EngineContext context, int width, int height)
    {
        Raylib.ClearBackground(new Color(135, 196, 235, 255));
    }

    public void Dispose() { }
}
