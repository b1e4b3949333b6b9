/*
 * Drives the editor through pointer and key input, and checks selection, grid snapping and undo.
 * Each test opens the played level in the top view, turns world positions into screen points,
 * feeds input events with frames between them, and reads the result from the editor. The scene
 * returned by the helper belongs to the test, which disposes it.
 */
using System.Numerics;
using Snapfruit.Content.Editor;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Editor;

/// <summary>The editor's pointer on the real scene, headless: pointer events fed as the window feeds them.</summary>
[Collection("engine")]
public sealed class EditorPointerTests
{
    /// <summary>
    /// Start comes before OpenPlayed, which takes its level from play.
    /// </summary>
    private static (TestScene T, EditorMode Mode) OpenInTopView()
    {
        var t = new TestScene(width: 540, height: 960);
        t.Start();
        EditorMode mode = EditorMode.For(t.Scene);
        mode.OpenPlayed(); // level01, from play
        mode.ToggleTopView();
        t.Frame();
        return (t, mode);
    }

    private static Vector2 Screen(EditorMode mode, Vector3 world)
    {
        Vector3 s = mode.ScreenPointOf(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A frame runs after each event, so press, half-way move, end move and release are handled one
    /// at a time. The modifier keys stay down until the release has been handled.
    /// </summary>
    private static void Drag(TestScene t, Vector2 from, Vector2 to, bool ctrl = false, bool shift = false)
    {
        Input input = t.Context.Input;
        input.KeyHeld(Key.Control, ctrl);
        input.KeyHeld(Key.Shift, shift);
        input.PointerDown(from);
        t.Frame();
        input.PointerMove((from + to) / 2);
        t.Frame();
        input.PointerMove(to);
        t.Frame();
        input.PointerUp(to);
        t.Frame();
        input.KeyHeld(Key.Control, false);
        input.KeyHeld(Key.Shift, false);
        t.Frame();
    }

    [Theory]
    [InlineData(false, 2.5f)] // on the 0.5 m grid
    [InlineData(true, 2.3f)]  // Ctrl held: free
    public void A_drag_selects_the_item_under_the_pointer_and_moves_it_on_the_ground(bool ctrl, float expected)
    {
        (TestScene t, EditorMode mode) = OpenInTopView();
        using (t)
        {
            var point = new ItemRef(ContainerType.Points, 0);
            Vector3 start = mode.Editor.Item(point).position;
            // A stage point's position lies StandHeight above the ground, so the drag is aimed at
            // the ground below it.
            Vector3 foot = start - new Vector3(0, SceneTuning_StandHeight, 0);

            Drag(t, Screen(mode, foot), Screen(mode, foot + new Vector3(2.3f, 0, 0)), ctrl);

            Assert.Equal(new[] { point }, mode.Editor.Selection);
            Vector3 now = mode.Editor.Item(point).position;
            // Without Ctrl the 2.3 drag lands on the grid at 2.5; with Ctrl it stays 2.3. Both are
            // compared to two decimals.
            Assert.Equal(start.X + expected, now.X, 2);
            Assert.Equal(start.Z, now.Z, 2);
            Assert.Equal(1, mode.Editor.UndoSteps); // the whole drag is one step
            Assert.True(mode.Editor.Undo());
            Assert.Equal(start, mode.Editor.Item(point).position);
        }
    }

    private const float SceneTuning_StandHeight = Snapfruit.Content.SceneTuning.StandHeight;

    [Fact]
    public void A_box_in_the_top_view_selects_what_it_covers_and_shift_click_adds_one_more()
    {
        (TestScene t, EditorMode mode) = OpenInTopView();
        using (t)
        {
            // Stage 1's two enemies stand near z 31.5 to 32.2, x -1.8 and 1.8; nothing else is that far ahead.
            Drag(t, Screen(mode, new Vector3(-2.6f, 0, 33f)), Screen(mode, new Vector3(2.6f, 0, 30.9f)));

            // Only enemies are compared, so other items caught by the box do not matter.
            Assert.Equal(new[] { 4, 5 }, mode.Editor.Selection.Where(r => r.Type == ContainerType.Enemies).Select(r => r.Child).Order());

            var enemy0 = new ItemRef(ContainerType.Enemies, 0);
            // The tap is aimed one unit above the enemy's position, at its body and not at the
            // ground by its feet.
            Vector2 at = Screen(mode, mode.Editor.Item(enemy0).position + new Vector3(0, 1, 0));
            t.Context.Input.KeyHeld(Key.Shift, true);
            t.Context.Input.Tap(at);
            t.Frame();
            // Shift is let go only after the frame that handles the tap, or the click would
            // replace the selection.
            t.Context.Input.KeyHeld(Key.Shift, false);
            t.Frame();

            Assert.Contains(enemy0, mode.Editor.Selection);
            Assert.Contains(new ItemRef(ContainerType.Enemies, 4), mode.Editor.Selection);
        }
    }
}
