/*
 * Launches the game, then a bare Raylib loop, as child processes, drives each one's window with
 * xdotool and divides the processor time used by the wall time passed. Run does both walks and
 * reports them; Walk finds the window, moves it from state to state and samples each with Cores.
 * Bare is the child's side of the second walk, entered through BareSwitch in a fresh process of
 * this same program. The order of States ties it together: Walk goes through the states in that
 * order and Run reads the figures by index.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Snapfruit.Bench.Harness;
using Snapfruit.Bench.Headless;
using Snapfruit.Desktop.Hosting;

namespace Snapfruit.Bench.Startup;

/// <summary>
/// What the game costs the machine while nobody plays: the processor time of the game's process per
/// second of wall time (1.0 = one core busy), on the title, in play, paused and with its window hidden
/// (unmapped, as a window manager does when minimising), each state reached as a person reaches it (a
/// click, Esc, xdotool's unmap), beside a bare Raylib loop (this program with <see cref="BareSwitch"/>)
/// in the same states: a window of the same size at 60 frames a second drawing a few lit boxes and a
/// line of text every frame, with no idea of being paused or hidden.
/// </summary>
public static class IdleCpuBench
{
    /// <summary>
    /// Program.Main enters the bare loop only when this is the sole argument, so nothing may be
    /// added beside it in bareArgs.
    /// </summary>
    public const string BareSwitch = "--bare-idle-loop";
    public const double HiddenTarget = 0.05;
    /// <summary>
    /// Compared with &lt;=, so a figure equal to the target passes. Over a 4 s measurement, 0.25
    /// cores is 1 s of processor time.
    /// </summary>
    public const double PausedTarget = 0.25;

    /// <summary>
    /// Waited after each change of state and once the window is found, so the cost of the change
    /// stays out of the figure. One walk through the four states thus takes at least 4 x (1.5 + 4)
    /// = 22 s.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(4);
    /// <summary>
    /// Each state is reached from the one before, and nothing is undone: the window is hidden while
    /// still paused. Reordering breaks both the walk and the fixed indexes in Run (0 title, 1 play,
    /// 2 paused, 3 hidden).
    /// </summary>
    private static readonly string[] States = ["title", "play", "paused", "hidden"];

    /// <summary>
    /// The caller owns temp and deletes it afterwards; the game's data goes into a folder inside
    /// it.
    /// </summary>
    public static void Run(Report report, string host, string temp)
    {
        // Asking for the version shows whether xdotool can be started at all; it is not asked when
        // the game is missing, and the reason below names the game in that case.
        if (!File.Exists(host) || !Xdotool("version", out _))
        {
            string why = File.Exists(host) ? "needs xdotool to click, press Esc and hide the window (apt-get install xdotool)" : $"the game is not built at {host}";
            report.Skip("5d", "processor time, hidden window (cores)", $"<= {HiddenTarget}", why);
            report.Skip("5e", "processor time, paused (cores)", $"<= {PausedTarget}", why);
            return;
        }
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        // Under the dotnet command the process path is dotnet itself, which needs this assembly's
        // path as its first argument; a native launcher takes the switch alone.
        string[] bareArgs = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(IdleCpuBench).Assembly.Location, BareSwitch] : [BareSwitch];

        double[] game = Walk(host, ["--size", "540x960", "--data-dir", Path.Combine(temp, "idle")]);
        double[] bare = Walk(self, bareArgs);
        report.Line(Rests);
        for (int i = 0; i < States.Length; i++)
            report.Line($"{States[i],-7} the game {Report.F(game[i])} cores, the bare Raylib loop {Report.F(bare[i])} cores (processor time per wall second over {Measure.TotalSeconds:0} s)");
        report.Target("5d", "processor time, hidden window (cores)", $"{Report.F(game[3])} (bare loop {Report.F(bare[3])})", $"<= {HiddenTarget}", game[3] <= HiddenTarget);
        report.Target("5e", "processor time, paused (cores)", $"{Report.F(game[2])} (bare loop {Report.F(bare[2])})", $"<= {PausedTarget}", game[2] <= PausedTarget);
        report.Info("5f", "processor time, title and play (cores)", $"title {Report.F(game[0])}, play {Report.F(game[1])} (bare loop {Report.F(bare[0])}, {Report.F(bare[1])})");
    }

    /// <summary>This part on its own (<c>--idle</c>).</summary>
    public static void RunAlone(Report report)
    {
        report.Section("5d-5f. Processor time while nobody plays: title, play, paused, hidden (the game and a bare Raylib loop)");
        string temp = Path.Combine(Path.GetTempPath(), $"snapfruit-bench-idle-{Environment.ProcessId}");
        try { Run(report, Path.Combine(RepoPaths.Root, "src", "Desktop", "bin", "Release", "net10.0", "Snapfruit"), temp); }
        finally
        {
            // When the benchmark was skipped the folder may never have been created, and a folder
            // that can't be deleted must not fail the run.
            try { Directory.Delete(temp, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        }
    }

    /// <summary>Starts the program, takes it through the states in order and returns its cores in each.</summary>
    private static double[] Walk(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        using Process p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        // Both outputs are redirected, so they have to be drained: a full pipe would block the
        // child and distort its processor time.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string window = FindWindow(p);
            var cores = new double[States.Length];
            for (int i = 0; i < States.Length; i++)
            {
                // The title has no case, as the program starts there.
                switch (States[i])
                {
                    case "play":
                        Xdotool($"mousemove --window {window} 270 700", out _);
                        Press($"mousedown --window {window} 1", $"mouseup --window {window} 1");
                        break;
                    case "paused":
                        Press($"keydown --window {window} Escape", $"keyup --window {window} Escape");
                        break;
                    case "hidden":
                        Xdotool($"windowunmap {window}", out _);
                        break;
                }
                Thread.Sleep(Settle);
                cores[i] = Cores(p);
            }
            return cores;
        }
        finally
        {
            // Neither program is told to stop by itself. Waiting after the kill means it is gone
            // before the next walk starts or the caller deletes its data folder.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
    }

    private static void Press(string down, string up)
    {
        // Raylib polls input once a frame and reports a press when the state differs from the last
        // frame. Holding for 100 ms spans about six frames at 60 a second, so the press isn't lost
        // between two polls.
        Xdotool(down, out _);
        Thread.Sleep(100);
        Xdotool(up, out _);
    }

    private static double Cores(Process p)
    {
        // Process caches its figures, so without a refresh before each reading the difference
        // could be zero.
        p.Refresh();
        TimeSpan cpu0 = p.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(Measure);
        p.Refresh();
        if (p.HasExited) throw new InvalidOperationException($"the measured process exited with {p.ExitCode}");
        // Divides by the time really elapsed, as Sleep may overrun. 1 s of processor time over 4 s
        // gives 0.25; several busy threads can give more than 1.
        return (p.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private static string FindWindow(Process p)
    {
        long t0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(t0) < TimeSpan.FromSeconds(30))
        {
            if (p.HasExited) throw new InvalidOperationException($"the process exited with {p.ExitCode} before its window opened");
            // A search without a match fails and is tried again until the deadline. The id is kept
            // for the whole walk, since a visible-only search would not find the window once
            // hidden.
            if (Xdotool($"search --onlyvisible --pid {p.Id}", out string found) && found.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [string first, ..])
            {
                Thread.Sleep(Settle); // the first frames, the level's start
                return first.Trim();
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("no window appeared within 30 s");
    }

    private static bool Xdotool(string args, out string output)
    {
        output = "";
        try
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Splits at every space, so no single argument may contain one.
            foreach (string a in args.Split(' ')) start.ArgumentList.Add(a);
            using Process x = Process.Start(start)!;
            // Read to the end before waiting, or a full pipe could keep xdotool from exiting.
            output = x.StandardOutput.ReadToEnd();
            x.WaitForExit();
            // A missing program raises Win32Exception and a failed command exits non-zero; callers
            // see false for both.
            return x.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The bare loop: what a plain Raylib program does in each state (it draws every frame regardless).</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Bare Raylib loop");
        // Esc closes a Raylib window by default; here it has to reach the pause toggle instead.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var camera = new Camera3D(new Vector3(0, 6, 12), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        bool paused = false, playing = false;
        float angle = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) paused = !paused;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) playing = true;
            // Pausing only stops the rotation; the drawing below goes on at the full frame rate.
            if (!paused) angle += Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 170, 220, 255));
            Raylib.BeginMode3D(camera);
            // The cubes sit one radian apart on a circle of radius 4. Green runs from 80 to 80 +
            // 19 x 8 = 232, within a colour byte; more than 22 cubes would exceed 255.
            for (int i = 0; i < 20; i++)
                Raylib.DrawCube(new Vector3(MathF.Sin(angle + i) * 4, 0.5f, MathF.Cos(angle + i) * 4), 1, 1, 1, new Color(200, 80 + i * 8, 60, 255));
            Raylib.EndMode3D();
            Raylib.DrawText(paused ? "PAUSED" : playing ? "PLAY" : "TITLE", 20, 20, 40, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's own frame loop keeps its rests in <see cref="HostLoop"/>; printed beside the figures.</summary>
    public static string Rests =>
        $"the game waits for its window's events after each frame: hidden up to {HostLoop.HiddenRest.TotalSeconds:0} s, paused up to {HostLoop.PausedRest.TotalMilliseconds:0} ms";
}
