/*
 * Renders small canvas scenes through a shared window and judges the picture pixel by pixel. A
 * test builds a context with SceneWithCanvas, hangs an element on the canvas with Element, gives
 * it a component, steps one frame and then renders. Where a place is expected, it comes from
 * ComputeScreenRect on the same RectTransform, so what is checked is that drawing agrees with
 * layout, not that the layout itself is right. The colours Paint and Sky let IsPaint and IsSky
 * sort pixels into drawn and untouched.
 */
using System.Numerics;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using RlColor = Raylib_cs.Color;

namespace Snapfruit.Desktop.Tests;

/// <summary>The interface drawn by the host lands in the rectangles the engine lays out.</summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class UiRendererTests
{
    /// <summary>
    /// Far from Paint in each channel (20 against 250, 60 against 200, 110 against 0), so no pixel
    /// can pass for both.
    /// </summary>
    private static readonly Color Sky = new(20, 60, 110);
    private static readonly Color Paint = new(250, 200, 0);

    /// <summary>
    /// Supplied by xUnit from the collection's fixture and shared with other tests, so this class
    /// must not dispose it.
    /// </summary>
    private readonly InProcessWindow _window;

    public UiRendererTests(InProcessWindow window) { _window = window; }

    /// <summary>
    /// The caller owns the returned context and disposes it. The reference resolution sets the
    /// scale: 720x1280 on the 360x640 window halves every length, 360x640 makes one canvas unit one
    /// pixel.
    /// </summary>
    private static EngineContext SceneWithCanvas(out SceneObject canvas, Vector2 reference)
    {
        EngineContext c = InProcessWindow.NewContext();
        SceneObject cam = c.Scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().BackgroundColor = Sky;
        canvas = c.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = reference;
        return c;
    }

    /// <summary>
    /// Lengths are in reference pixels. On an axis where the anchors differ, the size is added to
    /// the span between them: anchors 0 and 1 across 720 with a size of -100 give a width of 620.
    /// </summary>
    private static (SceneObject Object, RectTransform Rect) Element(EngineContext c, SceneObject parent,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        SceneObject o = c.Scene.CreateObject("Element", parent.Transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return (o, rt);
    }

    /// <summary>
    /// Accepts a difference of 3 for rounding; a pixel blended noticeably with the sky, as on a
    /// glyph's soft edge, is neither paint nor sky.
    /// </summary>
    private static bool IsPaint(RlColor p) => PngImage.Close(p, new RlColor(Paint.R, Paint.G, Paint.B, (byte)255), 3);

    private static bool IsSky(RlColor p) => PngImage.Close(p, new RlColor(Sky.R, Sky.G, Sky.B, (byte)255), 0);

    [DisplayTheory]
    // anchors min, max, pivot, size, position (reference pixels); canvas reference 720x1280 on a 360x640 window: half scale
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 200f, 100f, 40f, -60f)]     // top-left corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 300f, 160f, 0f, 0f)]  // centred
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 240f, 120f, -30f, 50f)]    // bottom-right corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -100f, 140f, 0f, 20f)]   // stretched along the bottom
    public void Panel_FillsTheScreenRectItsLayoutComputes(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float w, float h, float x, float y)
    {
        using EngineContext c = SceneWithCanvas(out SceneObject canvas, new Vector2(720, 1280));
        (SceneObject o, RectTransform rt) = Element(c, canvas, new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(w, h), new(x, y));
        o.AddComponent<UIPanel>().Color = Paint;
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        Rect r = rt.ComputeScreenRect(c.Screen);
        int painted = 0;
        for (int py = 0; py < frame.Height; py++)
            for (int px = 0; px < frame.Width; px++)
            {
                // A pixel is judged by its centre, hence the 0.5. The top-left case covers x 20 to
                // 120 and y 30 to 80 on screen, after halving.
                bool inside = px + 0.5f > r.X && px + 0.5f < r.Right && py + 0.5f > r.Y && py + 0.5f < r.Bottom;
                // Rounding may put a border pixel on either side, so centres less than 1 from a
                // side's line are not judged. With the left side at 20, columns 19 and 20 are
                // skipped, while 18 must be sky and 21 paint.
                bool edge = MathF.Abs(px + 0.5f - r.X) < 1 || MathF.Abs(px + 0.5f - r.Right) < 1
                         || MathF.Abs(py + 0.5f - r.Y) < 1 || MathF.Abs(py + 0.5f - r.Bottom) < 1;
                if (edge) continue;
                Assert.True(inside ? IsPaint(frame[px, py]) : IsSky(frame[px, py]), $"pixel ({px}, {py}) against {r}");
                if (inside) painted++;
            }
        // Without this, a rectangle that is empty or off the screen would pass on sky pixels
        // alone. The top-left case should count 98 x 48 = 4704.
        Assert.True(painted > 100, $"only {painted} pixels painted for {r}");
    }

    [DisplayTheory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Text_IsDrawnInsideItsRect_OnTheSideItIsAlignedTo(TextAlignment alignment)
    {
        using EngineContext c = SceneWithCanvas(out SceneObject canvas, new Vector2(720, 1280));
        (SceneObject o, RectTransform rt) = Element(c, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(600, 120), Vector2.Zero);
        UIText text = o.AddComponent<UIText>();
        text.Text = "LEVEL 7";
        text.FontSize = 60;
        text.Color = Paint;
        text.Alignment = alignment;
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        Rect r = rt.ComputeScreenRect(c.Screen);
        // Start the wrong way round, so that a picture without paint leaves maxX below minX and
        // fails the check after the loop.
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int py = 0; py < frame.Height; py++)
            for (int px = 0; px < frame.Width; px++)
            {
                if (!IsPaint(frame[px, py])) continue;
                Assert.True(r.Contains(new Vector2(px, py)), $"text pixel ({px}, {py}) outside {r}");
                minX = MathF.Min(minX, px);
                maxX = MathF.Max(maxX, px);
            }
        Assert.True(maxX > minX, "no text was drawn");
        // Negative when the text sits left of the rectangle's centre. The rectangle spans x 30 to
        // 330, so text from 32 to 200 would give 116 - 180 = -64. The side cases need both a small
        // gap at their own edge and a middle well off centre; text that filled the whole width
        // would meet the first but not the second.
        float middle = (minX + maxX) / 2 - r.Center.X;
        switch (alignment)
        {
            case TextAlignment.Left: Assert.True(minX - r.X < 8 && middle < -20, $"text spans {minX}..{maxX} in {r}"); break;
            case TextAlignment.Right: Assert.True(r.Right - maxX < 8 && middle > 20, $"text spans {minX}..{maxX} in {r}"); break;
            default: Assert.InRange(middle, -4, 4); break;
        }
    }

    [DisplayFact]
    public void Text_GrowsWithItsSize_AndTheWindowScale()
    {
        // Height of a capital H, counted as rows with at least one paint pixel. The rectangle of
        // 2000 is larger than the window, so it does not limit the glyph.
        int HeightOf(float fontSize, Vector2 reference)
        {
            using EngineContext c = SceneWithCanvas(out SceneObject canvas, reference);
            (SceneObject o, _) = Element(c, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(2000, 2000), Vector2.Zero);
            UIText text = o.AddComponent<UIText>();
            text.Text = "H";
            text.FontSize = fontSize;
            text.Color = Paint;
            text.Alignment = TextAlignment.Center;
            c.Frame(1 / 60f);
            PngImage frame = _window.Render(c)!;
            int rows = 0;
            for (int py = 0; py < frame.Height; py++)
                for (int px = 0; px < frame.Width; px++)
                    if (IsPaint(frame[px, py])) { rows++; break; }
            return rows;
        }

        // Sizes 40 at full scale and 80 at half scale both come to 40 on screen, so their heights
        // must agree within two rows; 80 at full scale must be about twice as high. The slack
        // covers rounding to whole rows.
        int small = HeightOf(40, new Vector2(360, 640));
        int big = HeightOf(80, new Vector2(360, 640));
        int halfScale = HeightOf(80, new Vector2(720, 1280));

        Assert.InRange(big / (double)small, 1.7, 2.3);
        Assert.InRange(halfScale, small - 2, small + 2);
    }

    /// <summary>
    /// Centre and corner together tell the three shapes apart: a rectangle paints both, a circle
    /// the centre alone, a ring neither.
    /// </summary>
    [DisplayTheory]
    [InlineData(ImageShape.Rectangle, true, true)]
    [InlineData(ImageShape.Circle, true, false)]
    [InlineData(ImageShape.Ring, false, false)]
    public void Image_DrawsItsShape(ImageShape shape, bool centrePainted, bool cornerPainted)
    {
        using EngineContext c = SceneWithCanvas(out SceneObject canvas, new Vector2(360, 640));
        (SceneObject o, RectTransform rt) = Element(c, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 200), Vector2.Zero);
        UIImage image = o.AddComponent<UIImage>();
        image.Shape = shape;
        image.Color = Paint;
        c.Frame(1 / 60f);

        PngImage frame = _window.Render(c)!;

        Rect r = rt.ComputeScreenRect(c.Screen);
        Assert.Equal(centrePainted, IsPaint(frame[(int)r.Center.X, (int)r.Center.Y]));
        // Four pixels in from the corner of a 200 pixel square is about 136 from its centre,
        // outside a circle of radius 100 but inside the rectangle.
        Assert.Equal(cornerPainted, IsPaint(frame[(int)r.X + 4, (int)r.Y + 4]));
        // Probes 90 pixels right of the centre, where all three shapes have paint; without it, a
        // ring that was not drawn at all would pass the two checks above.
        Assert.True(IsPaint(frame[(int)(r.Center.X + r.Width * 0.45f), (int)r.Center.Y]), "the shape reaches near its rim");
    }

    /// <summary>
    /// The panel is anchored to the whole canvas, so it would cover the sky if it were drawn.
    /// </summary>
    [DisplayFact]
    public void HiddenElements_AreNotDrawn()
    {
        using EngineContext c = SceneWithCanvas(out SceneObject canvas, new Vector2(360, 640));
        (SceneObject o, _) = Element(c, canvas, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        o.AddComponent<UIPanel>().Color = Paint;
        c.Frame(1 / 60f);
        // Switched off after the frame has run and on the parent, not the panel: rendering has to
        // follow the active state at the time of drawing, inherited from above.
        canvas.SetActive(false);

        PngImage frame = _window.Render(c)!;

        Assert.Equal(frame.Width * frame.Height, frame.Count(new RlColor(Sky.R, Sky.G, Sky.B, (byte)255), tolerance: 0));
    }
}
