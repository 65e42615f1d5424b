/*
 * Holds a colour as four floats and converts it to and from packed 0xRRGGBBAA integers. Hex text
 * and RGB values both end in FromRgba32, which divides each byte by 255, while the byte properties
 * go back through ToByte. The channels are not clamped on construction or by the multiply
 * operators, so values above 1 survive until they are turned into bytes.
 */
using System.Globalization;

namespace Duskvale.Engine;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b, so the blend never extrapolates.
        t = Mathx.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scaling by a number changes brightness only and keeps alpha; multiplying two colours
    /// multiplies alpha too.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the "#" optional); false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and get full opacity: FF8000 becomes
        // 0xFF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromRgba32(v);
        return true;
    }

    /// <summary>From 0xRRGGBBAA.</summary>
    public static Color FromRgba32(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    /// <summary>From 0xRRGGBB, opaque.</summary>
    public static Color Hex(uint rgb) => FromRgba32((rgb << 8) | 0xFF);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamps before scaling so the cast cannot overflow: 1.5 gives 255, -0.2 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);
}
