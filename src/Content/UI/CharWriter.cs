using System.Globalization;

namespace Snapfruit.Content;

/// <summary>Writes a short line of text into a buffer of its own, numbers included, so texts that change in play make no strings.</summary>
public sealed class CharWriter
{
    private readonly char[] _buffer;
    private int _length;

    public CharWriter(int capacity = 64) { _buffer = new char[capacity]; }

    public ReadOnlySpan<char> Written => _buffer.AsSpan(0, _length);

    public CharWriter Clear()
    {
        _length = 0;
        return this;
    }

    public CharWriter Append(string text)
    {
        int n = Math.Min(text.Length, _buffer.Length - _length);
        text.AsSpan(0, n).CopyTo(_buffer.AsSpan(_length));
        _length += n;
        return this;
    }

    public CharWriter Append(int value)
    {
        if (value.TryFormat(_buffer.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture)) _length += n;
        return this;
    }

    /// <summary>A number of seconds with one decimal, rounded to the nearest tenth ("6.2").</summary>
    public CharWriter AppendTenths(float seconds)
    {
        int tenths = (int)MathF.Round(Math.Clamp(seconds, 0f, 1e7f) * 10f);
        Append(tenths / 10);
        if (_length < _buffer.Length) _buffer[_length++] = '.';
        return Append(tenths % 10);
    }
}
