using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Layout of one ring set: how many rings it has, the height band and radii they are wound in, and the
/// per-ring tables that <see cref="RubberPositioner.SetRubbers"/> bakes.
/// </summary>
public sealed class RubberInfo : Component
{
    public Vector3 centerPoint;

    // Lastik Hedef ve Max Sayilari
    public int hedefLastikCount;
    /// <summary>Rings of the set; limit of the rings shown.</summary>
    public int maxLastikCount;

    // Y Aksisindeki Max-Min Degerleri
    public float maxY;
    public float minY;

    // Y Aksisindeki Max-Min Degerlerindeki Scaleleri
    /// <summary>Base uniform scale of a ring.</summary>
    public float hedefScale;
    public float maxScale;
    public float minScale;

    // X Y Radius degerleri
    public float radiusX;
    public float radiusY;

    /// <summary>Baked local position of each ring.</summary>
    public Vector3[] positions = Array.Empty<Vector3>();
    /// <summary>Baked tilt of each ring (Euler x and y offsets).</summary>
    public Vector3[] rotations = Array.Empty<Vector3>();
    /// <summary>Baked local scale of each ring.</summary>
    public Vector3[] scales = Array.Empty<Vector3>();

    // Hedef Scale
    public float SonScale;
}
