namespace Tazzeri.Game.Core;

/// <summary>The downloaded map table. Game thread only.</summary>
public sealed class MapTable
{
    public List<MapData> maps = [];

    /// <summary>Replaces the rows; the table keeps the list. Null empties the table.</summary>
    public void Set(List<MapData>? data) => maps = data ?? [];

    public int Count => maps.Count;

    /// <summary>The first row with the id, else the all-zero row (with no descriptions).</summary>
    public MapData Get(int id)
    {
        foreach (var map in maps)
        {
            if (map.id == id) return map;
        }
        return new MapData { descriptions = [] };
    }
}
