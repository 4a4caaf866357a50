/*
 * Checks how HeroTable derives the row for a hero level from a downloaded level-1 row. BaseRow
 * builds such a row and TableOf loads rows through Set; Get with an id alone returns the stored
 * row, while Get with a level applies the growth formulas and rounds the results. The other tests
 * cover ids that are unknown or repeated, a table not yet filled and results too large for an int.
 */
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

public sealed class HeroTableTests
{
    // A downloaded level-1 row: the download fixes cost 100 and cards 1.
    private static HeroData BaseRow(int id = 4, float health = 1000, int damage = 100) => new()
    {
        id = id, name = "Hero", file = "hero", health = health, damage1 = damage, damage2 = damage * 2, heroType = 1,
        critical1 = 1.5f, critChance1 = 0.1f, critical2 = 2f, critChance2 = 0.2f, unlockTrophy = 250,
        level = 1, updateCost = Constant.BASE_COST, updateCard = Constant.BASE_CARD,
    };

    private static HeroTable TableOf(params HeroData[] rows)
    {
        var table = new HeroTable();
        table.Set(rows);
        return table;
    }

    /// <summary>
    /// The rows fit powers of the unrounded base: cost grows by 1.5 and cards by 1.8 per level up
    /// to 9, both by 1.2 from level 10, health by 0.5% and damage by 0.8% per level after the
    /// first. Cards at level 2 are 1.8 × 1.8 = 3.24, so 3; multiplying the rounded 2 would give 4.
    /// </summary>
    [Theory]
    // level, updateCost, updateCard, health, damage1, damage2
    [InlineData(1, 150, 2, 1000f, 100, 200)]
    [InlineData(2, 225, 3, 1005f, 101, 202)]
    [InlineData(3, 338, 6, 1010f, 102, 203)]
    [InlineData(9, 3844, 198, 1041f, 107, 213)]
    [InlineData(10, 4613, 238, 1046f, 107, 215)]
    [InlineData(24, 59230, 3056, 1122f, 120, 240)]
    [InlineData(25, 71076, 3667, 1127f, 121, 242)]
    public void Level_formulas_give_the_published_rows(int level, int cost, int card, float health, int damage1, int damage2)
    {
        var row = TableOf(BaseRow()).Get(4, level);

        Assert.Equal(level, row.level);
        Assert.Equal(cost, row.updateCost);
        Assert.Equal(card, row.updateCard);
        Assert.Equal(health, row.health);
        Assert.Equal(damage1, row.damage1);
        Assert.Equal(damage2, row.damage2);
    }

    [Fact]
    public void Level_formulas_copy_every_other_field()
    {
        var baseRow = BaseRow();
        baseRow.free = true;
        var row = TableOf(baseRow).Get(4, 17);

        Assert.Equal((baseRow.id, baseRow.name, baseRow.file, baseRow.heroType, baseRow.unlockTrophy, baseRow.free),
            (row.id, row.name, row.file, row.heroType, row.unlockTrophy, row.free));
        Assert.Equal((baseRow.critical1, baseRow.critChance1, baseRow.critical2, baseRow.critChance2),
            (row.critical1, row.critChance1, row.critical2, row.critChance2));
    }

    [Theory]
    // Halves go to the even integer: 3 × 1.5 = 4.5 gives 4, 5 × 1.5 = 7.5 gives 8.
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    public void Costs_round_halves_to_even(int baseCost, int expected)
    {
        var row = BaseRow();
        row.updateCost = baseCost;
        Assert.Equal(expected, TableOf(row).Get(4, 1).updateCost);
    }

    /// <summary>
    /// Rounding applies at level 1 too, although no growth does; 100.5 goes down to 100 and 101.5
    /// up to 102, the even neighbours.
    /// </summary>
    [Theory]
    [InlineData(100.5f, 100f)]
    [InlineData(101.5f, 102f)]
    [InlineData(99.4f, 99f)]
    public void Level_one_rounds_the_downloaded_health(float health, float expected) =>
        Assert.Equal(expected, TableOf(BaseRow(health: health)).Get(4, 1).health);

    [Fact]
    public void Unknown_hero_gives_zeros_except_the_level()
    {
        // The requested level is written even into an empty row, so a caller cannot tell an
        // unknown hero by its level.
        var row = TableOf(BaseRow()).Get(99, 7);

        Assert.Equal(7, row.level);
        Assert.Null(row.file);
        Assert.Equal((0f, 0, 0, 0, 0), (row.health, row.damage1, row.damage2, row.updateCost, row.updateCard));
    }

    [Fact]
    public void Repeated_id_returns_the_first_row()
    {
        var first = BaseRow(id: 2, health: 500);
        var second = BaseRow(id: 2, health: 900);
        Assert.Equal(500f, TableOf(first, second).Get(2).health);
    }

    [Fact]
    public void Table_before_the_download_is_empty_and_safe()
    {
        var table = new HeroTable();

        Assert.Equal(0, table.Count);
        // Without a level argument nothing is filled in, so the result equals the default row
        // entirely.
        Assert.Equal(default, table.Get(0));
        Assert.Equal(3, table.Get(0, 3).level);
    }

    [Fact]
    public void Absurd_levels_saturate_instead_of_wrapping()
    {
        // At level 5000 the cost is far beyond an int and must stop at int.MaxValue; a wrapped
        // card count could turn up negative or zero.
        var row = TableOf(BaseRow()).Get(4, 5000);
        Assert.Equal(int.MaxValue, row.updateCost);
        Assert.True(row.updateCard > 0);
    }
}
