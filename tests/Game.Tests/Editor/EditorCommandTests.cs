/*
 * Most cases open level01 in a LevelEditor without a window, run one command, and compare the
 * items, the stage lists, the problems or the whole JSON with what was there before. The history
 * cases count undo and redo steps as well. The last test goes through EditorMode instead, with
 * taps and keys on a running scene, to check that selecting by mouse is not recorded as an edit.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Editor;

/// <summary>
/// What each editor command leaves behind, on the first of the ten levels (stage point 0 with enemy slot
/// 0; the end at stage point 1 with slots 4 and 5), as a designer would find it.
/// </summary>
[Collection("engine")]
public sealed class EditorCommandTests
{
    /// <summary>
    /// These numbers are tied to the contents of level01.json. If its items are renumbered, they
    /// have to follow.
    /// </summary>
    private static readonly ItemRef Point0 = new(ContainerType.Points, 0), Point1 = new(ContainerType.Points, 1);
    private static readonly ItemRef Enemy0 = new(ContainerType.Enemies, 0), Enemy4 = new(ContainerType.Enemies, 4);
    private static readonly ItemRef Wall24 = new(ContainerType.Env_Cubes_2, 24);

    private static LevelEditor Open(TestScene t)
    {
        var ed = new LevelEditor(t.Scene);
        ed.Open(t.Scene.LevelFiles.Levels.Single(l => l.FileName == "level01.json").Level, null);
        // The level starts without refusals, so a refusal found after a command was caused by that
        // command.
        Assert.DoesNotContain(ed.Problems, p => p.Severity == CheckSeverity.Refuse);
        return ed;
    }

    /// <summary>Slots named by a stage point's list.</summary>
    private static int[] Listed(LevelEditor ed, int point) =>
        (ed.Item(new ItemRef(ContainerType.Points, point)).stage_IntList ?? []).Select(i => ed.Shape.StageEnemySlots(point)[i]).ToArray();

    /// <summary>
    /// Duplicate moves the selection to the copy, which is how its number is learned. The copy
    /// keeps the type and gets another child number.
    /// </summary>
    private static ItemRef Copy(LevelEditor ed, ItemRef of)
    {
        ed.Select(of);
        Assert.True(ed.Duplicate(), ed.Status);
        ItemRef copy = Assert.Single(ed.Selection);
        Assert.NotEqual(of, copy);
        Assert.Equal(of.Type, copy.Type);
        return copy;
    }

    [Theory]
    [InlineData("undo goes back 500 steps, no more")]
    [InlineData("a new edit clears what could be redone")]
    [InlineData("a duplicate stands a metre aside")]
    [InlineData("a duplicated end stop does not end the level")]
    [InlineData("a duplicated enemy joins its stage")]
    [InlineData("a deleted enemy leaves its stage's list")]
    [InlineData("undo gives back the selection of before the edit")]
    public void An_editor_command_leaves_the_level_as_a_designer_expects(string command)
    {
        using var t = new TestScene();
        LevelEditor ed = Open(t);
        // The JSON of the untouched level is the baseline the undo cases compare with.
        string opened = ed.ToJson();
        switch (command)
        {
            case "undo goes back 500 steps, no more":
            {
                ed.Select(Wall24);
                // 520 turns of one degree are 20 more than the history holds. Each must succeed,
                // because a refused turn would add no step and upset the count.
                for (int i = 0; i < 520; i++) Assert.True(ed.Turn(1));
                int undone = 0;
                while (ed.Undo()) undone++;
                Assert.Equal(LevelEditor.UndoDepth, undone);
                // The line above would pass with any depth below 520. This one fixes the number
                // itself, so changing UndoDepth means changing this test.
                Assert.Equal(500, undone);
                // The 20 oldest turns were dropped from the history: they stay.
                Assert.Equal(ed.Item(Wall24).rotation.Y, JsonFields.FromJson<SingleLevel>(opened)!.items.Single(i => i.itemType == ContainerType.Env_Cubes_2 && i.childIndex == 24).rotation.Y + 20f, 3);
                break;
            }
            case "a new edit clears what could be redone":
                ed.Select(Wall24);
                Assert.True(ed.Turn(15));
                Assert.True(ed.Undo());
                Assert.Equal(1, ed.RedoSteps);
                // The move is a different edit from the undone turn. If the old redo step
                // survived, Redo would bring the turn back on top of the move and the JSON would
                // differ from the text kept here.
                Assert.True(ed.Move(new Vector3(1f, 0, 0)));
                string moved = ed.ToJson();
                Assert.Equal(0, ed.RedoSteps);
                Assert.False(ed.Redo());
                Assert.Equal(moved, ed.ToJson());
                break;
            case "a duplicate stands a metre aside":
            {
                ItemRef copy = Copy(ed, Wall24);
                Assert.Equal(ed.Item(Wall24).position + new Vector3(1f, 0, 0), ed.Item(copy).position);
                // The metre's offset also keeps the copy clear of the check for two items on one
                // spot.
                Assert.DoesNotContain(ed.Problems, p => p.Message.Contains("one spot"));
                break;
            }
            case "a duplicated end stop does not end the level":
            {
                ItemRef copy = Copy(ed, Point1);
                // The copy gives up the end mark and starts with an empty enemy list, while the
                // source keeps both. The route therefore still runs 0, 1 and slots 4 and 5 stay
                // with point 1.
                Assert.False(ed.Item(copy).stage_IsEnd);
                Assert.Empty(ed.Item(copy).stage_IntList!);
                Assert.True(ed.Item(Point1).stage_IsEnd);
                Assert.Equal([0, 1], ed.RoutePoints());
                Assert.Equal([4, 5], Listed(ed, 1));
                break;
            }
            case "a duplicated enemy joins its stage":
            {
                ItemRef copy = Copy(ed, Enemy4);
                Assert.Equal(1, ed.Item(copy).enemyStageCounter);
                // Listed turns the list's positions into slot numbers, so it can be compared with
                // Child. If a stage's slots begin 4, 5, the list 0, 1 reads as 4, 5.
                Assert.Contains(copy.Child, Listed(ed, 1));
                // The copy also has to take a slot that belongs to stage 1, since a stage's list
                // can only point into its own slots.
                Assert.Contains(copy.Child, ed.Shape.StageEnemySlots(1));
                Assert.DoesNotContain(ed.Problems, p => p.Message.Contains("no stage's list"));
                break;
            }
            case "a deleted enemy leaves its stage's list":
                ed.Select(Enemy4);
                Assert.True(ed.Delete());
                Assert.False(ed.Contains(Enemy4));
                // The remaining entry must still resolve to slot 5 once 4 is gone.
                Assert.Equal([5], Listed(ed, 1));
                Assert.DoesNotContain(ed.Problems, p => p.Severity == CheckSeverity.Refuse);
                Assert.NotNull(LevelAssetLoader.Parse("deleted.json", ed.ToJson(), ed.Shape, out string? error));
                break;
            case "undo gives back the selection of before the edit":
                ed.Select(Enemy0);
                ed.Select(Wall24, add: true);
                Assert.True(ed.Move(new Vector3(0.5f, 0, 0)));
                // Selecting something else after the move makes sure that the undo restores the
                // earlier selection and does not just leave the current one in place.
                ed.Select(Point0);
                Assert.True(ed.Undo());
                Assert.Equal([Enemy0, Wall24], ed.Selection);
                Assert.Equal(opened, ed.ToJson());
                break;
            default: throw new ArgumentException(command);
        }
    }

    [Fact]
    public void A_click_on_an_item_only_selects_it_and_a_shift_click_on_it_takes_it_out_of_the_selection()
    {
        using var t = new TestScene(width: 540, height: 960).Start();
        EditorMode mode = EditorMode.For(t.Scene);
        mode.OpenPlayed(); // the first of the ten, from play
        t.Frame();
        LevelEditor ed = mode.Editor;
        // The aim is one unit above the enemy's position, to hit its body and not the ground at
        // its feet. Only X and Y of the result are screen coordinates for the tap.
        Vector3 s = mode.ScreenPointOf(ed.Item(Enemy0).position + new Vector3(0, 1, 0));
        var at = new Vector2(s.X, s.Y);

        t.Context.Input.Tap(at);
        t.Frame();
        t.Frame();

        Assert.Equal([Enemy0], ed.Selection);
        // Selection is not part of the undo history, and a click must not leave a move of zero
        // length there either.
        Assert.Equal(0, ed.UndoSteps);
        Assert.False(ed.Dirty, "a click that only selected marked the level unsaved");

        t.Context.Input.KeyHeld(Key.Shift, true);
        // Shift stays down until the frame that handles the tap has run. Let go sooner, the tap
        // would count as a plain click and leave the enemy selected.
        t.Context.Input.Tap(at);
        t.Frame();
        t.Context.Input.KeyHeld(Key.Shift, false);
        t.Frame();

        Assert.Empty(ed.Selection);
        Assert.Equal(0, ed.UndoSteps);
        Assert.False(ed.Dirty);
    }
}
