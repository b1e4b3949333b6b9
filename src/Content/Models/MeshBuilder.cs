using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Content.Models;

/// <summary>
/// Collects low-poly pieces (surfaces of revolution, boxes) into one mesh with per-vertex colours.
/// Triangles face outwards. Smooth normals are computed when the mesh is built.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Color> _colors = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _vertices.Count;

    /// <summary>
    /// A surface of revolution about the local Y axis. <paramref name="profile"/> runs from the bottom to
    /// the top as (height, radius); a radius of 0 is a pole (one vertex). <paramref name="shape"/> may
    /// scale the radius by angle (radians) and height; <paramref name="paint"/> colours each vertex.
    /// Every vertex is then taken through <paramref name="placement"/>.
    /// </summary>
    public MeshBuilder Lathe(ReadOnlySpan<Vector2> profile, int sides, Matrix4x4 placement,
        Func<float, float, float>? shape = null, Func<float, float, Color>? paint = null, Color? color = null)
    {
        if (profile.Length < 2) throw new ArgumentException("a lathe profile needs at least two points", nameof(profile));
        Color plain = color ?? Color.White;
        var rows = new (int Start, bool Pole)[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            float y = profile[i].X, r = profile[i].Y;
            if (r <= 0f)
            {
                rows[i] = (Add(Vector3.Transform(new Vector3(0f, y, 0f), placement), paint?.Invoke(0f, y) ?? plain), true);
                continue;
            }
            int start = _vertices.Count;
            for (int j = 0; j < sides; j++)
            {
                float phi = j * MathF.Tau / sides;
                float rr = r * (shape?.Invoke(phi, y) ?? 1f);
                var local = new Vector3(rr * MathF.Cos(phi), y, rr * MathF.Sin(phi));
                Add(Vector3.Transform(local, placement), paint?.Invoke(phi, y) ?? plain);
            }
            rows[i] = (start, false);
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var lower = rows[i];
            var upper = rows[i + 1];
            for (int j = 0; j < sides; j++)
            {
                int jn = (j + 1) % sides;
                int a = lower.Pole ? lower.Start : lower.Start + j;
                int b = lower.Pole ? lower.Start : lower.Start + jn;
                int d = upper.Pole ? upper.Start : upper.Start + j;
                int c = upper.Pole ? upper.Start : upper.Start + jn;
                if (!lower.Pole) Triangle(a, d, b);
                if (!upper.Pole) Triangle(b, d, c);
            }
        }
        return this;
    }

    /// <summary>A box of size <paramref name="size"/> centred on the origin, taken through <paramref name="placement"/>.</summary>
    public MeshBuilder Box(Vector3 size, Matrix4x4 placement, Color color)
    {
        Vector3 h = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), placement);
        int s = _vertices.Count;
        for (int i = 0; i < 8; i++) Add(corners[i], color);
        Quad(s + 0, s + 4, s + 6, s + 2); // -X
        Quad(s + 1, s + 3, s + 7, s + 5); // +X
        Quad(s + 0, s + 1, s + 5, s + 4); // -Y
        Quad(s + 2, s + 6, s + 7, s + 3); // +Y
        Quad(s + 0, s + 2, s + 3, s + 1); // -Z
        Quad(s + 4, s + 5, s + 7, s + 6); // +Z
        return this;
    }

    /// <summary>A flat loop in the XY plane: a ring of width <paramref name="width"/> and thickness <paramref name="thickness"/>.</summary>
    public MeshBuilder Loop(float radiusX, float radiusY, float width, float thickness, int segments, Color color)
    {
        int s = _vertices.Count;
        for (int k = 0; k < segments; k++)
        {
            float a = k * MathF.Tau / segments;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var outer = new Vector3(dir.X * radiusX, dir.Y * radiusY, 0f);
            var inner = new Vector3(dir.X * (radiusX - width), dir.Y * (radiusY - width), 0f);
            var t = new Vector3(0f, 0f, thickness * 0.5f);
            Add(outer + t, color);
            Add(inner + t, color);
            Add(outer - t, color);
            Add(inner - t, color);
        }
        for (int k = 0; k < segments; k++)
        {
            int a = s + k * 4, b = s + (k + 1) % segments * 4;
            Quad(a + 0, b + 0, b + 1, a + 1); // front (+Z)
            Quad(a + 2, a + 3, b + 3, b + 2); // back (-Z)
            Quad(a + 0, a + 2, b + 2, b + 0); // outer rim
            Quad(a + 1, b + 1, b + 3, a + 3); // inner rim
        }
        return this;
    }

    public Mesh Build(string name) => new(name, _vertices.ToArray(), _indices.ToArray(), null, _colors.ToArray());

    private int Add(Vector3 position, Color color)
    {
        if (_vertices.Count >= ushort.MaxValue) throw new InvalidOperationException("too many vertices for one mesh");
        _vertices.Add(position);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Two triangles of the quad a-b-c-d; it faces the side that Cross(b − a, c − a) points to.</summary>
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
