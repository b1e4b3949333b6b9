using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Snapfruit.Engine;

/// <summary>
/// Whether two placed shapes overlap, as the trigger queries ask it every step for every trigger and
/// every shape near it. Capsules and spheres (every part of an enemy, and its trigger) are a segment
/// with a radius: they overlap when the segments come closer than the two radii together, which is a
/// few multiplications where the general test (Jitter2's <c>NarrowPhase.Overlap</c>) walks the
/// shapes' support points. Only clear answers are taken from the distance: pairs within
/// <see cref="Slack"/> of touching, and every other kind of shape, go to the general test, so the
/// answer is the general test's own.
/// </summary>
internal static class RoundShapeOverlap
{
    /// <summary>How near to touching a pair must be for the general test to decide it.</summary>
    internal const float Slack = 1e-3f;

    public static bool Overlap(TransformedShape a, TransformedShape b, in JQuaternion orientationA, in JQuaternion orientationB, in JVector positionA, in JVector positionB)
    {
        if (Round(a, orientationA, positionA, out Vector3 a0, out Vector3 a1, out float ra)
            && Round(b, orientationB, positionB, out Vector3 b0, out Vector3 b1, out float rb))
        {
            float reach = ra + rb;
            float distance = MathF.Sqrt(SegmentDistanceSquared(a0, a1, b0, b1));
            if (distance < reach - Slack) return true;
            if (distance > reach + Slack) return false;
        }
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    /// <summary>A capsule or sphere placed by its body: the ends of its core segment and its radius.</summary>
    private static bool Round(TransformedShape shape, in JQuaternion orientation, in JVector position, out Vector3 end0, out Vector3 end1, out float radius)
    {
        float half;
        switch (shape.OriginalShape)
        {
            case CapsuleShape capsule:
                radius = capsule.Radius;
                half = capsule.Length * 0.5f;
                break;
            case SphereShape sphere:
                radius = sphere.Radius;
                half = 0f;
                break;
            default:
                end0 = end1 = default;
                radius = 0f;
                return false;
        }
        // The shape's own frame within its body is a rotation (colliders never scale it: they resize
        // the primitive), so its axis is the frame's Y column turned by the body.
        Quaternion q = orientation.ToNumerics();
        JMatrix frame = shape.Transformation;
        Vector3 centre = position.ToNumerics() + Vector3.Transform(shape.Translation.ToNumerics(), q);
        Vector3 axis = Vector3.Transform(JVector.Transform(JVector.UnitY, frame).ToNumerics(), q) * half;
        end0 = centre - axis;
        end1 = centre + axis;
        return true;
    }

    /// <summary>The squared distance between segments p0-p1 and q0-q1 (either may be a point).</summary>
    internal static float SegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        Vector3 d1 = p1 - p0, d2 = q1 - q0, r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float Tiny = 1e-12f;
        float s, t;
        if (a <= Tiny && e <= Tiny) return Vector3.Dot(r, r);
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        Vector3 between = p0 + d1 * s - (q0 + d2 * t);
        return Vector3.Dot(between, between);
    }
}
