namespace Tazzeri.Game.Core;

/// <summary>
/// The downloaded hero table: level-1 rows, and the level formulas that give any other level.
/// Game thread only.
/// </summary>
public sealed class HeroTable
{
    public string dataPath = "TableData/Heroes";
    public HeroData[]? heroProfiles;
    public HeroData noData;

    /// <summary>Replaces the rows; the table keeps the array. Null empties the table.</summary>
    public void Set(HeroData[]? data) => heroProfiles = data;

    /// <summary>Number of rows; 0 before <see cref="Set"/>.</summary>
    public int Count => heroProfiles?.Length ?? 0;

    /// <summary>The first row with the id, else the all-zero row.</summary>
    public HeroData Get(int id)
    {
        if (heroProfiles is { } rows)
        {
            foreach (ref readonly var row in rows.AsSpan())
            {
                if (row.id == id) return row;
            }
        }
        return noData;
    }

    /// <summary>The row of the id at <paramref name="level"/>: health, damage, cost and cards scaled from level 1.</summary>
    public HeroData Get(int id, int level) => AtLevel(Get(id), level);

    /// <summary>Applies the level formulas to a level-1 row. All arithmetic is single precision.</summary>
    public static HeroData AtLevel(HeroData baseRow, int level)
    {
        var row = baseRow;
        row.level = level;
        row.health = Round(baseRow.health * MathF.Pow(1 + Constant.UP_HEALTH, level - 1));
        row.damage1 = Round(baseRow.damage1 * MathF.Pow(1 + Constant.UP_DMG, level - 1));
        row.damage2 = Round(baseRow.damage2 * MathF.Pow(1 + Constant.UP_DMG, level - 1));
        row.updateCost = Step(level + 1, baseRow.updateCost, Constant.UP_COST_LOW, Constant.UP_COST_HIGH, Constant.LIMIT_LEVEL_COST);
        row.updateCard = Step(level + 1, baseRow.updateCard, Constant.UP_CARD_LOW, Constant.UP_CARD_HIGH, Constant.LIMIT_LEVEL_COST);
        return row;
    }

    // Grows by (1 + low) per level up to the limit, then by (1 + high).
    private static int Step(int n, int baseValue, float low, float high, int limit)
    {
        if (n <= limit) return Round(baseValue * MathF.Pow(1 + low, n - 1));
        float first = baseValue * MathF.Pow(1 + low, limit - 1);
        return Round(first * MathF.Pow(1 + high, n - limit));
    }

    // Nearest integer, halves to even; saturates instead of wrapping for absurd levels.
    private static int Round(float value)
    {
        var r = MathF.Round(value, MidpointRounding.ToEven);
        if (float.IsNaN(r)) return 0;
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }
}
