using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The root of an interface: its rectangle covers the whole window, and everything under it is laid
/// out in reference pixels that are scaled to the window by <see cref="ScaleFactor"/>.
///
/// The scale factor blends the width ratio and the height ratio of the window against
/// <see cref="ReferenceResolution"/> in logarithmic space: a <see cref="MatchWidthOrHeight"/> of 0
/// follows the width only, 1 the height only, 0.5 the geometric mean of both.
/// </summary>
public sealed class Canvas : UIElement
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private Vector2 _reference = DefaultReferenceResolution;
    private float _match = 0.5f;

    /// <summary>The window size, in pixels, at which one reference pixel is one window pixel.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the reference resolution must be positive");
    }

    /// <summary>0: scale with the width, 1: with the height, in between: a blend (clamped to 0..1).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Window pixels per reference pixel for the context's current screen.</summary>
    public float ScaleFactor => ComputeScaleFactor(Context.Screen);

    public float ComputeScaleFactor(Screen screen) => ComputeScaleFactor(_reference, _match, screen.Width, screen.Height);

    public static float ComputeScaleFactor(Vector2 reference, float match, float width, float height)
    {
        if (width <= 0 || height <= 0) return 0f;
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
