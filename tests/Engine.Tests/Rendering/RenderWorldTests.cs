/*
 * Checks the RenderWorld registry, which lists a context's renderers, cameras, particle systems
 * and light, along with renderer visibility, line geometry and colour arithmetic. RenderWorld.Of
 * returns the same registry for one context and a different one for the next, and it also finds
 * components made before the first call. Items copies a ComponentList into a List so that content
 * and order can be compared. The colour tests need no context.
 */
using System.Numerics;
using Snapfruit.Engine.Tests.Presentation;

namespace Snapfruit.Engine.Tests.Rendering;

[Collection("engine")]
public sealed class RenderWorldTests
{
    /// <summary>
    /// Two triangles that share the diagonal from corner 0 to corner 2.
    /// </summary>
    private static Mesh Quad() => new("quad", [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3]);

    [Fact]
    public void Lists_each_kind_in_creation_order_and_drops_destroyed_ones()
    {
        using EngineContext context = TestRun.New();
        // Made before the registry exists: picked up when it is first asked for.
        var early = context.Add<MeshRenderer>("early");
        var line = context.Add<LineRenderer>("line");
        // The first request creates the registry. The two renderers above must be collected now,
        // and the components below must be added as they are created.
        RenderWorld world = RenderWorld.Of(context);
        var late = context.Add<MeshRenderer>("late");
        var particles = context.Add<ParticleSystem>("sparks");
        var skinned = context.Add<SkinnedMeshRenderer>("limb");
        var camera = context.Add<Camera>("camera");
        var light = context.Add<DirectionalLight>("sun");

        Assert.Same(world, RenderWorld.Of(context));
        Assert.Equal([early, late], Items(world.MeshRenderers));
        Assert.Equal([line], Items(world.LineRenderers));
        Assert.Equal([particles], Items(world.ParticleSystems));
        Assert.Equal([skinned], Items(world.SkinnedMeshRenderers));
        Assert.Equal([camera], Items(world.Cameras));
        Assert.Same(light, world.Light);

        // One removal names a component and the other a whole object; the registry must drop the
        // entry either way.
        context.Scene.DestroyNow(early);
        context.Scene.DestroyNow(light.SceneObject);
        Assert.Equal([late], Items(world.MeshRenderers));
        Assert.Null(world.Light);
    }

    [Fact]
    public void A_new_run_has_its_own_registry()
    {
        // Kept beyond its context's lifetime so that it can be compared with the next context's
        // registry.
        RenderWorld first;
        using (EngineContext a = TestRun.New())
        {
            a.Add<MeshRenderer>("a");
            first = RenderWorld.Of(a);
        }
        using EngineContext b = TestRun.New();
        Assert.NotSame(first, RenderWorld.Of(b));
        Assert.Equal(0, RenderWorld.Of(b).MeshRenderers.Count);
    }

    [Fact]
    public void Renderers_are_visible_only_while_active_enabled_and_given_something_to_draw()
    {
        using EngineContext context = TestRun.New();
        var r = context.Add<MeshRenderer>("box");
        // A new renderer is active and enabled but has no mesh, so there is nothing to draw.
        Assert.False(r.IsVisible);

        r.Mesh = Quad();
        Assert.True(r.IsVisible);
        r.Enabled = false;
        Assert.False(r.IsVisible);
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Line_points_are_world_or_local_to_the_object()
    {
        using EngineContext context = TestRun.New();
        var line = context.Add<LineRenderer>("band");
        line.Transform.Position = new Vector3(0, 0, 10);
        line.Transform.LocalScale = new Vector3(2, 2, 2);
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 0, 0));

        // Points are in world space by default, so the object's position and scale do not count.
        Assert.Equal(new Vector3(1, 0, 0), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        // In local space the scale applies before the position: (1, 0, 0) × 2 + (0, 0, 10) = (2,
        // 0, 10). Point 0 was never set, so it sits on the object itself.
        Assert.Equal(new Vector3(2, 0, 10), line.GetWorldPosition(1));
        Assert.Equal(new Vector3(0, 0, 10), line.GetWorldPosition(0));
    }

    [Fact]
    public void Line_point_count_keeps_existing_points_and_starts_new_ones_at_the_origin()
    {
        using EngineContext context = TestRun.New();
        var line = context.Add<LineRenderer>("band");
        line.SetPositions([Vector3.One, Vector3.UnitY, Vector3.UnitZ]);
        // Shrinking to 1 drops points 1 and 2. Growing again must not bring their old values back
        // from a reused array.
        line.PositionCount = 1;
        line.PositionCount = 5;

        Assert.Equal(Vector3.One, line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(1)); // not the old (0, 1, 0)
        Assert.Equal(5, line.Positions.Length);
        // With five points the last index is 4, so 5 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(-1, Vector3.Zero));
    }

    /// <summary>
    /// The width is 0.1 + 0.4 × t, which is 0.3 halfway. Beyond the end, t is clamped, so 2 gives
    /// the end width of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(2f, 0.5f)]
    public void Line_width_and_colour_run_from_start_to_end(float t, float width)
    {
        using EngineContext context = TestRun.New();
        var line = context.Add<LineRenderer>("band");
        line.StartWidth = 0.1f;
        line.EndWidth = 0.5f;
        line.StartColor = Color.Black;
        line.EndColor = Color.White;

        Assert.Equal(width, line.WidthAt(t), 5);
        Assert.Equal(Color.Lerp(Color.Black, Color.White, t), line.ColorAt(t));
    }

    /// <summary>
    /// Halfway is 0.5 × 255 = 127.5, which rounds up to 128 where a plain cast would give 127.
    /// Values outside 0..1 are clamped first, so a byte cannot wrap round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0, 0, 0)]
    [InlineData(1f, 255, 255, 255, 255)]
    [InlineData(0.5f, 128, 128, 128, 128)]
    [InlineData(-3f, 0, 0, 0, 0)]
    [InlineData(7f, 255, 255, 255, 255)]
    public void Colours_from_floats_are_clamped_and_rounded(float v, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromFloats(v, v, v, v));
    }

    [Fact]
    public void Colour_blends_and_tints()
    {
        Assert.Equal(new Color(100, 50, 0, 255), Color.Lerp(new Color(200, 0, 0), new Color(0, 100, 0), 0.5f));
        Assert.Equal(new Color(200, 0, 0, 255), Color.Lerp(new Color(200, 0, 0), new Color(0, 100, 0), -1f));
        Assert.Equal(new Color(10, 20, 30, 40), new Color(10, 20, 30, 40) * Color.White);
        // Each channel is a × b / 255, rounded: 128 × 128 / 255 = 64.25 gives 64, and 255 leaves
        // the other factor as it is.
        Assert.Equal(new Color(64, 0, 255, 128), new Color(128, 255, 255, 255) * new Color(128, 0, 255, 128));
    }

    private static List<T> Items<T>(ComponentList<T> list) where T : Component
    {
        var items = new List<T>();
        foreach (T item in list) items.Add(item);
        return items;
    }
}
