using System.Text;

namespace Snapfruit.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: info, warning and error lines to standard error and to <c>log.txt</c> in the data
/// folder. Tests read <see cref="Captured"/> after turning capture on. Lines are written at once;
/// any thread may write (the file writer is locked).
///
/// Every entry is one line on the console, with control characters escaped (names from files and
/// folders cannot break it); a failure's stack trace goes to the file only. Both outputs are best
/// effort: a console that cannot be written to (a closed terminal, a full disk behind it) is given up
/// silently, and a log file that cannot be written (a full disk) is given up with one console line.
/// The log never ends the game.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private Stream? _file;
    private string? _filePath;
    private bool _consoleFailed;
    private List<LogLine>? _captured;

    private TextWriter? _console = System.Console.Error;

    /// <summary>Where console lines go; standard error unless a host or test redirects it.</summary>
    public TextWriter? Console
    {
        get => _console;
        set { lock (_gate) { _console = value; _consoleFailed = false; } }
    }

    /// <summary>Lines below this level are not written to the console (the file keeps all).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public IReadOnlyList<LogLine> Captured => _captured ?? (IReadOnlyList<LogLine>)Array.Empty<LogLine>();

    /// <summary>Keeps every later line in <see cref="Captured"/>.</summary>
    public void StartCapture() { lock (_gate) _captured ??= new List<LogLine>(); }

    /// <summary>
    /// Appends lines to this file from now on (created with its folder when needed). A file that cannot
    /// be used (a link, a FIFO, no permission) is reported in one line and the log stays on the console.
    /// </summary>
    public bool OpenFile(string path)
    {
        string? problem;
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) DataFiles.CreateFolder(dir);
            _file = DataFiles.OpenAppend(path, out problem);
            _filePath = path;
        }
        if (_file == null) Warning($"the log file {path} cannot be used ({problem}); the log goes to the console only");
        return _file != null;
    }

    /// <summary>Whether lines still go to a log file.</summary>
    public bool WritesFile { get { lock (_gate) return _file != null; } }

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>
    /// An information line for whoever reads the log file, kept off the console: something a player
    /// has no use for on every start.
    /// </summary>
    public void InfoToFile(string text) => Write(LogLevel.Info, text, null, console: false);

    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// An unexpected failure as one error entry: its type, message and where it came from; the stack
    /// trace goes to the log file only.
    /// </summary>
    public void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where} failed: {e.GetType().Name}: {e.Message}", e.StackTrace);

    /// <summary>
    /// A failure that the caller reports in its own words on the console: the entry and its stack
    /// trace go to the log file (and the capture) only.
    /// </summary>
    public void FileOnly(Exception e, string where) =>
        Write(LogLevel.Error, $"{where} failed: {e.GetType().Name}: {e.Message}", e.StackTrace, console: false);

    public void Write(LogLevel level, string text) => Write(level, text, null);

    private void Write(LogLevel level, string text, string? detail, bool console = true)
    {
        string? lostFile = null;
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            _captured?.Add(new LogLine(level, text));
            string line = Printable.Escape(text);
            if (console && level >= ConsoleLevel) ToConsole(level, line);
            if (_file != null)
            {
                string entry = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToLowerInvariant()} {line}\n";
                if (!string.IsNullOrEmpty(detail)) entry += detail.ReplaceLineEndings("\n") + "\n";
                try { _file.Write(Encoding.UTF8.GetBytes(entry)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk: the file keeps what it has, the console carries on alone.
                    _file.Dispose();
                    _file = null;
                    lostFile = $"the log file {_filePath} can no longer be written ({e.Message}); the log goes to the console only";
                }
            }
        }
        if (lostFile != null) lock (_gate) ToConsole(LogLevel.Warning, Printable.Escape(lostFile));
    }

    private void ToConsole(LogLevel level, string line)
    {
        if (_consoleFailed || _console == null) return;
        string prefix = level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" };
        try { _console.WriteLine(prefix + line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Nobody can read it any more (a closed terminal, standard error on a full disk).
            _consoleFailed = true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
        }
    }
}
