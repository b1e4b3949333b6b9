/*
 * Each fixture opens a level in a fresh LevelEditor, breaks one thing, and looks for the resulting
 * entry in the editor's Problems with its severity, wording and item. Small faults are made with
 * editor commands on a new level. Those the commands would not readily produce are written
 * straight into a copy of level01 before it is opened. Two further tests pass the editor's JSON
 * through LevelAssetLoader, to hold the loader to the same verdicts and to show that items of an
 * unknown kind survive.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Editor;

/// <summary>Each problem the checks panel names, on a small level made for it.</summary>
[Collection("engine")]
public sealed class ChecksPanelTests
{
    private static readonly Vector3 OnFinishPad = new(1.5f, 0f, 0.8f);

    private static PaletteEntry Crate(LevelEditor ed) => ed.Palette.Find(ContainerType.Env_Cubes_2, "Crate")!;
    private static PaletteEntry Points(LevelEditor ed) => ed.Palette.Find(ContainerType.Points, "Stage point")!;

    /// <summary>The shipped first level with one field of one item changed, opened as it stands.</summary>
    private static void Level01(LevelEditor ed, TestScene t, Action<List<SingleItem>> change)
    {
        // The level belongs to the scene's loaded files, so its items are cloned before the change
        // runs. Callers pick items by position in level01.json: 1 is enemy 4, 3 and 4 are stage
        // points. Reordering that file breaks the fixtures.
        SingleLevel level = t.Scene.LevelFiles.Levels.Single(l => l.FileName == "level01.json").Level;
        var copy = new SingleLevel { levelName = level.levelName, items = level.items.Select(LevelEditor.Clone).ToList() };
        change(copy.items);
        ed.Open(copy, null);
    }

    public static TheoryData<string, CheckSeverity, string, string> Problems() => new()
    {
        // fixture, severity, words of the message, the item the panel selects
        { "no end stage", CheckSeverity.Refuse, "no stage of the route is marked as end", "stage 0" },
        { "route skips a point", CheckSeverity.Refuse, "stage point 1 is not", "stage 2" },
        { "enemy in another stage's list", CheckSeverity.Refuse, "says stage 0 but the list of stage 1", "melon enemy 4" },
        { "enemy listed twice", CheckSeverity.Refuse, "twice", "stage 1" },
        { "under the floor", CheckSeverity.Warn, "under the floor", "pumpkin enemy 0" },
        { "beyond the bounds", CheckSeverity.Warn, "beyond the level's bounds", "crate 0" },
        { "two on one spot", CheckSeverity.Warn, "on one spot", "crate 1" },
        { "a point after the end", CheckSeverity.Warn, "stage point 2 comes after the end stage (point 1)", "stage 2" },
        { "an item of an unknown kind", CheckSeverity.Warn, "no pieces of kind 9", "piece of kind 9, number 0" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void The_panel_names_the_problem_and_the_item_it_concerns(string fixture, CheckSeverity severity, string words, string item)
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        ed.Open(ed.NewLevel("fixture"), null);
        // A new level starts with no problems, so what the command fixtures find below comes from
        // their own edit.
        Assert.Empty(ed.Problems);
        switch (fixture)
        {
            case "no end stage":
                ed.Select(new ItemRef(ContainerType.Points, 0));
                ed.SetEnd(false);
                break;
            case "route skips a point":
                // The two additions become points 1 and 2. Deleting 1 leaves a gap in the
                // numbering, and the problem is pinned on point 2, which lies behind it.
                ed.Add(Points(ed), new Vector3(0, 0, 12));
                ed.Add(Points(ed), new Vector3(0, 0, 24));
                ed.Select(new ItemRef(ContainerType.Points, 1));
                ed.Delete();
                break;
            case "enemy in another stage's list":
                // Only the enemy's own stage number changes. The list of stage 1 still names it,
                // so the two records disagree.
                Level01(ed, t, items => items[1].enemyStageCounter = 0);
                break;
            case "enemy listed twice":
                // List entries are positions among the stage's enemy slots, not slot numbers, so
                // 0, 0 names the stage's first slot twice.
                Level01(ed, t, items => items[4].stage_IntList = new[] { 0, 0 });
                break;
            case "under the floor":
                ed.Add(ed.Palette.Find(ContainerType.Enemies, EditorPalette.EnemyKind(0))!, OnFinishPad);
                // Raise works on the selection, which after Add is the new enemy, so no Select is
                // needed.
                ed.Raise(-1.5f);
                break;
            case "beyond the bounds":
                ed.Add(Crate(ed), new Vector3(40f, 0f, 0f));
                break;
            case "a point after the end":
                Level01(ed, t, items =>
                {
                    // The copied stage point gets number 2, one past the end at point 1, and a
                    // position of its own so that it does not share a spot with the point it came
                    // from.
                    SingleItem after = LevelEditor.Clone(items[3]);
                    (after.childIndex, after.position) = (2, new Vector3(30f, 1.25f, 40f));
                    items.Add(after);
                });
                break;
            case "an item of an unknown kind":
                Level01(ed, t, items =>
                {
                    SingleItem newer = LevelEditor.Clone(items[^1]);
                    (newer.itemType, newer.childIndex) = ((ContainerType)9, 0);
                    items.Add(newer);
                });
                break;
            case "two on one spot":
                ed.Add(Crate(ed), OnFinishPad);
                // 0.1 apart still counts as one spot, and the problem is reported on the later
                // crate, number 1.
                ed.Add(Crate(ed), OnFinishPad + new Vector3(0.1f, 0, 0));
                break;
        }

        // Exactly one problem may carry the words, though others may stand beside it. A fixture
        // name that matches no case also fails here, since the new level has no problems.
        LevelProblem problem = Assert.Single(ed.Problems, p => p.Message.Contains(words));
        Assert.Equal(severity, problem.Severity);
        Assert.Equal(item, ed.ItemOf(problem)?.ToString());
    }

    [Fact]
    public void An_item_of_a_kind_the_scene_has_no_pieces_of_outlives_edits_and_is_saved_back()
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        // The edits below touch only stage point 0. The item of kind 9 must come through a move,
        // an undo and a redo without being dropped.
        Level01(ed, t, items => items.Add(new SingleItem { name = "Bridges", itemType = (ContainerType)9, childIndex = 3, position = new Vector3(0, 0, 20) }));
        ed.Select(new ItemRef(ContainerType.Points, 0));
        Assert.True(ed.Move(new Vector3(1, 0, 0)));
        Assert.True(ed.Undo());
        Assert.True(ed.Redo());

        // Reading the JSON back through the loader checks both halves: the editor writes the
        // unknown item and the loader keeps it.
        SingleLevel? saved = LevelAssetLoader.Parse("saved.json", ed.ToJson(), ed.Shape, out string? error);

        Assert.True(saved != null, error);
        SingleItem kept = Assert.Single(saved.items, i => (int)i.itemType == 9);
        Assert.Equal(("Bridges", 3, new Vector3(0, 0, 20)), (kept.name, kept.childIndex, kept.position));
    }

    [Fact]
    public void The_loader_refuses_what_the_panel_lists_as_a_refusal_and_plays_what_it_only_warns_about()
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        ed.Open(ed.NewLevel("fixture"), null);
        // A crate this far out is only a warning, so the loader must still return a level.
        ed.Add(Crate(ed), new Vector3(40f, 0f, 0f));
        Assert.NotNull(LevelAssetLoader.Parse("warned.json", ed.ToJson(), ed.Shape, out _));

        ed.Select(new ItemRef(ContainerType.Points, 0));
        ed.SetEnd(false);
        Assert.Null(LevelAssetLoader.Parse("refused.json", ed.ToJson(), ed.Shape, out string? error));
        // The loader's error has to contain the panel's own message, so the wording of a refusal
        // must stay the same in both.
        Assert.Contains(ed.Problems.First(p => p.Severity == CheckSeverity.Refuse).Message, error);
    }
}
