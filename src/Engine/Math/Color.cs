/*
 * Holds colours in two forms, four floats for arithmetic and four bytes for storage and hex text,
 * with implicit conversions both ways. Float results are not clamped by the operators, so
 * components can leave [0, 1]; the range is enforced only on narrowing to bytes, in ToByte. Hex
 * text is parsed once, in the byte type, through the packed 0xRRGGBBAA layout, and the float
 * version widens that result.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Linear colour with float components, nominally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Green and blue are 235/255 and 4/255, so this narrows to the bytes (255, 235, 4, 255) rather
    /// than to full green and no blue.
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0.2 to 0.6 at t = 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha takes part in the operators like the other components, so White + White has alpha 2;
    /// use WithAlpha afterwards where opacity must be kept.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator /(Color a, float s) => new(a.R / s, a.G / s, a.B / s, a.A / s);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Color32(Color c) => Color32.FromColor(c);
    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and ToByte's rounding brings each byte back
    /// unchanged, so byte to float to byte loses nothing. The opposite round trip is lossy.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Alpha defaults to opaque.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (!Color32.TryParseHex(text, out var c32)) return false;
        color = c32;
        return true;
    }

    /// <summary>
    /// Exact comparison without tolerance: colours that print alike can differ, and one with a NaN
    /// component does not equal itself.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}

/// <summary>Colour with one byte per component.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color32 FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f)
    {
        if (!(f > 0f)) return 0; // also NaN
        if (f >= 1f) return 255;
        // Here f lies strictly between 0 and 1, so the product fits a byte. Rounding goes to the
        // nearest value, ties to even: 0.5 gives 127.5, then 128.
        return (byte)MathF.Round(f * 255f);
    }

    /// <summary>Packs as 0xRRGGBBAA.</summary>
    public readonly uint ToRgba() => (uint)R << 24 | (uint)G << 16 | (uint)B << 8 | A;

    /// <summary>
    /// Inverse of ToRgba: each cast keeps the low eight bits after its shift, so 0x11223344 gives R
    /// 0x11, G 0x22, B 0x33, A 0x44.
    /// </summary>
    public static Color32 FromRgba(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        // Byte differences are computed as int, so a falling component works. The cast truncates
        // instead of rounding: 0 to 255 at t = 0.5 gives 127, where the float route gives 128.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Accepts 3, 6 or 8 hex digits after trimming and one optional '#'; on failure the result is
    /// all zeros.
    /// </summary>
    public static bool TryParseHex(string? text, out Color32 color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            Span<char> wide = stackalloc char[6];
            // Doubles each digit, so "F80" becomes "FF8800"; the six-character text then takes the
            // normal path, and the recursion goes one level deep.
            for (int i = 0; i < 3; i++) wide[2 * i] = wide[2 * i + 1] = s[i];
            return TryParseHex(new string(wide), out color);
        }
        if (s.Length != 6 && s.Length != 8) return false;
        // This style alone allows no sign, inner spaces or "0x" prefix, so such text is rejected
        // even when its length fits.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and opaque alpha fills the gap:
        // 0xFF8800 becomes 0xFF8800FF.
        if (s.Length == 6) v = v << 8 | 0xFF;
        color = FromRgba(v);
        return true;
    }

    /// <summary>
    /// Writes no '#', and pads with leading zeros so that TryParseHex can read either form back.
    /// </summary>
    public readonly string ToHex(bool withAlpha = true) => withAlpha
        ? ToRgba().ToString("X8", CultureInfo.InvariantCulture)
        : (ToRgba() >> 8).ToString("X6", CultureInfo.InvariantCulture);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => (int)ToRgba();
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
