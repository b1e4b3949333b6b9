/*
 * Keeps an immutable box as two opposite corners and derives centre, size and half size from them
 * on each read. The constructor sorts the corners axis by axis, and the operations that grow or
 * turn a box build a new one through it, so Min never exceeds Max. The default value skips the
 * constructor but keeps that rule as a zero box at the origin.
 */
using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = Vector3.Min(min, max);
        Max = Vector3.Max(min, max);
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>The smallest box around <paramref name="points"/>; an empty set gives a zero box at the origin.</summary>
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // Without this return, reading points[0] below would throw on an empty span.
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new Bounds(min, max);
    }

    /// <summary>
    /// Faces count as inside, so a zero-size box still contains its own point.
    /// </summary>
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>The axis-aligned box around this box turned by <paramref name="rotation"/>, then moved by <paramref name="offset"/>.</summary>
    public Bounds Turned(Quaternion rotation, Vector3 offset)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            // Bits 0, 1 and 2 of c choose Max over Min for X, Y and Z: c = 5 gives (Max.X, Min.Y,
            // Max.Z).
            var corner = new Vector3((c & 1) == 0 ? Min.X : Max.X, (c & 2) == 0 ? Min.Y : Max.Y, (c & 4) == 0 ? Min.Z : Max.Z);
            Vector3 w = offset + Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        // The result encloses the turned corners, so it can be larger than the box: a 2-unit cube
        // turned 45° about Y becomes about 2.83 wide in X and Z.
        return new Bounds(min, max);
    }

    public bool Equals(Bounds other) => Min == other.Min && Max == other.Max;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public override string ToString() => $"Bounds({Min} .. {Max})";
}
