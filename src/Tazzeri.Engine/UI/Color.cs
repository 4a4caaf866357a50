/*
 * Holds an immutable colour value as four floats and converts it to and from bytes and text. The
 * operations return new values and don't clamp components, so tints and overshooting blends may
 * leave the 0 to 1 range until ToBytes brings them back. TryParse reads hex digits or looks a name
 * up in a private table, and both routes build their result through FromBytes.
 */
using System.Globalization;

namespace Tazzeri.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1 (not premultiplied).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    /// <summary>
    /// Black with zero alpha. As colours aren't premultiplied, a blend from here to White passes
    /// through grey: halfway is (0.5, 0.5, 0.5, 0.5).
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>This colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Component-wise product (tints).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Straight blend from <paramref name="a"/> to <paramref name="b"/>, t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>Blend without clamping t (overshooting eases).</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>From 0-255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour as 0-255 bytes, rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Parses "#RRGGBB", "#RRGGBBAA" or a colour name (black, blue, brown, cyan, darkblue, gray, grey, green,
    /// lightblue, lime, magenta, maroon, navy, olive, orange, purple, red, silver, teal, white, yellow).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // The result is set before any check, so failed parses leave opaque white and only the
        // return value tells them from a real "white".
        color = White;
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            // The length test comes first because the number parser alone would accept other digit
            // counts; eight digits exactly fill a uint.
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Makes room for an opaque alpha so both forms share the RRGGBBAA layout:
                // "#FF8000" becomes 0xFF8000FF, which unpacks to 255, 128, 0, 255.
                v = (v << 8) | 0xFF;
            }

            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        foreach (var (name, value) in Named)
        {
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = value;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// These values are separate from the static properties: "green" is (0, 128, 0) while Green has
    /// full green, which here is "lime", and "yellow" differs from Yellow too.
    /// </summary>
    private static readonly (string Name, Color Value)[] Named =
    [
        ("aqua", FromBytes(0, 255, 255)),
        ("black", FromBytes(0, 0, 0)),
        ("blue", FromBytes(0, 0, 255)),
        ("brown", FromBytes(165, 42, 42)),
        ("cyan", FromBytes(0, 255, 255)),
        ("darkblue", FromBytes(0, 0, 160)),
        ("fuchsia", FromBytes(255, 0, 255)),
        ("gray", FromBytes(128, 128, 128)),
        ("grey", FromBytes(128, 128, 128)),
        ("green", FromBytes(0, 128, 0)),
        ("lightblue", FromBytes(173, 216, 230)),
        ("lime", FromBytes(0, 255, 0)),
        ("magenta", FromBytes(255, 0, 255)),
        ("maroon", FromBytes(128, 0, 0)),
        ("navy", FromBytes(0, 0, 128)),
        ("olive", FromBytes(128, 128, 0)),
        ("orange", FromBytes(255, 165, 0)),
        ("purple", FromBytes(128, 0, 128)),
        ("red", FromBytes(255, 0, 0)),
        ("silver", FromBytes(192, 192, 192)),
        ("teal", FromBytes(0, 128, 128)),
        ("white", FromBytes(255, 255, 255)),
        ("yellow", FromBytes(255, 255, 0)),
    ];

    /// <summary>
    /// Rounds so that bytes survive a round trip, and clamps before the cast so that overshoot
    /// saturates: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);
}
