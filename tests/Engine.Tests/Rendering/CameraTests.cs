/*
 * Checks the camera's mapping between world and screen, its matrices, its shake offset and the
 * choice of Camera.Main. MakeCamera places a tagged camera in a fresh EngineContext, and the tests
 * compare results that must agree: rays against projected points, and matrices against
 * WorldToScreenPoint. Screen coordinates start at the top left with Y growing downwards, and their
 * Z is the depth along the view axis. Unless a test sets the size, the screen is 540 wide.
 */
using System.Numerics;
using Snapfruit.Engine.Tests.Presentation;

namespace Snapfruit.Engine.Tests.Rendering;

/// <summary>
/// Camera.Main is static. xUnit runs the tests of one collection one after another, so cameras of
/// two contexts do not mix.
/// </summary>
[Collection("engine")]
public sealed class CameraTests
{
    /// <summary>
    /// The default tag makes the camera a candidate for Camera.Main; another tag keeps it out.
    /// </summary>
    private static Camera MakeCamera(EngineContext context, Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        SceneObject o = context.Scene.CreateObject("camera");
        o.Tag = tag;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(270f, 480f, 5f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(540f, 960f, 40f)]
    [InlineData(37f, 901f, 300f)]
    public void Screen_points_and_rays_are_inverses(float px, float py, float distance)
    {
        using EngineContext context = TestRun.New();
        Camera camera = MakeCamera(context, new Vector3(1, 2, -3), new Vector3(12, 30, 5));

        Ray ray = camera.ScreenPointToRay(new Vector2(px, py));
        Vector3 world = ray.GetPoint(distance);
        Vector3 screen = camera.WorldToScreenPoint(world);

        Assert.Equal(px, screen.X, 2);
        Assert.Equal(py, screen.Y, 2);
        // Z is depth along the view axis while distance runs along the ray. They match at the
        // centre of the screen, and Z is the smaller one elsewhere.
        Assert.True(screen.Z > 0 && screen.Z <= distance);
        // The tolerance grows with distance, as float error does: 0.005 at 5 units and 0.3 at 300.
        VectorAssert.Near(world, camera.ScreenToWorldPoint(screen), 1e-3f * distance);
        VectorAssert.Near(camera.ViewPosition, ray.Origin, 1e-5f);
    }

    /// <summary>
    /// Each point lies 5 units ahead of its camera, 1 unit to the side and level with it. The test
    /// can therefore expect depth 5 and the middle row for each of them.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Sides => new()
    {
        // camera yaw, world point, appears right of centre
        { Vector3.Zero, new(1, 0, 5), true },
        { Vector3.Zero, new(-1, 0, 5), false },
        { new(0, 90, 0), new(5, 0, -1), true },  // looking along +X: −Z is on the right
        { new(0, 90, 0), new(5, 0, 1), false },
        { new(0, 180, 0), new(-1, 0, -5), true }, // looking along −Z: −X is on the right
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_cameras_right_is_on_the_right_of_the_screen(Vector3 euler, Vector3 point, bool right)
    {
        using EngineContext context = TestRun.New();
        Camera camera = MakeCamera(context, Vector3.Zero, euler);

        Vector3 s = camera.WorldToScreenPoint(point);

        Assert.Equal(right, s.X > context.Screen.Width / 2f);
        Assert.Equal(context.Screen.Height / 2f, s.Y, 3);
        Assert.Equal(5f, s.Z, 4);
    }

    [Fact]
    public void Field_of_view_and_aspect_set_the_screen_edges()
    {
        using EngineContext context = TestRun.New();
        context.Screen.Width = 800;
        context.Screen.Height = 400;
        Camera camera = MakeCamera(context, Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = 90f; // half-height at depth d is d, half-width 2d

        // The field of view is vertical: at depth 5 the half height is 5 × tan 45° = 5, and the
        // aspect of 2 makes the half width 10. So (10, 0, 5) lands on the right edge and (0, 5, 5)
        // on the top edge, where Y is 0.
        VectorAssert.Near(new Vector3(800, 200, 5), camera.WorldToScreenPoint(new Vector3(10, 0, 5)), 1e-3f);
        VectorAssert.Near(new Vector3(400, 0, 5), camera.WorldToScreenPoint(new Vector3(0, 5, 5)), 1e-3f);
        VectorAssert.Near(Vector3.UnitZ, camera.ScreenPointToRay(new Vector2(400, 200)).Direction, 1e-6f);
        // Pixel (0, 400) is the bottom left corner, hence −2 to the side and −1 down for 1 ahead.
        VectorAssert.Near(Vector3.Normalize(new Vector3(-2, -1, 1)), camera.ScreenPointToRay(new Vector2(0, 400)).Direction, 1e-5f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        using EngineContext context = TestRun.New();
        Camera camera = MakeCamera(context, new Vector3(0, 1, 0), Vector3.Zero);

        Assert.Equal(-4f, camera.WorldToScreenPoint(new Vector3(0.5f, 1, -4)).Z, 4);
        // Depth is 0 here, and a plain perspective division would give infinity or NaN.
        Vector3 beside = camera.WorldToScreenPoint(new Vector3(3, 1, 0)); // in the camera's plane
        Assert.Equal(0f, beside.Z, 4);
        Assert.True(float.IsFinite(beside.X) && float.IsFinite(beside.Y));
    }

    [Theory]
    [InlineData(1f, -2f, 7f)]
    [InlineData(-30f, 10f, 80f)]
    [InlineData(0f, 0f, 0.1f)]   // on the near plane
    [InlineData(0f, 0f, 1000f)]  // on the far plane
    public void View_and_projection_matrices_agree_with_world_to_screen(float x, float y, float depth)
    {
        using EngineContext context = TestRun.New();
        Camera camera = MakeCamera(context, new Vector3(4, 3, -2), new Vector3(-20, 45, 0));
        // Starts at the top left corner of the screen at this depth. Moving along Right and Up
        // keeps the depth, though some points end up off screen, where the two mappings must still
        // agree.
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(0, 0, depth)) + camera.Transform.Right * x + camera.Transform.Up * y;
        Vector3 expected = camera.WorldToScreenPoint(world);

        // Vectors are rows here, so the view matrix stands on the left and applies first. Clip W
        // then equals the view depth.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix(camera.Aspect));
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;

        Assert.Equal(expected.Z, clip.W, 2);
        // Normalised X and Y run from −1 to 1. X maps to 0..Width, and Y is flipped because the
        // screen counts downwards.
        Assert.Equal(expected.X, (ndc.X + 1) / 2 * context.Screen.Width, 1);
        Assert.Equal(expected.Y, (1 - ndc.Y) / 2 * context.Screen.Height, 1);
        // Depth runs from −1 on the near plane to 1 on the far plane, not from 0.
        if (depth == 0.1f) Assert.Equal(-1f, ndc.Z, 3);
        if (depth == 1000f) Assert.Equal(1f, ndc.Z, 3);
        Assert.Equal(-1f, camera.ViewMatrix.GetDeterminant(), 4); // the documented mirror
    }

    [Fact]
    public void Shake_offset_moves_the_view_but_not_the_transform()
    {
        using EngineContext context = TestRun.New();
        Camera camera = MakeCamera(context, Vector3.Zero, Vector3.Zero);

        camera.ShakeOffset = new Vector3(1, 0, 0);

        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        // The view moved 1 to the right, so a point at X = 1 is straight ahead and lands in the
        // middle column, 540 / 2.
        Assert.Equal(270f, camera.WorldToScreenPoint(new Vector3(1, 0, 5)).X, 3);
        Assert.Equal(new Vector3(1, 0, 0), camera.ScreenPointToRay(new Vector2(10, 10)).Origin);
    }

    [Fact]
    public void Main_is_the_first_live_enabled_camera_tagged_main()
    {
        using EngineContext context = TestRun.New();
        MakeCamera(context, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Null(Camera.Main);

        Camera first = MakeCamera(context, Vector3.Zero, Vector3.Zero);
        Camera second = MakeCamera(context, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);

        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        first.SceneObject.SetActive(true);
        // Disabling the second camera leaves the first as the only candidate after its return.
        second.Enabled = false;
        Assert.Same(first, Camera.Main);

        first.SceneObject.Tag = "Untagged";
        Assert.Null(Camera.Main);

        // Enabled again, the second camera would be Camera.Main, so only its destruction can
        // explain the null.
        second.Enabled = true;
        context.Scene.DestroyNow(second.SceneObject);
        Assert.Null(Camera.Main);
    }
}
