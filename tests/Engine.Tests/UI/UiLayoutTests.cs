/*
 * Checks the arithmetic that turns canvas settings, anchors, pivots and scales into window pixels,
 * and the UiWorld index of interface components. MakeCanvas sets the window size and builds the
 * root, MakeRect hangs rects below it, and the tests compare ComputeScreenRect with exact values.
 * Offsets in a RectTransform count y upwards, while the resulting Rect has its origin at the top
 * left with y downwards, so expected y values are flipped.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.UI;

[Collection("engine")]
public sealed class UiLayoutTests : IDisposable
{
    private readonly EngineContext _context = new(new EngineOptions { InMemory = true });

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Sets the window size before building the root. The match value weighs the two window ratios:
    /// 0 uses the width only, 1 the height only.
    /// </summary>
    private (Canvas Canvas, SceneObject Root) MakeCanvas(int width, int height, float match = 0.5f)
    {
        _context.Screen.Width = width;
        _context.Screen.Height = height;
        SceneObject root = _context.Scene.CreateObject("canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = match;
        root.AddComponent<RectTransform>();
        return (canvas, root);
    }

    private RectTransform MakeRect(string name, Transform parent)
    {
        SceneObject o = _context.Scene.CreateObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void Scale_factor_blends_width_and_height_ratios(int width, int height, float match, float expected)
    {
        (Canvas canvas, _) = MakeCanvas(width, height, match);

        // The ratios are width / 1080 and height / 1920, blended as powers, not as a plain
        // average. For 1080x960 they are 1 and 0.5, so a match of 0.5 gives the square root of
        // 0.5, about 0.7071, where an average would give 0.75.
        Assert.Equal(expected, canvas.ScaleFactor, 5);
    }

    // A bottom-half strip: stretched across the width, inset by the size delta, pivot on its bottom edge.
    [Theory]
    [InlineData(1080, 1920, 0.5f, 50f, 990f, 980f, 910f)]
    [InlineData(540, 960, 0.5f, 25f, 495f, 490f, 455f)]
    [InlineData(1080, 1080, 0f, 50f, 570f, 980f, 490f)]
    public void Stretched_anchors_follow_the_window(int width, int height, float match, float x, float y, float w, float h)
    {
        (_, SceneObject root) = MakeCanvas(width, height, match);
        RectTransform strip = MakeRect("strip", root.Transform);
        strip.SetAnchors(new Vector2(0, 0), new Vector2(1, 0.5f));
        strip.SizeDelta = new Vector2(-100, -50);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.AnchoredPosition = new Vector2(0, 20);

        // First row: the anchors span 1080x960, and the size delta leaves 980x910. The pivot sits
        // at x 540 and 20 above the bottom, so the left edge is 540 - 490 = 50 and the top is 1920
        // - 20 - 910 = 990. In the second row the canvas scale of 0.5 halves each number.
        Rect r = strip.ComputeScreenRect(_context.Screen);

        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void Nested_rect_honours_the_parent_rect_and_scale()
    {
        (_, SceneObject root) = MakeCanvas(1080, 1920);
        RectTransform parent = MakeRect("parent", root.Transform);
        parent.SizeDelta = new Vector2(200, 100);
        parent.LocalScale = new Vector3(2, 2, 1);
        RectTransform badge = MakeRect("badge", parent.Transform);
        badge.SetAnchors(Vector2.One, Vector2.One);
        badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(50, 20);
        badge.AnchoredPosition = new Vector2(-10, -10);

        // The scale of 2 grows the parent about its centre: 540 - 200 = 340 and 960 - 100 = 860.
        Assert.Equal(new Rect(340, 860, 400, 200), parent.ComputeScreenRect(_context.Screen));
        // The badge hangs from the parent's top right corner at (740, 860). Its offset and size
        // double too, so its right edge is 740 - 20 = 720, its left 720 - 100 = 620 and its top
        // 860 + 20 = 880.
        Assert.Equal(new Rect(620, 880, 100, 40), badge.ComputeScreenRect(_context.Screen));
        Assert.Equal(new Vector2(2, 2), badge.ComputePixelScale(_context.Screen));
    }

    [Fact]
    public void Canvas_rect_covers_the_window_and_anchored_position_is_the_local_xy()
    {
        (_, SceneObject root) = MakeCanvas(540, 960);
        RectTransform canvasRect = root.GetComponent<RectTransform>()!;
        // A size delta on the canvas's own rect must have no effect, as the window decides its
        // size.
        canvasRect.SizeDelta = new Vector2(10, 10);
        RectTransform r = MakeRect("r", root.Transform);
        // The z of 7 must survive, because setting the anchored position replaces only x and y.
        r.Transform.LocalPosition = new Vector3(3, 4, 7);

        r.AnchoredPosition = new Vector2(30, -40);

        Assert.Equal(new Rect(0, 0, 540, 960), canvasRect.ComputeScreenRect(_context.Screen));
        Assert.Equal(new Vector3(30, -40, 7), r.Transform.LocalPosition);
    }

    [Fact]
    public void World_lists_interface_components_in_creation_order_on_the_ui_layer()
    {
        (Canvas canvas, SceneObject root) = MakeCanvas(1080, 1920);
        UIPanel panel = MakeRect("panel", root.Transform).SceneObject.AddComponent<UIPanel>();
        UiWorld world = UiWorld.Of(_context); // built after the first components: it indexes them
        UIText text = MakeRect("text", root.Transform).SceneObject.AddComponent<UIText>();
        UIImage image = MakeRect("image", root.Transform).SceneObject.AddComponent<UIImage>();

        Assert.Same(world, UiWorld.Of(_context));
        Assert.Equal(new[] { canvas }, world.Canvases);
        // The panel predates the index and the other two follow it, so this covers both the first
        // scan and later additions, in one order.
        Assert.Equal(new UIGraphic[] { panel, text, image }, world.Graphics);
        Assert.Equal(new[] { text }, world.Texts);
        Assert.All(new[] { root, panel.SceneObject, text.SceneObject, image.SceneObject }, o => Assert.Equal(Layers.UI, o.Layer));

        _context.Scene.DestroyNow(panel.SceneObject);

        // Destroying an object must take its component out of the general list and the list of its
        // own type, leaving the order of the rest.
        Assert.Equal(new UIGraphic[] { text, image }, world.Graphics);
        Assert.Empty(world.Panels);
    }
}
