using System.Runtime.InteropServices;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Content.Editor;
using Snapfruit.Desktop.Audio;
using Snapfruit.Desktop.Branding;
using Snapfruit.Desktop.Cli;
using Snapfruit.Desktop.Editor;
using Snapfruit.Desktop.Replay;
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

    /// <param name="built">Called once the game is built, before the first frame: a tool that measures a
    /// run (the bench) listens to its play events there.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Action<EngineContext>? built = null)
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
        if (!options.Headless && !OpenGlCheck.CanMakeContext(out string noGl))
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: no OpenGL 3.3 window ({noGl}): the game needs OpenGL 3.3; update the graphics driver, or use --headless");
            return Failure;
        }

        // A replay is read and checked before anything starts.
        ReplayPlayback? playback = null;
        if (options.Replay.ReplayPath != null && (playback = ReplayPlayback.Open(options.Replay,
                options.LevelsDirectory ?? GameBootstrap.DefaultLevelsDirectory, error)) == null)
            return HostCommandLine.UsageError;
        // The bot plays to show or check the levels, a replay plays again what was played: neither for the
        // player, so without --data-dir their wins and saves go to a folder of their own, deleted at exit.
        string? throwawayFor = options.DataDirectory != null ? null : playback != null ? "--replay" : options.Autoplay ? "--autoplay" : null;
        using ThrowawayDataFolder? throwaway = throwawayFor != null ? TryThrowaway(throwawayFor, error) : null;
        if (throwawayFor != null && throwaway == null) return Failure;
        // One copy of the game per data folder: a second one would overwrite the first one's progress.
        string dataDir = Path.GetFullPath(options.DataDirectory ?? throwaway?.Path ?? DataFolder.Resolve());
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

        // The run's real time moves at the start of each frame and stands still within it: without a window
        // 1/60 s a frame (so waits in real time keep their place in the game and a seeded run repeats under
        // any load), in a window by the real time since the last frame, in a replay as recorded. A recorded
        // run needs a seed for its replay to draw the same numbers.
        SteppedTimeProvider frameTime = playback?.Time ?? new SteppedTimeProvider();
        int? seed = playback?.Seed ?? options.Seed ?? (ReplayRecording.Wanted(options) ? Random.Shared.Next() : null);
        EngineContext context;
        try
        {
            context = new EngineContext(new EngineOptions { DataDirectory = dataDir, Seed = seed, TimeProvider = frameTime });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: the data folder cannot be used: {Printable.Escape(e.Message)}");
            return Failure;
        }
        using (context)
        {
            if (throwaway != null)
                context.Log.Info($"{throwawayFor}: playing on a throwaway data folder ({dataDir}, deleted at exit), so the player's own progress stays as it was; --data-dir DIR keeps the run's files");
            return Play(context, options, playback, frameTime, output, error, built, throwaway);
        }
    }

    private static ThrowawayDataFolder? TryThrowaway(string option, TextWriter error)
    {
        try { return ThrowawayDataFolder.Create(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: {option}: no throwaway data folder can be made in the temp folder ({Printable.Escape(e.Message)}); give one with --data-dir DIR");
            return null;
        }
    }

    private static int Play(EngineContext context, HostOptions options, ReplayPlayback? playback, SteppedTimeProvider frameTime,
                            TextWriter output, TextWriter error, Action<EngineContext>? built, ThrowawayDataFolder? throwaway)
    {
        // Ctrl+C, SIGTERM, a closed terminal and the other signals that would end the process at once
        // end the run like closing the window: the game still quits and saves.
        var stop = new StopRequest();
        using var signals = new QuitSignals(stop);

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
        if (playback != null && !playback.RestorePrefs(context))
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: --replay: the stored values it starts from do not read; the file is damaged");
            return HostCommandLine.UsageError;
        }
        byte[] startPrefs = ReplayRecording.Wanted(options) ? context.Prefs.Snapshot() : [];

        // The level editor's window is landscape and remembered apart from the game's.
        bool editing = options.EditPath != null;
        WindowSize size = playback?.Size ?? options.Size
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
        bool fullscreen = !options.Headless && playback == null
            && (options.Fullscreen || (options.Size == null && !editing && HostSettingsFile.LoadFullscreen(dataDir)));
        context.Screen.Width = size.Width;
        context.Screen.Height = size.Height;
        context.Log.Info(options.Headless
            ? $"snapfruit: headless run, {size}, data folder {dataDir}"
            : $"snapfruit: window {size}{(fullscreen ? ", fullscreen" : "")}, data folder {dataDir}");

        // The sound file opens first: when it is standard output itself, every line meant for standard
        // output (the level lines, the screenshot path, the stats) goes to standard error instead.
        WavFileOutput? wav = null;
        if (options.AudioOutPath != null)
        {
            try
            {
                bool isStandardOutput = options.AudioOutPath == SoundOptions.StandardOutputName;
                wav = isStandardOutput ? WavFileOutput.ToStandardOutput(context.Log) : WavFileOutput.Open(options.AudioOutPath, context.Log, out isStandardOutput);
                if (isStandardOutput) output = error;
                context.Log.Info($"sound: writing to {Printable.Escape(wav.Path)} (WAV, 16-bit, 48 kHz, stereo, in game time)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{HostCommandLine.ProgramName}: --audio-out: {Printable.Escape(options.AudioOutPath)} cannot be written: {Printable.Escape(e.Message)}");
                return Failure;
            }
        }
        using WavFileOutput? wavFile = wav;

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
        if (playback?.CheckLevels(game.Scene) is string differs)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: {differs}");
            return HostCommandLine.UsageError;
        }
        EditorHost? editor = null;
        if (!options.Headless && game.Scene != null && playback == null)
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
                                   GameIcon.Paint(context, GameIcon.WindowIconSize), frameTime);
        }
        catch (InvalidOperationException e) // the GPU cannot do what the renderer needs
        {
            context.Log.FileOnly(e, "opening the window");
            error.WriteLine($"{HostCommandLine.ProgramName}: the window could not be set up: {Printable.Escape(e.Message)}");
            return Failure;
        }
        // With a window and no sound file, the sound card (or nothing, said in one log line, when there
        // is none); a headless run without --audio-out has no sound at all.
        IAudioOutput? audio = wav != null ? wav : options.Headless ? null : RaylibAudioOutput.TryOpen(context.Log);
        RecordingSurface? recording = ReplayRecording.Start(options, context, game.Scene, startPrefs, frameTime, surface,
            editor == null ? null : () => editor.Mode?.IsActive == true, output, error, out bool notRecorded);
        if (notRecorded)
        {
            surface.Dispose();
            audio?.Dispose();
            return Failure;
        }
        surface = playback?.Wrap(surface, game.Scene, context, output) ?? recording ?? surface;
        AudioMixer.Of(context).Output = audio;
        built?.Invoke(context);
        int result = 0;
        if (!options.Headless)
        {
            WatchTheXConnection(context, stop, error, lost: () =>
            {
                editor?.KeepUnsavedEdits(context.Log);
                return QuitAndSave(context, audio, recording);
            }, afterwards: () => throwaway?.Dispose());
        }
        using (surface)
        using (audio)
        {
            var loop = new HostLoop(context, surface, playback == null ? game.Bot : null, TimeProvider.System, stop, output, editor);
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
            // A sound file that stopped early (a full disk, a reader gone) said so when it stopped; play went on.
            bool saved = QuitAndSave(context, audio, recording);
            if (playback?.Finish(context, surface, output) is int verified && verified != 0) result = verified;
            if (!saved) result = Failure;
        }
        XConnectionWatch.Stop();
        if (stats != null) output.WriteLine(stats.Summary());
        return result;
    }

    /// <summary>The game's quit and its save, the recording's end, then the sound file's last header; false when the save failed (its line is logged).</summary>
    private static bool QuitAndSave(EngineContext context, IAudioOutput? audio, RecordingSurface? recording)
    {
        context.Quit();
        recording?.Finish(context);
        AudioMixer.Of(context).Output = null;
        audio?.Dispose(); // the WAV file is complete only once closed
        return !context.Prefs.HasUnsavedChanges;
    }

    /// <summary>
    /// A lost X connection ends the process from within Xlib: <paramref name="lost"/> (the quit save,
    /// true when it was written) runs first, there, with one line saying what happened, then the run's
    /// log closes and <paramref name="afterwards"/> runs. An X error (the window destroyed under the
    /// game) stops the run.
    /// </summary>
    private static void WatchTheXConnection(EngineContext context, StopRequest stop, TextWriter error, Func<bool> lost, Action afterwards) =>
        XConnectionWatch.Start(
            lost: () =>
            {
                bool saved = lost();
                error.WriteLine($"{HostCommandLine.ProgramName}: the connection to the X display was lost; {(saved ? "the game quit and saved" : "the game quit, but its progress could not be saved")}");
                error.Flush();
                context.Dispose(); // closes the log file
                afterwards();
            },
            failed: code =>
            {
                context.Log.Error($"the window failed (X error {code}); the game quits and saves");
                stop.Request("X error");
            });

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
