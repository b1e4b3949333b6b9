/*
 * Checks how a virtual camera drives the main camera: smoothing, offset space, switching off,
 * priority, and the case with no main camera. Make builds one scene in a fresh EngineContext and
 * returns the main camera, the target and the rig in a Setup. Each test then changes the rig or
 * target and steps frames, because the main camera's Transform is read only after a frame has run.
 * Damping is 0.5 where motion over time matters and 0 where a single frame must land exactly.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Presentation;

[Collection("engine")]
public sealed class VirtualCameraTests
{
    private sealed class Setup
    {
        public required Camera Main;
        public required Transform Target;
        public required VirtualCamera Rig;
    }

    /// <summary>
    /// The camera stays at the origin it was created at. With the target at (0, 0, 20) and a world
    /// offset of (0, 2, −5), the rig's goal is (0, 2, 15). One damping value serves both position
    /// and rotation.
    /// </summary>
    private static Setup Make(EngineContext context, float damping = 0.5f)
    {
        SceneObject cam = context.Scene.CreateObject("main camera");
        cam.Tag = Camera.MainCameraTag;
        var main = cam.AddComponent<Camera>();
        Transform target = context.Scene.CreateObject("player").Transform;
        target.Position = new Vector3(0, 0, 20);
        var rig = context.Add<VirtualCamera>("follow");
        rig.Follow = target;
        rig.LookAt = target;
        rig.FollowOffset = new Vector3(0, 2, -5);
        rig.OffsetSpace = FollowOffsetSpace.World;
        rig.PositionDamping = damping;
        rig.RotationDamping = damping;
        return new Setup { Main = main, Target = target, Rig = rig };
    }

    [Fact]
    public void The_main_camera_moves_smoothly_towards_its_target()
    {
        using EngineContext context = TestRun.New();
        Setup s = Make(context);
        var wanted = new Vector3(0, 2, 15);
        float gap = Vector3.Distance(Vector3.Zero, wanted);

        context.Frame(Run.Dt);
        float after1 = Vector3.Distance(s.Main.Transform.Position, wanted);
        Assert.InRange(after1, 0.5f * gap, 0.99f * gap); // moved part of the way, not all

        float previous = after1;
        // With the frame above, these 29 make the 30 that fill the damping time. The gap starts at
        // √(4 + 225) ≈ 15.13, so about 0.15 may remain.
        for (int i = 0; i < 29; i++)
        {
            context.Frame(Run.Dt);
            float now = Vector3.Distance(s.Main.Transform.Position, wanted);
            Assert.True(now < previous);
            previous = now;
        }
        // After the damping time (0.5 s) 99 % of the gap is closed.
        Assert.Equal(0.01f * gap, previous, 2);
        Assert.True(s.Rig.IsLive);

        context.Frames(60);
        Assert.True(Vector3.Distance(s.Main.Transform.Position, wanted) < 1e-3f);
        Vector3 toTarget = Vector3.Normalize(s.Target.Position - s.Main.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, s.Main.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Smoothing_does_not_depend_on_the_frame_rate()
    {
        // Each call covers 0.4 s: 24/60, 12/30 and 8/20. That is shorter than the 0.5 s damping,
        // so the camera is still moving and a step-size error would show.
        static Vector3 After(int frames, float dt)
        {
            using EngineContext context = TestRun.New();
            Setup s = Make(context);
            context.Frames(frames, dt);
            return s.Main.Transform.Position;
        }

        Vector3 at60 = After(24, 1f / 60f);
        Vector3 at30 = After(12, 1f / 30f);
        Vector3 at20 = After(8, 1f / 20f);
        Assert.True(Vector3.Distance(at60, at30) < 1e-3f, $"{at60} vs {at30}");
        Assert.True(Vector3.Distance(at60, at20) < 1e-3f, $"{at60} vs {at20}");
    }

    public static TheoryData<FollowOffsetSpace, Vector3> Offsets => new()
    {
        // target at (0, 0, 20) turned to face +X; offset (0, 2, −5)
        { FollowOffsetSpace.World, new(0, 2, 15) },
        { FollowOffsetSpace.Target, new(-5, 2, 20) }, // behind a target facing +X
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_follow_offset_is_in_the_world_or_in_the_targets_frame(FollowOffsetSpace space, Vector3 expected)
    {
        using EngineContext context = TestRun.New();
        // Without damping, one frame is enough to reach the goal.
        Setup s = Make(context, damping: 0f);
        s.Target.EulerAngles = new Vector3(0, 90, 0);
        s.Rig.OffsetSpace = space;

        context.Frame(Run.Dt);

        Assert.True(Vector3.Distance(expected, s.Main.Transform.Position) < 1e-4f, $"{s.Main.Transform.Position}");
    }

    [Fact]
    public void Switched_off_it_leaves_the_main_camera_where_it_is()
    {
        using EngineContext context = TestRun.New();
        Setup s = Make(context);
        // Ten frames stop the camera midway, so a rig that kept driving would visibly move it
        // below.
        context.Frames(10);
        Vector3 position = s.Main.Transform.Position;
        Quaternion rotation = s.Main.Transform.Rotation;

        s.Rig.Enabled = false;
        s.Target.Position = new Vector3(30, 0, 0);
        context.Frames(20);
        Assert.Equal(position, s.Main.Transform.Position);
        Assert.Equal(rotation, s.Main.Transform.Rotation);
        Assert.False(s.Rig.IsLive);

        // Enabled goes back on and the object goes inactive with no frame between, so only the
        // inactive object holds the camera still here.
        s.Rig.Enabled = true;
        s.Rig.SceneObject.SetActive(false);
        context.Frames(20);
        Assert.Equal(position, s.Main.Transform.Position);

        s.Rig.SceneObject.SetActive(true);
        context.Frame(Run.Dt);
        Assert.NotEqual(position, s.Main.Transform.Position); // picks up from where the camera was
        // The new goal is (30, 0, 0) + (0, 2, −5) = (30, 2, −5). One damped frame must cover less
        // than the whole way there.
        Assert.True(Vector3.Distance(position, s.Main.Transform.Position) < Vector3.Distance(position, new Vector3(30, 2, -5)));
    }

    [Fact]
    public void The_highest_priority_wins_and_a_tie_goes_to_the_one_switched_on_last()
    {
        using EngineContext context = TestRun.New();
        Setup s = Make(context, damping: 0f);
        VirtualCamera other = context.Add<VirtualCamera>("overview");
        // This rig has no Follow target, so the main camera is expected at the rig's own position
        // when it is live.
        other.Transform.Position = new Vector3(0, 50, 0);
        other.PositionDamping = other.RotationDamping = 0f;
        // The first rig keeps its default priority. It must lie above 5, since the rig created
        // later would win a tie.
        other.Priority = 5;

        context.Frame(Run.Dt);
        Assert.Equal(new Vector3(0, 2, 15), s.Main.Transform.Position);

        other.Priority = 20;
        context.Frame(Run.Dt);
        Assert.Equal(new Vector3(0, 50, 0), s.Main.Transform.Position);
        Assert.True(other.IsLive);
        Assert.False(s.Rig.IsLive);

        other.Priority = s.Rig.Priority;
        s.Rig.Enabled = false;
        s.Rig.Enabled = true; // now the latest switched on
        context.Frame(Run.Dt);
        Assert.Equal(new Vector3(0, 2, 15), s.Main.Transform.Position);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_driven()
    {
        using EngineContext context = TestRun.New();
        Setup s = Make(context, damping: 0f);
        // Camera.Main is found by tag, so the camera still exists but no rig may move it, and no
        // error may be logged.
        s.Main.SceneObject.Tag = "Untagged";

        context.Frames(3);

        Assert.Equal(Vector3.Zero, s.Main.Transform.Position);
        Assert.False(s.Rig.IsLive);
        Assert.Equal(0, context.Log.ErrorCount);
    }
}
