namespace Tazzeri.Engine;

/// <summary>One styled piece of parsed text; a line break is a span with <see cref="IsLineBreak"/>.</summary>
/// <remarks><see cref="ColorFromTag"/> is false where the text has the label's own colour, so a label can change
/// its colour without laying out again.</remarks>
public readonly record struct TextSpan(string Text, float Size, Color Color, bool Bold, bool IsLineBreak, bool ColorFromTag = false);

/// <summary>
/// Parses the rich-text tags labels understand: &lt;b&gt;, &lt;color=name|#RRGGBB|#RRGGBBAA&gt; (quotes allowed),
/// &lt;size=N&gt; and their closing tags, plus line feeds. Anything else that looks like a tag (an unknown name, a
/// bad value, a closing tag with nothing open) is shown as text. Outside literal mode "&lt;&lt;" stands for one
/// "&lt;" that opens no tag (<see cref="Escape"/> writes outside text that way, so a line can mix styled parts with a
/// player's words shown exactly). In literal mode nothing is interpreted. Stateless; safe on any thread.
/// </summary>
public static class RichText
{
    private const int MaxDepth = 32;

    /// <summary>Appends the spans of <paramref name="text"/> to <paramref name="into"/>.</summary>
    public static void Parse(string text, float size, Color color, bool bold, bool literal, List<TextSpan> into)
    {
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<Color> colors = stackalloc Color[MaxDepth];
        var sizeDepth = 0;
        var colorDepth = 0;
        var boldDepth = 0;
        var i = 0;
        var current = new System.Text.StringBuilder();

        void Flush(List<TextSpan> list, float s, Color c, bool b, bool tagged)
        {
            if (current.Length > 0)
            {
                list.Add(new TextSpan(current.ToString(), s, c, b, false, tagged));
                current.Clear();
            }
        }

        float CurrentSize(Span<float> st, int d) => d == 0 ? size : st[d - 1];
        Color CurrentColor(Span<Color> st, int d) => d == 0 ? color : st[d - 1];

        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush(into, CurrentSize(sizes, sizeDepth), CurrentColor(colors, colorDepth), bold || boldDepth > 0, colorDepth > 0);
                into.Add(new TextSpan(string.Empty, CurrentSize(sizes, sizeDepth), CurrentColor(colors, colorDepth), bold || boldDepth > 0, true, colorDepth > 0));
                i++;
                continue;
            }

            if (ch == '\r')
            {
                i++;
                continue;
            }

            if (!literal && ch == '<' && i + 1 < text.Length && text[i + 1] == '<')
            {
                current.Append('<');
                i += 2;
                continue;
            }

            if (!literal && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var s = CurrentSize(sizes, sizeDepth);
                    var c = CurrentColor(colors, colorDepth);
                    var b = bold || boldDepth > 0;
                    var tagged = colorDepth > 0;
                    if (TryApplyTag(tag, sizes, ref sizeDepth, colors, ref colorDepth, ref boldDepth))
                    {
                        // Flush with the style that was in force before the tag.
                        Flush(into, s, c, b, tagged);
                        i = close + 1;
                        continue;
                    }
                }
            }

            current.Append(ch);
            i++;
        }

        Flush(into, CurrentSize(sizes, sizeDepth), CurrentColor(colors, colorDepth), bold || boldDepth > 0, colorDepth > 0);
    }

    /// <summary>Outside text made safe to put into a rich-text label: it shows exactly as it is, never as tags.</summary>
    public static string Escape(string text) => text.Replace("<", "<<", StringComparison.Ordinal);

    /// <summary>The text without any tag that <see cref="Parse"/> would interpret.</summary>
    public static string StripTags(string text)
    {
        var spans = new List<TextSpan>();
        Parse(text, 1f, Color.White, false, false, spans);
        var sb = new System.Text.StringBuilder();
        foreach (var s in spans)
        {
            sb.Append(s.IsLineBreak ? "\n" : s.Text);
        }

        return sb.ToString();
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, Span<float> sizes, ref int sizeDepth, Span<Color> colors,
        ref int colorDepth, ref int boldDepth)
    {
        if (tag.SequenceEqual("b"))
        {
            boldDepth++;
            return true;
        }

        if (tag.SequenceEqual("/b"))
        {
            if (boldDepth == 0)
            {
                return false;
            }

            boldDepth--;
            return true;
        }

        if (tag.SequenceEqual("/color"))
        {
            if (colorDepth == 0)
            {
                return false;
            }

            colorDepth--;
            return true;
        }

        if (tag.SequenceEqual("/size"))
        {
            if (sizeDepth == 0)
            {
                return false;
            }

            sizeDepth--;
            return true;
        }

        if (tag.StartsWith("color=") && colorDepth < MaxDepth)
        {
            if (!Color.TryParse(Unquote(tag[6..]).ToString(), out var c))
            {
                return false;
            }

            colors[colorDepth++] = c;
            return true;
        }

        if (tag.StartsWith("size=") && sizeDepth < MaxDepth)
        {
            if (!float.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var s) || !(s > 0f) || s > 1000f)
            {
                return false;
            }

            sizes[sizeDepth++] = s;
            return true;
        }

        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;
}
