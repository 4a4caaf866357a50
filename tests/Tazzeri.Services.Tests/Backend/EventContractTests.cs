/*
 * Pins the reply format that the client depends on. A table names each event with its attributes,
 * any player state it needs and the top-level keys its reply must have; a theory runs every row
 * against a fresh fixture with two players, and CheckRecords then inspects the nested records.
 * Separate tests cover the profile in depth and the store, leaderboard and property requests,
 * which do not go through the event table. A new handler needs a row in the table, or the coverage
 * test fails.
 */
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Backend.Server.Events;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>Every event the game sends is served, and its reply carries every key the client reads.</summary>
public sealed class EventContractTests
{
    /// <summary>
    /// Looked up by exact spelling, so the mix of camel case and snake case, as in max_trophy
    /// beside mostPlayedHeroes, is part of the contract.
    /// </summary>
    private static readonly string[] ProfileKeys =
    [
        "gsUserId", "userId", "name", "gold", "ruby", "jadeDinger", "selectedHero", "selectedSkin", "backpack", "chests",
        "isNewUser", "trophyRoad", "max_trophy", "avatarUploadId", "battleLogLists", "skins", "mailbox", "mostPlayedHeroes",
        "rounds", "daysInARow", "claimDay", "league", "isInvite", "paidBattlePass", "playerToken", "freeClaimedList",
        "paidClaimedList", "questList", "seasonDaysLeft", "hoursLeftForToday", "dailyQuestList", "dailyQuestClaimedList",
        "dailyQuestDaysLeft", "dailyPlayerToken", "isDailyGrandRewardClaimed", "eventQuestList", "eventQuestClaimedList",
        "eventQuestDaysLeft", "eventPlayerToken", "isEventGrandRewardClaimed", "unlockHeroes",
    ];

    /// <summary>
    /// Required in every rewards object, whichever event granted it, so a reward of gold alone must
    /// still carry newHero, skin and the rest.
    /// </summary>
    private static readonly string[] RewardKeys =
        ["trophy", "gold", "ruby", "jadeDinger", "newHero", "cards", "kill", "rank", "Id", "heroId", "skinHero", "skin", "dead", "paidHero"];

    /// <summary>
    /// Shared by the bounty and survival rows, because both match ends must report the reward
    /// together with the chests, quests and tokens it moved.
    /// </summary>
    private static readonly string[] MatchEndKeys =
        ["rewards", "chests", "dailyQuestList", "dailyPlayerToken", "eventQuestList", "eventPlayerToken", "questList", "playerToken"];

    /// <summary>
    /// One shape serves daily, event and season quests alike; CheckRecords applies it to each of
    /// their lists.
    /// </summary>
    private static readonly string[] QuestKeys =
        ["title", "heroId", "rewardToken", "questType", "startTime", "endTime", "isActive", "questId", "rewardGold", "questTask"];

    /// <summary>
    /// Applied to the friend object that ADD_FRIENDS returns.
    /// </summary>
    private static readonly string[] FriendKeys = ["id", "display_id", "display_name", "is_online", "max_trophy", "avatar"];

