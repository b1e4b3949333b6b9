using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>
/// Restarting an object in place (a level rebuild showing an item again) must come to what hiding and
/// showing it comes to, for its whole hierarchy: every part forgets its contacts, wakes, is tied again
/// and counts afresh, and a part turned while restarting takes part in its new orientation.
/// </summary>
[Collection("engine")]
public sealed class RestartTests
{
    /// <summary>Counts its enable steps, as a hit zone starts counting afresh when shown.</summary>
    private sealed class Enables : Component
    {
        public int Count;
        protected internal override void OnEnabled() => Count++;
    }

    /// <summary>
    /// A figure of two parts, children of one root: a lower box on the floor and an upper box tied on top
    /// of it, left to come to rest. Then the root is shown afresh (hidden and shown, or restarted) with
    /// the lower part turned meanwhile, and what the parts then do is written down.
    /// </summary>
    private static List<string> ShowAgain(bool restart)
    {
        using var scene = new PhysicsScene();
        scene.Ground().AddComponent<ContactLog>();
        SceneObject root = scene.Object("figure", Vector3.Zero);
        SceneObject lower = scene.Object("lower", new Vector3(0, 0.5f, 0), root.Transform);
        lower.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.6f);
        Rigidbody lowerBody = lower.AddComponent<Rigidbody>();
        var floorContacts = lower.AddComponent<ContactLog>();
        var enables = lower.AddComponent<Enables>();
        SceneObject upper = scene.Object("upper", new Vector3(0, 1.5f, 0), root.Transform);
        upper.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        Rigidbody upperBody = upper.AddComponent<Rigidbody>();
        var joint = upper.AddComponent<FixedJoint>();
        joint.ConnectedBody = lowerBody;
        scene.Run(200);
        Assert.True(lowerBody.IsSleeping && upperBody.IsSleeping, "the figure never came to rest");

        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        if (restart)
        {
            root.BeginRestart();
            lower.Transform.Rotation = turned;
            root.EndRestart();
        }
        else
        {
            root.SetActive(false);
            lower.Transform.Rotation = turned;
            root.SetActive(true);
        }

        var seen = new List<string> { $"enabled {enables.Count}" };
        scene.Run(1);
        seen.Add($"awake {!lowerBody.IsSleeping} {!upperBody.IsSleeping}");
        scene.Run(2);
        seen.Add($"floor contacts reported {floorContacts.Collisions.Count}, held {joint.IsHolding}");
        seen.Add($"lower turned {MathF.Abs(Quaternion.Dot(lower.Transform.Rotation, turned)) > 0.9999f}");
        scene.Run(60);
        seen.Add($"upper at {upper.Transform.Position:F2}, lower at {lower.Transform.Position:F2}");
        return seen;
    }

    // A contact is one pair of shapes, kept under the two ids in the order the physics gives them: a
    // restart drops the pair whichever of the two the restarted shape is.
    [Theory]
    [InlineData("the floor, made before the ball", "floor")]
    [InlineData("the floor, made before the ball", "ball")]
    [InlineData("the floor, made after the ball", "floor")]
    [InlineData("the floor, made after the ball", "ball")]
    public void A_contact_is_reported_again_after_a_restart_of_either_side_whichever_was_made_first(string order, string restarted)
    {
        using var scene = new PhysicsScene();
        SceneObject? ball = order.EndsWith("after the ball", StringComparison.Ordinal) ? scene.Ball("ball", new Vector3(0, 1f, 0)) : null;
        SceneObject floor = scene.Box("floor", new Vector3(0, -0.5f, 0), size: new Vector3(10, 1, 10));
        ball ??= scene.Ball("ball", new Vector3(0, 1f, 0));
        var log = floor.AddComponent<ContactLog>();
        scene.Run(50);
        Assert.Single(log.Collisions);

        SceneObject o = restarted == "floor" ? floor : ball;
        o.BeginRestart();
        o.EndRestart();
        scene.Run(5);

        Assert.Equal(2, log.Collisions.Count);
    }

    [Fact]
    public void A_restarted_hierarchy_comes_to_what_hiding_and_showing_it_comes_to()
    {
        List<string> shown = ShowAgain(restart: false);

        Assert.Equal(shown, ShowAgain(restart: true));
        Assert.Equal(["enabled 2", "awake True True"], shown.Take(2));
        Assert.StartsWith("floor contacts reported 2", shown[2]);
        Assert.Equal("lower turned True", shown[3]);
    }
}
