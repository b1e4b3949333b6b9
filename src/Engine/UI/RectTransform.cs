using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The layout rectangle of an interface element, placed inside the rectangle of its nearest ancestor
/// that has one (or the canvas, or the whole window when there is neither).
///
/// Units are reference pixels of the canvas, with X right and Y up, like the rest of the scene:
/// <list type="bullet">
/// <item><see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent rectangle (0,0 its
/// bottom-left corner, 1,1 its top-right); apart they stretch the element with the parent.</item>
/// <item>The size is the anchors' span of the parent plus <see cref="SizeDelta"/>.</item>
/// <item><see cref="Pivot"/> is a fraction of the element's own rectangle; <see cref="AnchoredPosition"/> is
/// where the pivot sits relative to the anchor point (the anchors blended by the pivot).</item>
/// <item><see cref="AnchoredPosition"/> is the X and Y of the object's local position, so moving one moves
/// the other; the local Z plays no part in layout.</item>
/// <item>The object's local scale (X, Y) scales the rectangle about its pivot, and everything below it.
/// Rotation plays no part in layout.</item>
/// </list>
/// An object that also has a <see cref="Canvas"/> covers the whole window whatever its own values.
/// </summary>
public sealed class RectTransform : UIElement
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get
        {
            Vector3 p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            Vector3 p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>The object's local scale (the layout uses X and Y).</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Sets both anchors at once (a point anchor when they are equal).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>The rectangle on the screen in window pixels, from the top-left corner.</summary>
    public Rect ComputeScreenRect(Screen screen) => ComputeFrame(screen).ScreenRect;

    /// <summary>Window pixels per reference pixel of this element's own content (canvas scale times every local scale).</summary>
    public Vector2 ComputePixelScale(Screen screen)
    {
        Vector2 k = ComputeFrame(screen).PixelsPerUnit;
        return new Vector2(MathF.Abs(k.X), MathF.Abs(k.Y));
    }

    internal LayoutFrame ComputeFrame(Screen screen)
    {
        if (SceneObject.GetComponent<Canvas>() is Canvas canvas) return LayoutFrame.ForCanvas(screen, canvas.ComputeScaleFactor(screen));
        LayoutFrame parent = ParentFrame(Transform.Parent, screen);

        Vector2 anchorMin = parent.Min + AnchorMin * parent.Size;
        Vector2 anchorMax = parent.Min + AnchorMax * parent.Size;
        Vector2 size = anchorMax - anchorMin + SizeDelta;
        Vector2 pivotInParent = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        Vector3 scale = Transform.LocalScale;

        return new LayoutFrame(
            origin: parent.ToScreen(pivotInParent),
            pixelsPerUnit: parent.PixelsPerUnit * new Vector2(scale.X, scale.Y),
            min: -Pivot * size,
            size: size);
    }

    private static LayoutFrame ParentFrame(Transform? t, Screen screen)
    {
        for (; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (o.GetComponent<RectTransform>() is RectTransform rect) return rect.ComputeFrame(screen);
            if (o.GetComponent<Canvas>() is Canvas canvas) return LayoutFrame.ForCanvas(screen, canvas.ComputeScaleFactor(screen));
        }
        return LayoutFrame.ForCanvas(screen, 1f);
    }
}

/// <summary>
/// A laid-out rectangle: its local origin (the pivot) on the screen, window pixels per local unit,
/// and the rectangle in local units (Y up) around the origin.
/// </summary>
internal readonly struct LayoutFrame
{
    public LayoutFrame(Vector2 origin, Vector2 pixelsPerUnit, Vector2 min, Vector2 size)
    {
        Origin = origin;
        PixelsPerUnit = pixelsPerUnit;
        Min = min;
        Size = size;
    }

    public Vector2 Origin { get; }
    public Vector2 PixelsPerUnit { get; }
    public Vector2 Min { get; }
    public Vector2 Size { get; }

    /// <summary>The window, centred, in reference pixels of the given scale.</summary>
    public static LayoutFrame ForCanvas(Screen screen, float scale)
    {
        var px = new Vector2(screen.Width, screen.Height);
        Vector2 size = scale > 0 ? px / scale : Vector2.Zero;
        return new LayoutFrame(px * 0.5f, new Vector2(scale, scale), -size * 0.5f, size);
    }

    /// <summary>A local point (Y up) in window pixels (Y down).</summary>
    public Vector2 ToScreen(Vector2 local) => new(Origin.X + local.X * PixelsPerUnit.X, Origin.Y - local.Y * PixelsPerUnit.Y);

    public Rect ScreenRect => Rect.FromCorners(ToScreen(Min), ToScreen(Min + Size));
}
