namespace Snapfruit.Engine;

/// <summary>
/// A tween's identifier: either a fresh GUID, kept as its value so that making, keeping and comparing
/// it allocates nothing, or a text a caller chose. Two identifiers are equal when their text forms are
/// equal (a GUID's text form is its lowercase "D" form); the empty identifier is the empty text.
/// </summary>
public readonly struct TweenId : IEquatable<TweenId>
{
    private const int GuidLength = 36;

    private readonly Guid _guid;
    private readonly string? _text;

    private TweenId(Guid guid, string? text)
    {
        _guid = guid;
        _text = text;
    }

    /// <summary>A fresh unique identifier (a newly generated GUID).</summary>
    public static TweenId New() => new(Guid.NewGuid(), null);

    /// <summary>The identifier with the text <paramref name="text"/>; null or empty gives <see cref="Empty"/>.</summary>
    public static TweenId From(string? text) => string.IsNullOrEmpty(text) ? default : new(Guid.Empty, text);

    public static TweenId Empty => default;

    public bool IsEmpty => _text == null && _guid == Guid.Empty;

    /// <summary>The text form (made on each call for a GUID identifier).</summary>
    public override string ToString() => _text ?? (_guid == Guid.Empty ? "" : _guid.ToString());

    public bool Equals(TweenId other)
    {
        if (_text == null && other._text == null) return _guid == other._guid;
        if (_text != null && other._text != null) return string.Equals(_text, other._text, StringComparison.Ordinal);
        (Guid guid, string text) = _text == null ? (_guid, other._text!) : (other._guid, _text);
        if (guid == Guid.Empty) return text.Length == 0;
        if (text.Length != GuidLength) return false;
        Span<char> formatted = stackalloc char[GuidLength];
        guid.TryFormat(formatted, out _);
        return text.AsSpan().SequenceEqual(formatted);
    }

    public override bool Equals(object? obj) => obj is TweenId other && Equals(other);

    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);

    public static bool operator ==(TweenId a, TweenId b) => a.Equals(b);

    public static bool operator !=(TweenId a, TweenId b) => !a.Equals(b);
}