    /// <summary>Event key, attributes (B stands for the other player's id), state set-up, reply keys read.</summary>
    private static readonly (string Key, (string, object)[] Attributes, Action<PlayerState>? Setup, string[] Keys)[] Cases =
    [
        ("CREATE_PLAYER_SHARE_DATA", [], null, []),
        ("REGISTER", [("herolist", new JsonText("""{"list":[]}""")), ("hero", 0), ("skin", 0)], null, []),
        ("LOAD_PLAYER_PROFILE", [], null, ["player"]),
        ("DOWNLOAD_GAMEDATA", [], null, ["heroes", "map", "heroSkins", "league", "tzPass"]),
        ("UPGRADE", [("heroId", 0)], p => { p.Cards[0] = 5; p.Gold = 1000; }, ["player"]),
        ("CHANGE_HERO", [("heroId", 0), ("skinId", 0)], null, []),
        ("BOUNTY_GAME_END", [("result", 0), ("rank", 1), ("kill_count", 3), ("dead_count", 1), ("isInvite", 0), ("room_name", Arena)], null, MatchEndKeys),
        ("SURVIVAL_GAME_END", [("max_players", 10), ("rank", 2), ("kill_count", 4), ("room_name", Arena)], null, MatchEndKeys),
        ("TUTORIAL_COMPLETE", [], null, ["isNewUser"]),
        ("BATTLE_LOG", [("RANK", 1), ("GAMETYPE", 1), ("SELECTEDHERO", 0), ("LEVEL", 1), ("KILL", 2), ("TROPHY", 8), ("GOLD", 25)],
            p => p.PendingLog = new PendingBattleLog { Rank = 1, Kill = 2 }, ["BattleLog"]),
        ("GET_BATTLELOG_LIST", [("id", "B")], null, ["GSbattleLogLists"]),
        ("REWARD_REQUEST", [("chest_type", 0)], null, ["rewards", "chests"]),
        ("DAILY_REWARD", [("day", 0)], null, ["rewards"]),
        ("TROPHY_ROAD", [], null, ["trophyRoadCollection"]),
        ("TROPHY_CLAIMED", [("trophy_road", 5)], p => p.MaxTrophy = 100, ["trophyRoad", "rewards", "heroes"]),
        ("BATTLEPASS_CLAIM", [("id", 0), ("isFree", 1)], null, ["rewards", "heroes"]),
        ("BUY_BATTLEPASS", [], p => p.Ruby = 1000, []),
        ("SEASON_QUESTS", [], null, ["questCollection"]),
        ("DAILY_QUEST_CLAIM", [("id", -1), ("isGrandReward", 1)], p => p.DailyTokens = 50, ["rewards", "skins"]),
        ("EVENT_QUEST_CLAIM", [("id", -1), ("isGrandReward", 1)], p => p.EventTokens = 150, ["rewards", "skins"]),
        ("ADS", [], null, ["index"]),
        ("BUY_HERO", [("heroId", 1)], p => p.Gold = 30000, ["heroes", "gold"]),
        ("BUY_SKIN", [("skinname", "Autumn Mallow")], p => p.Ruby = 150, ["skins"]),
        ("BUY_JDSKIN", [("skinname", "Moonlit Mallow")], p => p.JadeDinger = 60, ["skins"]),
        ("GET_FRIENDS_LIST", [], null, ["data"]),
        ("SEARCH_PLAYER", [("name", "BOB"), ("id", 0)], null, ["data"]),
        ("ADD_FRIENDS", [("id", "B")], null, ["friend"]),
        ("UNFRIEND", [("id", "B")], null, []),
        ("GFOS", [], null, ["data"]),
        ("FP", [("id", "B")], null, ["data"]),
        ("REPORT", [("id", "B"), ("reason", "Cheating")], null, []),
        ("FEEDBACK", [("type", 1), ("title", "Lag"), ("desc", "Stutters on map 1")], null, []),
        ("MAILDATA", [], null, ["mailData"]),
        ("MAILBOX", [("mailId", 1)], null, []),
        ("READMAIL", [("mailId", 1)], null, []),
        ("DELETEMAIL", [("id", 1)], null, []),
    ];

    /// <summary>
    /// Only the key is passed to the theory, and the test looks the row up again by it. Keys must
    /// therefore be unique in the table, since Single throws on a second match.
    /// </summary>
    public static TheoryData<string> EventKeys => new(Cases.Select(c => c.Key));

