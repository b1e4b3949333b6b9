using System.Numerics;

namespace Snapfruit.Tests;

/// <summary>Assertions on vectors and rotations within a tolerance, naming both values when they fail.</summary>
internal static class VectorAssert
{
    /// <summary>Passes when <paramref name="actual"/> is no farther than <paramref name="tolerance"/> from <paramref name="expected"/>.</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>Passes when the two rotations turn alike (q and −q are the same turn): |dot| ≥ 1 − <paramref name="tolerance"/>.</summary>
    public static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"expected rotation {expected}, got {actual} (tolerance {tolerance})");
}
