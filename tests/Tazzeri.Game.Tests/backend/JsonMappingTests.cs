/*
 * Pins down how JsonRecordMapper turns backend JSON into records and back. Keys must match field
 * names exactly, and a value of the wrong kind or range leaves its own field at the default
 * without failing the record. Only malformed JSON text throws. The tests map short literals and
 * read the fields, so they show which replies the game can take without losing the rest of a
 * profile.
 */
using System.Text.Json;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Backend;

public sealed class JsonMappingTests
{
    /// <summary>
    /// Each row holds the JSON, a reader for one field and the expected value. For whole numbers
    /// the value counts, not the spelling: 100.0 and 1e3 are taken, 1.5 is not, and 3000000000 is
    /// beyond the int limit of 2147483647. Of two equal keys the last one wins. A null or wrong
    /// value for a nested object or list leaves the instance the record starts with, so callers can
    /// read it without a null check.
    /// </summary>
    public static TheoryData<string, Func<PlayerProfile, object?>, object?> ProfileFixtures => new()
    {
        // Exact key names, case and underscores included.
        { """{"max_trophy":5}""", p => p.max_trophy, 5 },
        { """{"Max_trophy":5}""", p => p.max_trophy, 0 },
        { """{"maxTrophy":5}""", p => p.max_trophy, 0 },
        { """{"userId":"42"}""", p => p.userId, "42" },
        { """{"UserId":"42"}""", p => p.userId, null },
        { """{"userid":"42"}""", p => p.userId, null },
        { """{"backpack":{"card_3":7}}""", p => p.backpack.card_3, 7 },
        { """{"backpack":{"Card_3":7}}""", p => p.backpack.card_3, 0 },
        { """{"league":{"id":4,"name":"Silver"}}""", p => p.league.name, "Silver" },
        // Integer fields take integral numbers in range.
        { """{"gold":100.0}""", p => p.gold, 100 },
        { """{"gold":1e3}""", p => p.gold, 1000 },
        { """{"gold":-12}""", p => p.gold, -12 },
        { """{"gold":1,"gold":2}""", p => p.gold, 2 },
        // Wrong kinds and out-of-range numbers leave the default.
        { """{"gold":"12"}""", p => p.gold, 0 },
        { """{"gold":1.5}""", p => p.gold, 0 },
        { """{"gold":3000000000}""", p => p.gold, 0 },
        { """{"gold":null}""", p => p.gold, 0 },
        { """{"gold":true}""", p => p.gold, 0 },
        { """{"isNewUser":1}""", p => p.isNewUser, false },
        { """{"isNewUser":"true"}""", p => p.isNewUser, false },
        { """{"name":5}""", p => p.name, null },
        { """{"name":{"a":1}}""", p => p.name, null },
        { """{"backpack":[1,2]}""", p => p.backpack.trophy, 0 },
        { """{"backpack":"full"}""", p => p.backpack is not null, true },
        { """{"playerToken":null}""", p => p.playerToken is not null, true },
        { """{"chests":{"fragment":1}}""", p => p.chests.Count, 0 },
        { """{"trophyRoad":3}""", p => p.trophyRoad.Count, 0 },
    };

    [Theory]
    [MemberData(nameof(ProfileFixtures))]
    public void Profile_fields_follow_the_mapping_rule(string json, Func<PlayerProfile, object?> read, object? expected) =>
        Assert.Equal(expected, read(JsonRecordMapper.Map<PlayerProfile>(json)));

    /// <summary>
    /// Gold and rounds have the wrong kind and stay 0, while ruby and name around them are still
    /// read.
    /// </summary>
    [Fact]
    public void A_bad_value_spoils_only_its_own_field()
    {
        var profile = JsonRecordMapper.Map<PlayerProfile>("""{"gold":"lots","ruby":9,"name":"Ana","rounds":[1]}""");
        Assert.Equal((0, 9, "Ana", 0), (profile.gold, profile.ruby, profile.name, profile.rounds));
    }

    /// <summary>
    /// A list index can carry meaning, as with chests looked up by the Chest enum. Dropping the bad
    /// 7 would move the third chest to index 1, and the Jade lookup below would miss its time.
    /// </summary>
    [Fact]
    public void Bad_list_elements_become_defaults_so_positions_hold()
    {
        var profile = JsonRecordMapper.Map<PlayerProfile>(
            """{"trophyRoad":[1,"x",3],"chests":[{"fragment":4},7,{"fragment":9,"time":1700000000000}]}""");

        Assert.Equal([1, 0, 3], profile.trophyRoad);
        Assert.Equal([4, 0, 9], profile.chests.Select(c => c.fragment));
        Assert.Equal(1700000000000L, profile.chests[(int)Chest.Jade].time);
    }

