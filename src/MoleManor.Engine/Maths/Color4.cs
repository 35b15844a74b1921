/*
 * Holds a colour as an immutable value and does its arithmetic channel by channel, alpha included.
 * The operators do not clamp, so sums and differences can leave 0..1; Lerp limits its t, and the
 * hex output limits each channel. ToHexRgb writes no alpha, so a colour parsed from eight digits
 * does not keep its alpha through a round trip.
 */
namespace MoleManor.Engine.Maths;

/// <summary>RGBA colour of four floats in 0..1.</summary>
public readonly record struct Color4(float r, float g, float b, float a = 1f)
{
    public static Color4 White => new(1, 1, 1, 1);
    public static Color4 Black => new(0, 0, 0, 1);
    public static Color4 Clear => new(0, 0, 0, 0);
    public static Color4 Red => new(1, 0, 0, 1);
    public static Color4 Green => new(0, 1, 0, 1);
    public static Color4 Yellow => new(1, 0.92f, 0.016f, 1);

    public Color4 WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color4 operator *(Color4 a, Color4 b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Scales alpha too; follow with WithAlpha to keep the original opacity.
    /// </summary>
    public static Color4 operator *(Color4 c, float s) => new(c.r * s, c.g * s, c.b * s, c.a * s);
    public static Color4 operator +(Color4 a, Color4 b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color4 operator -(Color4 a, Color4 b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    /// <summary>Channel-wise blend with t clamped to 0..1.</summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color4(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>Six upper-case hex digits RRGGBB; each channel x 255 rounded half to even, kept in 0..255.</summary>
    public string ToHexRgb() =>
        string.Concat(Channel(r).ToString("X2"), Channel(g).ToString("X2"), Channel(b).ToString("X2"));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (leading '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color4 color)
    {
        // Set before the first return, so a failed parse hands back zero in all four channels.
        color = default;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (text.Length != 6 && text.Length != 8)
            return false;
        if (!uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return false;
        // Appends an opaque alpha byte so both lengths share one layout below: 336699 becomes
        // 336699FF.
        if (text.Length == 6)
            v = (v << 8) | 0xFF;
        color = new Color4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// The clamp keeps X2 at two digits: a channel of 2 gives 510, then 255.
    /// </summary>
    private static int Channel(float c) => Math.Clamp(Mathf.RoundToInt(c * 255f), 0, 255);
}
