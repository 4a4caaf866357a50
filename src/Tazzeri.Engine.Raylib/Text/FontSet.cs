using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;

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
    private const int Padding = 4;

    private readonly Face _regular;
    private readonly Face _bold;
    private readonly Texture2D _atlas;
    private readonly GlyphInfo* _glyphs;
    private readonly RlRectangle* _recs;
    private readonly int _glyphCount;

    private FontSet(byte[] regularFile, byte[] boldFile, int[] codepoints)
    {
        // Both faces at both sizes share one atlas, so text of any style and the plain rectangles drawn with the
        // atlas's white corner go out in one batch instead of one per change of texture.
        var n = codepoints.Length;
        _glyphCount = n * 4;
        _glyphs = (GlyphInfo*)RL.MemAlloc((uint)(_glyphCount * sizeof(GlyphInfo)));
        Copy(regularFile, SmallSize, codepoints, 0);
        Copy(regularFile, LargeSize, codepoints, n);
        Copy(boldFile, SmallSize, codepoints, 2 * n);
        Copy(boldFile, LargeSize, codepoints, 3 * n);
        RlRectangle* recs = null;
        var image = RL.GenImageFontAtlas(_glyphs, &recs, _glyphCount, LargeSize, Padding, 0);
        _recs = recs;
        _atlas = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        _regular = new Face(Slice(SmallSize, 0, n), Slice(LargeSize, n, n));
        _bold = new Face(Slice(SmallSize, 2 * n, n), Slice(LargeSize, 3 * n, n));
        // The atlas's bottom-right corner is white: shapes drawn from it need no other texture.
        WhiteTexel = new RlRectangle(_atlas.Width - 2, _atlas.Height - 2, 1, 1);
    }

    /// <summary>The shared glyph atlas.</summary>
    public Texture2D Atlas => _atlas;

    /// <summary>A white texel of the atlas for <c>SetShapesTexture</c>.</summary>
    public RlRectangle WhiteTexel { get; }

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
        return new FontSet(File.ReadAllBytes(regular), File.ReadAllBytes(bold), Codepoints());
    }

    private void Copy(byte[] file, int size, int[] codepoints, int at)
    {
        GlyphInfo* loaded;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            loaded = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }

        Buffer.MemoryCopy(loaded, _glyphs + at, (long)codepoints.Length * sizeof(GlyphInfo), (long)codepoints.Length * sizeof(GlyphInfo));
        // The images now belong to the shared array; free only the loader's array.
        RL.MemFree(loaded);
    }

    private RlFont Slice(int size, int at, int count) => new()
    {
        BaseSize = size,
        GlyphCount = count,
        GlyphPadding = Padding,
        Texture = _atlas,
        Recs = _recs + at,
        Glyphs = _glyphs + at,
    };

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => (bold ? _bold : _regular).Measure(text, size);

    /// <inheritdoc/>
    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>Draws one line of text with its line box's top-left corner at a window pixel.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, bool bold, RlColor color) =>
        (bold ? _bold : _regular).Draw(text, topLeft, size, color);

    public void Dispose()
    {
        RL.UnloadTexture(_atlas);
        RL.UnloadFontData(_glyphs, _glyphCount);
        RL.MemFree(_recs);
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

    private sealed class Face
    {
        private readonly RlFont _small;
        private readonly RlFont _large;
        private readonly float[] _advance = new float[TableSize];
        private readonly float _fallbackAdvance;

        public Face(RlFont small, RlFont large)
        {
            _small = small;
            _large = large;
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

        private float Advance(int cp) => (uint)cp < TableSize && _advance[cp] > 0 ? _advance[cp] : _fallbackAdvance;
    }
}
