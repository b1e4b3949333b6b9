/*
 * Exercises the level editor's commands, its undo history, its file handling and its checks
 * against a real scene. Levels come from the shipped files through Shipped, from NewLevel, or from
 * files in a temporary folder, and results are compared as JSON, as items, or as what the scene
 * itself captures. Edit sequences are written as text that Step turns into one editor command at a
 * time. The last test goes through EditorMode instead, since refusing to play or save a faulty
 * level is its part.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Tests;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Editor;

/// <summary>The editor's commands on the real scene, driven as its keys and pointer drive them.</summary>
[Collection("engine")]
public sealed class LevelEditorTests
{
    public static TheoryData<string> Files() => new(RepoPaths.ShippedLevelFiles());

    /// <summary>
    /// Single throws when no level, or more than one, has this file name, so a wrong name fails at
    /// once.
    /// </summary>
    private static SingleLevel Shipped(TestScene t, string file) =>
        t.Scene.LevelFiles.Levels.Single(l => l.FileName == file).Level;

    /// <summary>Items keyed by child, the later one winning (as the level applier takes them).</summary>
    private static Dictionary<(ContainerType, int), string> Arrangement(SingleLevel level)
    {
        var d = new Dictionary<(ContainerType, int), string>();
        // The indexer overwrites, so of two items with the same type and child the later stays.
        // The dictionary also makes the comparison independent of item order.
        foreach (SingleItem i in level.items) d[(i.itemType, i.childIndex)] = JsonFields.ToJson(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_level_saved_unchanged_keeps_its_arrangement_and_saved_again_is_byte_identical(string file)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        using var dir = new TempFolder();
        var editor = new LevelEditor(t.Scene);
        SingleLevel original = Shipped(t, file);
        editor.Open(original, null);
        string first = Path.Combine(dir.Path, "first.json"), second = Path.Combine(dir.Path, "second.json");

        Assert.True(editor.Save(first));
        Assert.False(editor.Dirty);
        SingleLevel? saved = LevelAssetLoader.Parse("first.json", File.ReadAllText(first), editor.Shape, out string? error);
        Assert.Null(error);
        // Compared by arrangement and not by bytes, because the shipped file may order or format
        // its items differently from the editor's output. Byte equality is asked only between two
        // saves by the editor.
        Assert.Equal(Arrangement(original), Arrangement(saved!));
        Assert.Equal(original.levelName, saved!.levelName);

        // Opening the saved file puts the second save through a full parse. Saving twice from
        // memory would not show a value lost in reading.
        Assert.True(editor.OpenFile(first, out error), error);
        Assert.True(editor.Save(second));
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        Assert.DoesNotContain(editor.Problems, p => p.Severity == CheckSeverity.Refuse);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void What_the_editor_shows_is_what_the_game_captures(string file)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        var editor = new LevelEditor(t.Scene);
        editor.Open(Shipped(t, file), null);

        // The capture is read back from the scene's objects, while ToLevel is the editor's own
        // account, so a difference means that what is shown and what is saved have drifted apart.
        SingleLevel captured = t.Scene.LevelProcesser.SaveCoordinates();
        SingleLevel saved = editor.ToLevel();

        // This also proves both lists have the same length and order, which the loop below relies
        // on when it uses one index for both.
        Assert.Equal(saved.items.Select(i => (i.itemType, i.childIndex)), captured.items.Select(i => (i.itemType, i.childIndex)));
        for (int i = 0; i < saved.items.Count; i++)
        {
            // Positions may differ by up to 1 mm, since the captured ones have been through scene
            // transforms. Stage numbers and lists must match exactly.
            Assert.True(Vector3.Distance(saved.items[i].position, captured.items[i].position) < 1e-3f, $"item {i}");
            Assert.Equal(saved.items[i].enemyStageCounter, captured.items[i].enemyStageCounter);
            Assert.Equal(saved.items[i].stage_IntList, captured.items[i].stage_IntList);
        }
    }

    /// <summary>Edit sequences: each step is one command on the editor of the shipped first level.</summary>
    public static TheoryData<string> Sequences() => new()
    {
        "add crate; move; turn",
        "select enemy 4; set stage 0; set kind tomato",
        "select enemy 0; delete; undo-point",
        "add point; set arrival jump; add enemy melon; move; turn; set kind pumpkin",
        "select point 1; duplicate; raise; select enemy 0; delete",
        "add crate; add crate; select enemy 5; set stage 0; turn; move; delete",
    };

    /// <summary>
    /// Runs one command and asserts that it took effect, so a sequence cannot pass by doing
    /// nothing. Add, move and turn use fixed amounts; "add enemy melon" splits into three words,
    /// the third picking the head. An unknown first or second word throws.
    /// </summary>
    private static void Step(LevelEditor ed, string step)
    {
        string[] w = step.Split(' ');
        switch (w[0])
        {
            case "add" when w[1] == "crate": Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Env_Cubes_2, "Crate")!, new Vector3(1.5f, 0, 4))); break;
            case "add" when w[1] == "point": Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Points, "Stage point")!, new Vector3(0, 0, 40))); break;
            case "add" when w[1] == "enemy": Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Enemies, EditorPalette.EnemyKind(EditorPalette.HeadNames.IndexOf(w[2])))!, new Vector3(1, 0, 43))); break;
            case "select" when w[1] == "enemy": ed.Select(new ItemRef(ContainerType.Enemies, int.Parse(w[2]))); break;
            case "select" when w[1] == "point": ed.Select(new ItemRef(ContainerType.Points, int.Parse(w[2]))); break;
            case "move": Assert.True(ed.Move(new Vector3(1.2f, 0, -2.7f))); break;
            case "turn": Assert.True(ed.Turn(15)); break;
            case "raise": Assert.True(ed.Raise(0.5f)); break;
            case "delete": Assert.True(ed.Delete()); break;
            case "duplicate": Assert.True(ed.Duplicate()); break;
            case "set" when w[1] == "stage": Assert.True(ed.SetStage(int.Parse(w[2])), ed.Status); break;
            case "set" when w[1] == "kind": Assert.True(ed.SetKind((EnemyType)EditorPalette.HeadNames.IndexOf(w[2])), ed.Status); break;
            case "set" when w[1] == "arrival": Assert.True(ed.SetArrival(Stage.ArriveType.Balistic)); break;
            // Undo followed by redo leaves the level and the step count as they were, but makes
            // the history go back and forth in the middle of a sequence.
            case "undo-point": Assert.True(ed.Undo()); Assert.True(ed.Redo()); break;
            default: throw new ArgumentException(step);
        }
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Undone_to_the_start_gives_the_opened_level_and_redone_gives_the_edited_one(string sequence)
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        ed.Open(Shipped(t, "level01.json"), null);
        string opened = ed.ToJson();
        // Two records of the start are kept, the editor's data and the scene's capture, because an
        // undo could restore one and leave the other behind.
        string shownOpened = LevelCapture.CaptureJson(t.Scene);

        int changes = 0;
        foreach (string step in sequence.Split("; "))
        {
            int before = ed.UndoSteps;
            Step(ed, step);
            // Counted from the history and not from the number of commands, since a select changes
            // no level data and need not add a step.
            changes += ed.UndoSteps - before;
        }
        string edited = ed.ToJson();
        Assert.NotEqual(opened, edited);
        Assert.True(ed.Dirty);

        // Exactly the counted steps must undo, and one more must be refused. A command that
        // recorded too few or too many would fail on one of the two lines.
        for (int i = 0; i < changes; i++) Assert.True(ed.Undo());
        Assert.False(ed.Undo());
        Assert.Equal(opened, ed.ToJson());
        Assert.Equal(shownOpened, LevelCapture.CaptureJson(t.Scene)); // the scene shows it too
        // Being back at the opened state counts as unchanged, even though edits were made on the
        // way.
        Assert.False(ed.Dirty);

        for (int i = 0; i < changes; i++) Assert.True(ed.Redo());
        Assert.False(ed.Redo());
        Assert.Equal(edited, ed.ToJson());
    }

    [Fact]
    public void Two_hundred_and_fifty_edits_are_all_undone()
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        ed.Open(Shipped(t, "level05.json"), null);
        string opened = ed.ToJson();
        ed.Select(new ItemRef(ContainerType.Points, 0));
        // Even steps turn by 1 degree and odd ones move by 0.5 m, giving 125 of each, so
        // neighbouring edits are of different kinds.
        for (int i = 0; i < 250; i++) Assert.True(i % 2 == 0 ? ed.Turn(1) : ed.Move(new Vector3(0.5f, 0, 0)));

        // Runs until the history is empty. If it held fewer than 250 edits, the loop would stop
        // early and the comparison below would fail.
        while (ed.Undo()) { }

        Assert.Equal(opened, ed.ToJson());
    }

    [Fact]
    public void Giving_an_enemy_a_stage_sets_its_number_and_both_stage_lists()
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        ed.Open(Shipped(t, "level01.json"), null); // stage 0 holds slot 0; stage 1 holds slots 4 and 5
        ed.Select(new ItemRef(ContainerType.Enemies, 4));

        Assert.Equal(new[] { 0, 1 }, ed.StagesOffered(new ItemRef(ContainerType.Enemies, 4)));
        Assert.True(ed.SetStage(0), ed.Status);

        // The enemy's child index is its slot, so a change of stage gives it a new ItemRef. The
        // selection must follow, and the old reference to slot 4 must be gone.
        ItemRef moved = Assert.Single(ed.Selection);
        Assert.Equal(ContainerType.Enemies, moved.Type);
        Assert.Contains(moved.Child, new[] { 1, 2, 3 }); // a stage 0 slot; the same head (melon) where free
        Assert.Equal(1, EditorPalette.HeadOf(moved.Child));
        Assert.Equal(0, ed.Item(moved).enemyStageCounter);
        Assert.Equal(new[] { 0, 1 }, ed.Item(new ItemRef(ContainerType.Points, 0)).stage_IntList);
        // Slot 5 is what stage 1 has left, yet the list says 1: the lists hold an enemy's place
        // within its stage, not its slot in the container. Likewise slot 4 was place 0 there.
        Assert.Equal(new[] { 1 }, ed.Item(new ItemRef(ContainerType.Points, 1)).stage_IntList);
        Assert.False(ed.Contains(new ItemRef(ContainerType.Enemies, 4)));
        Assert.DoesNotContain(ed.Problems, p => p.Severity == CheckSeverity.Refuse);
    }

    [Fact]
    public void A_container_without_a_free_child_says_so()
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        ed.Open(ed.NewLevel("full"), null);
        PaletteEntry crates = ed.Palette.Find(ContainerType.Env_Cubes_2, "Crate")!;
        // Adding takes a free child of the container, so the number of children is the limit.
        // Filling all of them makes the next add the first to fail.
        for (int i = 0; i < crates.Children.Length; i++) Assert.NotNull(ed.Add(crates, new Vector3(i * 2, 0, 0)));

        Assert.Null(ed.Add(crates, Vector3.Zero));
        Assert.Contains("no free Crate left", ed.Status);
        // The refused add must leave the count as it was: all children used and none free.
        Assert.Equal((crates.Children.Length, 0), ed.Count(crates));
    }

    [Fact]
    public void A_missing_file_opens_as_a_new_level_of_start_finish_and_one_end_stage()
    {
        using var t = new TestScene();
        using var dir = new TempFolder();
        var ed = new LevelEditor(t.Scene);
        string path = Path.Combine(dir.Path, "mine.json");

        // A path with no file is accepted and gives a starter level. Nothing is written until
        // Save, as the Exists check further down shows.
        Assert.True(ed.OpenFile(path, out _));

        Assert.Equal(new[] { new ItemRef(ContainerType.Points, 0), new ItemRef(ContainerType.Env_StartEnd, 0), new ItemRef(ContainerType.Env_StartEnd, 1) },
            ed.Items.OrderBy(i => i.Type).ThenBy(i => i.Child));
        Assert.True(ed.Item(new ItemRef(ContainerType.Points, 0)).stage_IsEnd);
        Assert.Empty(ed.Problems);
        Assert.False(File.Exists(path));
        // Save without a path writes to the path that OpenFile was given, although no file was
        // there.
        Assert.True(ed.Save());
        Assert.NotNull(LevelAssetLoader.Parse("mine.json", File.ReadAllText(path), ed.Shape, out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void A_file_the_loader_refuses_for_its_stages_opens_to_be_mended_but_does_not_play_test_or_save_unasked()
    {
        using var t = new TestScene();
        t.Start();
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "level01.json");
        // The level is copied into the temporary folder before it is spoiled, so the shipped file
        // stays untouched.
        string text = File.ReadAllText(Path.Combine(RepoPaths.TenLevelsDirectory, "level01.json"));
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // The enemy now says stage 0 while stage 1 still lists it. The loader refuses this
        // disagreement, but the editor must open it.
        root["items"]![1]!["enemyStageCounter"] = 0; // enemy slot 4, listed by stage 1
        File.WriteAllText(path, root.ToJsonString());
        EditorMode mode = EditorMode.For(t.Scene);

        Assert.True(mode.OpenFile(path, quitOnLeave: false, out string? error), error);

        Assert.Contains(mode.Editor.Problems, p => p.Severity == CheckSeverity.Refuse && p.Message.Contains("stage 1"));
        Assert.False(mode.PlayTest());
        Assert.False(mode.Save()); // it asks first, naming the problem
        // The detail line is read only after a frame has run, so that the mode has had a chance to
        // update it.
        t.Frame();
        Assert.Contains("Ctrl+S again saves anyway", mode.DetailLine);
        Assert.Contains("stage 1", mode.DetailLine);
        // The refused save must not have touched the file, so it still holds exactly the spoiled
        // text.
        Assert.Equal(root.ToJsonString(), File.ReadAllText(path));

        mode.Editor.Select(new ItemRef(ContainerType.Enemies, 4));
        // Stage 1's list already names the enemy, so setting its number to 1 makes the two agree
        // and clears the refusal, after which a play test may start.
        Assert.True(mode.Editor.SetStage(1)); // mended: the number follows the list
        Assert.DoesNotContain(mode.Editor.Problems, p => p.Severity == CheckSeverity.Refuse);
        Assert.True(mode.PlayTest());
    }
}
