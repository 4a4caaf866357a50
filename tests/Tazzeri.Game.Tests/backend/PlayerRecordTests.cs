/*
 * Checks how a player's stored data is read and changed: owned heroes built from a backend reply
 * and a small hero table, card counters in the backpack, skin ordering, and the JSON of a new
 * player's heroes. Replies pass through the local FromReply, which parses literal JSON and hands
 * its root to the profile together with the table from Heroes. The tests work on plain objects and
 * start no game client.
 */
using System.Text.Json;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Backend;

public sealed class PlayerRecordTests
{
    /// <summary>
    /// Only ids 0 and 3 have rows. Both are level 1 rows, the base from which values for higher
    /// levels are worked out.
    /// </summary>
    private static HeroTable Heroes()
    {
        var table = new HeroTable();
        table.Set([
            new HeroData { id = 0, name = "A", health = 1000, damage1 = 100, level = 1, updateCost = 100, updateCard = 1 },
            new HeroData { id = 3, name = "B", health = 800, damage1 = 50, level = 1, updateCost = 100, updateCard = 1 },
        ]);
        return table;
    }

    private static PlayerProfile FromReply(string json)
    {
        // The document is disposed on return and its elements can't be read after that, so the
        // profile must have taken what it needs by then.
        using var doc = JsonDocument.Parse(json);
        return PlayerProfile.FromReply(doc.RootElement, Heroes());
    }

    [Fact]
    public void Owned_heroes_come_from_unlock_heroes_at_their_levels()
    {
        var profile = FromReply("""{"selectedHero":3,"unlockHeroes":{"list":[{"heroId":0,"level":25,"free":false},{"heroId":3,"level":2,"free":true}]}}""");

        Assert.Equal(2, profile.heroList.Count);
        // Hero 0 has 1000 health in the table; at level 25 it must read 1127, so the row is scaled
        // to the owned level and not just copied.
        Assert.Equal((25, 1127f), (profile.heroList[0].level, profile.heroList[0].health));
        Assert.Equal(("B", 2, true), (profile.CurrentHero.name, profile.CurrentHero.level, profile.CurrentHero.free));
    }

    [Fact]
    public void Repeated_hero_keeps_the_later_entry()
    {
        var profile = FromReply("""{"unlockHeroes":{"list":[{"heroId":3,"level":2},{"heroId":3,"level":9,"free":true}]}}""");

        // Single also proves that the two entries for hero 3 leave one item in the map, not two.
        Assert.Equal(9, profile.heroList.Single().Value.level);
        Assert.True(profile.heroList[3].free);
    }

    [Fact]
    public void A_heroes_object_rebuilds_the_hero_map()
    {
        var profile = FromReply("""{"unlockHeroes":{"list":[{"heroId":0,"level":1}]}}""");
        // This is the inner object that holds the list, without the unlockHeroes key that wraps it
        // in a full reply.
        using var doc = JsonDocument.Parse("""{"list":[{"heroId":3,"level":4}]}""");

        profile.RebuildHeroes(doc.RootElement, Heroes());

        Assert.Equal(4, profile.heroList.Single(h => h.Key == 3).Value.level);
        // Hero 0 was owned before but is missing from the new object, so the map is replaced and
        // not merged.
        Assert.False(profile.heroList.ContainsKey(0));
    }

    /// <summary>
    /// Three shapes lack a usable list: the key is missing, its value is null, or the list is a
    /// string. Each must give an empty map and no exception.
    /// </summary>
    [Theory]
    [InlineData("""{"gold":5}""")]
    [InlineData("""{"unlockHeroes":null}""")]
    [InlineData("""{"unlockHeroes":{"list":"none"}}""")]
    public void Profile_without_a_hero_list_owns_nothing(string json) => Assert.Empty(FromReply(json).heroList);

    [Fact]
    public void Hero_not_owned_reads_as_zero_row()
    {
        // Hero 7 is selected but only hero 0 is owned, so a lookup has to cope with an id that
        // isn't in the map.
        var profile = FromReply("""{"selectedHero":7,"unlockHeroes":{"list":[{"heroId":0,"level":1}]}}""");

        Assert.Equal((0, false, null), (profile.GetHeroProfile(7).level, profile.GetHeroProfile(7).free, profile.GetHeroProfile(7).name));
        Assert.Equal(0, profile.CurrentHero.level);
    }

    /// <summary>
    /// Counters run from card_0 to card_13, so 14 and -1 lie just beyond either end.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    public void Heroes_without_a_counter_read_minus_1000_and_never_change(int heroId)
    {
        var backpack = new Backpack { card_0 = 1, card_13 = 2 };

        backpack.AddCard(heroId, 5);

        Assert.Equal(-1000, backpack.GetCard(heroId));
        // Comparing the whole JSON catches a stray write to any serialised counter, the end ones
        // card_0 and card_13 included.
        Assert.Equal(JsonRecordMapper.ToJson(new Backpack { card_0 = 1, card_13 = 2 }), JsonRecordMapper.ToJson(backpack));
    }

    [Fact]
    public void Cards_are_added_by_id_or_by_counter_name()
    {
        var backpack = new Backpack { card_4 = 10 };

        backpack.AddCard(4, -3);
        backpack.AddCard("card_13", 2);
        // Names must match a counter exactly: a leading zero, a plus sign or a capital C matches
        // nothing, and trophy is a field but no card counter. Counter 4 therefore ends at 10 - 3 =
        // 7.
        backpack.AddCard("card_04", 100);
        backpack.AddCard("card_+4", 100);
        backpack.AddCard("Card_4", 100);
        backpack.AddCard("trophy", 100);

        Assert.Equal(7, backpack.GetCard(4));
        Assert.Equal(2, backpack.GetCard(13));
        Assert.Equal(0, backpack.trophy);
    }

    [Fact]
    public void Every_counter_is_addressed_by_its_own_name()
    {
        var backpack = new Backpack();
        // Each counter gets a different amount, id + 1, so two swapped counters would show.
        for (var id = 0; id <= 13; id++) backpack.AddCard("card_" + id, id + 1);

        var json = JsonRecordMapper.ToJson(backpack);
        for (var id = 0; id <= 13; id++)
        {
            Assert.Equal(id + 1, backpack.GetCard(id));
            Assert.Contains($"\"card_{id}\":{id + 1}", json, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Skins_order_by_hero_and_refuse_other_objects()
    {
        var list = new List<skin> { new() { heroId = 5, Id = 1 }, new() { heroId = 2 }, new() { heroId = 5, Id = 0 } };
        list.Sort();

        // Only heroId is compared, as the order of the two skins of hero 5 isn't fixed here.
        Assert.Equal([2, 5, 5], list.Select(s => s.heroId));
        var error = Assert.Throws<ArgumentException>(() => new skin().CompareTo("x"));
        Assert.StartsWith("Object is not a User", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Starting_hero_list_holds_each_default_hero_at_level_one()
    {
        var json = JsonRecordMapper.ToJson(HeroCollection.Starting([0, 6]));
        // The text is compared whole, so key names, key order and the written-out false are all
        // part of the format.
        Assert.Equal("""{"list":[{"heroId":0,"level":1,"free":false},{"heroId":6,"level":1,"free":false}]}""", json);
    }
}
