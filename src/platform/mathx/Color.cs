/*
 * Holds a colour as four floats, reads it from hex text and blends two colours. TryFromHex does
 * the parsing, and FromHex only turns its failure into an exception.
 */
using System.Globalization;

namespace Pindle.Platform.Mathx;

/// <summary>A linear RGBA colour with components nominally in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Parses <c>#RRGGBB</c> or <c>#RRGGBBAA</c> (the '#' is optional); alpha is 1 when absent.</summary>
    public static Color FromHex(string hex)
    {
        if (TryFromHex(hex, out var color)) return color;
        throw new FormatException($"Not a colour: '{hex}' (expected #RRGGBB or #RRGGBBAA)");
    }

    public static bool TryFromHex(string? hex, out Color color)
    {
        // Callers get transparent black whenever the result is false.
        color = default;
        if (hex == null) return false;
        ReadOnlySpan<char> digits = hex.AsSpan().Trim();
        if (digits.Length > 0 && digits[0] == '#') digits = digits[1..];
        // The length is checked first because the parser would also take shorter runs of digits.
        if (digits.Length != 6 && digits.Length != 8) return false;
        // This style allows no sign, inner space or 0x prefix.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        // Six digits are moved up to make room for an opaque alpha: FF8000 becomes FF8000FF, which
        // gives R 1, G 128/255 (about 0.502), B 0 and A 1.
        if (digits.Length == 6) value = (value << 8) | 0xFF;
        color = new Color(
            ((value >> 24) & 0xFF) / 255f,
            ((value >> 16) & 0xFF) / 255f,
            ((value >> 8) & 0xFF) / 255f,
            (value & 0xFF) / 255f);
        return true;
    }

    /// <summary>Component-wise a + (b − a)·t with t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(
            a.R + (b.R - a.R) * t,
            a.G + (b.G - a.G) * t,
            a.B + (b.B - a.B) * t,
            a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };
}
