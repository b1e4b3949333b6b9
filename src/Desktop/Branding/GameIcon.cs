using System.Numerics;
using Snapfruit.Content.Models;
using Snapfruit.Engine;
using EngineColor = Snapfruit.Engine.Color;

namespace Snapfruit.Desktop.Branding;

/// <summary>
/// The game's icon: the pumpkin head of the game's own enemy model, flat-shaded as the game lights it,
/// in front of a ring of rubber bands on a rounded night-blue tile. Painted on the CPU (no window or GPU
/// needed), so the window icon and the package's icon files come from the same picture.
/// </summary>
public static class GameIcon
{
    /// <summary>The size of the window's icon.</summary>
    public const int WindowIconSize = 64;

    /// <summary>Straight (not premultiplied) RGBA pixels of a square picture, row by row from the top.</summary>
    public sealed record Pixels(int Size, byte[] Rgba);

    private const int Supersample = 4;
    private static readonly Vector3 TileTop = new(44, 74, 128), TileBottom = new(20, 32, 62);
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.6f)); // from the upper left, in front
    private const float Ambient = 0.38f;
    private static readonly EngineColor[] RingColours = { new(255, 92, 120), new(255, 214, 72), new(96, 200, 255) };

    /// <summary>
    /// Paints the icon at <paramref name="size"/> × <paramref name="size"/> pixels, from the run's own
    /// models (made for the scene anyway; no second engine context, which would take the ambient one's place).
    /// </summary>
    public static Pixels Paint(EngineContext context, int size)
    {
        if (size is < 8 or > 2048) throw new ArgumentOutOfRangeException(nameof(size), "an icon is 8 to 2048 pixels");
        Mesh head = EnemyModels.Of(context).Heads[0];

        int n = size * Supersample;
        var colour = new Vector4[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        PaintTile(colour, n);
        PaintRings(colour, n, nearHalf: false);
        PaintMesh(head, colour, depth, n);
        PaintRings(colour, n, nearHalf: true);
        return Downsample(colour, size);
    }

    /// <summary>A rounded square with a vertical gradient, a little inside the picture's edge.</summary>
    private static void PaintTile(Vector4[] colour, int n)
    {
        float margin = n * 0.03f, radius = n * 0.2f;
        for (int y = 0; y < n; y++)
        {
            Vector3 rgb = Vector3.Lerp(TileTop, TileBottom, y / (float)n) / 255f;
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float dx = MathF.Max(MathF.Max(margin + radius - px, px - (n - margin - radius)), 0f);
                float dy = MathF.Max(MathF.Max(margin + radius - py, py - (n - margin - radius)), 0f);
                if (dx * dx + dy * dy <= radius * radius) colour[y * n + x] = new Vector4(rgb, 1f);
            }
        }
    }

    /// <summary>
    /// Three band rings around the head like bands wound around a limb: the far half of each ring is
    /// painted before the head (it hides behind it), the near half after.
    /// </summary>
    private static void PaintRings(Vector4[] colour, int n, bool nearHalf)
    {
        float cx = n * 0.5f, cy = n * 0.56f, rx = n * 0.43f, ry = n * 0.12f, half = n * 0.016f;
        for (int i = 0; i < RingColours.Length; i++)
        {
            float oy = (i - 1) * n * 0.075f;
            Vector4 c = ToVector(RingColours[i]);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f - cx) / rx, v = (y + 0.5f - cy - oy) / ry;
                    if ((v > 0f) != nearHalf || colour[y * n + x].W == 0f) continue;
                    // Distance to the ellipse, to first order: |f| / |grad f| with f = u² + v² − 1.
                    float f = u * u + v * v - 1f;
                    float g = MathF.Sqrt(4f * u * u / (rx * rx) + 4f * v * v / (ry * ry));
                    if (MathF.Abs(f) < half * g) colour[y * n + x] = c;
                }
        }
    }

    /// <summary>The mesh, turned a little towards the viewer, fitted to the middle of the tile, flat-shaded, with a depth buffer.</summary>
    private static void PaintMesh(Mesh mesh, Vector4[] colour, float[] depth, int n)
    {
        Matrix4x4 turn = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateRotationX(0.35f);
        var points = new Vector3[mesh.VertexCount];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = Vector3.Transform(mesh.Vertices[i], turn);
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = n * 0.66f / extent;
        Vector2 centre = new(n * 0.5f, n * 0.52f);
        Vector3 middle = (min + max) * 0.5f;
        // Screen: x to the right, y down; the camera looks along +Z, so a smaller z is nearer.
        Vector3 ToScreen(Vector3 p) => new(centre.X + (p.X - middle.X) * scale, centre.Y - (p.Y - middle.Y) * scale, p.Z);

        ushort[] idx = mesh.Indices;
        EngineColor[]? colours = mesh.Colors;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = points[idx[t]], b = points[idx[t + 1]], c = points[idx[t + 2]];
            Vector3 normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f) continue;
            normal = Vector3.Normalize(normal);
            if (normal.Z > 0f) normal = -normal; // the side the viewer sees; the depth buffer keeps the nearest

            float light = Ambient + (1f - Ambient) * MathF.Max(Vector3.Dot(normal, -LightDirection), 0f);
            Vector4 baseColour = colours != null
                ? (ToVector(colours[idx[t]]) + ToVector(colours[idx[t + 1]]) + ToVector(colours[idx[t + 2]])) / 3f
                : Vector4.One;
            var shaded = new Vector4(new Vector3(baseColour.X, baseColour.Y, baseColour.Z) * light, 1f);
            FillTriangle(ToScreen(a), ToScreen(b), ToScreen(c), shaded, colour, depth, n);
        }
    }

    private static void FillTriangle(Vector3 a, Vector3 b, Vector3 c, Vector4 shade, Vector4[] colour, float[] depth, int n)
    {
        int x0 = Math.Max((int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), 0);
        int x1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))), n - 1);
        int y0 = Math.Max((int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), 0);
        int y1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))), n - 1);
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * n + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                colour[i] = shade;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    private static Vector4 ToVector(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Averages each block of samples (colour weighted by coverage), giving smooth edges.</summary>
    private static Pixels Downsample(Vector4[] colour, int size)
    {
        int n = size * Supersample;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector3 sum = Vector3.Zero;
                float alpha = 0f;
                for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        Vector4 s = colour[(y * Supersample + sy) * n + x * Supersample + sx];
                        sum += new Vector3(s.X, s.Y, s.Z) * s.W;
                        alpha += s.W;
                    }
                int o = (y * size + x) * 4;
                if (alpha > 0f)
                {
                    Vector3 c = sum / alpha;
                    rgba[o] = ToByte(c.X);
                    rgba[o + 1] = ToByte(c.Y);
                    rgba[o + 2] = ToByte(c.Z);
                }
                rgba[o + 3] = ToByte(alpha / (Supersample * Supersample));
            }
        return new Pixels(size, rgba);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
