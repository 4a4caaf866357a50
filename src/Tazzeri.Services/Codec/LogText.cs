using System.Text;

namespace Tazzeri.Services.Codec;

/// <summary>
/// Makes outside text (room names, user ids, reasons, anything a client sent) safe for one log line: control
/// characters, quotes and backslashes are escaped, and long text is cut, so a client can neither forge a
/// line nor drive the terminal. Thread-safe.
/// </summary>
public static class LogText
{
    /// <summary>Longest text kept, in characters; the rest is replaced by "…".</summary>
    public const int MaxChars = 200;

    /// <summary>The text escaped and in single quotes, as every log line shows outside text.</summary>
    public static string Quote(string? text) => "'" + Escape(text) + "'";

    /// <summary>The text escaped, without quotes.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (!NeedsEscaping(text))
            return text;
        var builder = new StringBuilder(Math.Min(text.Length, MaxChars) + 16);
        var length = Math.Min(text.Length, MaxChars);
        for (var i = 0; i < length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\\': builder.Append(@"\\"); break;
                case '\'': builder.Append(@"\'"); break;
                case '\n': builder.Append(@"\n"); break;
                case '\r': builder.Append(@"\r"); break;
                case '\t': builder.Append(@"\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < length && char.IsLowSurrogate(text[i + 1]))
                        builder.Append(c).Append(text[++i]);
                    else if (IsUnsafe(c))
                        builder.Append(@"\u").Append(((int)c).ToString("x4"));
                    else
                        builder.Append(c);
                    break;
            }
        }
        if (text.Length > MaxChars)
            builder.Append('…');
        return builder.ToString();
    }

    private static bool NeedsEscaping(string text)
    {
        if (text.Length > MaxChars)
            return true;
        // Any surrogate sends the text through the careful path, which keeps only whole pairs.
        foreach (var c in text)
        {
            if (c is '\\' or '\'' || char.IsSurrogate(c) || IsUnsafe(c))
                return true;
        }
        return false;
    }

    // Controls (C0, DEL, C1), surrogates not in a pair, and the marks that reorder text on a terminal.
    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || char.IsSurrogate(c)
        || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u200e' or '\u200f';
}
