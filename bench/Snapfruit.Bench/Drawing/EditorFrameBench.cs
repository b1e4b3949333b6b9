using System.Diagnostics;
using Raylib_cs;
using Snapfruit.Bench.Harness;
using Snapfruit.Bench.Headless;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Bench.Drawing;

/// <summary>
/// A whole frame of the level editor in the window, at 540×960 and at 1920×1080: the engine frame (the editor's own frame
/// work, its labels following the camera) and the host's drawing of the scene with the grid, the route, the
/// selection boxes and the editor's panels, buffer swap included. The largest shipped level is open with
/// three items selected, and every 30th frame an edit (a turn) rebuilds the arrangement and the checks.
/// </summary>
public static class EditorFrameBench
{
    private const int WarmupFrames = 60;
    private const int Frames = 600;
    public const double TargetMs = 16.7;

    /// <summary>The window sizes measured: the game's portrait one and a large landscape one.</summary>
    public static readonly (int Width, int Height)[] Sizes = { (DrawBench.Width, DrawBench.Height), (1920, 1080) };

    public static string Name(int width, int height) => $"a whole editor frame at {width}x{height} (engine frame and drawing)";

    public static void Run(Report report, string? screenshotDirectory)
    {
        foreach ((int w, int h) in Sizes) Run(report, screenshotDirectory, w, h);
    }

    private static void Run(Report report, string? screenshotDirectory, int width, int height)
    {
        using var run = new GameRun(width, height);
        LevelFile largest = run.LargestShippedLevel();
        run.PlayOnly(largest.Level);
        run.Frame();
        EditorMode mode = EditorMode.For(run.Scene);
        mode.OpenPlayed(); // F5 during play
        var selected = mode.Editor.Items.Where(r => r.Type is ContainerType.Enemies or ContainerType.Points).Take(3).ToArray();
        mode.Editor.SelectAll(selected);

        using var log = new Log { Console = TextWriter.Null };
        using var window = new RaylibWindow(width, height, TimeProvider.System, log);
        void Frame(int i)
        {
            if (i % 30 == 29) mode.Editor.Turn(i % 60 == 29 ? 15 : -15);
            run.Step();
            window.Present(run.Context, null, null);
        }
        if (screenshotDirectory != null)
        {
            run.Step();
            string shot = Path.Combine(screenshotDirectory, $"editor-frame-{width}x{height}.png");
            window.Present(run.Context, null, shot);
            report.Line($"screenshot of the editor's frame: {shot}");
        }
        for (int i = 0; i < WarmupFrames; i++) Frame(i);
        var samples = new Samples(Frames);
        AllocationWindow alloc = default;
        for (int i = 0; i < Frames; i++)
        {
            alloc.Start();
            long t0 = Stopwatch.GetTimestamp();
            Frame(i);
            long t1 = Stopwatch.GetTimestamp();
            alloc.Stop();
            samples.Add(t1 - t0);
        }
        report.Line($"the editor at {width}x{height} on {largest.FileName} ({largest.Level.items.Count} items, {selected.Length} selected), {Frames} frames after {WarmupFrames}, an edit every 30th");
        report.Line($"editor frame: mean {Report.Ms(samples.MeanMs)}, median {Report.Ms(samples.MedianMs)}, p99 {Report.Ms(samples.P99Ms)}; {Report.Bytes((double)alloc.Bytes / Frames)} per frame (edits included)");
        report.Target("6c", Name(width, height), $"{Report.Ms(samples.MeanMs)} mean, p99 {Report.Ms(samples.P99Ms)}", $"< {TargetMs} ms", samples.MeanMs < TargetMs);
    }
}
