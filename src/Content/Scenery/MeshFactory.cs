using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// Low-poly procedural meshes of the level scene, flat shaded (every face has its own vertices).
/// Triangles wind so that Cross(b - a, c - a) points out of the solid.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box of <paramref name="size"/> whose centre sits at <paramref name="center"/> in local space.</summary>
    public static Mesh Box(string name, Vector3 size, Vector3 center)
    {
        Vector3 h = size / 2;
        var b = new Builder();
        // +X, -X, +Y, -Y, +Z, -Z faces; each quad listed counter-clockwise seen from outside.
        b.Quad(center + new Vector3(h.X, -h.Y, -h.Z), center + new Vector3(h.X, h.Y, -h.Z), center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(h.X, -h.Y, h.Z));
        b.Quad(center + new Vector3(-h.X, -h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, -h.Z), center + new Vector3(-h.X, -h.Y, -h.Z));
        b.Quad(center + new Vector3(-h.X, h.Y, -h.Z), center + new Vector3(-h.X, h.Y, h.Z), center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(h.X, h.Y, -h.Z));
        b.Quad(center + new Vector3(-h.X, -h.Y, h.Z), center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, h.Z));
        b.Quad(center + new Vector3(h.X, -h.Y, h.Z), center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z), center + new Vector3(-h.X, -h.Y, h.Z));
        b.Quad(center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(-h.X, h.Y, -h.Z), center + new Vector3(h.X, h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z));
        return b.ToMesh(name);
    }

    /// <summary>
    /// A ramp: footprint <paramref name="width"/> × <paramref name="length"/> centred on the origin, top
    /// rising from height 0 at -Z to <paramref name="rise"/> at +Z, solid down to -<paramref name="baseDepth"/>.
    /// </summary>
    public static Mesh Ramp(string name, float width, float length, float rise, float baseDepth)
    {
        float x = width / 2, z = length / 2, y0 = -baseDepth;
        var lowL = new Vector3(-x, 0, -z); var lowR = new Vector3(x, 0, -z);
        var highL = new Vector3(-x, rise, z); var highR = new Vector3(x, rise, z);
        var bLowL = new Vector3(-x, y0, -z); var bLowR = new Vector3(x, y0, -z);
        var bHighL = new Vector3(-x, y0, z); var bHighR = new Vector3(x, y0, z);
        var b = new Builder();
        b.Quad(lowL, highL, highR, lowR);            // slope
        b.Quad(bHighR, highR, highL, bHighL);        // high end (+Z)
        b.Quad(bLowL, lowL, lowR, bLowR);            // low end (-Z)
        b.Quad(bHighL, bLowL, bLowR, bHighR);        // bottom
        b.Quad(bLowR, lowR, highR, bHighR);          // right side (+X)
        b.Quad(bHighL, highL, lowL, bLowL);          // left side (-X)
        return b.ToMesh(name);
    }

    /// <summary>An upright prism of <paramref name="sides"/> sides, radius <paramref name="radius"/>, from y = <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Mesh Prism(string name, int sides, float radius, float bottom, float top)
    {
        var b = new Builder();
        var ring = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            ring[i] = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        var up = new Vector3(0, top, 0);
        var down = new Vector3(0, bottom, 0);
        for (int i = 0; i < sides; i++)
        {
            Vector3 p = ring[i], q = ring[(i + 1) % sides];
            b.Quad(q + down, q + up, p + up, p + down);
            b.Triangle(up, p + up, q + up);
            b.Triangle(down, q + down, p + down);
        }
        return b.ToMesh(name);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<ushort> _indices = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a));
            ushort i = (ushort)_vertices.Count;
            _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
            _normals.Add(n); _normals.Add(n); _normals.Add(n);
            _indices.Add(i); _indices.Add((ushort)(i + 1)); _indices.Add((ushort)(i + 2));
        }

        /// <summary>A planar quad a-b-c-d, wound like <see cref="Triangle"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Vector3 n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a));
            ushort i = (ushort)_vertices.Count;
            _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
            for (int k = 0; k < 4; k++) _normals.Add(n);
            _indices.Add(i); _indices.Add((ushort)(i + 1)); _indices.Add((ushort)(i + 2));
            _indices.Add(i); _indices.Add((ushort)(i + 2)); _indices.Add((ushort)(i + 3));
        }

        public Mesh ToMesh(string name) => new(name, _vertices.ToArray(), _indices.ToArray(), _normals.ToArray());
    }
}
