using System.Numerics;

namespace Snapfruit.Content.Models;

/// <summary>
/// Blend-shape deltas that squeeze a mesh around its local Y axis: vertices near the band at height
/// <c>center</c> are pulled towards the axis, the rest bulge out a little and stretch away from the
/// band, as a limb or a fruit looks when rubber bands tighten around it.
/// </summary>
public static class Squeeze
{
    public static Vector3[] Deltas(ReadOnlySpan<Vector3> vertices, float center, float halfWidth, float pinch, float bulge, float stretch)
    {
        var deltas = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            float u = (v.Y - center) / halfWidth;
            float k = MathF.Exp(-u * u);
            var radial = new Vector3(v.X, 0f, v.Z);
            Vector3 d = radial * (-pinch * k + bulge * (1f - k));
            d.Y = (v.Y - center) * stretch * (1f - k);
            deltas[i] = d;
        }
        return deltas;
    }
}
