using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content.Bootstrap;

/// <summary>Small procedural meshes (boxes, spheres) that the renderer tests and benchmarks draw.</summary>
public static class DemoShapes
{
    /// <summary>A box of the given size centred on the origin: four vertices a face, so faces are flat-shaded.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var indices = new ushort[36];
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            Vector3 n = axes[f];
            // Two axes in the face plane with u × v = n, so (0, 1, 2) winds towards the normal.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            int b = f * 4;
            vertices[b + 0] = (n - u - v) * h;
            vertices[b + 1] = (n + u - v) * h;
            vertices[b + 2] = (n + u + v) * h;
            vertices[b + 3] = (n - u + v) * h;
            for (int i = 0; i < 4; i++) normals[b + i] = n;
            int t = f * 6;
            indices[t + 0] = (ushort)b; indices[t + 1] = (ushort)(b + 1); indices[t + 2] = (ushort)(b + 2);
            indices[t + 3] = (ushort)b; indices[t + 4] = (ushort)(b + 2); indices[t + 5] = (ushort)(b + 3);
        }
        return new Mesh(name, vertices, indices, normals);
    }
}
