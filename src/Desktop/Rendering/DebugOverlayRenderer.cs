using System.Numerics;
using Raylib_cs;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;
using RlColor = Raylib_cs.Color;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// Draws the <see cref="DebugOverlay"/> in the window's top-left corner, over everything else: a dark
/// panel with its text lines and a graph of the recorded frame times, one bar per frame (newest on the
/// right), coloured by whether the frame made 60 or 30 frames per second, with guide lines at 16.7 and
/// 33.3 ms and a scale to <see cref="GraphTopMs"/>. Everything is in whole pixels of a scale that grows
/// with the window (1 up to 1079 pixels on the shorter side, 2 from 1080, ...); the monospaced font is
/// loaded at exactly the size drawn, up front and again only when that scale changes. Drawing
/// allocates nothing.
/// </summary>
public sealed class DebugOverlayRenderer : IDisposable
{
    public const float GraphTopMs = 50f;
    public const float SixtyFpsMs = 1000f / 60f;
    public const float ThirtyFpsMs = 1000f / 30f;

    // Sizes at scale 1, in pixels.
    public const int Margin = 8;
    public const int Padding = 8;
    public const int FontSize = 14;
    public const int LineHeight = 18;
    public const int LabelFontSize = 11;
    public const int GraphGap = 6;
    public const int GraphHeight = 64;
    public const int LabelColumn = 36;
    public const int PanelWidth = Padding + DebugOverlay.HistoryLength + LabelColumn + Padding;
    public const int PanelHeight = Padding + DebugOverlay.LineCount * LineHeight + GraphGap + GraphHeight + Padding;

    public static readonly RlColor PanelColor = new(12, 14, 24, 246);
    public static readonly RlColor TextColor = new(236, 240, 244, 255);
    public static readonly RlColor GraphBack = new(255, 255, 255, 28);
    public static readonly RlColor GuideColor = new(255, 255, 255, 120);
    public static readonly RlColor FastBar = new(96, 214, 120, 255);
    public static readonly RlColor SlowBar = new(244, 196, 64, 255);
    public static readonly RlColor VerySlowBar = new(240, 84, 72, 255);

    private Font _font;
    private bool _ownsFont;
    private int _fontScale;
    private readonly string? _fontPath;

    /// <summary>Loads the font for a window of this size now, so the frame the overlay first shows in is not slowed by it.</summary>
    public DebugOverlayRenderer(Log log, int width, int height)
    {
        _fontPath = FontFiles.Find(["DejaVuSansMono-Bold.ttf", "DejaVuSansMono.ttf"], "monospace:bold");
        if (_fontPath == null) log.Warning("no monospaced TrueType font found; the debug overlay uses raylib's bitmap font");
        _font = Raylib.GetFontDefault();
        LoadFont(ScaleFor(width, height));
    }

    /// <summary>The overlay's scale for a window of this size.</summary>
    public static int ScaleFor(int width, int height) => Math.Max(1, Math.Min(width, height) / 1080 + 1);

    /// <summary>
    /// The panel's rectangle in the window, in pixels: the top-left corner, or just below the level
    /// caption when the caption would be under the panel there (a portrait window's caption spans its top).
    /// </summary>
    public static (int X, int Y, int Width, int Height) PanelRect(int width, int height, Rect? caption = null)
    {
        int s = ScaleFor(width, height);
        int x = Margin * s, y = Margin * s, w = PanelWidth * s, h = PanelHeight * s;
        if (caption is Rect c && c.X < x + w && c.Right > x && c.Y < y + h && c.Bottom > y)
            y = (int)MathF.Ceiling(c.Bottom) + Margin * s;
        return (x, y, w, h);
    }

    public unsafe void Draw(DebugOverlay overlay, int width, int height)
    {
        int s = ScaleFor(width, height);
        if (s != _fontScale) LoadFont(s);
        (int px, int py, int pw, int ph) = PanelRect(width, height, overlay.Caption);
        Raylib.DrawRectangle(px, py, pw, ph, PanelColor);

        int x = px + Padding * s;
        int y = py + Padding * s;
        float size = FontSize * s;
        float spacing = _ownsFont ? 0 : s;
        for (int i = 0; i < DebugOverlay.LineCount; i++)
        {
            fixed (byte* line = overlay.LineUtf8(i))
                Raylib.DrawTextEx(_font, (sbyte*)line, new Vector2(x, y + i * LineHeight * s + (LineHeight - FontSize) * s / 2), size, spacing, TextColor);
        }

        int graphX = x;
        int graphY = y + DebugOverlay.LineCount * LineHeight * s + GraphGap * s;
        DrawGraph(overlay, graphX, graphY, s);
    }

    private unsafe void DrawGraph(DebugOverlay overlay, int gx, int gy, int s)
    {
        int gw = DebugOverlay.HistoryLength * s, gh = GraphHeight * s;
        int bottom = gy + gh;
        Raylib.DrawRectangle(gx, gy, gw, gh, GraphBack);

        int count = overlay.FrameCount;
        int first = DebugOverlay.HistoryLength - count; // the newest bar sits at the right edge
        for (int i = 0; i < count; i++)
        {
            float ms = overlay.FrameMs(i);
            int h = (int)MathF.Round(MathF.Min(ms / GraphTopMs, 1f) * gh);
            if (h < 1 && ms > 0) h = 1;
            RlColor c = ms <= SixtyFpsMs + 0.5f ? FastBar : ms <= ThirtyFpsMs + 0.5f ? SlowBar : VerySlowBar;
            Raylib.DrawRectangle(gx + (first + i) * s, bottom - h, s, h, c);
        }

        float labelSize = LabelFontSize * s;
        float spacing = _ownsFont ? 0 : s;
        int labelX = gx + gw + 4 * s;
        Guide(gx, gw, bottom, gh, SixtyFpsMs, s);
        Guide(gx, gw, bottom, gh, ThirtyFpsMs, s);
        fixed (byte* sixty = "16.7\0"u8)
            Raylib.DrawTextEx(_font, (sbyte*)sixty, new Vector2(labelX, GuideY(bottom, gh, SixtyFpsMs) - labelSize / 2), labelSize, spacing, GuideColor);
        fixed (byte* thirty = "33.3\0"u8)
            Raylib.DrawTextEx(_font, (sbyte*)thirty, new Vector2(labelX, GuideY(bottom, gh, ThirtyFpsMs) - labelSize / 2), labelSize, spacing, GuideColor);
        fixed (byte* unit = "ms\0"u8)
            Raylib.DrawTextEx(_font, (sbyte*)unit, new Vector2(labelX, gy), labelSize, spacing, GuideColor);
    }

    private static int GuideY(int bottom, int gh, float ms) => bottom - (int)MathF.Round(ms / GraphTopMs * gh);

    private static void Guide(int gx, int gw, int bottom, int gh, float ms, int s) =>
        Raylib.DrawRectangle(gx, GuideY(bottom, gh, ms), gw, s, GuideColor);

    private void LoadFont(int scale)
    {
        _fontScale = scale;
        if (_fontPath == null) return;
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        _font = Raylib.GetFontDefault();
        // Every size drawn, loaded at exactly that size: crisp without filtering.
        Font f = FontFiles.Load(_fontPath, FontSize * scale, null);
        if (!Raylib.IsFontValid(f)) return;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear); // the smaller guide labels
        _font = f;
        _ownsFont = true;
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }
}
