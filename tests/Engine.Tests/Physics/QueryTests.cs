/*
 * Each test places colliders, runs the scene so that the shapes are up to date, and then asks the
 * world for a ray hit or a sphere overlap. Expected distances follow from the default sizes: a box
 * is 1 m wide and a ball has a radius of 0.5. The two queries treat triggers differently: a ray
 * passes through them, while an overlap lists them. Vector3Comparer, at the end, lets hit points
 * and normals differ by a small tolerance.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>Ray casts and sphere overlaps: length, layer mask, triggers, and the size of each shape.</summary>
[Collection("engine")]
public sealed class QueryTests
{
    private static readonly Vector3 Left = -Vector3.UnitX;

    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5.01f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_ray_hits_only_within_its_length(float maxDistance, bool hits)
    {
        using var scene = new PhysicsScene();
        SceneObject box = scene.Box("box", Vector3.Zero);
        scene.Run();

        // The box's near face is at x = 0.5, five metres from the origin of the ray; the direction's length does not matter.
        bool hit = scene.World.Raycast(new Vector3(5.5f, 0.2f, 0), Left * 3, out RaycastHit result, maxDistance);

        Assert.Equal(hits, hit);
        // After a miss there is no hit to describe, so only the return value is checked.
        if (!hits) return;
        Assert.Equal(5f, result.Distance, 3);
        Assert.Equal(new Vector3(0.5f, 0.2f, 0), result.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitX, result.Normal, new Vector3Comparer(1e-3f));
        Assert.Equal(box.GetComponent<Collider>(), result.Collider);
        Assert.Null(result.Rigidbody);
        Assert.Equal(box.Transform, result.Transform);
    }

    [Fact]
    public void Of_floors_a_ray_meets_at_the_same_distance_it_hits_the_one_made_first_wherever_the_tree_put_them()
    {
        using var scene = new PhysicsScene();
        // Pairs of overlapping floor tiles with one top, as levels lay them; the tree orders them by
        // where they lie and how it was built, which a run's outcome must not depend on.
        var first = new List<Collider>();
        for (int i = 0; i < 24; i++)
        {
            // The five rows along Z and the 3 m steps along X keep the pairs apart, so each ray
            // can meet only its own two tiles.
            var at = new Vector3(i * 3f, -0.5f, (i % 5) * 7f);
            // The tile made first lies to the right for even i and to the left for odd i, so a
            // rule based on position would fail for half of them. Tiles 2 m wide and shifted by
            // 0.4 both cover the middle, where the ray comes down.
            SceneObject a = scene.Box($"tile {i} a", at + new Vector3(i % 2 == 0 ? 0.4f : -0.4f, 0, 0), size: new Vector3(2, 1, 2));
            scene.Box($"tile {i} b", at - new Vector3(i % 2 == 0 ? 0.4f : -0.4f, 0, 0), size: new Vector3(2, 1, 2));
            first.Add(a.GetComponent<Collider>()!);
        }
        scene.Run();

        for (int i = 0; i < 24; i++)
        {
            var above = new Vector3(i * 3f, 1f, (i % 5) * 7f);
            Assert.True(scene.World.Raycast(above, -Vector3.UnitY, out RaycastHit hit));
            Assert.Equal(1f, hit.Distance, 4);
            Assert.Equal(first[i], hit.Collider);
        }
    }

    /// <summary>
    /// The near box is on Enemy and the far one on Scenery, so a mask without Enemy lets the ray
    /// through to the far box, and one with only Player hits nothing.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllMask, "near")]
    [InlineData(1 << Layers.Scenery, "far")]
    [InlineData(1 << Layers.Enemy, "near")]
    [InlineData((1 << Layers.Scenery) | (1 << Layers.Player), "far")]
    [InlineData(1 << Layers.Player, null)]
    public void A_ray_hits_the_nearest_collider_on_a_layer_of_its_mask(int mask, string? expected)
    {
        using var scene = new PhysicsScene();
        scene.Box("near", new Vector3(-3, 0, 0)).Layer = Layers.Enemy;
        scene.Box("far", new Vector3(-6, 0, 0)).Layer = Layers.Scenery;
        scene.Run();

        bool hit = scene.World.Raycast(new Ray(Vector3.Zero, Left), out RaycastHit result, 100f, mask);

        Assert.Equal(expected, hit ? result.Collider.Name : null);
    }

    [Fact]
    public void A_ray_passes_through_triggers_and_out_of_the_collider_it_starts_in()
    {
        using var scene = new PhysicsScene();
        scene.Box("start", Vector3.Zero, size: new Vector3(2, 2, 2));
        scene.Box("zone", new Vector3(-3, 0, 0), trigger: true);
        SceneObject target = scene.Ball("target", new Vector3(-6, 0, 0), BodyKind.Kinematic);
        scene.Run();

        Assert.True(scene.World.Raycast(Vector3.Zero, Left, out RaycastHit hit));
        Assert.Equal(target.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(target.GetComponent<Rigidbody>(), hit.Rigidbody);
        // The ball's centre is 6 m away and its radius is 0.5, so its near side is at 5.5; the box
        // around the start and the zone do not count.
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    public enum Shape { Box, Sphere, Capsule }

    // A ray along -X (or -Z for the Z-lying capsule) from 5 m out measures where each shape's surface is.
    [Theory]
    [InlineData(Shape.Box, 0, 1f, 4.5f)]
    [InlineData(Shape.Box, 0, 2f, 4.0f)]
    [InlineData(Shape.Sphere, 0, 1f, 4.5f)]
    [InlineData(Shape.Sphere, 0, 3f, 3.5f)]
    [InlineData(Shape.Capsule, 0, 1f, 3.0f)]
    [InlineData(Shape.Capsule, 1, 1f, 4.5f)]
    [InlineData(Shape.Capsule, 2, 1f, 3.0f)]
    [InlineData(Shape.Capsule, 0, 0.5f, 4.0f)]
    public void Each_shape_has_its_size_at_the_world_scale(Shape shape, int direction, float parentScale, float expectedDistance)
    {
        using var scene = new PhysicsScene();
        SceneObject parent = scene.Object("parent", Vector3.Zero);
        parent.Transform.LocalScale = new Vector3(parentScale);
        SceneObject o = scene.Object("shape", Vector3.Zero, parent.Transform);
        switch (shape)
        {
            case Shape.Box: o.AddComponent<BoxCollider>(); break;
            case Shape.Sphere: o.AddComponent<SphereCollider>(); break;
            default:
                // Height is the whole length, caps included: 4 m along the ray reaches 2 m from
                // the centre, giving 5 - 2 = 3, and at half scale 5 - 1 = 4. With direction 1 the
                // capsule stands across the ray, which then meets its radius of 0.5 at 4.5.
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Direction = direction;
                capsule.Height = 4f;
                break;
        }
        scene.Run();

        Vector3 along = direction == 2 ? Vector3.UnitZ : Vector3.UnitX;
        Assert.True(scene.World.Raycast(along * 5f, -along, out RaycastHit hit));
        Assert.Equal(expectedDistance, hit.Distance, 3);
    }

    [Fact]
    public void A_collider_follows_later_changes_of_scale_centre_and_size()
    {
        using var scene = new PhysicsScene();
        SceneObject o = scene.Object("box", Vector3.Zero);
        var box = o.AddComponent<BoxCollider>();
        scene.Run();
        Assert.Equal(4.5f, DistanceFrom(scene, 5f), 3);

        o.Transform.LocalScale = new Vector3(3, 1, 1);
        scene.Run();
        // The box is now 3 m wide, so its face is at 1.5.
        Assert.Equal(3.5f, DistanceFrom(scene, 5f), 3);

        box.Center = new Vector3(0.5f, 0, 0); // local, so 1.5 m in the world
        box.Size = new Vector3(2, 1, 1);
        // No tick runs in between, so a query must already see the new centre and size. The centre
        // is at 1.5 and half the width is 2 * 3 / 2 = 3, which puts the face at 4.5, half a metre
        // from the ray's start.
        Assert.Equal(0.5f, DistanceFrom(scene, 5f), 3);
    }

    private static float DistanceFrom(PhysicsScene scene, float x)
    {
        // Checked first, so that a miss fails here and is not read as a distance.
        Assert.True(scene.World.Raycast(new Vector3(x, 0, 0), Left, out RaycastHit hit));
        return hit.Distance;
    }

    /// <summary>
    /// The radii fall around the nearest surfaces: the middle ball contains the origin, the zone
    /// begins at 1.5 - 0.2 = 1.3 and the outer box at 2.5 - 0.5 = 2. So 0.6 finds only the ball,
    /// 1.4 adds the zone, and 3 adds the outer box.
    /// </summary>
    [Theory]
    [InlineData(1.4f, Layers.AllMask, new[] { "middle", "zone" })]
    [InlineData(0.6f, Layers.AllMask, new[] { "middle" })]
    [InlineData(3.0f, Layers.AllMask, new[] { "middle", "outer", "zone" })]
    [InlineData(3.0f, 1 << Layers.Enemy, new[] { "outer" })]
    public void A_sphere_overlap_lists_the_colliders_it_touches(float radius, int mask, string[] expected)
    {
        using var scene = new PhysicsScene();
        scene.Ball("middle", Vector3.Zero, BodyKind.Kinematic);
        scene.Box("zone", new Vector3(0, 0, 1.5f), trigger: true, size: new Vector3(1, 1, 0.4f));
        scene.Box("outer", new Vector3(2.5f, 0, 0)).Layer = Layers.Enemy;
        // It touches the origin and so lies within every radius tested; only being inactive keeps
        // it out of the results.
        scene.Box("hidden", new Vector3(0, 0.5f, 0)).SetActive(false);
        scene.Run();

        var found = new List<Collider> { scene.Scene.FindObject("outer")!.GetComponent<Collider>()! }; // cleared first
        int count = scene.World.OverlapSphere(Vector3.Zero, radius, found, mask);

        // The names are sorted before comparing, so the test does not depend on the order in which
        // colliders are found.
        Assert.Equal(expected, found.Select(c => c.Name).Order());
        Assert.Equal(expected.Length, count);
    }
}

/// <summary>
/// Compares by the distance between the two points, not component by component, so the tolerance
/// covers the error of all three axes together.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that differ slightly can count as equal, and equal values must share a hash code, so
    /// one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
