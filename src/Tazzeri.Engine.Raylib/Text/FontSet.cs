using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// The shipped TrueType font (DejaVu Sans, regular and bold) rasterised into glyph atlases at a small and a large
/// size; text is drawn from the atlas nearest above the wanted size. Also the world's <see cref="IFontMetrics"/>,
/// so layout measures with the advances that drawing uses. Load after the window opened; use on its thread.
/// </summary>
internal sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    /// <summary>Line spacing as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private const int SmallSize = 24;
    private const int LargeSize = 64;
    private const int TableSize = 0x2700;

    private readonly Face _regular;
    private readonly Face _bold;

    private FontSet(Face regular, Face bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Loads the faces from the Fonts folder next to the program; null with a reason when they are missing.</summary>
    public static FontSet? Load(out string? error)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        var regular = Path.Combine(dir, "DejaVuSans.ttf");
        var bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regular) || !File.Exists(bold))
        {
            error = $"the font files are missing from {dir}";
            return null;
        }

        error = null;
        var codepoints = Codepoints();
        return new FontSet(new Face(regular, codepoints), new Face(bold, codepoints));
    }

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => (bold ? _bold : _regular).Measure(text, size);

    /// <inheritdoc/>
    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>Draws one line of text with its line box's top-left corner at a window pixel.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, bool bold, RlColor color) =>
        (bold ? _bold : _regular).Draw(text, topLeft, size, color);

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        // Punctuation and symbols that game texts use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2716, 0x25B2, 0x25BC, 0x25CF]);
        return [.. list];
    }

    private sealed class Face : IDisposable
    {
        private readonly RlFont _small;
        private readonly RlFont _large;
        private readonly float[] _advance = new float[TableSize];
        private readonly float _fallbackAdvance;

        public Face(string file, int[] codepoints)
        {
            _small = LoadFont(file, SmallSize, codepoints);
            _large = LoadFont(file, LargeSize, codepoints);
            for (var i = 0; i < _large.GlyphCount; i++)
            {
                var cp = _large.Glyphs[i].Value;
                if ((uint)cp < TableSize)
                {
                    var adv = _large.Glyphs[i].AdvanceX;
                    _advance[cp] = (adv == 0 ? _large.Recs[i].Width : adv) / (float)LargeSize;
                }
            }

            _fallbackAdvance = _advance['?'] > 0 ? _advance['?'] : 0.6f;
        }

        public float Measure(ReadOnlySpan<char> text, float size)
        {
            var width = 0f;
            var i = 0;
            while (i < text.Length)
            {
                Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
                i += Math.Max(used, 1);
                width += Advance(rune.Value);
            }

            return width * size;
        }

        public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, RlColor color)
        {
            var font = size <= SmallSize * 1.15f ? _small : _large;
            var x = topLeft.X;
            var i = 0;
            while (i < text.Length)
            {
                Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
                i += Math.Max(used, 1);
                var cp = rune.Value;
                if (cp != ' ')
                {
                    RL.DrawTextCodepoint(font, (uint)cp < TableSize && _advance[cp] > 0 ? cp : '?', new Vector2(x, topLeft.Y), size, color);
                }

                x += Advance(cp) * size;
            }
        }

        public void Dispose()
        {
            RL.UnloadFont(_small);
            RL.UnloadFont(_large);
        }

        private float Advance(int cp) => (uint)cp < TableSize && _advance[cp] > 0 ? _advance[cp] : _fallbackAdvance;

        private static RlFont LoadFont(string file, int size, int[] codepoints)
        {
            var font = RL.LoadFontEx(file, size, codepoints, codepoints.Length);
            RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            return font;
        }
    }
}
