using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Optional turner: rotates its object smoothly towards the active stage, or towards the stage's first
/// enemy while it has enemies, with the pitch kept within 25 degrees of level.
/// </summary>
public sealed class CameraController : Component
{
    public StageManager stages = null!;
    public SceneObject? player;
    public float lookSpeed;
    public bool lookAt;
    public bool lookAtOnlyYEnemy;
    public bool lookAtOnlyY;

    protected override void OnPhysicsTick()
    {
        if (!lookAt) return;
        Quaternion r0 = Transform.Rotation;
        Stage stage = stages.activeStage;
        if (stage.enemyCount <= 0)
        {
            if (lookAtOnlyY)
            {
                Transform.LookAt(WithoutY(stage.SceneObject));
                Context.Log.Info("look At Only Y");
            }
            else
            {
                Context.Log.Info("look At Also Y");
                Transform.LookAt(stage.Transform.Position);
            }
        }
        else
        {
            SceneObject first = stage.myEnemies[0];
            Transform.LookAt(lookAtOnlyYEnemy ? WithoutY(first) : first.Transform.Position);
        }
        Quaternion r1 = Transform.Rotation;
        Transform.Rotation = r0;
        Transform.Rotation = MathUtil.Nlerp(r0, r1, MathUtil.Clamp01(lookSpeed * Context.Clock.FixedDeltaTime));

        float pitch = Transform.EulerAngles.X;
        if (pitch > 180 && pitch < 335) Transform.Rotation = MathUtil.Euler(335, Transform.EulerAngles.Y, 0);
        pitch = Transform.EulerAngles.X;
        if (pitch > 25 && pitch < 180) Transform.Rotation = MathUtil.Euler(25, Transform.EulerAngles.Y, 0);
    }

    /// <summary>The object's position at this object's own height.</summary>
    public Vector3 WithoutY(SceneObject obj)
    {
        Vector3 p = obj.Transform.Position;
        return new Vector3(p.X, Transform.Position.Y, p.Z);
    }
}
