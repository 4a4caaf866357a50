namespace Tazzeri.Game.Core;

/// <summary>The downloaded league table. Game thread only.</summary>
public sealed class LeagueTable
{
    public List<LeagueData> leagues = [];

    /// <summary>Replaces the rows; the table keeps the list. Null empties the table.</summary>
    public void Set(List<LeagueData>? data) => leagues = data ?? [];

    public int Count => leagues.Count;

    /// <summary>
    /// The first row with the id; an id beyond the top rank reads as the last row; an empty table gives the
    /// all-zero row.
    /// </summary>
    public LeagueData Get(int id)
    {
        foreach (var league in leagues)
        {
            if (league.id == id) return league;
        }
        return leagues.Count > 0 ? leagues[^1] : default;
    }

    /// <summary>The main ranks (ids 1, 4, 7, ...) in table order.</summary>
    public List<LeagueData> GetMainRank() => leagues.FindAll(l => l.id != 0 && l.id % 3 == 1);

    /// <summary>The four ranks shown around <paramref name="currentRank"/>, by id ascending.</summary>
    public List<LeagueData> GetProgressRank(int currentRank) => ProgressWindow.Select(leagues, l => l.id, currentRank);
}

/// <summary>The rows with m ≤ id ≤ m + 3 where m = currentRank / 3 + 1, sorted by id (stable).</summary>
internal static class ProgressWindow
{
    public static List<T> Select<T>(List<T> rows, Func<T, int> id, int currentRank)
    {
        var m = currentRank / 3 + 1;
        return rows.Where(r => id(r) >= m && id(r) <= m + 3).OrderBy(id).ToList();
    }
}
