/*
 * Checks that pointer input reaches the editor as selections and moves, by projecting world points
 * to the screen and feeding presses, moves and releases there. OpenInTopView builds a started
 * scene with the editor on its played level, Screen turns a world point into a pointer position,
 * and Drag plays a whole gesture. Input is queued on the scene's Input and a frame is run after
 * it, so the order of input call, frame, assertion matters throughout. The engine collection keeps
 * these tests from running in parallel with others in it.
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
    /// The scene is handed to the caller, which must dispose it. A frame is run after the toggle,
    /// before a test projects points through the camera.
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
    /// Press, halfway move, final move and release get a frame apiece, so the editor sees them as
    /// separate events. The modifier keys go down before the press and come up only after the
    /// release's frame, so the whole drag runs under them.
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
            Vector3 foot = start - new Vector3(0, SceneTuning_StandHeight, 0);

            // The point grabbed is where the pointer's ray meets the point's box: that point follows the pointer.
            Vector2 from = Screen(mode, foot);
            Ray ray = t.Scene.MainCamera!.ScreenPointToRay(from);
            // Hit gives a distance along the ray, or null on a miss, in which case Value throws
            // and the test fails here instead of dragging from a wrong place.
            Vector3 grabbed = ray.GetPoint(ItemExtents.Hit(ray, mode.Editor.Extents.WorldBounds(point, start, Vector3.Zero))!.Value);
            Drag(t, from, Screen(mode, grabbed + new Vector3(2.3f, 0, 0)), ctrl);

            Assert.Equal(new[] { point }, mode.Editor.Selection);
            Vector3 now = mode.Editor.Item(point).position;
            // The pointer moves 2.3 m. On the 0.5 m grid that is 4.6 steps, which goes to 5 steps
            // or 2.5 m; with Ctrl it stays 2.3 m.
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

            // Only enemies are compared, and in sorted order, so neither the order of selection
            // nor an item of another type caught in the box matters.
            Assert.Equal(new[] { 4, 5 }, mode.Editor.Selection.Where(r => r.Type == ContainerType.Enemies).Select(r => r.Child).Order());

            var enemy0 = new ItemRef(ContainerType.Enemies, 0);
            Vector2 at = Screen(mode, mode.Editor.Item(enemy0).position + new Vector3(0, 1, 0));
            // Shift has to stay down through the frame that handles the tap, so it is released
            // only afterwards.
            t.Context.Input.KeyHeld(Key.Shift, true);
            t.Context.Input.Tap(at);
            t.Frame();
            t.Context.Input.KeyHeld(Key.Shift, false);
            t.Frame();

            Assert.Contains(enemy0, mode.Editor.Selection);
            Assert.Contains(new ItemRef(ContainerType.Enemies, 4), mode.Editor.Selection);
        }
    }

    [Fact]
    public void A_piece_dragged_20_m_by_its_head_in_the_slanted_view_ends_under_the_pointer()
    {
        using var t = new TestScene(width: 1920, height: 1080);
        t.Start();
        EditorMode mode = EditorMode.For(t.Scene);
        mode.OpenPlayed();
        t.Frame();
        var enemy = new ItemRef(ContainerType.Enemies, 4);
        mode.Editor.Select(enemy);
        mode.FrameItems();
        // Selecting was needed only to frame the enemy. Clearing it again means the selection
        // checked at the end must come from the press itself.
        mode.Editor.Select(null);
        t.Context.Input.Wheel(-12); // out, to see the 20 m
        t.Frame();
        // Pointed at by its head, the enemy is grabbed where the ray meets its box.
        Vector3 start = mode.Editor.Item(enemy).position;
        Vector2 from = Screen(mode, start + new Vector3(0, 2f, 0));
        Ray down = t.Scene.MainCamera!.ScreenPointToRay(from);
        // The offset runs from the enemy's position to the grabbed point. It holds for the whole
        // drag because the enemy moves without turning, so adding it to the final position gives
        // the grabbed point again.
        Vector3 offset = down.GetPoint(ItemExtents.Hit(down, mode.Editor.Extents.WorldBounds(enemy, start, mode.Editor.Item(enemy).rotation))!.Value) - start;
        Vector2 to = Screen(mode, start + offset + new Vector3(0, 0, 20f));
        // A target outside the 1920 by 1080 view would make the drag meaningless, so the framing
        // and the wheel step are checked first.
        Assert.InRange(to.X, 0, 1920);
        Assert.InRange(to.Y, 0, 1080);

        // Ctrl: off the grid. The pointer moves in steps and is let go at a place it was never moved to.
        Input input = t.Context.Input;
        input.KeyHeld(Key.Control, true);
        input.PointerDown(from);
        t.Frame();
        // The moves stop at i = 5, which is 5/8 of the way. The rest is covered by the release
        // alone, so the editor must use the release's own position.
        for (int i = 1; i < 6; i++)
        {
            input.PointerMove(Vector2.Lerp(from, to, i / 8f));
            t.Frame();
        }
        input.PointerUp(to);
        t.Frame();
        input.KeyHeld(Key.Control, false);
        t.Frame();

        Assert.Equal(new[] { enemy }, mode.Editor.Selection);
        Vector3 grabbed = mode.Editor.Item(enemy).position + offset;
        Vector2 seen = Screen(mode, grabbed);
        Ray ray = t.Scene.MainCamera!.ScreenPointToRay(to);
        // Cuts the pointer's ray with the level plane at the grabbed point's height. With the
        // origin at height 10, the plane at 2 and a direction Y of -0.5, the distance is (2 - 10)
        // / -0.5 = 16.
        Vector3 under = ray.GetPoint((grabbed.Y - ray.Origin.Y) / ray.Direction.Y);
        Assert.True(Vector3.Distance(under, grabbed) < 0.1f, $"the grabbed point is at {grabbed}, the pointer over {under} (screen {seen} against {to})");
    }
}
