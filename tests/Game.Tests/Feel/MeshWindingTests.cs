using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Feel;

/// <summary>
/// The host culls the faces turned away from the view, so a triangle wound against its surface
/// vanishes from the front and shows through from behind. Every mesh the scene draws, in every
/// shape its blend shapes give it, must wind each triangle towards the side its normals face, and a
/// closed mesh must face outwards.
/// </summary>
[Collection("engine")]
public sealed class MeshWindingTests
{
    [Fact]
    public void Every_drawn_mesh_winds_its_triangles_towards_its_normals_and_faces_outwards()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        var meshes = new Dictionary<Mesh, string>(ReferenceEqualityComparer.Instance);
        RenderWorld world = RenderWorld.Of(t.Context);
        foreach (SingleLevel level in t.Scene.LevelFiles.Levels.Select(l => l.Level))
        {
            t.Scene.LevelProcesser.ShowLevel(level);
            foreach (MeshRenderer r in world.MeshRenderers)
                if (r.Mesh != null) meshes.TryAdd(r.Mesh, r.SceneObject.Name);
            foreach (SkinnedMeshRenderer r in world.SkinnedMeshRenderers)
            {
                if (r.SharedMesh == null) continue;
                meshes.TryAdd(r.SharedMesh, r.SceneObject.Name);
                for (int i = 0; i < r.BlendShapeCount; i++)
                {
                    // Each shape at its full weight, as a squeezed limb is drawn.
                    for (int j = 0; j < r.BlendShapeCount; j++) r.SetBlendShapeWeight(j, j == i ? SkinnedMeshRenderer.MaxWeight : 0f);
                    meshes.TryAdd(Copy(r.DeformedMesh), $"{r.SceneObject.Name}, shape {i} at full weight");
                }
                for (int j = 0; j < r.BlendShapeCount; j++) r.SetBlendShapeWeight(j, 0f);
            }
        }

        var faults = new List<string>();
        foreach (var (mesh, owner) in meshes)
            if (WindingFault(mesh) is string fault) faults.Add($"{mesh.Name} ({owner}): {fault}");
        Assert.True(meshes.Count > 20, $"only {meshes.Count} meshes found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static Mesh Copy(Mesh m) => new(m.Name, (Vector3[])m.Vertices.Clone(), m.Indices, (Vector3[])m.Normals.Clone());

    /// <summary>What is wrong with the mesh's winding, or null.</summary>
    internal static string? WindingFault(Mesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.Vertices, n = mesh.Normals;
        ReadOnlySpan<ushort> idx = mesh.Indices;
        int against = 0, triangles = 0;
        double volume = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            if (face.LengthSquared() < 1e-14f) continue;
            triangles++;
            if (Vector3.Dot(face, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) <= 0f) against++;
        }
        if (against > 0) return $"{against} of {triangles} triangles wound against their normals";
        Vector3 size = mesh.Bounds.Size;
        if (volume < -1e-3 * size.X * size.Y * size.Z - 1e-9) return $"faces inwards (signed volume {volume:g3})";
        return null;
    }
}
