using System.Globalization;
using System.Text;

namespace Tazzeri.Game.Core;

/// <summary>How outside text (player names) is made fit for a label: no control characters, a bounded length. Any thread.</summary>
public static class DisplayText
{
    /// <summary>Characters of a nickname the match screens show.</summary>
    public const int MaxNameLength = 16;

    /// <summary>
    /// The name trimmed, without control characters, cut to whole characters within <paramref name="maxLength"/>
    /// UTF-16 units; null gives an empty text. Show the result with rich text off.
    /// </summary>
    public static string PlainName(string? name, int maxLength = MaxNameLength)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        var text = new StringBuilder(Math.Min(name.Length, maxLength));
        var elements = StringInfo.GetTextElementEnumerator(name.Trim());
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (element.Length == 0 || char.IsControl(element[0]))
            {
                continue;
            }

            if (text.Length + element.Length > maxLength)
            {
                break;
            }

            text.Append(element);
        }

        return text.ToString();
    }
}
