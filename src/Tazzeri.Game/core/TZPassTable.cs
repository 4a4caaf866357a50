namespace Tazzeri.Game.Core;

/// <summary>The downloaded season-pass table. Its rows are shared with callers. Game thread only.</summary>
public sealed class TZPassTable
{
    public List<GSTZPass> data = [];

    /// <summary>Replaces the rows; the table keeps the list. Null empties the table.</summary>
    public void Set(List<GSTZPass>? rows) => data = rows ?? [];

    public int Count => data.Count;

    /// <summary>The first level with the id, or null.</summary>
    public GSTZPass? Get(int id) => data.Find(p => p.id == id);

    /// <summary>The table's own list, not a copy.</summary>
    public List<GSTZPass> All() => data;

    /// <summary>The four levels shown around <paramref name="currentRank"/>, by id ascending.</summary>
    public List<GSTZPass> GetProgressData(int currentRank) => ProgressWindow.Select(data, p => p.id, currentRank);
}
