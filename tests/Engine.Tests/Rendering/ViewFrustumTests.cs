using System.Numerics;

namespace Snapfruit.Engine.Tests.Rendering;

[Collection("engine")]
public sealed class ViewFrustumTests
{
    /// <summary>
    /// Width over height, 0.5625, so the view is narrower than it is tall.
    /// </summary>
    private const float Aspect = 540f / 960f;

    /// <summary>A camera at the origin looking along +Z, 60° tall, clipping at 0.1 and 100.</summary>
    private static Camera NewCamera(EngineContext context)
    {
        SceneObject o = context.Scene.CreateObject("camera");
        o.Tag = Camera.MainCameraTag;
        // The field of view is left at the camera's default. The edges worked out in the sphere
        // table rest on that being 60°.
        Camera camera = o.AddComponent<Camera>();
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        return camera;
    }

    public static TheoryData<Vector3, float, bool> Spheres => new()
    {
        { new Vector3(0f, 0f, 10f), 0.5f, true },    // ahead
        { new Vector3(0f, 0f, -10f), 0.5f, false },  // behind
        { new Vector3(0f, 0f, -0.3f), 0.5f, true },  // behind, but reaching past the near plane
        { new Vector3(0f, 0f, -0.35f), 0.5f, true }, // reaching 0.15 ahead: past the near plane at 0.1
        { new Vector3(0f, 0f, -0.45f), 0.5f, false }, // reaching 0.05 ahead: short of it
        { new Vector3(0f, 0f, 150f), 10f, false },   // past the far plane
        { new Vector3(0f, 0f, 105f), 10f, true },    // straddling it
        // Just past the left and right edges: the half width at 10 ahead is 10 × tan 30° × aspect = 3.25.
        { new Vector3(-3.9f, 0f, 10f), 0.5f, false },
        { new Vector3(3.9f, 0f, 10f), 0.5f, false },
        { new Vector3(3.6f, 0f, 10f), 0.5f, true },
        // Above and below: the half height at 10 ahead is 5.77.
        { new Vector3(0f, 6.5f, 10f), 0.5f, false },
        { new Vector3(0f, -6.5f, 10f), 0.5f, false },
        { new Vector3(0f, -6.1f, 10f), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void A_sphere_reaches_into_the_view_unless_it_lies_wholly_past_a_side(Vector3 centre, float radius, bool reaches)
    {
        using EngineContext context = TestRun.New();
        ViewFrustum frustum = ViewFrustum.Of(NewCamera(context), Aspect);

        Assert.Equal(reaches, frustum.Reaches(centre, radius));
    }

    [Theory]
    [InlineData("a block", 0.5f, 2.5f)]
    [InlineData("a needle stretched and turned", 5f, 40f)]
    public void Nothing_that_lands_on_screen_is_left_out(string what, float leastStretch, float mostStretch)
    {
        using EngineContext context = TestRun.New();
        Camera camera = NewCamera(context);
        camera.Transform.Position = new Vector3(2f, 5f, -3f);
        camera.Transform.EulerAngles = new Vector3(25f, -40f, 10f);
        camera.FieldOfView = 50f;
        Matrix4x4 toClip = camera.ViewMatrix * camera.ProjectionMatrix(Aspect);
        ViewFrustum frustum = ViewFrustum.Of(camera, Aspect);
        // A needle's reach is all in its stretch: a sphere sized by anything less than its longest axis leaves its tip out.
        var box = what == "a block" ? new Bounds(new Vector3(-0.5f, 0f, -0.2f), new Vector3(0.5f, 2f, 0.2f)) : new Bounds(new Vector3(-0.5f, -0.01f, -0.01f), new Vector3(0.5f, 0.01f, 0.01f));
        var random = new Random(7);
        int onScreen = 0, skipped = 0;

        for (int i = 0; i < 20000; i++)
        {
            Vector3 at = camera.Transform.Position + new Vector3(random.NextSingle() * 60f - 30f, random.NextSingle() * 60f - 30f, random.NextSingle() * 60f - 30f);
            Matrix4x4 model = Matrix4x4.CreateScale(leastStretch + random.NextSingle() * (mostStretch - leastStretch), 0.5f + random.NextSingle(), 1f)
                * Matrix4x4.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, 0f)
                * Matrix4x4.CreateTranslation(at);
            // Some point of the box inside the clip cube: sampled on its corners, edges and inside.
            bool shows = false;
            for (int s = 0; s < 64 && !shows; s++)
            {
                Vector3 local = Vector3.Lerp(box.Min, box.Max, new Vector3((s & 3) / 3f, ((s >> 2) & 3) / 3f, ((s >> 4) & 3) / 3f));
                Vector4 clip = Vector4.Transform(new Vector4(Vector3.Transform(local, model), 1f), toClip);
                shows = clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
            }
            bool reaches = frustum.Reaches(box, model);
            if (shows)
            {
                onScreen++;
                Assert.True(reaches, $"a box at {at} shows on screen but was left out");
            }
            else if (!reaches) skipped++;
        }

        Assert.True(onScreen > 500, $"{onScreen} on screen");
        Assert.True(skipped > 5000, $"only {skipped} of the boxes off screen were left out");
    }

    [Fact]
    public void A_broken_placement_keeps_the_mesh()
    {
        using EngineContext context = TestRun.New();
        ViewFrustum frustum = ViewFrustum.Of(NewCamera(context), Aspect);
        var box = new Bounds(-Vector3.One, Vector3.One);

        // Any ordered comparison with NaN is false, and infinity times zero is NaN as well. The
        // plane test must be phrased so that such a result keeps the box.
        Assert.True(frustum.Reaches(box, Matrix4x4.CreateTranslation(float.NaN, 0f, 10f)));
        Assert.True(frustum.Reaches(box, Matrix4x4.CreateScale(float.PositiveInfinity)));
    }
}