    [Fact]
    public void Every_event_the_game_sends_has_a_handler_and_a_contract_case()
    {
        // UPLOADID has a handler but no row, so it is added by hand. Comparing the sorted keys
        // catches both a handler without a row and a row without a handler.
        var covered = Cases.Select(c => c.Key).Append("UPLOADID").ToHashSet();
        Assert.Equal(covered.Order(), GameEvents.Handlers.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(EventKeys))]
    public void Reply_carries_every_key_the_client_reads(string key)
    {
        // A row with an empty key list still tests something: the event has to succeed, although
        // no particular key is demanded of its reply.
        var (_, attributes, setup, keys) = Cases.Single(c => c.Key == key);
        using var f = new BackendFixture();
        // The order of creation matters: mail ids run across players, so the mail rows, which use
        // id 1, rely on alice being created first.
        var (alice, aliceId) = f.NewPlayer("alice");
        var (_, bobId) = f.NewPlayer("bob");
        // Gives alice just what the event needs. UPGRADE, for instance, costs 2 cards and 150 gold
        // at level 1 and gets 5 and 1000, while the daily grand reward gets exactly the 50 tokens
        // it costs.
        if (setup != null) f.Server.EditPlayer(aliceId, setup);
        // Started for each row, though only the match-end events need it, so that the table needs
        // no special case.
        f.StartMatch(alice);
        // Bob's id exists only at run time, so the exact text "B" is swapped for it here. The
        // "BOB" of SEARCH_PLAYER is a different string and goes through as a name.
        var resolved = attributes.Select(a => (a.Item1, a.Item2 is "B" ? (object)bobId : a.Item2)).ToArray();

        var data = Ok(Event(alice, key, resolved));

        // Checks top-level keys only; the message names the event and the missing key.
        foreach (var k in keys) Assert.True(data.ContainsKey(k), $"{key} lacks \"{k}\"");
        CheckRecords(data);
    }

