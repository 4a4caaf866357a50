/*
 * Checks how a downloaded table reply becomes typed lists: heroes at index 0, maps at 1 and skins
 * at 2 of the result.
 */
using Tazzeri.Game.Backend;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Backend;

public sealed class DownloadHandlerTests
{
    [Fact]
    public void Hero_rows_arrive_as_level_one_base_rows_and_lists_keep_reply_order()
    {
        var data = ScriptData.Parse("""
            {"heroes":[{"id":4,"level":7,"updateCost":250,"updateCard":3,"file":"X"}],
             "map":[{"id":2,"name":"a"},{"id":2,"name":"b"}],"heroSkins":[],"league":[],"tzPass":[]}
            """)!;
        var result = DownloadHandler.Convert(data);
        var hero = Assert.Single((Tazzeri.Game.Core.HeroData[])result[0]);
        // The reply's level 7, cost 250 and card count 3 give way to 1, 100 and 1, while id and
        // file are kept.
        Assert.Equal((4, 1, 100, 1, "X"), (hero.id, hero.level, hero.updateCost, hero.updateCard, hero.file));
        // Both maps have id 2, and neither replaces the other.
        Assert.Equal(["a", "b"], ((List<Tazzeri.Game.Core.MapData>)result[1]).Select(m => m.name));
        Assert.Empty((skin[])result[2]);
    }

    [Fact]
    public void A_reply_without_one_list_is_not_converted()
    {
        // Only heroSkins is missing; an empty list would have been accepted.
        var data = ScriptData.Parse("""{"heroes":[],"map":[],"league":[],"tzPass":[]}""")!;
        Assert.ThrowsAny<Exception>(() => DownloadHandler.Convert(data));
    }
}
