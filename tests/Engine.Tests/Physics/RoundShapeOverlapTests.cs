using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>
/// The trigger queries' quick test of capsules and spheres answers as Jitter2's general overlap test
/// does, for shapes placed off their bodies' centres and turned within them, over many placements from
/// clearly apart through just touching to deep inside each other.
/// </summary>
public sealed class RoundShapeOverlapTests
{
    public enum Kind { Capsule, Sphere, Box }

    [Theory]
    [InlineData(Kind.Capsule, Kind.Capsule)]
    [InlineData(Kind.Capsule, Kind.Sphere)]
    [InlineData(Kind.Sphere, Kind.Capsule)]
    [InlineData(Kind.Sphere, Kind.Sphere)]
    [InlineData(Kind.Capsule, Kind.Box)]
    public void Answers_AsTheGeneralTest(Kind kindA, Kind kindB)
    {
        var random = new Random(7);
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            TransformedShape a = Placed(kindA, random), b = Placed(kindB, random);
            JQuaternion qa = Turn(random), qb = Turn(random);
            var pa = new JVector(Coord(random), Coord(random), Coord(random));
            var pb = new JVector(Coord(random), Coord(random), Coord(random));
            bool general = NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
            bool quick = RoundShapeOverlap.Overlap(a, b, qa, qb, pa, pb);
            Assert.True(general == quick, $"pair {i}: the general test says {general}, the quick one {quick}");
            if (general) overlapping++;
            else apart++;
        }
        // The placements cover both answers well.
        Assert.InRange(overlapping, 400, 3600);
        Assert.InRange(apart, 400, 3600);
    }

    // Just apart and just into each other, a little beyond the margin the general test is left to decide.
    [Theory]
    [InlineData(Kind.Sphere, 0.002f)]
    [InlineData(Kind.Sphere, -0.002f)]
    [InlineData(Kind.Capsule, 0.002f)]
    [InlineData(Kind.Capsule, -0.002f)]
    [InlineData(Kind.Capsule, 0.02f)]
    [InlineData(Kind.Capsule, -0.02f)]
    public void NearlyTouching_AnswersAsTheGeneralTest(Kind kindB, float gap)
    {
        // A standing capsule turned about its body, and beside it a sphere or a capsule lying across.
        var a = new TransformedShape(new CapsuleShape(0.3f, 0.8f), new JVector(0f, 0.5f, 0f), JMatrix.Identity);
        RigidBodyShape other = kindB == Kind.Sphere ? new SphereShape(0.2f) : new CapsuleShape(0.2f, 0.6f);
        var b = new TransformedShape(other, JVector.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2).ToJitterMatrix());
        JQuaternion qa = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f).ToJitter(), qb = JQuaternion.Identity;
        var pa = JVector.Zero;
        var pb = new JVector(0.3f + 0.2f + gap, 0.6f, 0f);
        Assert.Equal(gap < 0f, NarrowPhase.Overlap(a, b, qa, qb, pa, pb));
        Assert.Equal(gap < 0f, RoundShapeOverlap.Overlap(a, b, qa, qb, pa, pb));
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, float> Segments => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 0), 1f },                 // point to point
        { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 1, 0), 1f },         // a point above the middle
        { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(5, 0, 0), 1f },         // in line, a gap of one
        { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(1, -1, 0.5f), new Vector3(1, 1, 0.5f), 0.5f }, // crossing, half apart
        { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0), 1f },         // parallel, one apart
        { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(3, 1, 0), new Vector3(4, 1, 0), MathF.Sqrt(2f) }, // parallel, past the end
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void SegmentDistance_IsTheClosestPoints(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, float expected)
    {
        Assert.Equal(expected * expected, RoundShapeOverlap.SegmentDistanceSquared(p0, p1, q0, q1), 5);
        Assert.Equal(expected * expected, RoundShapeOverlap.SegmentDistanceSquared(q1, q0, p1, p0), 5);
    }

    private static float Coord(Random random) => (float)(random.NextDouble() * 1.4 - 0.7);

    private static JQuaternion Turn(Random random)
    {
        var axis = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) + new Vector3(1e-3f));
        return Quaternion.CreateFromAxisAngle(axis, (float)(random.NextDouble() * Math.Tau)).ToJitter();
    }

    // A primitive as a collider places it on its body: moved off the body's centre and turned.
    private static TransformedShape Placed(Kind kind, Random random)
    {
        float r = 0.1f + (float)random.NextDouble() * 0.4f;
        RigidBodyShape primitive = kind switch
        {
            Kind.Capsule => new CapsuleShape(r, 0.2f + (float)random.NextDouble() * 0.8f),
            Kind.Sphere => new SphereShape(r),
            _ => new BoxShape(r * 2f, r * 3f, r),
        };
        var offset = new JVector(Coord(random) * 0.5f, Coord(random) * 0.5f, Coord(random) * 0.5f);
        return new TransformedShape(primitive, offset, Turn(random).ToNumerics().ToJitterMatrix());
    }
}
