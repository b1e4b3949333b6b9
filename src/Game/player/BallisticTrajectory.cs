using System.Numerics;

namespace Snapfruit.Game;

/// <summary>
/// Solves the jump between two stages: the launch velocity and the gravity of a parabola that leaves
/// the launch point at a given horizontal speed and peaks a given height above the higher end.
/// Stateless; allocates nothing.
/// </summary>
public static class BallisticTrajectory
{
    public static bool IsZero(double d) => d > -1e-9 && d < 1e-9;

    /// <summary>Real roots of c0·x² + c1·x + c2 = 0 (c0 ≠ 0); <paramref name="s0"/> is the larger.</summary>
    public static int SolveQuadric(double c0, double c1, double c2, out double s0, out double s1)
    {
        s0 = double.NaN;
        s1 = double.NaN;
        double p = c1 / (c0 + c0);
        double q = c2 / c0;
        double d = p * p - q;
        if (IsZero(d))
        {
            s0 = -p;
            return 1;
        }
        if (d < 0) return 0;
        double r = Math.Sqrt(d);
        s0 = r - p;
        s1 = -r - p;
        return 2;
    }

    public static bool SolveBallisticArc(Vector3 proj_pos, float lateral_speed, Vector3 target, Vector3 target_velocity,
        float max_height_offset, out Vector3 fire_velocity, out float gravity, out Vector3 impact_point)
    {
        fire_velocity = Vector3.Zero;
        impact_point = Vector3.Zero;
        gravity = 0f;

        float dx = target.X - proj_pos.X;
        float dz = target.Z - proj_pos.Z;
        float c0 = -(lateral_speed * lateral_speed);
        float c2 = dx * dx + dz * dz;
        int n = SolveQuadric(c0, 0, c2, out double t0, out double t1);
        bool use0 = n > 0 && t0 > 0;
        bool use1 = n > 1 && t1 > 0;
        if (!use0 && !use1) return false;
        float t = (float)(use0 && use1 ? Math.Min(t0, t1) : use0 ? t0 : t1);

        impact_point = target + target_velocity * t;
        var flat = new Vector3(impact_point.X - proj_pos.X, 0, impact_point.Z - proj_pos.Z);
        float len = flat.Length();
        fire_velocity = (len > 0 ? flat / len : Vector3.Zero) * lateral_speed;

        float a = proj_pos.Y;
        float c = impact_point.Y;
        float b = MathF.Max(a, c) + max_height_offset;
        gravity = -4 * (c + (a - 2 * b)) / (t * t);
        fire_velocity.Y = -(c + (3 * a - 4 * b)) / t;
        return true;
    }
}
