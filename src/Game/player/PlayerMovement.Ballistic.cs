/*
 * Flies the player to the active stage on an arc. The solver yields a launch velocity and a
 * gravity, which seed the state that BallisticStep advances on each physics tick while doBallistic
 * is set; stage contact clears the flag.
 */
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

public sealed partial class PlayerMovement
{
    /// <summary>Sets up a jump to the active stage.</summary>
    public void BallisticTrajectoryCalculation()
    {
        ballisticTargetPos = StageManager.Instance.activeStage.Transform.Position;
        BallisticSpeedCalculate();
        if (BallisticTrajectory.SolveBallisticArc(Transform.Position, ballisticSpeed, ballisticTargetPos, Vector3.Zero, arcPeak,
                out Vector3 fireVelocity, out gravity, out _))
        {
            BallisticInitialize(Transform.Position, gravity);
            BallisticAddImpulse(fireVelocity);
        }
        doBallistic = true;
        Context.PlayEvents.Raise(new PlayerSetOff(StageManager.Instance.activeStage, Stage.ArriveType.Balistic));
    }

    public void BallisticSpeedCalculate() =>
        ballisticSpeed = CalculateDistanceBasedSpeed(Transform.Position, StageManager.Instance.activeStage.Transform.Position);

    public void BallisticInitialize(Vector3 pos, float gravity)
    {
        Transform.Position = pos;
        // Equal last and current positions mean no carried speed, so the impulse alone sets the
        // launch.
        ballisticLastPos = pos;
        StartTravel();
        this.gravity = gravity;
    }

    public void BallisticAddImpulse(Vector3 impulse) => ballisticImpulse += impulse;

    /// <summary>One flight step: position Verlet under a constant downward acceleration.</summary>
    private void BallisticStep()
    {
        float dt = Context.Clock.FixedDeltaTime;
        Vector3 p = Transform.Position;
        Vector3 l = ballisticLastPos;
        ballisticLastPos = p;
        // Velocity lives in p - l. With dt 0.02, gravity 9.8 and upward impulse 10, the first step
        // rises 0.2 - 0.00392 = 0.19608, the next 0.19216.
        Transform.Position = p + (p - l) + ballisticImpulse * dt - Vector3.UnitY * gravity * dt * dt;
        // Applied once, since p - l carries it from here; kept, it would accelerate every step.
        ballisticImpulse = Vector3.Zero;
    }
}
