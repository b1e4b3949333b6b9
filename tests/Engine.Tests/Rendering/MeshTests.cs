/*
 * Checks mesh construction, normals and bounds, and how a SkinnedMeshRenderer derives its
 * DeformedMesh from a shared mesh and blend shape weights. Triangle and Skinned build the common
 * setup, and a test then sets weights or edits the shared mesh before reading DeformedMesh again.
 * The deformed result always starts from the shared mesh's current data, and its Version tells a
 * reader whether anything changed. Code that writes into a mesh's arrays must follow up with
 * MarkChanged or RecalculateNormals.
 */
using System.Numerics;
using Snapfruit.Engine.Tests.Presentation;

namespace Snapfruit.Engine.Tests.Rendering;

[Collection("engine")]
public sealed class MeshTests
{
    // One triangle in the z = 0 plane; two shapes that move vertices 0 and 1.
    private static Mesh Triangle()
    {
        // Vertex 2 has a zero delta in both shapes, so it must stay put at any weight.
        var mesh = new Mesh("tri", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        mesh.AddBlendShape("a", [new(2, 0, 0), new(0, 2, 0), Vector3.Zero]);
        mesh.AddBlendShape("b", [new(0, -4, 0), new(4, 0, 0), Vector3.Zero]);
        return mesh;
    }

    private static SkinnedMeshRenderer Skinned(EngineContext context, Mesh mesh)
    {
        var r = context.Add<SkinnedMeshRenderer>("limb");
        r.SharedMesh = mesh;
        return r;
    }

    /// <summary>
    /// Weights are percentages of a delta added to the base. For 100 and 50, vertex 0 is (0, 0) +
    /// (2, 0) + ½ (0, −4) = (2, −2), and vertex 1 is (1, 0) + (0, 2) + ½ (4, 0) = (3, 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 1f, 0f, 1f, 1f, 50f, 0f)]
    [InlineData(100f, 0f, 2f, 0f, 1f, 2f, 100f, 0f)]
    [InlineData(0f, 100f, 0f, -4f, 5f, 0f, 0f, 100f)]
    [InlineData(100f, 50f, 2f, -2f, 3f, 2f, 100f, 50f)]
    [InlineData(250f, -30f, 2f, 0f, 1f, 2f, 100f, 0f)] // clamped to 0..100
    public void Blend_shape_weights_move_vertices_by_weighted_deltas(
        float wa, float wb, float v0x, float v0y, float v1x, float v1y, float readA, float readB)
    {
        using EngineContext context = TestRun.New();
        Mesh mesh = Triangle();
        SkinnedMeshRenderer r = Skinned(context, mesh);

        r.SetBlendShapeWeight(0, wa);
        r.SetBlendShapeWeight(1, wb);

        Assert.Equal(readA, r.GetBlendShapeWeight(0));
        Assert.Equal(readB, r.GetBlendShapeWeight(1));
        Vector3[] v = r.DeformedMesh.Vertices;
        Assert.Equal(new Vector3(v0x, v0y, 0), v[0]);
        Assert.Equal(new Vector3(v1x, v1y, 0), v[1]);
        Assert.Equal(new Vector3(0, 1, 0), v[2]);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[0]); // the shared mesh is never deformed
        // Shapes move vertices but never change the triangles, so the index array is shared, not
        // copied.
        Assert.Same(mesh.Indices, r.DeformedMesh.Indices);
    }

    [Fact]
    public void Deformed_mesh_version_moves_only_when_a_weight_changes_and_its_arrays_are_reused()
    {
        using EngineContext context = TestRun.New();
        SkinnedMeshRenderer r = Skinned(context, Triangle());
        // The instance and its vertex array are kept to prove at the end that later updates wrote
        // into the same objects.
        Mesh deformed = r.DeformedMesh;
        Vector3[] vertices = deformed.Vertices;
        int v0 = deformed.Version;

        // Reading alone must not raise the version, or a caller comparing versions would see a
        // change each time.
        Assert.Equal(v0, r.DeformedMesh.Version);
        r.SetBlendShapeWeight(0, 0f); // unchanged value
        Assert.Equal(v0, r.DeformedMesh.Version);

        r.SetBlendShapeWeight(0, 100f);
        int v1 = r.DeformedMesh.Version;
        Assert.NotEqual(v0, v1);
        Assert.Equal(v1, r.DeformedMesh.Version);
        r.SetBlendShapeWeight(0, 100f);
        r.SetBlendShapeWeight(1, -5f); // clamps to the current 0
        Assert.Equal(v1, r.DeformedMesh.Version);

        // Back to zero restores the base exactly (weights are applied to the base, not accumulated).
        r.SetBlendShapeWeight(0, 0f);
        Assert.NotEqual(v1, r.DeformedMesh.Version);
        Assert.Equal(new Vector3(1, 0, 0), r.DeformedMesh.Vertices[1]);
        Assert.Same(deformed, r.DeformedMesh);
        Assert.Same(vertices, r.DeformedMesh.Vertices);
    }

