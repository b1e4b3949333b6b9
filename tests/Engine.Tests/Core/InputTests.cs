/*
 * Checks that presses and releases reach the per-frame view and the physics view of the input,
 * each in its own time. A Probe component asks the same questions in both hooks and writes what it
 * sees to a list, which the tests compare after feeding input and stepping frames of chosen
 * length.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Core;

[Collection("engine")]
public sealed class InputTests : IDisposable
{
    private readonly EngineContext _run = TestRun.New();
    private readonly List<string> _seen = new();

    public InputTests() => _run.Scene.CreateObject("probe").AddComponent(new Probe(_run.Input, _seen));

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Prefixes each entry with the hook that saw it, so one list shows both views and their order.
    /// </summary>
    private sealed class Probe(Input input, List<string> seen) : Component
    {
        protected internal override void OnPhysicsTick() => Look("physics");
        protected internal override void OnFrame() => Look("frame");

        private void Look(string view)
        {
            if (input.GetPointerDown()) seen.Add($"{view} down");
            if (input.GetPointerUp()) seen.Add($"{view} up");
            if (input.GetKeyDown(Key.Space)) seen.Add($"{view} space");
        }
    }

    [Fact]
    public void ATapInAFrameWithoutAPhysicsTickIsSeenByTheNextPhysicsTickExactlyOnce()
    {
        _run.Frame(0.01f);   // no physics tick: 0.01 of 0.02 accumulated
        _run.Input.Tap(new Vector2(10, 20));
        _run.Input.KeyDown(Key.Space);
        _run.Frame(0.005f);  // still none
        Assert.Equal(new[] { "frame down", "frame up", "frame space" }, _seen);

        _seen.Clear();
        // 0.015 + 0.05 = 0.065 gives three ticks and leaves 0.005. The first tick uses up the
        // waiting edges; the later ones, and the tick of the next frame, must add nothing.
        _run.Frame(0.05f);   // three physics ticks
        _run.Frame(0.02f);
        Assert.Equal(new[] { "physics down", "physics up", "physics space" }, _seen);
    }

    [Fact]
    public void TheFrameViewSeesEdgesOnlyInTheirFrame_HeldLastsUntilRelease()
    {
        _run.Input.PointerDown(new Vector2(5, 5));
        _run.Frame(0.02f);
        // Adds no entry, since the press is no longer new, though the pointer is still held.
        _run.Frame(0.02f);
        Assert.True(_run.Input.GetPointer());
        _run.Input.PointerUp(new Vector2(7, 8));
        _run.Frame(0.02f);
        _run.Frame(0.02f);

        Assert.Equal(new[] { "physics down", "frame down", "physics up", "frame up" }, _seen);
        Assert.False(_run.Input.GetPointer());
        Assert.Equal(new Vector2(7, 8), _run.Input.PointerPosition);
    }

    [Fact]
    public void WhileAToolHoldsTheInputTheGameSeesNothing_TheToolSeesTheFrame_AndNoEdgeReachesALaterPhysicsTick()
    {
        _run.Input.HeldByTool = true;
        _run.Input.Tap(new Vector2(10, 20));
        _run.Input.KeyDown(Key.Space);
        _run.Input.KeyHeld(Key.Control, true);
        _run.Input.Button(PointerButton.Secondary, true);
        _run.Input.Wheel(2);
        // The edges pass while no physics tick can take them. If they were kept for physics, the
        // ticks run after the hold is released would report them.
        _run.Frame(0.01f); // no physics tick in this frame

        Input.ToolInput tool = _run.Input.Tool;
        Assert.True(tool.PointerDown && tool.PointerUp && tool.KeyDown(Key.Space) && tool.Key(Key.Control) && tool.Button(PointerButton.Secondary));
        Assert.Equal(2f, tool.Wheel);
        // The game's own view stays blank for held keys, buttons and the wheel too, not just for
        // edges.
        Assert.False(_run.Input.GetKey(Key.Control) || _run.Input.GetButton(PointerButton.Secondary) || _run.Input.WheelDelta != 0);
        Assert.Empty(_seen);

        _run.Input.HeldByTool = false;
        _run.Frame(0.05f);
        Assert.Empty(_seen);
        Assert.True(_run.Input.GetKey(Key.Control)); // held keys stay held until let go
    }
}