    [Fact]
    public void Profile_and_nested_records_carry_every_mapped_key()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var player = f.Profile(alice);
        foreach (var k in ProfileKeys) Assert.True(player.ContainsKey(k), k);
        var backpack = player.GetObject("backpack")!;
        // Expects rank, trophy and card_0 to card_13, 16 entries in all. GetInt is used rather
        // than ContainsKey, so each must also hold a number.
        foreach (var k in new[] { "rank", "trophy" }.Concat(Enumerable.Range(0, 14).Select(i => "card_" + i)))
            Assert.NotNull(backpack.GetInt(k));
        Assert.Equal(3, player.GetObjectList("chests")!.Count);
        Assert.All(player.GetObjectList("chests")!, c => Assert.NotNull(c.GetLong("time")));
        // A new player owns hero 0 and no other, so the list of hero ids is exactly one zero.
        Assert.Equal([0L], player.GetObject("unlockHeroes")!.GetObjectList("list")!.Select(h => h.GetNumber("heroId")!.Value));
        foreach (var k in new[] { "id", "currentToken", "token", "card", "gold", "ruby" }) Assert.True(player.GetObject("playerToken")!.ContainsKey(k));
        foreach (var k in new[] { "id", "name", "heroTrophy", "rewardJade", "rewardDinger" }) Assert.True(player.GetObject("league")!.ContainsKey(k));
        CheckRecords(player);
    }

    [Fact]
    public void Store_leaderboard_and_property_replies_carry_their_keys()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        // Covers the 1500 gold that the chest below costs, which the starting 500 would not.
        f.Server.EditPlayer(aliceId, p => p.Gold = 5000);

        var list = Wait<ListVirtualGoodsResponse>(alice, cb => alice.ListVirtualGoodsRequest(["chest"], false, cb));
        // The order is asserted too, and the next check relies on it: index 2 is the jade chest,
        // whose price in currency 1 is 0.
        Assert.Equal(["silver_chest", "gold_chest", "jade_chest"], list.VirtualGoods.Select(g => g.ShortCode));
        Assert.Equal(0, list.VirtualGoods[2].Currency1Cost);

        // The first number is the currency type and the second the quantity. One gold chest in
        // currency 1 costs 1500.
        var buy = Wait<BuyVirtualGoodsResponse>(alice, cb => alice.BuyVirtualGoodsRequest("gold_chest", 1, 1, cb));
        Assert.Equal((1, 1500L), (buy.CurrencyType, buy.CurrencyConsumed));
        // Consuming needs a chest in stock, so it has to follow the purchase. Opening it yields
        // cards only, 8 to 12 in total across the returned items.
        var consume = Wait<LogEventResponse>(alice, cb => alice.ConsumeVirtualGoodRequest("gold_chest", 1, cb));
        var items = consume.ScriptData!.GetObjectList("items")!;
        Assert.InRange(items.Sum(i => i.GetInt("quantity")!.Value), 8, 12);
        Assert.All(items, i => Assert.StartsWith("card_", i.GetString("shortCode")));

        var board = Wait<LeaderboardDataResponse>(alice, cb => alice.LeaderboardDataRequest("LEADERBOARD", 50, 0, cb));
        // Alice is the only player in this fixture, so she is the single entry at rank 1, with
        // zero trophies and wins because she has played no match.
        var line = Assert.Single(board.Entries);
        Assert.Equal((aliceId, "alice", 1), (line.UserId, line.UserName, line.Rank));
        Assert.Equal(0, line.Data.GetInt("TROPHY"));
        Assert.Equal(0, line.Data.GetInt("WINS"));
        var mine = Wait<LeaderboardsEntriesResponse>(alice, cb => alice.LeaderboardsEntriesRequest(["LEADERBOARD"], cb));
        Assert.Equal(1, mine.Results!.GetObject("LEADERBOARD")!.GetInt("rank"));

        var season = Wait<PropertyResponse>(alice, cb => alice.PropertyRequest("SEASON", cb));
        Assert.True(season.Property!.GetInt("Season") >= 1);
    }

    /// <summary>Nested records anywhere in a reply carry their keys too.</summary>
    private static void CheckRecords(ScriptData data)
    {
        // Each block runs only when its record is present, so one method can serve every reply.
        // Absence is not an error here; the top-level key lists in the table catch that.
        if (data.GetObject("rewards") is { } rewards)
            foreach (var k in RewardKeys) Assert.True(rewards.ContainsKey(k), "rewards." + k);
        foreach (var listKey in new[] { "dailyQuestList", "eventQuestList", "questList", "questCollection" })
            foreach (var q in data.GetObjectList(listKey) ?? [])
                foreach (var k in QuestKeys) Assert.True(q.ContainsKey(k), listKey + "." + k);
        if (data.GetObject("friend") is { } friend)
            foreach (var k in FriendKeys) Assert.True(friend.ContainsKey(k), "friend." + k);
        // When skins or heroes is present it must wrap its entries in an inner list, even where
        // the reply grants none.
        if (data.GetObject("skins") is { } skins) Assert.NotNull(skins.GetObjectList("list"));
        if (data.GetObject("heroes") is { } heroes) Assert.NotNull(heroes.GetObjectList("list"));
        if (data.GetObject("mailData") is { } mail)
            foreach (var m in mail.GetObjectList("list")!)
                foreach (var k in new[] { "mailId", "title", "description", "time", "claimable", "is_read", "is_claimed", "RewardCollection", "deleted" })
                    Assert.True(m.ContainsKey(k), "mail." + k);
        if (data.GetObject("BattleLog") is { } log)
            foreach (var e in log.GetObjectList("list")!)
                foreach (var k in new[] { "gameType", "rank", "selectedHero", "battleId", "level", "kill", "trophy", "gold", "endTime" })
                    Assert.True(e.ContainsKey(k), "battle log." + k);
        foreach (var step in data.GetObjectList("trophyRoadCollection") ?? [])
            foreach (var k in new[] { "id", "trophy", "gold", "heroId", "card" }) Assert.True(step.ContainsKey(k));
        // Describes another player's profile, as FP returns it. The key data is shared with the
        // friend list and search events, so the check applies only where GetObject finds an
        // object.
        if (data.GetObject("data") is { } profileData)
            foreach (var k in new[] { "id", "userId", "name", "heroCount", "maxTrophy", "currentTrophy", "rank", "friendCount", "avatarUploadId" })
                Assert.True(profileData.ContainsKey(k), "data." + k);
        // A spin lands on one of seven positions, 0 to 6.
        if (data.ContainsKey("index")) Assert.InRange(data.GetInt("index")!.Value, 0, 6);
    }
}