    [Fact]
    public void Edits_of_the_shared_mesh_reach_the_deformed_mesh()
    {
        using EngineContext context = TestRun.New();
        Mesh mesh = Triangle();
        SkinnedMeshRenderer r = Skinned(context, mesh);
        r.SetBlendShapeWeight(0, 50f);
        int before = r.DeformedMesh.Version;

        mesh.Vertices[2] = new Vector3(0, 3, 0);
        // The line above writes straight into the array, which the mesh cannot notice. MarkChanged
        // is what lets the renderer see the edit.
        mesh.MarkChanged();

        Assert.NotEqual(before, r.DeformedMesh.Version);
        Assert.Equal(new Vector3(0, 3, 0), r.DeformedMesh.Vertices[2]);
        // The weight of 50 still applies after the rebuild: half of (2, 0, 0) on a base of zero.
        Assert.Equal(new Vector3(1, 0, 0), r.DeformedMesh.Vertices[0]);
    }

    /// <summary>
    /// Full weight gives (0, 0, −1) + (1, 0, 1) = (1, 0, 0). Half gives (0.5, 0, −0.5), whose
    /// length is 0.707, and scaling that back to 1 gives ±0.7071.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, 0f, 0f)]
    [InlineData(50f, 0.70710677f, 0f, -0.70710677f)]
    public void Normal_deltas_are_weighted_and_renormalised(float weight, float nx, float ny, float nz)
    {
        using EngineContext context = TestRun.New();
        var mesh = new Mesh("tri", [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        Vector3 turn = new(1, 0, 1); // base normal is −Z: turns it to +X at full weight
        // The position deltas are all zero, so only the normals change.
        mesh.AddBlendShape("turn", new Vector3[3], [turn, turn, turn]);
        SkinnedMeshRenderer r = Skinned(context, mesh);

        r.SetBlendShapeWeight(0, weight);

        Vector3 n = r.DeformedMesh.Normals[1];
        Assert.Equal(nx, n.X, 5);
        Assert.Equal(ny, n.Y, 5);
        Assert.Equal(nz, n.Z, 5);
    }

    /// <summary>
    /// The triangle has shapes 0 and 1, so −1 and 2 are the nearest indices on either side of the
    /// valid range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Blend_shape_indices_outside_the_mesh_are_refused(int index)
    {
        using EngineContext context = TestRun.New();
        SkinnedMeshRenderer r = Skinned(context, Triangle());

        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetBlendShapeWeight(index, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetBlendShapeWeight(index));
    }

    [Fact]
    public void Normals_follow_the_winding_and_bounds_follow_edits()
    {
        // (a, b, c) faces along Cross(b − a, c − a): here −Z, towards a camera behind it looking along +Z.
        var mesh = new Mesh("tri", [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);

        int version = mesh.Version;
        mesh.Vertices[2] = new Vector3(0, 0, 2); // now in the x = 0 plane
        // This call alone must refresh the normals, the bounds and the version; MarkChanged is not
        // called. The new normal is Cross((0, 1, 0), (0, 0, 2)) = (2, 0, 0), which normalises to
        // +X.
        mesh.RecalculateNormals();

        Assert.NotEqual(version, mesh.Version);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitX, n));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0, 1, 2)), mesh.Bounds);
    }

    /// <summary>
    /// In order: index 3 with only vertices 0 to 2, two indices that form no whole triangle, and
    /// one normal for three vertices.
    /// </summary>
    public static TheoryData<Vector3[], ushort[], Vector3[]?> BadMeshes => new()
    {
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitZ] },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Inconsistent_meshes_are_refused(Vector3[] vertices, ushort[] indices, Vector3[]? normals)
    {
        // Assert.Throws wants the exact type, so a derived ArgumentOutOfRangeException would fail
        // this test.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", vertices, indices, normals));
    }

    [Fact]
    public void Blend_shapes_of_the_wrong_length_are_refused()
    {
        Mesh mesh = Triangle();
        // One delta for three vertices: a shape needs one for each vertex.
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape("short", [Vector3.One]));
    }
}
