/*
 * Holds a colour as four bytes and does its arithmetic on them one component at a time, alpha
 * included. Blending and tinting use the stored sRGB values directly, without converting to linear
 * light. Floats enter through a clamping conversion and leave divided by 255, and each operation
 * returns a new value.
 */
using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>An 8-bit RGBA colour (sRGB, straight alpha).</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly byte R;
    public readonly byte G;
    public readonly byte B;
    public readonly byte A;

    public Color(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 70);
    public static readonly Color Blue = new(0, 121, 241);
    public static readonly Color Yellow = new(253, 224, 40);
    public static readonly Color Orange = new(255, 161, 0);
    public static readonly Color Gray = new(130, 130, 130);
    public static readonly Color SkyBlue = new(135, 196, 235);

    /// <summary>From components in 0..1 (clamped, rounded to the nearest step).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Component-wise linear blend; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between the two end values, so the cast to byte in Mix cannot overflow.
        t = MathUtil.Clamp01(t);
        return new Color(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Component-wise product, as a tint: White leaves a colour unchanged.</summary>
    public static Color operator *(Color a, Color b) => new(Mul(a.R, b.R), Mul(a.G, b.G), Mul(a.B, b.B), Mul(a.A, b.A));

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>Components in 0..1, the form shaders take.</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <summary>
    /// The four bytes fill separate parts of the int, so different colours never share a hash code;
    /// an alpha of 128 or more makes it negative.
    /// </summary>
    public override int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    /// <summary>
    /// NaN is caught first and becomes 0, since it has no meaningful byte value. Clamping before
    /// scaling keeps the cast within 0..255; 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
    /// <summary>
    /// The difference b - a is computed as an int, so it may be negative: 200 to 100 at t = 0.25
    /// gives 175.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
    /// <summary>
    /// Adding 127 before the integer division rounds to the nearest step instead of down. A factor
    /// of 255 returns the other value exactly, and 128 times 128 gives 16511 / 255 = 64.
    /// </summary>
    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
}
