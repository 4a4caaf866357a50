using Tazzeri.Game.Core;

namespace Tazzeri.Game.Backend;

/// <summary>The backend's owned-hero list.</summary>
public struct HeroCollection
{
    public List<HeroMinified> list;

    public HeroCollection() => list = [];

    /// <summary>A list of the given heroes at level 1, not free: the starting heroes of a new account.</summary>
    public static HeroCollection Starting(IEnumerable<int> heroIds)
    {
        var collection = new HeroCollection();
        foreach (var id in heroIds)
        {
            collection.list.Add(new HeroMinified(id, 1, false));
        }
        return collection;
    }

    /// <summary>
    /// The hero map of a profile: for each entry in list order, its id maps to the table's row at its level
    /// with <see cref="HeroData.free"/> copied from the entry; a repeated id overwrites the earlier entry.
    /// </summary>
    public readonly Dictionary<int, HeroData> ToHeroMap(HeroTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var map = new Dictionary<int, HeroData>();
        foreach (var entry in list ?? [])
        {
            var row = table.Get(entry.heroId, entry.level);
            row.free = entry.free;
            map[entry.heroId] = row;
        }
        return map;
    }
}

/// <summary>One owned hero: id, level and free flag.</summary>
public struct HeroMinified
{
    public int heroId;
    public int level;
    public bool free;

    public HeroMinified(int heroId, int level, bool free)
    {
        this.heroId = heroId;
        this.level = level;
        this.free = free;
    }
}

/// <summary>A hero id and a card count.</summary>
public struct HeroCard
{
    public int heroId;
    public int count;
}
