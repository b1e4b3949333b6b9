using System.Text.Json;

namespace Snapfruit.Engine;

/// <summary>
/// The two settings of the attribution service: its developer key and the app's store identifier.
/// Each comes from its environment variable when that is set, else from the member of the same name
/// in <c>settings.json</c> of the data folder (a JSON object of strings). Neither value is ever
/// written to the log, to an exception message or to <see cref="ToString"/>.
/// </summary>
public sealed class ReportingSettings
{
    public const string DevKeyName = "SNAPFRUIT_ATTRIBUTION_DEV_KEY";
    public const string AppStoreIdName = "SNAPFRUIT_APP_STORE_ID";
    public const string FileName = "settings.json";

    /// <summary>The most bytes <c>settings.json</c> may have; it holds two short keys.</summary>
    public const int MaxFileBytes = 64 << 10;

    public ReportingSettings(SecretValue? attributionDevKey, SecretValue? appStoreId)
    {
        AttributionDevKey = attributionDevKey;
        AppStoreId = appStoreId;
    }

    /// <summary>No settings at all.</summary>
    public static ReportingSettings None { get; } = new(null, null);

    public SecretValue? AttributionDevKey { get; }
    public SecretValue? AppStoreId { get; }

    /// <summary>
    /// The settings of a run: installed in its services (a host or a test may set its own), else
    /// loaded once from the process environment and the run's data folder.
    /// </summary>
    public static ReportingSettings For(EngineContext context) =>
        context.Services.GetOrAdd(() => Load(context.DataDirectory, Environment.GetEnvironmentVariable, context.Log));

    /// <summary>
    /// Reads the settings. The file is read only when the environment leaves a value missing; a file
    /// that cannot be read or parsed gives one log line and contributes nothing.
    /// </summary>
    public static ReportingSettings Load(string? dataDirectory, Func<string, string?> environment, Log log)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);
        string? key = Clean(environment(DevKeyName));
        string? id = Clean(environment(AppStoreIdName));
        if ((key == null || id == null) && dataDirectory != null)
        {
            Dictionary<string, string>? file = ReadFile(Path.Combine(dataDirectory, FileName), log);
            if (file != null)
            {
                key ??= file.GetValueOrDefault(DevKeyName);
                id ??= file.GetValueOrDefault(AppStoreIdName);
            }
        }
        return new ReportingSettings(key == null ? null : new SecretValue(key), id == null ? null : new SecretValue(id));
    }

    private static string? Clean(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    /// <summary>Our two members of the file, or null when there is no usable file.</summary>
    private static Dictionary<string, string>? ReadFile(string path, Log log)
    {
        FileRead read = DataFiles.Read(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return null;
        if (read.Status == FileReadStatus.Refused)
        {
            log.Warning($"{FileName} in the data folder could not be read ({read.Problem}); reporting settings from it are ignored");
            return null;
        }
        ReadOnlyMemory<byte> bytes = read.Utf8;

        // Messages below name the file and the place only: never the text, which may hold a key.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{FileName} in the data folder is not a JSON object of strings; reporting settings from it are ignored");
                return null;
            }
            var found = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != DevKeyName && p.Name != AppStoreIdName) continue;
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    log.Warning($"{FileName} in the data folder: {p.Name} must be a string; reporting settings from the file are ignored");
                    return null;
                }
                string? v = Clean(p.Value.GetString());
                if (v == null) found.Remove(p.Name);
                else found[p.Name] = v;
            }
            return found;
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" (line {line + 1})" : "";
            log.Warning($"{FileName} in the data folder is not valid JSON{where}; reporting settings from it are ignored");
            return null;
        }
        catch (InvalidOperationException)
        {
            log.Warning($"{FileName} in the data folder is not UTF-8 text; reporting settings from it are ignored");
            return null;
        }
    }

    public override string ToString() =>
        $"attribution developer key {(AttributionDevKey == null ? "not set" : "set")}, app store id {(AppStoreId == null ? "not set" : "set")}";
}
