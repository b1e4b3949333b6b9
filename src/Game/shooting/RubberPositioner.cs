using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Authoring tool of a ring set: draws each ring as a closed ellipse and bakes where it sits. The rings
/// are stacked along the set's Y axis, bouncing between <see cref="yMax"/> and <see cref="yMin"/>; every
/// sixteen rings the height band narrows and the rings grow a little, with small random tilts, so the
/// pile looks hand-wound. Run while building the scene, never during play.
/// </summary>
public sealed class RubberPositioner : Component
{
    private const int Segments = 25;
    private const int RingsPerLayer = 16;
    private const float BandShrink = 0.02f;
    private const float BandLimit = 0.01f;
    private const float LayerGrowth = 0.03f;

    /// <summary>The layout being baked.</summary>
    public RubberInfo? level;
    /// <summary>The rings.</summary>
    public LineRenderer[] linelar = Array.Empty<LineRenderer>();
    /// <summary>Multiplier of the height step.</summary>
    public float rangeValue = 2f;
    public float Xradius, Yradius;
    public float yMax, yMin;
    /// <summary>Height of the next ring.</summary>
    public float currentY;
    /// <summary>Scale factor of the current layer of sixteen rings.</summary>
    public float layer;
    /// <summary>Rings placed in the current layer.</summary>
    public int sayac;
    /// <summary>Signed height step per ring before <see cref="rangeValue"/>.</summary>
    public float artis;

    /// <summary>Bakes the layout into the set's <see cref="RubberInfo"/> and places the rings.</summary>
    public void SetRubbers()
    {
        level ??= GetComponent<RubberInfo>()!;
        level.positions = new Vector3[level.maxLastikCount];
        level.rotations = new Vector3[level.maxLastikCount];
        level.scales = new Vector3[level.maxLastikCount];

        Xradius = level.radiusX;
        Yradius = level.radiusY;
        yMax = level.maxY;
        currentY = level.maxY;
        yMin = level.minY;
        layer = 1f;
        sayac = 0;
        artis = -0.005f;

        for (int i = 0; i < linelar.Length; i++)
        {
            SceneObject ring = linelar[i].SceneObject;
            ring.Transform.SetParent(level.Transform, true);
            ring.SetActive(false);
            if (i < level.maxLastikCount)
            {
                ring.SetActive(true);
                Circle(linelar[i], 0f, 0f, Xradius, Yradius, Segments, 0f, i);
            }
        }
    }

    /// <summary>Draws one ring as an ellipse of <paramref name="segments"/> segments and bakes entry <paramref name="sira"/>.</summary>
    public void Circle(LineRenderer line, float x, float y, float xradius, float yradius, int segments, float angle, int sira)
    {
        level ??= GetComponent<RubberInfo>()!;
        line.PositionCount = segments + 1;
        for (int k = 0; k <= segments; k++)
        {
            float a = (angle + k * 360f / segments) * MathUtil.Deg2Rad;
            line.SetPosition(k, new Vector3(MathF.Sin(a) * xradius + x, MathF.Cos(a) * yradius + y, 0f));
        }

        Random random = Context.Random;
        float r1 = -10f + 20f * random.NextSingle();
        float r2 = -3f + 6f * random.NextSingle();

        Transform ring = line.Transform;
        ring.LocalEulerAngles = new Vector3(r1 + 90f, r2, 0f);
        ring.LocalPosition = new Vector3(0f, currentY, 0f);
        float s = level.hedefScale * layer;
        ring.LocalScale = new Vector3(s, s, s);

        level.rotations[sira] = new Vector3(r1, r2, 0f);
        level.positions[sira] = ring.LocalPosition;
        level.scales[sira] = new Vector3(s, s, s);

        sayac++;
        currentY += artis * rangeValue;
        if ((artis > 0f && currentY >= yMax) || (artis < 0f && currentY <= yMin)) artis = -artis;
        if (sayac == RingsPerLayer)
        {
            sayac = 0;
            yMax = MathF.Max(yMax - BandShrink, BandLimit);
            yMin = MathF.Min(yMin + BandShrink, BandLimit);
            layer += LayerGrowth;
        }
    }
}
