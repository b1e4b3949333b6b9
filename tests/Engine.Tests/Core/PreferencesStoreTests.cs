/*
 * Checks the key and value store that keeps preferences in one file. Values are set in memory and
 * reach the file on Flush, so the tests flush one store and open a second on the same path to see
 * what was really saved. Each test has its own temporary folder, deleted afterwards, and a log
 * that captures its lines without printing them.
 */
namespace Snapfruit.Engine.Tests.Core;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("snapfruit-prefs-").FullName;
    private readonly Log _log = new() { Console = null };

    public PreferencesStoreTests() => _log.StartCapture();

    private string FilePath => Path.Combine(_folder, PreferencesStore.FileName);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each call makes a new store on the same path, which stands for a restart of the program.
    /// </summary>
    private PreferencesStore Open() => new(FilePath, _log);

    [Fact]
    public void WhatOneStoreFlushesAFreshStoreReads()
    {
        PreferencesStore first = Open();
        first.SetInt("level", -12);
        first.SetFloat("volume", 0.1f);
        // JSON has no number for infinity, so this value shows that the store has its own way of
        // keeping it.
        first.SetFloat("far", float.PositiveInfinity);
        first.SetString("name", "Ünïcode, \"quoted\" | text");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        first.Flush();

        PreferencesStore second = Open();
        Assert.Equal(-12, second.GetInt("level"));
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, second.GetFloat("far"));
        Assert.Equal("Ünïcode, \"quoted\" | text", second.GetString("name"));
        Assert.False(second.HasKey("gone"));
        // The preferences file must be alone in the folder: a flush leaves no helper file behind.
        Assert.Equal(new[] { PreferencesStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void KindsAreKeptApart_AlsoAcrossAFlush()
    {
        PreferencesStore first = Open();
        first.SetInt("i", 1);
        first.SetFloat("f", 1f);
        first.SetString("s", "1");
        first.Flush();

        // The first store answers from memory and the second from the file, and both must agree.
        // Asking for a key as another kind gives the default and no conversion: the int 1 read as
        // a float is 0.
        foreach (PreferencesStore store in new[] { first, Open() })
        {
            Assert.Equal((1, 0f, ""), (store.GetInt("i"), store.GetFloat("i"), store.GetString("i")));
            Assert.Equal((0, 1f, ""), (store.GetInt("f"), store.GetFloat("f"), store.GetString("f")));
            Assert.Equal((0, 0f, "1"), (store.GetInt("s"), store.GetFloat("s"), store.GetString("s")));
        }
    }

    [Fact]
    public void AbsentKeysGiveTheDefaults()
    {
        PreferencesStore store = Open();
        Assert.Equal((0, 0f, ""), (store.GetInt("x"), store.GetFloat("x"), store.GetString("x")));
        Assert.Equal((7, 2.5f, "d"), (store.GetInt("x", 7), store.GetFloat("x", 2.5f), store.GetString("x", "d")));
    }

    /// <summary>
    /// Text that is not JSON, a root that is no object, an entry that is no object, an entry with
    /// two kinds, a value of the wrong type, and a file cut short.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": 1, \"float\": 2}}")]
    [InlineData("{\"a\": {\"int\": \"one\"}}")]
    [InlineData("{\"a\": {\"int\": 1")] // cut off inside its first entry: nothing reads
    public void ACorruptFileIsMovedAsideWithOneLogLineAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        PreferencesStore store = Open();

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(_folder, PreferencesStore.FileName + ".corrupt-*"));
        // The bad content is kept unchanged under the new name, so nothing the user had is lost.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(_log.Captured);

        // The store must stay usable after the move, and what it then writes must be readable.
        store.SetInt("fresh", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    [Fact]
    public void AFlushWithoutChangesWritesNothing()
    {
        PreferencesStore store = Open();
        store.Flush();
        Assert.False(File.Exists(FilePath));
        store.SetInt("a", 1);
        store.Flush();
        store.Flush();
        // Three flushes but one write: the first had nothing to save, and the third found nothing
        // new since the second.
        Assert.Equal(1, store.FlushCount);
    }

    [Fact]
    public void DeleteAllIsKeptByTheNextFlush()
    {
        PreferencesStore first = Open();
        first.SetInt("a", 1);
        first.Flush();
        // Emptying the store has to count as a change, or the next flush would skip the write and
        // the old key would come back.
        first.DeleteAll();
        first.Flush();
        Assert.Equal(0, Open().Count);
    }
}
