using System.Numerics;
using System.Text;
using Raylib_cs;
using Snapfruit.Engine;
using EngineColor = Snapfruit.Engine.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// Draws a run's interface over the 3D frame: panels, images and texts in the engine's draw order, each
/// in the screen rectangle its <see cref="RectTransform"/> computes for the current window (so the whole
/// interface scales with the window through its canvas), text sized by the element's pixel scale. Text
/// is encoded to UTF-8 and measured only when it or its size changes; drawing allocates nothing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Rounded panels: corner radius as a fraction of the shorter side.</summary>
    public const float PanelRoundness = 0.3f;

    /// <summary>A ring's hole, as a fraction of its outer radius.</summary>
    public const float RingInnerFraction = 0.75f;

    /// <summary>
    /// Glyphs are rasterised once at this pixel height; every other text size is scaled from them.
    /// </summary>
    private const int FontBaseSize = 96;
    /// <summary>
    /// Counted in Draw calls, not time. As EndFrame looks only every 120th frame, an entry goes 601
    /// to 720 frames after its last use.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private sealed class TextEntry
    {
        public int Version = -1;
        /// <summary>
        /// Zero-terminated for raylib; it only grows, so bytes after the terminator may be left
        /// from a longer text.
        /// </summary>
        public byte[] Utf8 = new byte[64];
        /// <summary>
        /// -1 means not measured: DrawText never gets this far with a size below 1, so it can't
        /// match.
        /// </summary>
        public float MeasuredSize = -1;
        public Vector2 Measured;
        public long LastUsed;
    }

    private readonly Dictionary<UIText, TextEntry> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIText> _evict = new();
    private readonly Font _font;
    private readonly bool _ownsFont;
    private long _frame;
    private EngineContext? _measured;

    private sealed class FontMeasure(Font font) : ITextMeasure
    {
        public float Width(string text, float fontSize) => Raylib.MeasureTextEx(font, text, fontSize, fontSize / 32f).X;
    }

    public UiRenderer(Log log)
    {
        string? path = FindFont();
        if (path != null)
        {
            int[] codepoints = FontCodepoints();
            Font f = FontFiles.Load(path, FontBaseSize, codepoints);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _ownsFont = true;
                return;
            }
        }
        log.Warning("no TrueType font found (apt-get install fontconfig fonts-dejavu-core); texts use raylib's small bitmap font");
        _font = Raylib.GetFontDefault();
    }

    public void Draw(EngineContext context)
    {
        if (!ReferenceEquals(_measured, context))
        {
            // Layouts that fit texts to their boxes measure them with the font they are drawn in.
            context.Services.Set<ITextMeasure>(new FontMeasure(_font));
            _measured = context;
        }
        UiWorld ui = UiWorld.Of(context);
        Screen screen = context.Screen;
        IReadOnlyList<UIGraphic> graphics = ui.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            UIGraphic g = graphics[i];
            if (!g.IsActiveAndEnabled || g.Color.A == 0) continue;
            RectTransform? rt = g.RectTransform;
            if (rt == null) continue;
            Rect r = rt.ComputeScreenRect(screen);
            switch (g)
            {
                case UIPanel panel:
                    DrawPanel(r, panel.Rounded, g.Color);
                    break;
                case UIImage image:
                    DrawImage(r, image.Shape, g.Color);
                    break;
                case UIText text:
                    DrawText(text, r, rt.ComputePixelScale(screen).Y);
                    break;
            }
        }
        EndFrame();
    }

    private static void DrawPanel(Rect r, bool rounded, EngineColor color)
    {
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (rounded) Raylib.DrawRectangleRounded(rec, PanelRoundness, 8, SceneRenderer.ToRaylib(color));
        else Raylib.DrawRectangleRec(rec, SceneRenderer.ToRaylib(color));
    }

    private static void DrawImage(Rect r, ImageShape shape, EngineColor color)
    {
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleV(r.Center, radius, SceneRenderer.ToRaylib(color));
                break;
            case ImageShape.Ring:
                Raylib.DrawRing(r.Center, radius * RingInnerFraction, radius, 0, 360, 48, SceneRenderer.ToRaylib(color));
                break;
            case ImageShape.Star:
                DrawStar(r.Center, radius, SceneRenderer.ToRaylib(color));
                break;
            case ImageShape.Arrow:
                DrawArrow(r, SceneRenderer.ToRaylib(color));
                break;
            default:
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), SceneRenderer.ToRaylib(color));
                break;
        }
    }

    /// <summary>The inner corners of a star, as a fraction of its outer radius.</summary>
    public const float StarInnerFraction = 0.45f;

    /// <summary>A five-pointed star, point up: a spike over each side of the inner pentagon, and the pentagon.</summary>
    private static void DrawStar(Vector2 centre, float radius, Raylib_cs.Color color)
    {
        Span<Vector2> outer = stackalloc Vector2[5];
        Span<Vector2> inner = stackalloc Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            float b = a + MathF.PI / 5;
            outer[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            inner[i] = centre + new Vector2(MathF.Cos(b), MathF.Sin(b)) * radius * StarInnerFraction;
        }
        // Raylib fills triangles given counter-clockwise on the screen (Y down).
        for (int i = 0; i < 5; i++)
        {
            Raylib.DrawTriangle(outer[i], inner[(i + 4) % 5], inner[i], color);
            Raylib.DrawTriangle(centre, inner[i], inner[(i + 4) % 5], color);
        }
    }

    /// <summary>A pointer's arrow in its rectangle: the head from the top-left tip, and a stem down to the right.</summary>
    private static void DrawArrow(Rect r, Raylib_cs.Color color)
    {
        Vector2 P(float x, float y) => new(r.X + x * r.Width, r.Y + y * r.Height);
        // Counter-clockwise on the screen (Y down), as raylib fills them.
        Raylib.DrawTriangle(P(0f, 0f), P(0f, 0.78f), P(0.62f, 0.62f), color);
        Raylib.DrawTriangle(P(0.22f, 0.6f), P(0.5f, 1f), P(0.68f, 0.9f), color);
        Raylib.DrawTriangle(P(0.22f, 0.6f), P(0.68f, 0.9f), P(0.42f, 0.52f), color);
    }

    private unsafe void DrawText(UIText text, Rect r, float pixelScale)
    {
        float size = text.FontSize * pixelScale;
        TextEntry? e = Prepare(text, size);
        if (e == null) return;
        float spacing = size / 32f;
        fixed (byte* utf8 = e.Utf8)
        {
            float x = text.Alignment switch
            {
                TextAlignment.Center => r.X + (r.Width - e.Measured.X) * 0.5f,
                TextAlignment.Right => r.Right - e.Measured.X,
                _ => r.X,
            };
            float y = r.Y + (r.Height - e.Measured.Y) * 0.5f;
            Raylib.DrawTextEx(_font, (sbyte*)utf8, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, SceneRenderer.ToRaylib(text.Color));
        }
    }

    /// <summary>
    /// The size in window pixels of <paramref name="text"/> as it is drawn on <paramref name="screen"/>
    /// (the font's own measure at the element's pixel scale); zero for an empty text.
    /// </summary>
    public Vector2 MeasureText(UIText text, Screen screen)
    {
        RectTransform? rt = text.RectTransform;
        if (rt == null) return Vector2.Zero;
        return Prepare(text, text.FontSize * rt.ComputePixelScale(screen).Y)?.Measured ?? Vector2.Zero;
    }

    /// <summary>The text encoded and measured at <paramref name="size"/> pixels, redone only when the text or the size changed.</summary>
    private unsafe TextEntry? Prepare(UIText text, float size)
    {
        ReadOnlySpan<char> s = text.Chars;
        if (s.IsEmpty || size < 1f) return null;
        if (!_texts.TryGetValue(text, out TextEntry? e))
        {
            e = new TextEntry();
            _texts.Add(text, e);
        }
        e.LastUsed = _frame;
        if (e.Version != text.Version || e.MeasuredSize < 0)
        {
            int bytes = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
            if (e.Utf8.Length < bytes) e.Utf8 = new byte[bytes];
            int n = Encoding.UTF8.GetBytes(s, e.Utf8);
            e.Utf8[n] = 0;
            e.MeasuredSize = -1;
            e.Version = text.Version;
        }
        if (e.MeasuredSize != size)
        {
            fixed (byte* utf8 = e.Utf8)
                e.Measured = Raylib.MeasureTextEx(_font, (sbyte*)utf8, size, size / 32f);
            e.MeasuredSize = size;
        }
        return e;
    }

    /// <summary>Forgets the encoded text of elements not drawn for a while (destroyed or long hidden).</summary>
    private void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (KeyValuePair<UIText, TextEntry> kv in _texts)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        // Removal waits until the enumeration of _texts is over.
        for (int i = 0; i < _evict.Count; i++) _texts.Remove(_evict[i]);
        _evict.Clear();
    }

    /// <summary>ASCII, Latin-1 and the Latin Extended-A letters (Turkish among them), plus a few marks.</summary>
    private static int[] FontCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        // With the two ranges this makes 95 + 224 + 9 = 328 glyphs; raylib draws a character
        // outside them as its fallback glyph.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    private static string? FindFont() => FontFiles.Find(["DejaVuSans-Bold.ttf"], "sans-serif:bold");

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _texts.Clear();
    }
}
