/*
 * Checks the skin, story and sign tables that a TableManager holds once LoadAuthored has run.
 * Loaded builds a new manager for each call, so no test sees another's tables. The common rule is
 * that ids agree with positions: a skin list sits at its hero's number, a skin at its own id, and
 * a story or sign is fetched by number.
 */
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

public sealed class AuthoredTablesTests
{
    private const int HeroCount = 14;

    private static TableManager Loaded()
    {
        var manager = new TableManager();
        manager.LoadAuthored();
        return manager;
    }

    [Fact]
    public void Skin_lists_have_one_entry_per_hero_with_ids_equal_to_positions()
    {
        var skins = Loaded().skins.skinTablesList;

        Assert.Equal(HeroCount, skins.Count);
        for (var hero = 0; hero < HeroCount; hero++)
        {
            var list = skins[hero].skinTables;
            Assert.NotEmpty(list);
            Assert.Equal(Constant.DEFAULT_SKIN, list[0].Data.skinType);
            for (var i = 0; i < list.Count; i++)
            {
                // Comparing both ids as one pair ties a row to its place: the second skin of hero
                // 2 must carry (1, 2).
                Assert.Equal((i, hero), (list[i].Data.id, list[i].Data.heroId));
                Assert.False(string.IsNullOrWhiteSpace(list[i].Data.skinName));
                // Works in both directions: a buyable skin needs a price above zero, and a priced
                // skin must be buyable.
                Assert.Equal(list[i].Data.isBuyable, list[i].Data.price > 0);
            }
        }
    }

    [Fact]
    public void Skin_names_are_unique_because_ownership_is_matched_by_name()
    {
        var names = Loaded().skins.skinTablesList.SelectMany(l => l.skinTables).Select(t => t.Data.skinName).ToList();
        // Ordinal comparison means names that differ only in case count as different.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_hero_has_a_complete_story()
    {
        var stories = Loaded().Story;

        Assert.Equal(HeroCount, stories.stories.Count);
        for (var hero = 0; hero < HeroCount; hero++)
        {
            var s = stories.Get(hero);
            Assert.Equal(hero, s.id);
            Assert.All(new[] { s.role, s.normalDmgName, s.normalDmgUnit, s.normalDmgDetial, s.ultimateDmgName, s.ultimateDmgUnit, s.ultimateDmgDetial, s.story },
                text => Assert.False(string.IsNullOrWhiteSpace(text)));
        }
    }

    [Fact]
    public void Signs_are_in_code_order()
    {
        var signs = Loaded().Signs;

        Assert.Equal(6, signs.signPrefabs.Count);
        Assert.Equal("Stun", signs.Get(Constant.SIGN_STUN)!.name);
        Assert.Equal("Die", signs.Get(Constant.SIGN_DIE)!.name);
        Assert.Equal("Spawn", signs.Get(Constant.SIGN_SPAWN)!.name);
        Assert.All(signs.signPrefabs, s => Assert.False(string.IsNullOrEmpty(s.prefab)));
    }
}