    /// <summary>
    /// Plain strings default to null, but nested objects and collections are created empty. League
    /// is compared with its default value instead.
    /// </summary>
    [Fact]
    public void An_empty_object_gives_every_default()
    {
        var profile = JsonRecordMapper.Map<PlayerProfile>("{}");

        Assert.Null(profile.gsUserId);
        Assert.Equal(0, profile.selectedHero);
        Assert.NotNull(profile.backpack);
        Assert.NotNull(profile.playerToken);
        Assert.Empty(profile.chests);
        Assert.Empty(profile.skins);
        Assert.Empty(profile.questList);
        Assert.Empty(profile.heroList);
        Assert.Equal(default, profile.league);
    }

    /// <summary>
    /// These fields are left out in both directions, even when the JSON holds well-formed values
    /// for them. Gold is read from the same text, which shows that the record itself was mapped.
    /// </summary>
    [Fact]
    public void Map_and_date_time_fields_are_never_mapped()
    {
        var profile = JsonRecordMapper.Map<PlayerProfile>(
            """{"heroList":{"0":{"id":0,"level":3}},"loginTime":"2021-01-01T00:00:00Z","lastClaimReward":"2021-01-01T00:00:00Z","gold":1}""");

        Assert.Empty(profile.heroList);
        Assert.Equal(default, profile.loginTime);
        Assert.Equal(default, profile.lastClaimReward);
        Assert.Equal(1, profile.gold);

        var json = JsonRecordMapper.ToJson(profile);
        Assert.DoesNotContain("heroList", json, StringComparison.Ordinal);
        Assert.DoesNotContain("loginTime", json, StringComparison.Ordinal);
        Assert.DoesNotContain("lastClaimReward", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// The marked field stays null although the JSON names it, and it is also missing from the
    /// written text, not written as null.
    /// </summary>
    [Fact]
    public void Not_mapped_fields_are_skipped_both_ways()
    {
        var record = JsonRecordMapper.Map<WithPicture>("""{"avatarImage":"x","avatar":"id-7"}""");

        Assert.Null(record.avatarImage);
        Assert.Equal("id-7", record.avatar);
        Assert.Equal("""{"avatar":"id-7"}""", JsonRecordMapper.ToJson(record));
    }

    /// <summary>
    /// An absent newHero becomes 0, the default of its type, and not -1.
    /// </summary>
    [Fact]
    public void Reward_without_new_hero_leaves_zero()
    {
        var reward = JsonRecordMapper.Map<RewardCollection>("""{"gold":50,"cards":[{"heroId":3,"count":2}]}""");

        Assert.Equal(0, reward.newHero);
        Assert.Null(reward.paidChest);
        Assert.Equal(3, reward.cards.Single().heroId);
    }

    /// <summary>
    /// The JSON holds two lists whose keys differ only in the case of the first letter. The count
    /// of 2 shows that the lower-case one, with a single entry, neither replaced nor extended the
    /// right one.
    /// </summary>
    [Fact]
    public void Mail_maps_its_nested_reward_list_by_the_exact_key()
    {
        var mail = JsonRecordMapper.Map<mail>(
            """{"mailId":4,"is_read":true,"RewardCollection":[{"ruby":5},{"trophy":2,"cards":[{"heroId":1,"count":3}]}],"rewardCollection":[{}]}""");

        Assert.Equal((4, true), (mail.mailId, mail.is_read));
        Assert.Equal(2, mail.RewardCollection.Count);
        Assert.Equal(5, mail.RewardCollection[0].ruby);
        Assert.Equal(3, mail.RewardCollection[1].cards[0].count);
    }

    /// <summary>
    /// A minPlayer of 300 does not fit in a byte and becomes 0, rather than wrapping round to 44.
    /// The second row has no descriptions and still gets an empty array.
    /// </summary>
    [Fact]
    public void Table_rows_map_as_value_types_with_arrays_and_bytes()
    {
        using var doc = JsonDocument.Parse(
            """[{"id":2,"maxPlayer":6,"minPlayer":300,"matchWaitTime":12.5,"isTeamMode":true,"descriptions":[{"title":"t","desc":"d"}]},{"id":3}]""");

        var maps = JsonRecordMapper.MapList<MapData>(doc.RootElement);

        Assert.Equal((2, (byte)6, (byte)0, 12.5f, true), (maps[0].id, maps[0].maxPlayer, maps[0].minPlayer, maps[0].matchWaitTime, maps[0].isTeamMode));
        Assert.Equal("d", maps[0].descriptions.Single().desc);
        Assert.Empty(maps[1].descriptions);
    }

    /// <summary>
    /// Pairs such as damage1 and damage2 get different values, so swapped fields would show. The
    /// second critical value comes as a whole number and must still fill a float.
    /// </summary>
    [Fact]
    public void Hero_rows_map_every_named_field()
    {
        var hero = JsonRecordMapper.Map<HeroData>(
            """{"id":5,"name":"N","file":"f","health":1234.5,"damage1":90,"damage2":300,"heroType":2,"critical1":1.5,"critChance1":0.1,"critical2":2,"critChance2":0.25,"unlockTrophy":800,"level":7,"updateCost":250,"updateCard":3,"free":true}""");

        Assert.Equal((5, "N", "f", 1234.5f, 90, 300, 2), (hero.id, hero.name, hero.file, hero.health, hero.damage1, hero.damage2, hero.heroType));
        Assert.Equal((1.5f, 0.1f, 2f, 0.25f, 800), (hero.critical1, hero.critChance1, hero.critical2, hero.critChance2, hero.unlockTrophy));
        Assert.Equal((7, 250, 3, true), (hero.level, hero.updateCost, hero.updateCard, hero.free));
    }

    /// <summary>
    /// Covers writing and reading together, with a nested object and an endTime too large for an
    /// int.
    /// </summary>
    [Fact]
    public void Records_written_as_json_read_back_the_same()
    {
        var quest = new GSQuestItem { title = "Win", questId = 2, endTime = 1_700_000_000_000, questTask = new QuestTask { maxCount = 5, killCount = 1 } };

        var back = JsonRecordMapper.Map<GSQuestItem>(JsonRecordMapper.ToJson(quest));

        Assert.Equal((quest.title, quest.questId, quest.endTime), (back.title, back.questId, back.endTime));
        Assert.Equal((5, 1), (back.questTask.maxCount, back.questTask.killCount));
    }

    /// <summary>
    /// Valid JSON of the wrong shape gives a default record, but text cut off in the middle throws,
    /// so a caller can tell a broken reply from an odd one.
    /// </summary>
    [Fact]
    public void Non_object_json_gives_a_default_record_and_malformed_text_a_clear_error()
    {
        Assert.Equal(0, JsonRecordMapper.Map<Friend>("[1,2]").display_id);
        Assert.Empty(JsonRecordMapper.Map<skins>("\"none\"").list);
        Assert.ThrowsAny<JsonException>(() => JsonRecordMapper.Map<Friend>("{\"id\":"));
    }

    /// <summary>
    /// The whole text is compared, so key order and the leading @ count. The second request has
    /// "class" inside a value, which a plain text replacement over the whole body would spoil.
    /// </summary>
    [Fact]
    public void Version_check_body_renames_only_the_class_key()
    {
        var body = new GSPropertyRequest("VERSION", "5f1e0c3a9b7d2e4f6a8c0b1d").ToBody();
        Assert.Equal("""{"@class":".GetPropertyRequest","playerId":"5f1e0c3a9b7d2e4f6a8c0b1d","propertyShortCode":"VERSION"}""", body);

        // A value containing "class" is left as it is.
        Assert.Contains("\"subclass\"", new GSPropertyRequest("subclass", "p").ToBody(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Even an empty reply has a property to read, with a deploy time of 0. The value 2021080913
    /// lies just under the int limit.
    /// </summary>
    [Fact]
    public void Version_reply_reads_the_deploy_time()
    {
        Assert.Equal(2021080913, JsonRecordMapper.Map<GSPropertyResponse>("""{"@class":".GetPropertyResponse","property":{"deployTime":2021080913}}""").property.deployTime);
        Assert.Equal(0, JsonRecordMapper.Map<GSPropertyResponse>("{}").property.deployTime);
    }

    /// <summary>
    /// A small record made for the test above, with one ordinary field beside one that is marked as
    /// not mapped.
    /// </summary>
    public sealed class WithPicture
    {
        public string? avatar;
        [NotMapped] public object? avatarImage;
    }
}
