/*
 * Checks how ReportingSettings.Load combines an environment lookup with a JSON file from a data
 * folder, and that neither log lines nor printed forms reveal the values. A test prepares the file
 * through WriteFile or TempFolder.Write, passes Env in place of the process environment, then
 * compares the loaded values and the lines captured by the log. The last test covers For, which
 * hands out one instance per context.
 */
using System.Text.Json;

namespace Snapfruit.Engine.Tests.Platform;

[Collection("engine")]
public sealed class ReportingSettingsTests : IDisposable
{
    /// <summary>
    /// The two keys differ, so an assertion on the value also tells which source it came from.
    /// </summary>
    private const string FileKey = "FILEkey0123456789abcde";
    private const string EnvKey = "ENVkey01234567890abcde";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so neither files nor captured
    /// lines carry over between cases.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly Log _log = new() { Console = null };

    public ReportingSettingsTests() => _log.StartCapture();

    public void Dispose() { _log.Dispose(); _dir.Dispose(); }

    /// <summary>
    /// The lookup answers to just the two setting names and gives null for others, so variables set
    /// on the test machine cannot change a result.
    /// </summary>
    private static Func<string, string?> Env(string? key = null, string? id = null) => name => name switch
    {
        ReportingSettings.DevKeyName => key,
        ReportingSettings.AppStoreIdName => id,
        _ => null,
    };

    /// <summary>
    /// A null argument leaves its name out rather than writing a JSON null. With both null the file
    /// still exists, as an empty object.
    /// </summary>
    private void WriteFile(string? key, string? id)
    {
        var o = new Dictionary<string, string>();
        if (key != null) o[ReportingSettings.DevKeyName] = key;
        if (id != null) o[ReportingSettings.AppStoreIdName] = id;
        _dir.Write(ReportingSettings.FileName, JsonSerializer.Serialize(o));
    }

    [Theory]
    [InlineData(EnvKey, "1111111111", FileKey, "2222222222", EnvKey, "1111111111")]   // environment wins
    [InlineData(null, null, FileKey, "2222222222", FileKey, "2222222222")]           // file only
    [InlineData(EnvKey, null, FileKey, "2222222222", EnvKey, "2222222222")]          // each name on its own
    [InlineData("   ", null, FileKey, null, FileKey, null)]                          // a blank variable is unset
    [InlineData(null, null, null, null, null, null)]                                 // nothing anywhere
    public void EachValue_FromTheEnvironment_ElseTheFile(string? envKey, string? envId, string? fileKey, string? fileId, string? key, string? id)
    {
        WriteFile(fileKey, fileId);
        ReportingSettings s = ReportingSettings.Load(_dir.Path, Env(envKey, envId), _log);
        // A value found nowhere is a null secret, which ?. passes on as null for the rows that
        // expect none.
        Assert.Equal(key, s.AttributionDevKey?.Reveal());
        Assert.Equal(id, s.AppStoreId?.Reveal());
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void NoFile_NoDataFolder_NoLogLine()
    {
        Assert.Null(ReportingSettings.Load(_dir.Path, Env(), _log).AttributionDevKey);
        Assert.Null(ReportingSettings.Load(null, Env(), _log).AttributionDevKey);
        Assert.Empty(_log.Captured);
    }

    [Theory]
    [InlineData("{\"SNAPFRUIT_ATTRIBUTION_DEV_KEY\": \"" + FileKey)]       // cut off
    [InlineData("[\"" + FileKey + "\"]")]                                  // not an object
    [InlineData("{\"SNAPFRUIT_ATTRIBUTION_DEV_KEY\": [\"" + FileKey + "\"]}")] // not a string
    [InlineData(FileKey)]                                                  // not JSON
    public void BrokenFile_OneClearLine_NoKey_AndTheLineShowsNoneOfTheFile(string text)
    {
        _dir.Write(ReportingSettings.FileName, text);
        ReportingSettings s = ReportingSettings.Load(_dir.Path, Env(), _log);
        Assert.Null(s.AttributionDevKey);
        // Single fails on no line as well as on two, so one broken file must give one report.
        LogLine line = Assert.Single(_log.Captured);
        Assert.Contains(ReportingSettings.FileName, line.Text);
        Assert.DoesNotContain(FileKey, line.Text);
        // The first eight characters are checked too, so a shortened quote of the key also fails.
        Assert.DoesNotContain(FileKey[..8], line.Text);
    }

    [Fact]
    public void UnknownMembersOfAnyKind_AreIgnored()
    {
        // The loader has to accept a // comment and skip a number stored under a name it does not
        // use.
        _dir.Write(ReportingSettings.FileName, "{ // ours and others\n \"volume\": 3, \"SNAPFRUIT_ATTRIBUTION_DEV_KEY\": \"" + FileKey + "\" }");
        Assert.Equal(FileKey, ReportingSettings.Load(_dir.Path, Env(), _log).AttributionDevKey?.Reveal());
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void SettingsAndSecrets_NeverShowTheValue()
    {
        ReportingSettings s = ReportingSettings.Load(null, Env(EnvKey, "1111111111"), _log);
        // Collects the output of ToString, string interpolation and JSON serialization, so a leak
        // through one of them is enough to fail.
        string shown = string.Join("\n", s.ToString(), s.AttributionDevKey!.ToString(), $"{s.AppStoreId}",
            JsonFields.ToJson(s.AttributionDevKey), JsonFields.ToJson(s));
        Assert.DoesNotContain(EnvKey, shown);
        Assert.DoesNotContain("1111111111", shown);
        Assert.Contains("set", s.ToString());
    }

    [Fact]
    public void For_LoadsOncePerRun_AndAnInstalledOneWins()
    {
        using var ctx = TestRun.New();
        var mine = new ReportingSettings(new SecretValue(EnvKey), null);
        ctx.Services.Set(mine);
        Assert.Same(mine, ReportingSettings.For(ctx));

        using var other = TestRun.New();
        // Nothing is installed in this context, so For has to create an instance and keep it for
        // the second call.
        Assert.Same(ReportingSettings.For(other), ReportingSettings.For(other));
    }
}
