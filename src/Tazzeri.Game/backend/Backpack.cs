using System.Globalization;

namespace Tazzeri.Game.Backend;

/// <summary>
/// Trophies, matchmaking rank and the unspent hero cards of heroes 0 to 13. A card counter is addressed by
/// its name, "card_" followed by the hero id (see <see cref="BackpackExtensions"/>).
/// </summary>
public sealed class Backpack
{
    public const string CardPrefix = "card_";

    public int rank;
    public int trophy;
    public int card_0;
    public int card_1;
    public int card_2;
    public int card_3;
    public int card_4;
    public int card_5;
    public int card_6;
    public int card_7;
    public int card_8;
    public int card_9;
    public int card_10;
    public int card_11;
    public int card_12;
    public int card_13;

    /// <summary>The hero id of a counter name; false when no field has that name ("card_01" and "card_14" have none).</summary>
    internal static bool TryParseCounter(string counterName, out int heroId)
    {
        heroId = -1;
        if (!counterName.StartsWith(CardPrefix, StringComparison.Ordinal)) return false;
        var suffix = counterName.AsSpan(CardPrefix.Length);
        return int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out heroId)
            && suffix.SequenceEqual(heroId.ToString(CultureInfo.InvariantCulture))
            && heroId <= 13;
    }

    internal ref int Card(int id)
    {
        switch (id)
        {
            case 0: return ref card_0;
            case 1: return ref card_1;
            case 2: return ref card_2;
            case 3: return ref card_3;
            case 4: return ref card_4;
            case 5: return ref card_5;
            case 6: return ref card_6;
            case 7: return ref card_7;
            case 8: return ref card_8;
            case 9: return ref card_9;
            case 10: return ref card_10;
            case 11: return ref card_11;
            case 12: return ref card_12;
            case 13: return ref card_13;
            default: throw new ArgumentOutOfRangeException(nameof(id), id, "Only heroes 0 to 13 have card counters.");
        }
    }
}

/// <summary>Reading and adding hero cards by counter name. Game thread only.</summary>
public static class BackpackExtensions
{
    /// <summary>Returned by <see cref="GetCard"/> for a hero without a counter.</summary>
    public const int NoCounter = -1000;

    /// <summary>The cards of the hero, or -1000 when no counter "card_{id}" exists.</summary>
    public static int GetCard(this Backpack backpack, int heroId)
    {
        ArgumentNullException.ThrowIfNull(backpack);
        return heroId is >= 0 and <= 13 ? backpack.Card(heroId) : NoCounter;
    }

    /// <summary>Adds <paramref name="quantity"/> (which may be negative) to the hero's counter; nothing when it has none.</summary>
    public static void AddCard(this Backpack backpack, int heroId, int quantity)
    {
        ArgumentNullException.ThrowIfNull(backpack);
        if (heroId is >= 0 and <= 13) backpack.Card(heroId) += quantity;
    }

    /// <summary>Adds <paramref name="quantity"/> to the counter of that full name; nothing when there is none.</summary>
    public static void AddCard(this Backpack backpack, string counterName, int quantity)
    {
        ArgumentNullException.ThrowIfNull(backpack);
        ArgumentNullException.ThrowIfNull(counterName);
        if (Backpack.TryParseCounter(counterName, out var heroId)) backpack.Card(heroId) += quantity;
    }
}
