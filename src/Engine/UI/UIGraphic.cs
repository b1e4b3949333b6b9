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

    private string _text = "";
    private char[]? _chars;
    private int _length;
    private string? _charsText;

    /// <summary>
    /// The text. Set from a span (<see cref="SetText"/>), it is made into a string only when read here:
    /// what is drawn reads <see cref="Chars"/>.
    /// </summary>
    public string Text
    {
        get => _chars == null ? _text : _charsText ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (_chars == null && ReferenceEquals(_text, value)) return;
            _text = value;
            _chars = null;
            _charsText = null;
            Version++;
        }
    }

    /// <summary>
    /// Sets the text from characters written into a buffer of this element's own, so a text that
    /// changes in play (a count, a time) makes no new string. An unchanged text changes nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (_chars == null || _chars.Length < value.Length) _chars = new char[Math.Max(32, value.Length)];
        value.CopyTo(_chars);
        _length = value.Length;
        _charsText = null;
        _text = "";
        Version++;
    }

    /// <summary>The text's characters as they are drawn.</summary>
    public ReadOnlySpan<char> Chars => _chars == null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Grows with every change of the text; a drawer re-reads the text when it differs from what it saw.</summary>
    public int Version { get; private set; }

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
    /// <summary>A five-pointed star, point up.</summary>
    Star,
    /// <summary>A mouse pointer's arrow, its tip at the top-left corner of the rectangle.</summary>
    Arrow,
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
