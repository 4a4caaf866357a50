using System.Globalization;
using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>Labels set from a one-argument format without making a string, for lines that change in play.</summary>
public static class LabelFormat
{
    /// <summary>The longest line put together in place; a longer one goes through <see cref="string.Format(IFormatProvider, string, object)"/>.</summary>
    public const int LineBuffer = 128;

    /// <summary>
    /// Sets the label to <c>string.Format(format, argument)</c>. The usual format has one "{0}" and no other brace: the
    /// line is then put together in the label's own buffer; any other format goes through <see cref="string.Format(IFormatProvider, string, object)"/>.
    /// </summary>
    public static void SetFormatted(Label label, string format, ReadOnlySpan<char> argument)
    {
        var at = format.IndexOf("{0}", StringComparison.Ordinal);
        if (at < 0 || format.AsSpan(at + 3).IndexOfAny('{', '}') >= 0 || format.AsSpan(0, at).IndexOfAny('{', '}') >= 0
            || format.Length + argument.Length > LineBuffer)
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, format, argument.ToString());
            return;
        }

        Span<char> line = stackalloc char[LineBuffer];
        var text = new SpanText(line).Append(format.AsSpan(0, at)).Append(argument).Append(format.AsSpan(at + 3));
        label.SetText(text.Written);
    }

    /// <summary>As <see cref="SetFormatted(Label, string, ReadOnlySpan{char})"/> with a whole number.</summary>
    public static void SetFormatted(Label label, string format, int argument)
    {
        Span<char> digits = stackalloc char[11];
        var number = new SpanText(digits).Append(argument);
        SetFormatted(label, format, number.Written);
    }

    /// <summary>A number after a "+": before one above 0 ("+40", "0", "-3"), or before any with <paramref name="alwaysPlus"/> ("+0", "+-3").</summary>
    public static void SetSigned(Label label, int value, bool alwaysPlus)
    {
        Span<char> chars = stackalloc char[12];
        var text = new SpanText(chars);
        if (alwaysPlus || value > 0)
        {
            text = text.Append("+");
        }

        label.SetText(text.Append(value).Written);
    }
}
