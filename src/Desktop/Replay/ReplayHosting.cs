using Snapfruit.Content;
using Snapfruit.Desktop.Cli;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// The host's side of <c>--replay</c>: the recording read and checked before anything starts (a file
/// of another version, cut short or damaged, or over other level files, is refused in one line), its
/// clock, seed, stored values and window size, then the loaded levels checked against the recorded
/// digests, the surface that plays it, and at the end whether it came out the same. (The host plays
/// it on a throwaway data folder unless <c>--data-dir</c> is given.)
/// </summary>
public sealed class ReplayPlayback
{
    private readonly ReplayOptions _options;

    private ReplayPlayback(ReplayFile file, ReplayOptions options)
    {
        File = file;
        _options = options;
        TimeZoneInfo zone;
        try { zone = TimeZoneInfo.FindSystemTimeZoneById(file.Header.TimeZoneId); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            zone = TimeZoneInfo.CreateCustomTimeZone(file.Header.TimeZoneId, file.Header.TimeZoneOffset, file.Header.TimeZoneId, file.Header.TimeZoneId);
        }
        Time = new SteppedTimeProvider(file.Header.StartUtc, zone);
    }

    public ReplayFile File { get; }

    /// <summary>The run's real time: the recording's, frame by frame.</summary>
    public SteppedTimeProvider Time { get; }

    public int Seed => File.Header.Seed;
    public WindowSize Size => WindowSize.IsValid(File.Header.Width, File.Header.Height) ? new WindowSize(File.Header.Width, File.Header.Height) : WindowSize.Default;

    /// <summary>Reads the recording; null after one line on <paramref name="error"/> when it cannot be played.</summary>
    public static ReplayPlayback? Open(ReplayOptions options, string levelsDirectory, TextWriter error)
    {
        string path = options.ReplayPath!;
        ReplayFile? file = ReplayFile.Load(path, out string? problem);
        if (file == null)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: --replay {Printable.Escape(problem!)}");
            return null;
        }
        if (file.Header.GameVersion != HostCommandLine.Version)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: --replay {Printable.Escape(path)}: refused: it was recorded by version {Printable.Escape(file.Header.GameVersion)}, this is version {HostCommandLine.Version}");
            return null;
        }
        if (CheckLevelFiles(file, path, levelsDirectory) is string differs)
        {
            error.WriteLine($"{HostCommandLine.ProgramName}: {differs}");
            return null;
        }
        return new ReplayPlayback(file, options);
    }

    /// <summary>Puts back the stored values the recording started from; false when they do not read.</summary>
    public bool RestorePrefs(EngineContext context) => context.Prefs.Restore(File.Header.Prefs);

    /// <summary>Null when the levels are the ones recorded (the same files, bytes and order), else the one line that says what differs.</summary>
    public string? CheckLevels(GameScene? scene)
    {
        string refused = $"--replay {Printable.Escape(_options.ReplayPath!)}: refused: ";
        IReadOnlyList<(string Name, string Sha256)> recorded = File.Header.Levels;
        List<LevelFile> here = scene?.LevelFiles.Levels ?? [];
        for (int i = 0; i < Math.Min(recorded.Count, here.Count); i++)
        {
            if (recorded[i].Name != here[i].FileName)
                return refused + $"level {i + 1} of the recording is {Printable.Escape(recorded[i].Name)}, here it is {here[i].FileName} (another levels folder?)";
            if (recorded[i].Sha256 != here[i].Sha256)
                return refused + $"the level file {here[i].FileName} is not the one it was recorded over (its SHA-256 differs)";
        }
        if (recorded.Count != here.Count)
            return refused + $"it was recorded over {recorded.Count} level files, here there are {here.Count}";
        return null;
    }

    /// <summary>
    /// Before anything starts: each level file the recording played is in the folder with the same
    /// bytes (the loaded levels are checked again once the scene is built, <see cref="CheckLevels"/>).
    /// </summary>
    private static string? CheckLevelFiles(ReplayFile file, string path, string levelsDirectory)
    {
        string refused = $"--replay {Printable.Escape(path)}: refused: ";
        foreach ((string name, string sha) in file.Header.Levels)
        {
            FileRead read = DataFiles.Read(Path.Combine(levelsDirectory, name), LevelAssetLoader.MaxFileBytes);
            if (read.Status != FileReadStatus.Read)
                return refused + $"the level file {Printable.Escape(name)} it was recorded over is not in {Printable.Escape(levelsDirectory)}";
            if (Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(read.Bytes!)) != sha)
                return refused + $"the level file {Printable.Escape(name)} is not the one it was recorded over (its SHA-256 differs)";
        }
        return null;
    }

    public IFrameSurface Wrap(IFrameSurface inner, GameScene? scene, EngineContext context, TextWriter output)
    {
        LevelLines? levels = scene == null ? null : new LevelLines(context, line =>
        {
            output.WriteLine(line);
            output.Flush();
            context.Log.Info(line);
        });
        return new ReplaySurface(inner, File, Time, inner is HeadlessSurface ? 0 : _options.Speed, levels, output);
    }

    /// <summary>After the run has quit: with <c>--verify</c>, says whether the surface <paramref name="played"/> came out as recorded (0) or where it went astray (1).</summary>
    public int Finish(EngineContext context, IFrameSurface played, TextWriter output)
    {
        if (!_options.Verify || played is not ReplaySurface surface) return 0;
        long frames = surface.Frame, recorded = File.Frames.Length;
        string line;
        bool same = false;
        if (surface.FirstDifference is long first)
            line = $"replay: differs from frame {first} on (the first state digest that differs; {(surface.LastSame > 0 ? $"frame {surface.LastSame} was the last the same" : "no earlier one was the same")})";
        else if (frames < recorded)
            line = $"replay: not verified: it stopped at frame {frames} of {recorded}; the same up to there";
        else if (File.EndDigest is not ulong end)
            line = $"replay: same up to frame {frames}, where the recording ends without a final state (the level editor took over)";
        else if (StateDigest.AtEnd(context) != end)
            line = $"replay: differs at the end (frame {frames}): every checkpoint was the same, the final state or the stored values are not";
        else
        {
            same = true;
            line = $"replay: same ({frames} frames)";
        }
        output.WriteLine(line);
        output.Flush();
        context.Log.Info(line);
        return same ? 0 : HostProgram.Failure;
    }
}

