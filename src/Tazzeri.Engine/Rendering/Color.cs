using System.Globalization;
using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// A colour with float red, green, blue and alpha, each nominally 0 to 1 (values above 1 are allowed for
/// emission). Shared by the scene renderers and the screen widgets. Immutable; safe on any thread.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>The four channels, e.g. "Color(1, 0.5, 0, 1)".</summary>
    /// <remarks>Written by hand: the generated form would print <see cref="Clamped"/>, itself a colour, forever.</remarks>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Color({R}, {G}, {B}, {A})");

    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Opaque red.</summary>
    public static Color Red => new(1f, 0f, 0f);

    /// <summary>Opaque green.</summary>
    public static Color Green => new(0f, 1f, 0f);

    /// <summary>Opaque blue.</summary>
    public static Color Blue => new(0f, 0f, 1f);

    /// <summary>Opaque yellow (1, 0.92, 0.016).</summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f);

    /// <summary>Opaque cyan.</summary>
    public static Color Cyan => new(0f, 1f, 1f);

    /// <summary>Opaque magenta.</summary>
    public static Color Magenta => new(1f, 0f, 1f);

    /// <summary>Opaque mid grey.</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Opaque orange.</summary>
    public static Color Orange => new(1f, 0.64705884f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Each channel clamped to 0..1.</summary>
    public Color Clamped => new(Clamp01(R), Clamp01(G), Clamp01(B), Clamp01(A));

    /// <summary>Red, green, blue and alpha as a vector.</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Clamped channels as bytes 0 to 255 (red, green, blue, alpha).</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>A colour from bytes 0 to 255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Linear blend from <paramref name="a"/> to <paramref name="b"/>; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Every channel scaled.</summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Channel-wise sum.</summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>"RRGGBB" or "RRGGBBAA" in upper-case hex, without '#'.</summary>
    public string ToHex(bool withAlpha = false)
    {
        var (r, g, b, a) = ToBytes();
        return withAlpha ? $"{r:X2}{g:X2}{b:X2}{a:X2}" : $"{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>
    /// Parses "#RGB", "#RRGGBB", "#RRGGBBAA" (the '#' optional) or a colour name ("red", "white", "yellow", "grey",
    /// ... as rich-text colour tags name them). Returns false and leaves <paramref name="color"/> white on bad input.
    /// </summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.AsSpan().Trim();
        if (TryNamed(s, out color))
        {
            return true;
        }

        if (s[0] == '#')
        {
            s = s[1..];
        }

        if (s.Length == 3 && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var short3))
        {
            var r = (byte)(((short3 >> 8) & 0xF) * 17);
            var g = (byte)(((short3 >> 4) & 0xF) * 17);
            var b = (byte)((short3 & 0xF) * 17);
            color = FromBytes(r, g, b);
            return true;
        }

        if ((s.Length == 6 || s.Length == 8)
            && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            color = s.Length == 6
                ? FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        color = White;
        return false;
    }

    /// <summary>Parses like <see cref="TryParse"/>.</summary>
    /// <exception cref="FormatException">The text is not a colour.</exception>
    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"Not a colour: \"{text}\".");

    private static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        Span<char> lower = stackalloc char[16];
        if (name.Length > lower.Length)
        {
            color = White;
            return false;
        }

        var n = name.ToLowerInvariant(lower);
        color = lower[..n] switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => new Color(0f, 0.5f, 0f),
            "lime" => Green,
            "blue" => Blue,
            "yellow" => new Color(1f, 1f, 0f),
            "cyan" or "aqua" => Cyan,
            "magenta" or "fuchsia" => Magenta,
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => Orange,
            "purple" => new Color(0.5f, 0f, 0.5f),
            "brown" => new Color(0.64705884f, 0.16470589f, 0.16470589f),
            "silver" => new Color(0.7529412f, 0.7529412f, 0.7529412f),
            "navy" => new Color(0f, 0f, 0.5f),
            "teal" => new Color(0f, 0.5f, 0.5f),
            "olive" => new Color(0.5f, 0.5f, 0f),
            "maroon" => new Color(0.5f, 0f, 0f),
            "darkblue" => new Color(0f, 0f, 0.54509807f),
            "lightblue" => new Color(0.6784314f, 0.84705883f, 0.9019608f),
            "transparent" or "clear" => Clear,
            _ => new Color(-1f, -1f, -1f, -1f),
        };
        if (color.A < 0f)
        {
            color = White;
            return false;
        }

        return true;
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : float.IsNaN(v) ? 0f : v;

    private static byte ToByte(float v) => (byte)MathF.Round(Clamp01(v) * 255f);
}
