/*
 * Checks extension methods on rigid bodies, scene objects and lists. The Reset tests start from
 * Body, which gives a body known constraints and velocities, so a changed value can be told from
 * an untouched one. The remaining tests build their own small hierarchies or arrays and compare
 * the result with an expected list.
 */
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Props;

[Collection("engine")]
public sealed class RigidbodyExtensionTests : IDisposable
{
    /// <summary>
    /// A mix of two flags differs from both None and FreezeAll, so the three constraint outcomes
    /// cannot be confused.
    /// </summary>
    private const RigidbodyConstraints Some = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationZ;

    private readonly EngineContext _ctx = new(new EngineOptions { InMemory = true, Seed = 3 });

    public void Dispose() => _ctx.Dispose();

    private Rigidbody Body()
    {
        SceneObject o = _ctx.Scene.CreateObject("piece");
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        // Gravity goes off before the frame and the velocities are set after it, so they are still
        // exactly (1, 0, 0) and (0, 2, 0) when Reset is called.
        _ctx.Physics.Gravity = Vector3.Zero;
        _ctx.Frame(0.02f);
        rb.Constraints = Some;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        return rb;
    }

    [Theory]
    [InlineData(RigidbodyConstraintss.FreezeAll, RigidbodyConstraints.FreezeAll)]
    [InlineData(RigidbodyConstraintss.DeFreezell, RigidbodyConstraints.None)]
    [InlineData(RigidbodyConstraintss.DontTouch, Some)]
    public void Reset_AppliesTheConstraintsValue(RigidbodyConstraintss cons, RigidbodyConstraints expected)
    {
        Rigidbody rb = Body();
        rb.Reset(1, 0, 0.05f, true, false, false, false, cons);
        Assert.Equal(expected, rb.Constraints);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Reset_SetsTheBody_AndZeroesOnlyTheVelocitiesAskedFor(bool velocity, bool angularVelocity)
    {
        Rigidbody rb = Body();
        rb.Constraints = RigidbodyConstraints.None;
        // The order of the arguments can be read from the assertion below: mass, drag, angular
        // drag, gravity, kinematic, then the two flags that ask for a velocity to be zeroed.
        rb.Reset(2.5f, 0.3f, 0.7f, false, false, velocity, angularVelocity, RigidbodyConstraintss.DontTouch);

        Assert.Equal((2.5f, 0.3f, 0.7f, false, false), (rb.Mass, rb.Drag, rb.AngularDrag, rb.UseGravity, rb.IsKinematic));
        Assert.Equal(velocity ? Vector3.Zero : new Vector3(1, 0, 0), rb.Velocity);
        Assert.Equal(angularVelocity ? Vector3.Zero : new Vector3(0, 2, 0), rb.AngularVelocity);
    }

    /// <summary>
    /// An extension method can be called on a null receiver, so the last call passes simply by
    /// returning without an exception.
    /// </summary>
    [Fact]
    public void SetActiveNotNull_TogglesAnObject_AndIgnoresNone()
    {
        SceneObject o = _ctx.Scene.CreateObject("o");
        o.SetActiveNotNull(false);
        Assert.False(o.ActiveSelf);
        o.SetActiveNotNull(true);
        Assert.True(o.ActiveSelf);
        ((SceneObject?)null).SetActiveNotNull(true);
    }

    [Fact]
    public void ChangeLayersInChildren_OnlyActiveObjects_FromOneLayerOrAll()
    {
        SceneObject root = _ctx.Scene.CreateObject("root");
        SceneObject a = _ctx.Scene.CreateObject("a", root.Transform);
        SceneObject b = _ctx.Scene.CreateObject("b", a.Transform);
        SceneObject hidden = _ctx.Scene.CreateObject("hidden", root.Transform);
        SceneObject underHidden = _ctx.Scene.CreateObject("under", hidden.Transform);
        b.Layer = 3;
        hidden.SetActive(false);

        // Only layer 0 is to become 7: root and a change, b keeps 3, hidden is inactive, and
        // underHidden is inactive through its parent.
        root.ChangeLayersInChildren(0, 7);
        Assert.Equal([7, 7, 3, 0, 0], new[] { root.Layer, a.Layer, b.Layer, hidden.Layer, underHidden.Layer });

        // With no source layer given, a goes from 7 to 9 and b from 3 to 9; root lies above the
        // start and keeps 7.
        a.ChangeLayersInChildren(9);
        Assert.Equal([7, 9, 9, 0, 0], new[] { root.Layer, a.Layer, b.Layer, hidden.Layer, underHidden.Layer });
    }

    [Fact]
    public void Shuffle_LeavesTinyListsAlone_AndReachesEveryOrder()
    {
        var none = new List<int>();
        int[] one = [4];
        none.Shuffle();
        one.Shuffle();
        Assert.Empty(none);
        Assert.Equal([4], one);

        var seen = new HashSet<string>();
        // Three items have 3! = 6 orders. A fair shuffle would miss one of them in 300 tries with
        // a chance of roughly 1 in 10^23, so the check does not depend on luck.
        for (int i = 0; i < 300; i++)
        {
            int[] a = [1, 2, 3];
            a.Shuffle();
            Assert.Equal([1, 2, 3], a.Order());
            seen.Add(string.Concat(a));
        }
        Assert.Equal(6, seen.Count);
    }
}
