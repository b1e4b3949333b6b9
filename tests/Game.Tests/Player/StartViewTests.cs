using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Player;

/// <summary>The view a player gets at the start of a level: over the start piece, before the follow camera takes over.</summary>
[Collection("engine")]
public sealed class StartViewTests
{
    /// <summary>The start view stands 4.53 above and 3.75 behind the start piece, pitched 24.444° down.</summary>
    private static readonly Vector3 ViewOffset = new(0f, 4.53f, -3.75f);
    private const float ViewPitch = 24.444f;

    private static void AssertStartView(Vector3 startPiece, Camera camera, string when)
    {
        Vector3 expected = startPiece + ViewOffset;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f,
            $"{when}: the camera stands at {camera.Transform.Position}, not over the start piece at {expected}");
        Vector3 euler = camera.Transform.EulerAngles;
        Assert.True(MathF.Abs(euler.X - ViewPitch) < 0.01f && MathF.Abs(MathUtil.Wrap360(euler.Y + 180f) - 180f) < 0.01f,
            $"{when}: the camera turns {euler}, not the start view's pitch of {ViewPitch}");
    }

    [Fact]
    public void The_first_frame_of_a_fresh_launch_already_shows_the_start_view_and_it_holds_until_the_follow_camera_takes_over()
    {
        using var t = new TestScene();
        t.Start();
        Camera camera = t.Scene.MainCamera;
        AssertStartView(new Vector3(0f, 0f, -7.2f), camera, "frame 1"); // level 1's start piece
        SceneObject follow = t.Scene.Player.FollowCamera.SceneObject;
        Assert.False(follow.ActiveSelf);
        for (int frame = 2; frame <= 6; frame++) // the follow camera takes over 0.1 s after the reset of frame 1
        {
            t.Frame();
            Assert.False(follow.ActiveSelf, $"the follow camera took over at frame {frame}");
            AssertStartView(new Vector3(0f, 0f, -7.2f), camera, $"frame {frame}");
        }
        t.Frame();
        Assert.True(follow.ActiveSelf);
        Assert.Same(t.Scene.Player.Movement.lookTarget.Transform, t.Scene.Player.FollowCamera.LookAt);
        // The follow camera takes the view over as it stands: what it looks at lies on the start view's
        // line of sight, so the waiting player sees no turn (a screenshot of frame 10 is frame 1's view).
        for (int frame = 8; frame <= 120; frame++)
        {
            t.Frame();
            Vector3 euler = camera.Transform.EulerAngles;
            Assert.True(MathF.Abs(euler.X - ViewPitch) < 0.1f && Vector3.Distance(new Vector3(0f, 0f, -7.2f) + ViewOffset, camera.Transform.Position) < 0.01f,
                $"frame {frame}: the follow camera moved the start view to {camera.Transform.Position}, {euler}");
        }
    }

    [Fact]
    public void A_rebuild_into_a_level_whose_start_piece_stands_elsewhere_shows_that_levels_start_view()
    {
        Vector3 moved = new(1.5f, -0.5f, -7.2f);
        SingleLevel second = Level.OfTen("level02.json");
        second.items.Single(i => i.itemType == ContainerType.Env_StartEnd && i.childIndex == 0).position = moved;
        using var dir = new LevelFolder().AddOfTen("level01.json").Add(second);
        using var t = new TestScene(dir.Path).Start();
        t.Run(1);

        DataModel.CurrentLevel = 1;
        t.Scene.LevelManager.LoadLevel();
        AssertStartView(moved, t.Scene.MainCamera, "right after the rebuild");
        t.Frame();
        AssertStartView(moved, t.Scene.MainCamera, "the rebuild's first frame");
    }
}
