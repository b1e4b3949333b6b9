namespace Snapfruit.Engine;

/// <summary>
/// Something the host draws in its object's <see cref="RectTransform"/>: a text, a panel or an image.
/// A graphic that is a raycast target takes pointer hits (see
/// <see cref="UiInput.HitTest"/>), so a panel laid over the scene swallows the clicks that land on it.
/// </summary>
public abstract class UIGraphic : UIElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic. Panels and images are targets by default, texts are not.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text, horizontally aligned in its rectangle and centred vertically.</summary>
public sealed class UIText : UIGraphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
}

/// <summary>A filled rectangle, optionally with rounded corners.</summary>
public sealed class UIPanel : UIGraphic
{
    public bool Rounded { get; set; }
}

public enum ImageShape
{
    Rectangle,
    Circle,
    Ring,
}

/// <summary>A flat shape filling its rectangle (a circle and a ring are fitted to the shorter side).</summary>
public sealed class UIImage : UIGraphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
}

/// <summary>
/// A clickable element: its rectangle takes pointer hits while it is active, enabled and
/// <see cref="Interactable"/>. A click selects its object in the <see cref="EventSystem"/> and then
/// calls <see cref="OnClick"/>.
/// </summary>
public sealed class UIButton : UIElement
{
    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;
}
