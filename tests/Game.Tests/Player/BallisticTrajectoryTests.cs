/*
 * Checks the jump solver and its two helpers against numbers worked out by hand. No scene or
 * engine is built, since the methods are static and return their results through out parameters.
 * The arc tests pass a horizontal speed of 10 and a height of 5.
 */
using System.Numerics;
using Snapfruit.Game;

namespace Snapfruit.Game.Tests.Player;

public class BallisticTrajectoryTests
{
    /// <summary>
    /// The coefficients run from the square term down: 2, -6, 4 means 2x² - 6x + 4, with roots 2
    /// and 1. A root that does not exist comes back as NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -4, 2, 2, -2)]
    [InlineData(1, 2, 1, 1, -1, double.NaN)]
    [InlineData(1, 0, 4, 0, double.NaN, double.NaN)]
    [InlineData(2, -6, 4, 2, 2, 1)]
    public void SolveQuadric_RootsAndLargerFirst(double c0, double c1, double c2, int count, double s0, double s1)
    {
        Assert.Equal(count, BallisticTrajectory.SolveQuadric(c0, c1, c2, out double r0, out double r1));
        Assert.Equal(s0, r0, 9);
        Assert.Equal(s1, r1, 9);
    }

    [Theory]
    [InlineData(1e-9, false)]
    [InlineData(-1e-9, false)]
    [InlineData(9.9e-10, true)]
    [InlineData(0, true)]
    public void IsZero_BoundsAreStrict(double d, bool expected) => Assert.Equal(expected, BallisticTrajectory.IsZero(d));

    [Fact]
    public void LevelJumpOf20Units_RisesFiveAndLandsInTwoSeconds()
    {
        Assert.True(BallisticTrajectory.SolveBallisticArc(Vector3.Zero, 10, new Vector3(0, 0, 20), Vector3.Zero, 5,
            out Vector3 v, out float g, out Vector3 impact));
        Assert.Equal(10f, new Vector2(v.X, v.Z).Length(), 4);
        Assert.Equal(10f, v.Y, 4);
        Assert.Equal(10f, g, 4);
        Assert.Equal(new Vector3(0, 0, 20), impact);
        // The parabola lands on the target after t = 2 s and peaks 5 above the ends.
        float t = 2f;
        Assert.Equal(0f, v.Y * t - g * t * t / 2, 3);
        Assert.Equal(5f, v.Y * v.Y / (2 * g), 3);
    }

    [Fact]
    public void TargetTenUnitsHigher_OneSecondFlight()
    {
        // 10 units away at speed 10: t = 1; a = 0, c = 10, b = 15.
        Assert.True(BallisticTrajectory.SolveBallisticArc(Vector3.Zero, 10, new Vector3(10, 10, 0), Vector3.Zero, 5,
            out Vector3 v, out float g, out _));
        // Halfway, at 0.5 s, the height is 50 * 0.5 - 80 * 0.25 / 2 = 15, which is 5 above the
        // higher end; at 1 s it is 50 - 40 = 10, the target.
        Assert.Equal(80f, g, 3);
        Assert.Equal(50f, v.Y, 3);
        Assert.Equal(10f, v.X, 4);
    }

    [Fact]
    public void TargetAboveTheLaunchPoint_HasNoArcAndZeroOutputs()
    {
        // Launch and target share X and Z, so there is no horizontal distance to derive a flight
        // time from.
        Assert.False(BallisticTrajectory.SolveBallisticArc(new Vector3(1, 0, 1), 10, new Vector3(1, 5, 1), Vector3.Zero, 5,
            out Vector3 v, out float g, out Vector3 impact));
        Assert.Equal(Vector3.Zero, v);
        Assert.Equal(0f, g);
        Assert.Equal(Vector3.Zero, impact);
    }

    [Fact]
    public void MovingTarget_ImpactPointLeadsIt()
    {
        Assert.True(BallisticTrajectory.SolveBallisticArc(Vector3.Zero, 10, new Vector3(0, 0, 20), new Vector3(1, 0, 0), 5,
            out Vector3 v, out _, out Vector3 impact));
        // Covering 20 units at speed 10 takes 2 s, in which the target moves 2 units along X.
        Assert.Equal(new Vector3(2, 0, 20), impact);
        Assert.True(v.X > 0);
    }
}
