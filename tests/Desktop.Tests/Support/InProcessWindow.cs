using Raylib_cs;
using Snapfruit.Desktop.Rendering;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>Tests that open a Raylib window or make engine contexts in the test process: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindowCollection : ICollectionFixture<InProcessWindow>
{
    public const string Name = "In-process window";
}

/// <summary>
/// One window for the tests of <see cref="InProcessWindowCollection"/>, opened on first use (so a run
/// whose window tests are all skipped opens none), with the host's <see cref="SceneRenderer"/>. <see cref="Render"/> draws a run's scene as the
/// host does and reads the frame back before the buffers swap.
/// </summary>
public sealed class InProcessWindow : IDisposable
{
    public const int Width = 360;
    public const int Height = 640;
    public const string Title = "Snapfruit renderer tests";

    private SceneRenderer? _renderer;

    public SceneRenderer Renderer => _renderer ??= Open();

    private static SceneRenderer Open()
    {
        // Without a display raylib would take the whole test process down.
        if (Display.SkipReason != null) throw new InvalidOperationException(Display.SkipReason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, Title);
        Raylib.SetExitKey(KeyboardKey.Null); // as the host does
        Raylib.SetTargetFPS(0);
        return new SceneRenderer(new Log { Console = null });
    }

    /// <summary>A fresh run sized to the window, kept in memory.</summary>
    public static EngineContext NewContext()
    {
        var context = TestRun.New(seed: 1);
        context.Screen.Width = Width;
        context.Screen.Height = Height;
        return context;
    }

    /// <summary>Draws one frame of <paramref name="context"/>'s scene; with <paramref name="readBack"/> returns its pixels.</summary>
    public PngImage? Render(EngineContext context, bool readBack = true)
    {
        SceneRenderer renderer = Renderer;
        Raylib.BeginDrawing();
        renderer.Draw(context, Width, Height);
        PngImage? frame = null;
        if (readBack)
        {
            Rlgl.DrawRenderBatchActive();
            Image shot = Raylib.LoadImageFromScreen();
            frame = PngImage.FromImage(shot);
            Raylib.UnloadImage(shot);
        }
        Raylib.EndDrawing();
        return frame;
    }

    public void Dispose()
    {
        if (_renderer == null) return;
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
