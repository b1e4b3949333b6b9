/*
 * Checks how a transform converts between local and world placement, what reparenting keeps, how
 * children are ordered, and that a cycle is refused. The constructor starts an engine run and
 * places one moved, rotated and scaled parent in its scene. xUnit makes a new instance of the
 * class for each test, so no test sees another's hierarchy, and Dispose ends the run afterwards.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Core;

[Collection("engine")]
public sealed class TransformTests : IDisposable
{
    private readonly EngineContext _run = TestRun.New();
    private readonly Transform _parent;

    public TransformTests()
    {
        // Turned a quarter to the right (its +X points to world -Z) and doubled in size.
        _parent = _run.Scene.CreateObject("parent").Transform;
        _parent.Position = new Vector3(1, 2, 3);
        _parent.EulerAngles = new Vector3(0, 90, 0);
        _parent.LocalScale = new Vector3(2, 2, 2);
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void WorldAndLocalPlacementConvertThroughARotatedScaledParent()
    {
        Transform child = _run.Scene.CreateObject("child", _parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // Scale first, then turn, then move: (1, 0, 0) doubles to (2, 0, 0), turns to (0, 0, -2),
        // and adding (1, 2, 3) gives (1, 2, 1).
        VectorAssert.Near(new Vector3(1, 2, 1), child.Position);

        child.Position = new Vector3(5, 5, 5);
        // The same steps undone: (5, 5, 5) less (1, 2, 3) is (4, 3, 2), turned back it is (-2, 3,
        // 4), and halved (-1, 1.5, 2).
        VectorAssert.Near(new Vector3(-1, 1.5f, 2), child.LocalPosition);
        VectorAssert.Near(new Vector3(5, 5, 5), child.Position);

        child.LocalEulerAngles = new Vector3(0, 30, 0);
        VectorAssert.Near(new Vector3(0, 120, 0), child.EulerAngles);
        VectorAssert.Near(new Vector3(0, 0, -1), _parent.Right);
    }

    [Fact]
    public void SetParentKeepsTheWorldPlacementUnlessAskedNotTo()
    {
        Transform child = _run.Scene.CreateObject("child").Transform;
        child.Position = new Vector3(3, 0, 0);
        child.EulerAngles = new Vector3(0, 45, 0);

        child.SetParent(_parent);
        VectorAssert.Near(new Vector3(3, 0, 0), child.Position);
        VectorAssert.Near(MathUtil.Euler(0, 45, 0), child.Rotation);
        VectorAssert.Near(Vector3.One, child.LossyScale);
        // The world scale stays 1 under a parent of scale 2, so the local scale has to become a
        // half.
        VectorAssert.Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        child.SetParent(null);
        VectorAssert.Near(new Vector3(3, 0, 0), child.Position);

        Vector3 local = child.LocalPosition;
        // Now the local numbers stay and the world placement moves: (3, 0, 0) lands at (1, 2, -3).
        child.SetParent(_parent, worldPositionStays: false);
        VectorAssert.Near(local, child.LocalPosition);
        VectorAssert.Near(_parent.TransformPoint(local), child.Position);
    }

    [Fact]
    public void ChildrenKeepTheirSiblingOrder()
    {
        Transform a = _run.Scene.CreateObject("a", _parent).Transform;
        Transform b = _run.Scene.CreateObject("b", _parent).Transform;
        Transform c = _run.Scene.CreateObject("c", _parent).Transform;
        Assert.Equal((0, 1, 2), (a.GetSiblingIndex(), b.GetSiblingIndex(), c.GetSiblingIndex()));

        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, _parent.ChildCount).Select(i => _parent.GetChild(i).SceneObject.Name));
        a.SetParent(null);
        Assert.Equal(2, _parent.ChildCount);
        // With a gone from c, a, b, the indices close up and b moves from 2 to 1.
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => _parent.GetChild(2));
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        Transform child = _run.Scene.CreateObject("child", _parent).Transform;
        Assert.Throws<InvalidOperationException>(() => _parent.SetParent(child));
    }
}
