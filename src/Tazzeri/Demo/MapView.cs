using System.Globalization;
using Tazzeri.Game.Content;

namespace Tazzeri;

/// <summary>The map and seat of "--map-view NAME[@SEAT]" (no seat: from above).</summary>
public sealed record MapView(string Name, int? Seat)
{
    /// <summary>Parses "NAME" or "NAME@SEAT" for a shipped map and one of its seats.</summary>
    /// <exception cref="ArgumentException">An unknown map, or a seat the map does not have.</exception>
    public static MapView Parse(string text)
    {
        var at = text.IndexOf('@');
        var name = at < 0 ? text : text[..at];
        if (!MapScenes.Shipped.Contains(name))
        {
            throw new ArgumentException($"--map-view needs one of the maps {string.Join(", ", MapScenes.Shipped)}, not '{name}'");
        }

        if (at < 0)
        {
            return new MapView(name, null);
        }

        var seats = MapScenes.Load(name).Spawns.Count;
        return int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var seat) && seat < seats
            ? new MapView(name, seat)
            : throw new ArgumentException($"--map-view {name} has seats 0 to {seats - 1}, not '{text[(at + 1)..]}'");
    }
}
