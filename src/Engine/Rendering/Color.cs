/*
 * Holds an immutable colour and derives new ones from it; float inputs go through ToByte, which
 * rounds and saturates, while Lerp blends the bytes directly and truncates.
 */
using System.Globalization;

namespace MageDuel.Engine.Rendering;

/// <summary>An sRGB colour with alpha, 0..255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 228, 48);
    public static readonly Color Blue = new(0, 121, 241);
    public static readonly Color Yellow = new(253, 249, 0);
    public static readonly Color Gray = new(130, 130, 130);

    /// <summary>From floats 0..1, as colour pickers give them.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the "#" optional).</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        // Checked first so that each two-digit slice lies inside the string; non-hex digits also
        // end in a FormatException, from byte.Parse.
        if (s.Length is not (6 or 8)) throw new FormatException($"Not a colour: '{hex}'.");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>
    /// An integer constant from 0 to 255 binds here: WithAlpha(1) gives alpha 1, but WithAlpha(1f)
    /// gives 255.
    /// </summary>
    public Color WithAlpha(byte a) => this with { A = a };

    public Color MultiplyAlpha(float k) => this with { A = ToByte(A / 255f * k) };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each sum below within the byte range, since the casts do not saturate.
        t = Math.Clamp(t, 0, 1);
        // The casts drop the fraction, so 0 to 255 at t = 0.5 gives 127.
        return new Color(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Brighter (k &gt; 1) or darker (k &lt; 1), alpha kept.</summary>
    public Color Scale(float k) => new(ToByte(R / 255f * k), ToByte(G / 255f * k), ToByte(B / 255f * k), A);

    /// <summary>
    /// Clamping lets factors above 1 stop at 255 instead of wrapping; 0.5 gives 127.5, rounded to
    /// the even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
