using System.Numerics;
using Raylib_cs;
using Snapfruit.Engine;
using EngineColor = Snapfruit.Engine.Color;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// Draws the sky gradient and the engine's effect kinds, all through raylib's vertex batch (no draw
/// call per item, no allocation): debris pieces as small boxes lit on the CPU by the scene's light,
/// decals as fans lying on their surface, flashes as view-facing glows and stars. Reads the scene
/// only. The bench's bare loop draws with the same methods, so both draw the same picture.
/// </summary>
public sealed class EffectRenderer
{
    /// <summary>How far each decal is lifted off its surface, plus a little more per decal so that overlapping ones do not fight.</summary>
    private const float DecalLift = 0.012f, DecalLiftStep = 0.0012f;

    private Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    private Vector3 _lightColor = Vector3.One;
    private Vector3 _ambient = new(0.3f);

    /// <summary>The light the debris is shaded by (the same the lit shader uses).</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        _lightDirection = direction;
        _lightColor = color;
        _ambient = ambient;
    }

    /// <summary>
    /// In 2D, before the 3D pass: the sky from <see cref="Camera.BackgroundColor"/> overhead to
    /// <see cref="Camera.HorizonColor"/> at the horizon line of the camera's pitch, the horizon colour below it.
    /// </summary>
    public static void DrawSky(Camera camera, int width, int height)
    {
        if (camera.HorizonColor is not EngineColor horizon) return;
        EngineColor top = camera.BackgroundColor;
        Vector3 forward = camera.Transform.Forward;
        float below = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float horizonY = height * 0.5f - MathF.Tan(Math.Clamp(below, -1.4f, 1.4f)) / tanHalf * height * 0.5f;
        // The gradient spans one screen height above the horizon line.
        float span = height;
        float skyTop = horizonY - span;
        int h = (int)MathF.Ceiling(Math.Clamp(horizonY, 0f, height));
        if (h > 0)
        {
            EngineColor atTop = EngineColor.Lerp(top, horizon, (0f - skyTop) / span);
            Raylib.DrawRectangleGradientV(0, 0, width, h, SceneRenderer.ToRaylib(atTop), SceneRenderer.ToRaylib(EngineColor.Lerp(top, horizon, (h - skyTop) / span)));
        }
        if (h < height) Raylib.DrawRectangle(0, h, width, height - h, SceneRenderer.ToRaylib(horizon));
    }

    // ---- decals --------------------------------------------------------------------------------------

    public static void DrawDecals(RenderWorld world)
    {
        foreach (DecalSystem system in world.DecalSystems)
        {
            if (!system.IsActiveAndEnabled || system.Count == 0) continue;
            ReadOnlySpan<Decal> decals = system.Decals;
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < decals.Length; i++)
            {
                ref readonly Decal d = ref decals[i];
                float alpha = d.Opacity(system.FadeTime);
                if (alpha <= 0f) continue;
                float size = d.CurrentSize(system.SpreadTime);
                Vector3 u = d.Tangent * size, v = Vector3.Cross(d.Normal, d.Tangent) * size;
                Vector3 origin = d.Position + d.Normal * (DecalLift + DecalLiftStep * (i % 8));
                EngineColor c = d.Color;
                Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * alpha));
                Vector2[][] fans = d.Shape.Fans;
                for (int f = 0; f < fans.Length; f++)
                {
                    Vector2[] fan = fans[f];
                    Vector3 centre = origin + u * fan[0].X + v * fan[0].Y;
                    Vector3 previous = origin + u * fan[1].X + v * fan[1].Y;
                    for (int k = 2; k < fan.Length; k++)
                    {
                        Vector3 next = origin + u * fan[k].X + v * fan[k].Y;
                        Vertex(centre);
                        Vertex(previous);
                        Vertex(next);
                        previous = next;
                    }
                }
            }
            Rlgl.End();
        }
    }

    // ---- debris --------------------------------------------------------------------------------------

    public void DrawDebris(RenderWorld world)
    {
        foreach (DebrisSystem system in world.DebrisSystems)
        {
            if (!system.IsActiveAndEnabled || system.Count == 0) continue;
            Matrix4x4 toWorld = system.SimulationToWorld;
            bool local = system.LocalSpace;
            Quaternion spaceRotation = local ? system.Transform.Rotation : Quaternion.Identity;
            ReadOnlySpan<DebrisPiece> pieces = system.Pieces;
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < pieces.Length; i++)
            {
                ref readonly DebrisPiece p = ref pieces[i];
                float alpha = p.Opacity(system.FadeTime);
                if (alpha <= 0f) continue;
                Vector3 centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                Quaternion q = local ? spaceRotation * p.Rotation : p.Rotation;
                Box(centre, q, p.Size * 0.5f, p.Outer, p.Inner, alpha);
            }
            Rlgl.End();
        }
    }

    /// <summary>A box of half extents <paramref name="half"/>: its +Y face in <paramref name="outer"/>, the others in <paramref name="inner"/>.</summary>
    private void Box(Vector3 centre, Quaternion q, Vector3 half, EngineColor outer, EngineColor inner, float alpha)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, q) * half.X;
        Vector3 y = Vector3.Transform(Vector3.UnitY, q) * half.Y;
        Vector3 z = Vector3.Transform(Vector3.UnitZ, q) * half.Z;
        Face(centre + y, x, z, y, outer, alpha);
        Face(centre - y, z, x, -y, inner, alpha);
        Face(centre + x, z, y, x, inner, alpha);
        Face(centre - x, y, z, -x, inner, alpha);
        Face(centre + z, y, x, z, inner, alpha);
        Face(centre - z, x, y, -z, inner, alpha);
    }

    private void Face(Vector3 centre, Vector3 a, Vector3 b, Vector3 normal, EngineColor color, float alpha)
    {
        float ndl = MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), -_lightDirection));
        Vector3 light = Vector3.Min(_ambient + _lightColor * ndl, Vector3.One);
        Rlgl.Color4ub((byte)(color.R * light.X), (byte)(color.G * light.Y), (byte)(color.B * light.Z), (byte)(color.A * alpha));
        Vertex(centre - a - b);
        Vertex(centre + a - b);
        Vertex(centre + a + b);
        Vertex(centre - a + b);
    }

    // ---- flashes -------------------------------------------------------------------------------------

    public static void DrawFlashes(RenderWorld world, Vector3 viewPosition, Vector3 viewRight, Vector3 viewUp)
    {
        const int Segments = 12;
        foreach (FlashSystem system in world.FlashSystems)
        {
            if (!system.IsActiveAndEnabled || system.Count == 0) continue;
            ReadOnlySpan<Flash> flashes = system.Flashes;
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < flashes.Length; i++)
            {
                ref readonly Flash f = ref flashes[i];
                float alpha = f.Opacity;
                float r = f.Radius;
                if (alpha <= 0f || r <= 0f) continue;
                // In front of the part it lights, so that the part does not hide half of it.
                Vector3 toView = MathUtil.SafeNormalize(viewPosition - f.Position);
                Vector3 c = f.Position + toView * r;
                EngineColor col = f.Color;
                byte a = (byte)(col.A * alpha);
                if (f.Rays == 0)
                {
                    Vector3 previous = c + viewRight * r;
                    for (int k = 1; k <= Segments; k++)
                    {
                        float angle = MathF.Tau * k / Segments;
                        Vector3 next = c + (viewRight * MathF.Cos(angle) + viewUp * MathF.Sin(angle)) * r;
                        Rlgl.Color4ub(col.R, col.G, col.B, a);
                        Vertex(c);
                        Rlgl.Color4ub(col.R, col.G, col.B, 0);
                        Vertex(previous);
                        Vertex(next);
                        previous = next;
                    }
                }
                else
                {
                    float width = MathF.PI / f.Rays * 0.45f;
                    for (int k = 0; k < f.Rays; k++)
                    {
                        float angle = f.Angle + MathF.Tau * k / f.Rays;
                        float length = r * (k % 2 == 0 ? 1f : 0.6f);
                        Vector3 tip = c + Direction(viewRight, viewUp, angle) * length;
                        Vector3 left = c + Direction(viewRight, viewUp, angle - width) * (r * 0.22f);
                        Vector3 right = c + Direction(viewRight, viewUp, angle + width) * (r * 0.22f);
                        Rlgl.Color4ub(col.R, col.G, col.B, a);
                        Vertex(left);
                        Vertex(right);
                        Rlgl.Color4ub(col.R, col.G, col.B, (byte)(a / 3));
                        Vertex(tip);
                    }
                }
            }
            Rlgl.End();
        }
    }

    private static Vector3 Direction(Vector3 right, Vector3 up, float angle) => right * MathF.Cos(angle) + up * MathF.Sin(angle);

    /// <summary>Vertices the effects of <paramref name="world"/> take this frame (for the bench's count).</summary>
    public static int VertexCount(RenderWorld world)
    {
        int n = 0;
        foreach (DebrisSystem s in world.DebrisSystems) if (s.IsActiveAndEnabled) n += s.Count * 24;
        foreach (DecalSystem s in world.DecalSystems)
            if (s.IsActiveAndEnabled)
                foreach (Decal d in s.Decals) n += d.Shape.TriangleCount * 3;
        foreach (FlashSystem s in world.FlashSystems)
            if (s.IsActiveAndEnabled)
                foreach (Flash f in s.Flashes) n += (f.Rays == 0 ? 12 : f.Rays) * 3;
        return n;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
