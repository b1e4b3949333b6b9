using System.Numerics;
using Jitter2.LinearMath;

namespace Snapfruit.Engine;

/// <summary>
/// The one place where Jitter2's vector and quaternion types meet System.Numerics. Every value that
/// crosses between the physics library and the engine goes through these, so no Jitter2 type leaks
/// into the public surface and no implicit conversion hides a crossing.
/// </summary>
internal static class JitterConvert
{
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());
}
