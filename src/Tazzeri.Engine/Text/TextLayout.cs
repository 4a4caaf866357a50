/*
 * Turns a label's styled spans into positioned text runs in two passes that share the piece and
 * line lists. Layout cuts the spans into words and stretches of spaces, measures them, records
 * each finished line as a range of pieces, and takes the preferred size from the lines. Emit then
 * runs, because alignment needs the final widths and heights: it leaves out lines that don't fit
 * when truncating, places the rest and joins neighbouring pieces of one style. Layout clears both
 * lists first, so no call depends on the one before.
 */
using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>The settings a label lays its text out with.</summary>
public readonly record struct TextLayoutSettings(
    float Width,
    float Height,
    Alignment Alignment,
    HorizontalOverflow HorizontalOverflow,
    VerticalOverflow VerticalOverflow,
    float LineSpacing = 1f);

/// <summary>
/// Breaks styled spans into lines and runs. Greedy wrapping at spaces; a word longer than the line is broken
/// between characters; spaces at a wrap are dropped. Owns reusable buffers: one instance per label, used on the
/// world's thread when the label's text, style or size changed.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Pieces of all lines in reading order; lines refer to them by index, so only pieces of the
    /// line still open may be removed.
    /// </summary>
    private readonly List<Piece> _pieces = [];
    private readonly List<Line> _lines = [];

    /// <summary>Width of the widest line of the last layout (before truncation).</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines of the last layout (before truncation).</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Lays out <paramref name="spans"/> and writes the runs into <paramref name="runs"/> (cleared first).</summary>
    public void Layout(IReadOnlyList<TextSpan> spans, IFontMetrics metrics, in TextLayoutSettings settings, List<TextRun> runs)
    {
        runs.Clear();
        _pieces.Clear();
        _lines.Clear();
        // A width of zero or less turns wrapping off; the infinite limit then makes the overflow
        // tests below fail, so only line breaks end lines.
        var wrap = settings.HorizontalOverflow == HorizontalOverflow.Wrap && settings.Width > 0f;
        var maxWidth = wrap ? settings.Width : float.PositiveInfinity;
        var lineStart = 0;
        var lineWidth = 0f;
        var lineHeight = 0f;
        var lastSize = spans.Count > 0 ? spans[0].Size : 0f;
        var lineSpacing = settings.LineSpacing;

        // Closes the open line, also at a line break or the end of the text. The fallback size
        // gives a line without pieces its height.
        void EndLine(float fallbackSize)
        {
            // Spaces at the end of a wrapped line take no room.
            while (_pieces.Count > lineStart && _pieces[^1].IsSpace)
            {
                lineWidth -= _pieces[^1].Width;
                _pieces.RemoveAt(_pieces.Count - 1);
            }

            var h = lineHeight > 0f ? lineHeight : metrics.LineHeight(fallbackSize);
            // Subtracting the dropped spaces can leave a tiny negative width through rounding,
            // hence the floor at 0.
            _lines.Add(new Line(lineStart, _pieces.Count, MathF.Max(0f, lineWidth), h * lineSpacing));
            lineStart = _pieces.Count;
            lineWidth = 0f;
            lineHeight = 0f;
        }

        for (var s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            lastSize = span.Size;
            if (span.IsLineBreak)
            {
                if (lineHeight <= 0f)
                {
                    lineHeight = metrics.LineHeight(span.Size);
                }

                EndLine(span.Size);
                continue;
            }

            var text = span.Text;
            var i = 0;
            while (i < text.Length)
            {
                var isSpace = text[i] == ' ';
                var end = i;
                // A tab or any character other than ' ' counts as part of a word.
                while (end < text.Length && (text[end] == ' ') == isSpace)
                {
                    end++;
                }

                var word = text.AsSpan(i, end - i);
                var width = metrics.MeasureWidth(word, span.Size, span.Bold);
                if (isSpace)
                {
                    // Spaces are added without a width check: if they pass the limit, the next
                    // word ends the line and EndLine drops them. With wrapping on, spaces that
                    // would open a line are skipped; with it off they stay as indentation.
                    if (lineWidth > 0f || _pieces.Count > lineStart)
                    {
                        Add(span, i, end - i, width, true, metrics, ref lineWidth, ref lineHeight);
                    }
                    else if (!wrap)
                    {
                        Add(span, i, end - i, width, true, metrics, ref lineWidth, ref lineHeight);
                    }

                    i = end;
                    continue;
                }

                // The small tolerance keeps rounding from wrapping text that just fits. An empty
                // line is not ended, or an overlong first word would leave a blank line above it.
                if (lineWidth + width > maxWidth + 0.001f && _pieces.Count > lineStart)
                {
                    EndLine(span.Size);
                }

                if (width > maxWidth + 0.001f)
                {
                    // Break a long word between characters.
                    var from = i;
                    while (from < end)
                    {
                        // At least one character is taken even if it is wider than the line, or
                        // the loop would never advance. With characters 10 wide and a limit of 35,
                        // an eight-letter word splits 3, 3, 2.
                        var take = 1;
                        while (from + take < end
                               && lineWidth + metrics.MeasureWidth(text.AsSpan(from, take + 1), span.Size, span.Bold) <= maxWidth + 0.001f)
                        {
                            take++;
                        }

                        var w = metrics.MeasureWidth(text.AsSpan(from, take), span.Size, span.Bold);
                        if (lineWidth > 0f && lineWidth + w > maxWidth + 0.001f)
                        {
                            EndLine(span.Size);
                            continue;
                        }

                        Add(span, from, take, w, false, metrics, ref lineWidth, ref lineHeight);
                        from += take;
                        // The last part leaves its line open, so the following text continues
                        // beside it.
                        if (from < end)
                        {
                            EndLine(span.Size);
                        }
                    }
                }
                else
                {
                    Add(span, i, end - i, width, false, metrics, ref lineWidth, ref lineHeight);
                }

                i = end;
            }
        }

        // Text ending in a line break gets one more, empty line: "a\n" has two. Empty input also
        // gets a line, which keeps spans[^1] from being reached without spans.
        if (_pieces.Count > lineStart || _lines.Count == 0 || spans[^1].IsLineBreak)
        {
            EndLine(lastSize);
        }

        var total = 0f;
        var widest = 0f;
        foreach (var line in _lines)
        {
            total += line.Height;
            widest = MathF.Max(widest, line.Width);
        }

        PreferredWidth = widest;
        PreferredHeight = spans.Count == 0 ? 0f : total;
        Emit(spans, settings, total, runs);
    }

    private void Add(in TextSpan span, int start, int length, float width, bool isSpace, IFontMetrics metrics,
        ref float lineWidth, ref float lineHeight)
    {
        _pieces.Add(new Piece(span, start, length, width, isSpace));
        lineWidth += width;
        // The tallest size on a line sets its height.
        lineHeight = MathF.Max(lineHeight, metrics.LineHeight(span.Size));
    }

    private void Emit(IReadOnlyList<TextSpan> spans, in TextLayoutSettings settings, float totalHeight, List<TextRun> runs)
    {
        _ = spans;
        var (hx, vy) = Factors(settings.Alignment);
        var visibleHeight = totalHeight;
        var lineCount = _lines.Count;
        if (settings.VerticalOverflow == VerticalOverflow.Truncate && settings.Height > 0f)
        {
            visibleHeight = 0f;
            lineCount = 0;
            foreach (var line in _lines)
            {
                if (visibleHeight + line.Height > settings.Height + 0.001f)
                {
                    break;
                }

                visibleHeight += line.Height;
                lineCount++;
            }
        }

        // Negative when overflowing text is centred or bottom-aligned: 72 high in 50, centred,
        // starts at -11.
        var y = (settings.Height - visibleHeight) * vy;
        var sb = new System.Text.StringBuilder();
        for (var l = 0; l < lineCount; l++)
        {
            var line = _lines[l];
            var x = ((settings.Width - line.Width) * hx) + 0f; // + 0 turns -0 into 0
            var p = line.First;
            while (p < line.End)
            {
                var first = _pieces[p];
                var width = 0f;
                sb.Clear();
                // Pieces of different spans join too if their style matches, so "go home" in one
                // style is a single run, not three.
                while (p < line.End && SameStyle(_pieces[p].Span, first.Span))
                {
                    var piece = _pieces[p];
                    sb.Append(piece.Span.Text, piece.Start, piece.Length);
                    width += piece.Width;
                    p++;
                }

                runs.Add(new TextRun(sb.ToString(), new Vector2(x, y), width, first.Span.Size, first.Span.Color, first.Span.Bold,
                    first.Span.ColorFromTag));
                x += width;
            }

            y += line.Height;
        }
    }

    /// <summary>
    /// ColorFromTag counts even when the colours match, because untagged text must be able to
    /// follow a later change of the label's colour.
    /// </summary>
    private static bool SameStyle(in TextSpan a, in TextSpan b) => a.Size == b.Size && a.Bold == b.Bold && a.Color == b.Color && a.ColorFromTag == b.ColorFromTag;

    private static (float X, float Y) Factors(Alignment alignment) => alignment switch
    {
        Alignment.UpperLeft => (0f, 0f),
        Alignment.UpperCenter => (0.5f, 0f),
        Alignment.UpperRight => (1f, 0f),
        Alignment.MiddleLeft => (0f, 0.5f),
        Alignment.MiddleCenter => (0.5f, 0.5f),
        Alignment.MiddleRight => (1f, 0.5f),
        Alignment.LowerLeft => (0f, 1f),
        Alignment.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>
    /// Start and Length index into the span's own text.
    /// </summary>
    private readonly record struct Piece(TextSpan Span, int Start, int Length, float Width, bool IsSpace);

    /// <summary>
    /// End is exclusive, and Height already includes the line spacing.
    /// </summary>
    private readonly record struct Line(int First, int End, float Width, float Height);
}
