/*
 * Checks the lookup rules of the data tables, above all what each one answers when an id is
 * missing, since the tables differ in this. Each test fills a table by hand, through Set or by
 * adding to its public list, and reads rows back. The last test goes through TableManager, which
 * owns the tables and hands them the downloaded lists.
 */
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

public sealed class TableLookupTests
{
    /// <summary>
    /// Each trophy value is derived from the id, so id 2 carries 200 and a wrong row is noticed.
    /// </summary>
    private static LeagueTable Leagues(params int[] ids)
    {
        var table = new LeagueTable();
        table.Set(ids.Select(id => new LeagueData { id = id, heroTrophy = id * 100 }).ToList());
        return table;
    }

    [Fact]
    public void Map_lookup_gives_the_first_match_or_an_empty_row()
    {
        var table = new MapTable();
        table.Set([new MapData { id = 1, name = "first" }, new MapData { id = 1, name = "second" }]);

        Assert.Equal("first", table.Get(1).name);
        var missing = table.Get(3);
        // The row for a missing id has a null name but an empty descriptions list, so callers can
        // loop over the descriptions without a null check.
        Assert.Equal((0, null, 0), (missing.id, missing.name, (int)missing.maxPlayer));
        Assert.Empty(missing.descriptions);
    }

    [Fact]
    public void League_lookup_reads_ids_beyond_the_top_as_the_last_row()
    {
        var table = Leagues(0, 1, 2, 3);

        Assert.Equal(200, table.Get(2).heroTrophy);
        // Id 40 is past the top of 0 to 3 and gives row 3. A table without rows has no last row to
        // fall back on and gives the default value.
        Assert.Equal(3, table.Get(40).id);
        Assert.Equal(default, new LeagueTable().Get(5));
    }

    /// <summary>
    /// The result keeps 7 ahead of 1 and 4 as in the table, unlike the progress ranks below, which
    /// are sorted.
    /// </summary>
    [Fact]
    public void Main_ranks_are_ids_one_four_seven_in_table_order() =>
        Assert.Equal([7, 1, 4], Leagues(0, 7, 2, 1, 3, 4, 5, 6).GetMainRank().Select(l => l.id));

    /// <summary>
    /// The result is four ids wide and does not slide along with the rank: 0 and 2 give 1 to 4,
    /// while 3 and 5 both give 2 to 5.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4 })]
    [InlineData(2, new[] { 1, 2, 3, 4 })]
    [InlineData(3, new[] { 2, 3, 4, 5 })]
    [InlineData(5, new[] { 2, 3, 4, 5 })]
    public void Progress_ranks_are_sorted_by_id(int currentRank, int[] expected)
    {
        var unordered = Leagues(5, 0, 3, 7, 1, 4, 2, 6);
        Assert.Equal(expected, unordered.GetProgressRank(currentRank).Select(l => l.id));

        var pass = new TZPassTable();
        pass.Set(new[] { 5, 0, 3, 7, 1, 4, 2, 6 }.Select(id => new GSTZPass { id = id }).ToList());
        Assert.Equal(expected, pass.GetProgressData(currentRank).Select(p => p.id));
    }

    [Fact]
    public void Progress_ranks_keep_table_order_among_equal_ids()
    {
        var table = new LeagueTable();
        // "b" stands before "a" on purpose. An unstable sort such as List.Sort could swap rows
        // with equal ids, so the table needs a stable one.
        table.Set([new LeagueData { id = 2, name = "b" }, new LeagueData { id = 1 }, new LeagueData { id = 2, name = "a" }]);
        Assert.Equal(["b", "a"], table.GetProgressRank(0).Where(l => l.id == 2).Select(l => l.name));
    }

    [Fact]
    public void Season_pass_table_shares_its_live_list()
    {
        var table = new TZPassTable();
        table.Set([new GSTZPass { id = 1, token = 10 }]);

        // All hands out the table's own list, so adding to it changes Count, and Get returns the
        // stored row itself, so editing it changes the table.
        table.All().Add(new GSTZPass { id = 2, token = 20 });
        table.Get(1)!.token = 15;

        Assert.Equal(2, table.Count);
        Assert.Equal(15, table.All()[0].token);
        Assert.Null(table.Get(9));
    }

    [Fact]
    public void Missing_skins_stories_and_signs_give_the_no_data_rows()
    {
        var skins = new SkinHeroTable();
        // Lookup has two levels, hero and then skin. A missing skin of a known hero gives that
        // hero's noData row, while a hero index out of range, negative included, gives the
        // default.
        skins.skinTablesList.Add(new SkinTableList { noData = new SkinData { id = -1 } });
        skins.skinTablesList[0].skinTables.Add(new SkinTable { data = new SkinData { id = 0, skinName = "base" } });

        Assert.Equal("base", skins.Get(0, 0).skinName);
        Assert.Equal(-1, skins.Get(0, 1).id);
        Assert.Equal(-1, skins.skinTablesList[0].Get(5).id);
        Assert.Equal(default, skins.Get(14, 0));
        Assert.Equal(default, skins.Get(-1, 0));
        Assert.Empty(skins.ForHero(30).skinTables);

        var stories = new StoryTable { noData = new StoryData { role = "none" } };
        Assert.Equal("none", stories.Get(3).role);

        var signs = new SignTable();
        signs.signPrefabs.Add(new SignData { name = "Stun" });
        Assert.Equal("Stun", signs.Get(Constant.SIGN_STUN)!.name);
        Assert.Null(signs.Get(Constant.SIGN_SLOW));
        Assert.Null(signs.Get(255));
    }

    [Fact]
    public void Downloaded_tables_keep_the_handed_lists_and_init_empties_them()
    {
        var manager = new TableManager();
        manager.Init();
        List<MapData> maps = [new MapData { id = 3 }];
        List<GSTZPass> pass = [new GSTZPass { id = 1 }];

        manager.SetDownloaded([new HeroData { id = 0 }], maps, [new LeagueData()], pass);

        // The list is held by reference, so whoever passed it in shares it with the table from
        // then on.
        Assert.Same(maps, manager.Map.maps);
        Assert.Same(pass, manager.TZPass.All());
        Assert.Equal(1, manager.Heroes.Count);

        manager.Init();
        Assert.Equal((0, 0, 0, 0), (manager.Heroes.Count, manager.Map.Count, manager.Leagues.Count, manager.TZPass.Count));
    }
}
