using System.Text;

namespace Snapfruit.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: info, warning and error lines to standard error and to <c>log.txt</c> in the data
/// folder. Tests read <see cref="Captured"/> after turning capture on. Lines are written at once;
/// any thread may write (the file writer is locked).
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private List<LogLine>? _captured;

    /// <summary>Where console lines go; standard error unless a host or test redirects it.</summary>
    public TextWriter? Console { get; set; } = System.Console.Error;

    /// <summary>Lines below this level are not written to the console (the file keeps all).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public IReadOnlyList<LogLine> Captured => _captured ?? (IReadOnlyList<LogLine>)Array.Empty<LogLine>();

    /// <summary>Keeps every later line in <see cref="Captured"/>.</summary>
    public void StartCapture() { lock (_gate) _captured ??= new List<LogLine>(); }

    /// <summary>Appends lines to this file from now on (created with its folder when needed).</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>
    /// An information line for whoever reads the log file, kept off the console: something a player
    /// has no use for on every start.
    /// </summary>
    public void InfoToFile(string text) => Write(LogLevel.Info, text, console: false);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An unexpected failure: its type, message and where it came from, as one error entry.</summary>
    public void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where} failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");

    public void Write(LogLevel level, string text) => Write(level, text, console: true);

    private void Write(LogLevel level, string text, bool console)
    {
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            _captured?.Add(new LogLine(level, text));
            string prefix = level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" };
            if (console && level >= ConsoleLevel) Console?.WriteLine(prefix + text);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToLowerInvariant()} {text}");
        }
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
