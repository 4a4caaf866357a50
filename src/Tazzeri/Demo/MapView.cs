using System.Globalization;

namespace Tazzeri;

/// <summary>The map and seat of "--map-view NAME[@SEAT]" (no seat: from above).</summary>
public sealed record MapView(string Name, int? Seat)
{
    /// <summary>Parses "NAME" or "NAME@SEAT".</summary>
    /// <exception cref="ArgumentException">An empty name or a seat that is not a whole number.</exception>
    public static MapView Parse(string text)
    {
        var at = text.IndexOf('@');
        var name = at < 0 ? text : text[..at];
        if (name.Length == 0)
        {
            throw new ArgumentException("--map-view needs a map name");
        }

        if (at < 0)
        {
            return new MapView(name, null);
        }

        return int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var seat)
            ? new MapView(name, seat)
            : throw new ArgumentException($"--map-view needs a seat number after '@', not '{text[(at + 1)..]}'");
    }
}
