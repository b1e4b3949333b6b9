using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Snapfruit.Engine;

/// <summary>
/// Where the desktop reporting SDKs put their events: one JSON line per event,
/// <c>{"time":..,"sdk":..,"event":..,"params":{..}}</c>, appended to <c>analytics.jsonl</c> in the
/// data folder. A run kept in memory writes nothing. Each event opens, appends and closes the file
/// (events are rare), so nothing is lost when the process ends without a clean quit. Nothing here
/// touches the network. Main thread only.
/// </summary>
public sealed class AnalyticsJournal
{
    public const string FileName = "analytics.jsonl";

    private readonly TimeProvider _time;
    private readonly Log _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private bool _toldFailure;

    public AnalyticsJournal(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _time = context.TimeProvider;
        _log = context.Log;
        FilePath = context.DataDirectory == null ? null : Path.Combine(context.DataDirectory, FileName);
    }

    /// <summary>The journal of a run, shared by its desktop SDKs.</summary>
    public static AnalyticsJournal For(EngineContext context) => context.Services.GetOrAdd(() => new AnalyticsJournal(context));

    /// <summary>The file events go to; null for a run kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Events written so far in this run.</summary>
    public int Written { get; private set; }

    /// <summary>Appends one event. Values are written as JSON numbers, booleans or strings; a failure to write is logged once.</summary>
    public void Append<TValue>(string sdk, string eventName, IEnumerable<KeyValuePair<string, TValue>>? parameters)
    {
        if (FilePath == null) return;
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _time.GetUtcNow());
            w.WriteString("sdk", sdk);
            w.WriteString("event", eventName);
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var (name, value) in parameters) WriteValue(w, name, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _buffer.Write("\n"u8);
        string? problem;
        try
        {
            // Opened without following a link and without waiting on a FIFO planted under the name.
            using Stream? f = DataFiles.OpenAppend(FilePath, out problem);
            if (f != null)
            {
                f.Write(_buffer.WrittenSpan);
                Written++;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (_toldFailure) return;
        _toldFailure = true;
        _log.Warning($"analytics events could not be written to {FileName} ({problem}); later failures are not reported");
    }

    private static void WriteValue<TValue>(Utf8JsonWriter w, string name, TValue value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
            case Enum e: w.WriteString(name, e.ToString()); break;
            case IFormattable x: w.WriteString(name, x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(name, value.ToString()); break;
        }
    }
}
