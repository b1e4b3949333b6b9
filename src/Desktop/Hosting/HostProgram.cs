using System.Runtime.InteropServices;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Content.Editor;
using Snapfruit.Desktop.Audio;
using Snapfruit.Desktop.Branding;
using Snapfruit.Desktop.Cli;
using Snapfruit.Desktop.Editor;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// One run of the desktop host: command line, display check, the engine context, the scene, the frame
/// loop and what is written at exit. Exit codes: 0 done, 1 the run could not start or finish, 2 a
/// command-line mistake.
/// </summary>
public static class HostProgram
{
    public const int Failure = 1;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        HostOptions? options = HostCommandLine.Parse(args, output, error, out int exitCode);
        if (options == null) return exitCode;
        // Checking level files needs neither a window nor the player's data folder.
        if (options.CheckFiles != null) return LevelFileCheck.Run(options.CheckFiles, output) ? 0 : Failure;

        if (!options.Headless && !DisplayCheck.CanOpenWindow(out string why))
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: no display ({why}): set DISPLAY to a running X server (e.g. xvfb-run -a) or use --headless");
            return Failure;
        }

        // One copy of the game per data folder: a second one would overwrite the first one's progress.
        string dataDir = Path.GetFullPath(options.DataDirectory ?? DataFolder.Resolve());
        using DataFolderLock? folderLock = DataFolderLock.TryAcquire(dataDir, out bool inUse, out string? lockProblem);
        if (inUse)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: the data folder {Printable.Escape(dataDir)} is in use by another running copy of the game; close that one or give this one another --data-dir");
            return Failure;
        }
        if (lockProblem != null)
        {
            // Without the lock a second copy could run on the folder and wipe this one's progress.
            error.WriteLine($"{HostCommandLine.ProgramName}: the data folder {Printable.Escape(dataDir)} cannot be locked against a second copy of the game ({Printable.Escape(lockProblem)}); remove it or give this one another --data-dir");
            return Failure;
        }

        // Without a window, frames run as fast as they can; real time moves with them, 1/60 s a frame,
        // so waits in real time keep their place in the game and a seeded run repeats under any load.
        SteppedTimeProvider? frameTime = options.Headless ? new SteppedTimeProvider() : null;
        EngineContext context;
        try
        {
            context = new EngineContext(new EngineOptions { DataDirectory = dataDir, Seed = options.Seed, TimeProvider = frameTime });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: the data folder cannot be used: {Printable.Escape(e.Message)}");
            return Failure;
        }
        using (context)
        {
            return Play(context, options, frameTime, output, error);
        }
    }

    private static int Play(EngineContext context, HostOptions options, SteppedTimeProvider? frameTime, TextWriter output, TextWriter error)
    {
        // Ctrl+C and SIGTERM end the run like closing the window: the game still quits and saves.
        var stop = new StopRequest();
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Request(); });
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Request(); });
        // The terminal closing (SIGHUP) would otherwise end the process at once, skipping the quit save.
        using PosixSignalRegistration hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; stop.Request(); });

        string dataDir = context.DataDirectory!;
        if (options.ResetProgress)
        {
            context.Prefs.DeleteAll();
            if (!context.Prefs.Flush())
            {
                error.WriteLine($"{HostCommandLine.ProgramName}: --reset-progress: the saved progress could not be deleted ({Printable.Escape(context.Prefs.LastFlushError)}); nothing was changed");
                return Failure;
            }
            context.Log.Info("progress reset: the preferences store is empty");
        }

        // The level editor's window is landscape and remembered apart from the game's.
        bool editing = options.EditPath != null;
        WindowSize size = options.Size
            ?? (options.Headless ? null : editing ? HostSettingsFile.LoadEditorWindowSize(dataDir) : HostSettingsFile.LoadWindowSize(dataDir, context.Log))
            ?? (editing ? HostSettingsFile.EditorDefault : WindowSize.Default);
        // A window opens no larger than the screen it is on (what was asked for may be remembered from
        // another screen, or be a typing slip of 16384x16384 that would take gigabytes).
        if (!options.Headless && DisplayCheck.ScreenSize() is (int screenWidth, int screenHeight))
        {
            WindowSize fitted = size.FitWithin(screenWidth, screenHeight);
            if (fitted != size) context.Log.Info($"window {size} does not fit the {screenWidth}x{screenHeight} screen; opening it at {fitted}");
            size = fitted;
        }
        // An explicit size asks for a window; otherwise the last run's fullscreen choice holds.
        bool fullscreen = !options.Headless
            && (options.Fullscreen || (options.Size == null && !editing && HostSettingsFile.LoadFullscreen(dataDir)));
        context.Screen.Width = size.Width;
        context.Screen.Height = size.Height;
        context.Log.Info(options.Headless
            ? $"snapfruit: headless run, {size}, data folder {dataDir}"
            : $"snapfruit: window {size}{(fullscreen ? ", fullscreen" : "")}, data folder {dataDir}");

        DesktopPlatform.Install(context);
        BuiltGame game;
        try
        {
            game = GameBootstrap.Build(context, options.ToLaunchSettings(output));
        }
        catch (Exception e)
        {
            context.Log.FileOnly(e, "building the scene");
            error.WriteLine($"{HostCommandLine.ProgramName}: the game could not start: {Printable.Escape(e.Message)}");
            return Failure;
        }
        EditorHost? editor = null;
        if (!options.Headless && game.Scene != null)
        {
            if (options.EditPath != null && EditorHost.CheckEditFile(game.Scene, options.EditPath) is string why)
            {
                error.WriteLine($"{HostCommandLine.ProgramName}: {Printable.Escape(why)}");
                return Failure;
            }
            editor = new EditorHost(game.Scene, options.EditPath, output);
        }
        if (options.Autoplay && game.Bot == null)
            context.Log.Warning("--autoplay: this build's scene has no autoplay bot; nobody will play");

        FrameStats? stats = options.Stats ? new FrameStats() : null;
        IFrameSurface surface;
        try
        {
            surface = options.Headless
                ? new HeadlessSurface(size.Width, size.Height, frameTime)
                : new RaylibWindow(size.Width, size.Height, TimeProvider.System, context.Log, fullscreen,
                                   GameIcon.Paint(context, GameIcon.WindowIconSize));
        }
        catch (InvalidOperationException e) // the GPU cannot do what the renderer needs
        {
            context.Log.FileOnly(e, "opening the window");
            error.WriteLine($"{HostCommandLine.ProgramName}: the window could not be set up: {Printable.Escape(e.Message)}");
            return Failure;
        }
        IAudioOutput? audio;
        try
        {
            audio = OpenAudio(options, context.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            surface.Dispose();
            error.WriteLine($"{HostCommandLine.ProgramName}: --audio-out: {Printable.Escape(e.Message)}");
            return Failure;
        }
        AudioMixer.Of(context).Output = audio;
        int result = 0;
        using (surface)
        using (audio)
        {
            var loop = new HostLoop(context, surface, game.Bot, TimeProvider.System, stop, output, editor);
            loop.Run(options.Frames, options.ScreenshotPath, stats);
            if (stop.IsRequested) editor?.KeepUnsavedEdits(context.Log);
            var (gen0, gen1, gen2) = loop.CollectionsDuringPlay;
            context.Log.Info($"run: {loop.FramesRun} frames; garbage collections after frame {FrameStats.WarmupFrames}: gen0 {gen0}, gen1 {gen1}, gen2 {gen2}");

            if (!options.Headless)
            {
                (int w, int h) = surface.WindowedSize;
                if (WindowSize.IsValid(w, h)) HostSettingsFile.SaveWindowSize(dataDir, new WindowSize(w, h), context.Log, surface.Fullscreen, editor: options.EditPath != null);
            }
            if (options.ScreenshotPath != null && !loop.ScreenshotWritten)
            {
                error.WriteLine($"{HostCommandLine.ProgramName}: the screenshot {Printable.Escape(options.ScreenshotPath)} could not be written");
                result = Failure;
            }
            if (options.CapturePath != null && !WriteCapture(game, options.CapturePath, context.Log, error))
                result = Failure;
            context.Quit();
            AudioMixer.Of(context).Output = null;
            audio?.Dispose(); // the WAV file is complete only once closed
            if (audio is WavFileOutput { Error: string why })
            {
                error.WriteLine($"{HostCommandLine.ProgramName}: --audio-out: {options.AudioOutPath} is incomplete: {why}");
                result = Failure;
            }
        }
        if (stats != null) output.WriteLine(stats.Summary());
        return result;
    }

    /// <summary>
    /// The WAV file of <c>--audio-out</c>; else, with a window, the sound card (or nothing, said in one log
    /// line, when there is none); a headless run without <c>--audio-out</c> has no sound at all.
    /// </summary>
    private static IAudioOutput? OpenAudio(HostOptions options, Log log)
    {
        if (options.AudioOutPath != null)
        {
            var wav = new WavFileOutput(options.AudioOutPath, log);
            log.Info($"sound: writing to {options.AudioOutPath} (WAV, 16-bit, 48 kHz, stereo, in game time)");
            return wav;
        }
        return options.Headless ? null : RaylibAudioOutput.TryOpen(log);
    }

    private static bool WriteCapture(BuiltGame game, string path, Log log, TextWriter error)
    {
        if (game.CaptureLevel == null)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: --capture: this build's scene has no level to capture");
            return false;
        }
        try
        {
            string json = game.CaptureLevel();
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) DataFiles.CreateFolder(dir);
            DataFiles.ReplaceText(path, json); // a fresh file renamed over the old: a failure leaves the old level whole
            log.Info($"level arrangement captured to {path}");
            return true;
        }
        catch (Exception e)
        {
            log.FileOnly(e, "capturing the level");
            error.WriteLine($"{HostCommandLine.ProgramName}: --capture: {Printable.Escape(e.Message)}");
            return false;
        }
    }
}
