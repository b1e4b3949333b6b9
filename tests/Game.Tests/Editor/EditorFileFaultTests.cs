/*
 * Every test works on a path in its own temporary folder, /dev/zero apart, and compares the bytes
 * on disk before and after the editor has been at them. The first tests use LevelEditor directly
 * for opening and saving. Those about a changed file and a stopped run use EditorMode, which adds
 * the confirmation by a second save and the recovery file. A refusal has to show in the returned
 * value and in a message, with the file left alone.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Editor;

/// <summary>
/// The editor's level files where the disk is hostile or someone else is at work: files it must not
/// read, a level its loader would refuse, a file changed or locked behind its back, a run stopped
/// with unsaved edits. Nothing hangs, nothing is lost or written over without a word.
/// </summary>
[Collection("engine")]
public sealed class EditorFileFaultTests
{
    /// <summary>
    /// Read afresh on each use, as the exact text that an untouched file is compared with.
    /// </summary>
    private static string Level01 => File.ReadAllText(Path.Combine(RepoPaths.TenLevelsDirectory, "level01.json"));

    [Theory]
    [InlineData("a FIFO", "FIFO")]
    [InlineData("/dev/zero", "character device")]
    [InlineData("a 94 MB file", "larger than")]
    [InlineData("a folder", "folder")]
    public async Task A_file_that_is_no_level_file_is_refused_at_once_in_one_line(string what, string reason)
    {
        using var t = new TestScene();
        using var dir = new TempFolder();
        string path = what == "/dev/zero" ? "/dev/zero" : dir.File("level.json");
        switch (what)
        {
            case "a FIFO": MakeFifo(path); break;
            case "a 94 MB file":
                // SetLength gives the file its size, 98,566,144 bytes, without writing any
                // content, so the case stays quick.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(94L << 20);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        var ed = new LevelEditor(t.Scene);
        string? error = null;
        bool opened = true;

        // The open runs on another thread because a FIFO without a writer, or a device without an
        // end, could block it for good. The race against a 20 second delay turns a hang into a
        // failed assertion.
        var open = Task.Run(() => opened = ed.OpenFile(path, out error));
        bool ended = await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open;
        // Opening the write end releases a reader blocked on the FIFO, and closing it at once
        // gives that reader end of file. Without this the stuck thread would outlive the test.
        if (!ended && what == "a FIFO") new FileStream(path, FileMode.Open, FileAccess.Write).Dispose(); // lets a waiting reader go

        Assert.True(ended, "the open waited");
        Assert.False(opened);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData(1e6f)]
    [InlineData(-100_001f)]
    public void A_level_its_loader_would_refuse_is_shown_as_a_problem_and_never_saved(float x)
    {
        using var t = new TestScene();
        using var dir = new TempFolder();
        string path = dir.File("level01.json");
        File.WriteAllText(path, Level01);
        var ed = new LevelEditor(t.Scene);
        Assert.True(ed.OpenFile(path, out string? error), error);
        // Any item that is neither a stage point nor an enemy will do, which keeps the route and
        // the enemy lists out of the result.
        ItemRef crate = ed.Items.First(i => i.Type != ContainerType.Points && i.Type != ContainerType.Enemies);

        ed.Select(crate);
        // Snapping is off so that the offset is applied as given. The two cases push the item out
        // of range in opposite directions.
        ed.Move(new System.Numerics.Vector3(x, 0, 0), snap: false);
        ed.EndMove();

        Assert.Contains(ed.Problems, p => p.Severity == CheckSeverity.Refuse && p.Field == nameof(SingleItem.position));
        Assert.False(ed.Save(), "saved a level the loader refuses");
        Assert.Contains("refuse", ed.Status);
        // Save must refuse before it touches the file, so the text is still the one written at the
        // start.
        Assert.Equal(Level01, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("changed")]
    [InlineData("removed")]
    public void A_file_changed_on_disk_since_it_was_opened_asks_before_it_is_written_over(string how)
    {
        using var t = new TestScene();
        t.Start();
        using var dir = new TempFolder();
        string path = dir.File("level01.json");
        File.WriteAllText(path, Level01);
        EditorMode mode = EditorMode.For(t.Scene);
        Assert.True(mode.OpenFile(path, quitOnLeave: false, out string? error), error);
        mode.Editor.Select(mode.Editor.Items.First(i => i.Type == ContainerType.Enemies));
        Assert.True(mode.Editor.Raise(0.5f));
        // An extra field makes the other person's version differ from the opened one while it
        // stays valid JSON. This relies on the text "levelName" being in the file, as otherwise
        // Replace would change nothing.
        string theirs = Level01.Replace("\"levelName\"", "\"note\": 1, \"levelName\"", StringComparison.Ordinal);
        if (how == "changed") File.WriteAllText(path, theirs);
        else File.Delete(path);

        // The first save only warns. It must neither overwrite their text nor bring a removed file
        // back, which the checks below confirm for each case.
        Assert.False(mode.Save());
        t.Frame();

        Assert.Contains("changed on disk", mode.DetailLine);
        Assert.Equal(how == "changed", File.Exists(path));
        if (how == "changed") Assert.Equal(theirs, File.ReadAllText(path));
        Assert.True(mode.Save(), mode.DetailLine); // the second Ctrl+S confirms
        Assert.Equal(mode.Editor.ToJson(), File.ReadAllText(path));
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_read_only_level_file_is_left_as_it_is_in_one_line()
    {
        using var t = new TestScene();
        using var dir = new TempFolder();
        string path = dir.File("level01.json");
        File.WriteAllText(path, Level01);
        // Read permission for all and write for none: the file opens normally and only the save is
        // refused.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var ed = new LevelEditor(t.Scene);
        Assert.True(ed.OpenFile(path, out string? error), error);
        ed.Select(ed.Items.First(i => i.Type == ContainerType.Enemies));
        Assert.True(ed.Raise(0.5f));

        Assert.False(ed.Save());

        Assert.Contains("read-only", ed.Status);
        Assert.Equal(Level01, File.ReadAllText(path));
        // The mode is compared too, so a save that lifted the protection or swapped in a new file
        // with other permissions would be noticed.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("a level file")]
    [InlineData("a new level")]
    public void Unsaved_edits_of_a_stopped_run_are_kept_beside_the_level_and_offered_at_the_next_open(string what)
    {
        using var dir = new TempFolder();
        string path = dir.File("level01.json");
        // For a new level nothing exists at the path, yet OpenFile must succeed and the recovery
        // path is still derived from it.
        if (what == "a level file") File.WriteAllText(path, Level01);
        string edited;
        // Disposing this scene before the next one is made stands for the end of the run. Only
        // what is on disk passes to the second block.
        using (var t = new TestScene())
        {
            t.Start();
            EditorMode mode = EditorMode.For(t.Scene);
            Assert.True(mode.OpenFile(path, quitOnLeave: true, out string? error), error);
            mode.Editor.Select(mode.Editor.Items.First(i => i.Type == ContainerType.Points));
            Assert.True(mode.Editor.Raise(0.5f));
            edited = mode.Editor.ToJson();

            string? line = mode.KeepUnsavedEdits();

            Assert.NotNull(line);
            Assert.Contains(LevelEditor.RecoveryPath(path), line);
        }
        // Keeping the edits must not touch the level itself: the old text stays, and for a new
        // level there is still no file.
        Assert.Equal(what == "a level file" ? Level01 : null, File.Exists(path) ? File.ReadAllText(path) : null);
        Assert.Equal(edited, File.ReadAllText(LevelEditor.RecoveryPath(path)));

        using (var t = new TestScene())
        {
            t.Start();
            var said = new List<string>();
            EditorMode mode = EditorMode.For(t.Scene, said.Add);
            Assert.True(mode.OpenFile(path, quitOnLeave: true, out string? error), error);
            Assert.Contains(said, l => l.Contains(LevelEditor.RecoveryPath(path)) && l.Contains("Ctrl+R"));

            // Recovered edits come back as unsaved, so the level file changes only with the Save
            // below.
            Assert.True(mode.TakeRecovery());
            Assert.True(mode.Editor.Dirty);
            Assert.Equal(edited, mode.Editor.ToJson());
            Assert.True(mode.Save(), mode.DetailLine);
        }
        Assert.Equal(edited, File.ReadAllText(path));
        Assert.False(File.Exists(LevelEditor.RecoveryPath(path)), "the kept edits go once saved");
    }

    private static void MakeFifo(string path)
    {
        using Process p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        // If mkfifo failed there would be no FIFO at the path, and the test would be about a
        // missing file instead.
        Assert.Equal(0, p.ExitCode);
    }
}