/// <summary>
/// The host's side of recording: <c>--record FILE</c>, or by default every windowed run into the data
/// folder's <c>replays/</c> (not with <c>--no-record</c>, the editor or the showroom). The run's seed is
/// drawn here when none was given, so the recording can give it again.
/// </summary>
public static class ReplayRecording
{
    /// <summary>Whether this run is to be recorded.</summary>
    public static bool Wanted(HostOptions options) =>
        options.Replay.ReplayPath == null
        && (options.Replay.RecordPath != null
            || (!options.Headless && !options.Replay.NoRecord && options.EditPath == null && !options.Showroom));

    /// <summary>
    /// Opens the recording and wraps <paramref name="inner"/> in the surface that records. Null when
    /// nothing is recorded: not wanted, or the default folder cannot take it (one log line; play goes
    /// on). An explicit <c>--record</c> file that cannot be made is one line on <paramref name="error"/>
    /// and <paramref name="failed"/>.
    /// </summary>
    public static RecordingSurface? Start(HostOptions options, EngineContext context, GameScene? scene, byte[] startPrefs,
                                          SteppedTimeProvider time, IFrameSurface inner, Func<bool>? editing,
                                          TextWriter output, TextWriter error, out bool failed)
    {
        failed = false;
        if (!Wanted(options) || scene == null || context.Seed is not int seed) return null;
        var header = new ReplayHeader
        {
            GameVersion = HostCommandLine.Version,
            Seed = seed,
            StartUtc = time.GetUtcNow(),
            TimeZoneId = time.LocalTimeZone.Id,
            TimeZoneOffset = time.LocalTimeZone.BaseUtcOffset,
            Width = context.Screen.Width,
            Height = context.Screen.Height,
            Headless = options.Headless,
            Levels = scene.LevelFiles.Levels.Select(l => (l.FileName, l.Sha256)).ToArray(),
            Prefs = startPrefs,
        };
        string? path = options.Replay.RecordPath;
        FileStream? stream = null;
        if (path != null)
        {
            try
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) DataFiles.CreateFolder(folder);
                stream = DataFiles.OpenNew(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{HostCommandLine.ProgramName}: --record {Printable.Escape(path)}: {Printable.Escape(e.Message)}");
                failed = true;
                return null;
            }
        }
        else
        {
            string folder = ReplayFolder.Folder(context.DataDirectory!);
            string? problem = null;
            try
            {
                DataFiles.CreateOwnFolder(folder);
                ReplayFolder.MakeRoom(context.DataDirectory!, context.Log);
                // A second run begun in the same millisecond takes the next name.
                for (int attempt = 1; stream == null && attempt <= 10; attempt++)
                {
                    path = ReplayFolder.PathFor(context.DataDirectory!, TimeProvider.System.GetUtcNow(), attempt);
                    try { stream = DataFiles.OpenNew(path); }
                    catch (IOException e) when (DataFiles.KindOf(path) != EntryKind.Missing) { problem = e.Message; }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            if (stream == null)
            {
                context.Log.Warning($"this run is not recorded into {folder}: {problem}");
                return null;
            }
        }
        var recorder = new ReplayRecorder(stream, header, path!, context.Log);
        context.Log.Info($"recording the run into {path}");
        var levels = new LevelLines(context, context.Log.Info);
        return new RecordingSurface(inner, recorder, time, context, levels, editing, output);
    }
}
