/*
 * Puts the storage layer in front of a preferences file that won't open, a relative data home,
 * targets that must not be replaced, and a link or file where a folder belongs. The tests call the
 * store, DataFiles and DataFolder directly, then check what is left on disk as well as the error
 * or log line. They use the class's shared helpers for captured logs, saved text and FIFOs.
 */
using System.Runtime.Versioning;
using Snapfruit.Engine;

namespace Snapfruit.Engine.Tests.Robustness;

/// <summary>The storage layer's rules where the game's own files meet a hostile or unlucky folder.</summary>
public sealed partial class DataFolderFaultTests
{
    [Theory]
    [InlineData(13)] // EACCES: root-owned 0600 after one run with sudo
    [InlineData(5)]  // EIO: a failing disk
    public void A_prefs_file_that_cannot_be_opened_is_left_where_it_is_and_never_written_over(int errno)
    {
        using var dir = new TempFolder();
        string prefs = dir.File(PreferencesStore.FileName);
        File.WriteAllText(prefs, Saved(7));
        Log log = CapturedLog();
        DataFiles.OpenFaultForTests = path => path == prefs ? errno : 0;
        PreferencesStore store;
        // The hook is static, so it is cleared even if the constructor throws. With it gone the
        // file can be opened again, so the false from Flush below rests on what the store learned
        // while loading.
        try { store = new PreferencesStore(prefs, log); }
        finally { DataFiles.OpenFaultForTests = null; }

        store.SetInt("CurrentLevel", 1);
        bool saved = store.Flush();

        Assert.False(saved);
        Assert.Equal(Saved(7), File.ReadAllText(prefs));
        // A single entry means no temporary file and no copy moved aside.
        Assert.Equal([PreferencesStore.FileName], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
        LogLine line = Assert.Single(log.Captured);
        Assert.Contains(prefs, line.Text);
        Assert.Contains("left as it is", line.Text);
    }

    [Theory]
    [InlineData("relative/data")]
    [InlineData("./data")]
    [InlineData("~/data")]
    public void A_relative_XDG_data_home_is_ignored(string xdg)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/player" };

        // The lookup replaces the real environment and gives null for a name not listed.
        string folder = DataFolder.Resolve(name => environment.GetValueOrDefault(name));

        Assert.Equal("/home/player/.local/share/snapfruit", folder);
    }

    [Theory]
    [SupportedOSPlatform("linux")]
    [InlineData("read-only")]
    [InlineData("FIFO")]
    [InlineData("folder")]
    public void A_replace_leaves_alone_what_it_must_not_replace(string what)
    {
        using var dir = new TempFolder();
        string path = dir.File("level.json");
        switch (what)
        {
            case "read-only":
                File.WriteAllText(path, "mine");
                // On Unix a rename over a file needs write permission on the folder, not on the
                // file, so this mode alone would not stop one.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);
                break;
            case "FIFO": MakeFifo(path); break;
            default: Directory.CreateDirectory(path); break;
        }
        // A FIFO or folder has no text to compare, so its kind is compared before and after.
        EntryKind before = DataFiles.KindOf(path);

        Exception e = Assert.ThrowsAny<Exception>(() => DataFiles.ReplaceText(path, "theirs"));

        Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
        Assert.Contains("level.json", e.Message);
        Assert.Equal(before, DataFiles.KindOf(path));
        if (what == "read-only") Assert.Equal("mine", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("a link")]
    [InlineData("a file")]
    public void A_folder_the_game_fills_is_never_one_planted_as_a_link_or_a_file(string what)
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        string own = dir.File("captures");
        if (what == "a link") Directory.CreateSymbolicLink(own, outside.Path);
        else File.WriteAllText(own, "x");

        // Assert.Throws wants exactly IOException; a derived type would fail here.
        IOException e = Assert.Throws<IOException>(() => DataFiles.CreateOwnFolder(own));

        Assert.Contains("captures", e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
    }
}
