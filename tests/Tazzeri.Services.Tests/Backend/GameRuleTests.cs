/*
 * Pins the game's rules on rewards, costs, limits and resets by sending events through a fixture
 * client and reading back the replies, the profile and server snapshots. A table of refusals feeds
 * one theory, which proves that each refused request leaves the database unchanged, and the
 * remaining tests follow successful play. Server.EditPlayer sets up state that would take long to
 * earn, and the fixture's clock is moved by hand to pass cooldowns, days and seasons. A match end
 * needs a StartMatch before it and, after an earlier match, some time on the clock.
 */
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

public sealed class GameRuleTests
{
    /// <summary>
    /// A won bounty match with three kills. From a new player's state it pays 8 trophies and 25
    /// gold, figures that the tests below rely on.
    /// </summary>
    private static readonly (string, object)[] BountyWin = [("result", 0), ("rank", 1), ("kill_count", 3), ("dead_count", 1), ("isInvite", 0), ("room_name", Arena)];

    /// <summary>Name, state set-up, events that succeed first, the refused event, a part of its error text.</summary>
    private static readonly (string Name, Action<PlayerState>? Setup, (string Key, (string, object)[] Attrs)[] Before,
        string Key, (string, object)[] Attrs, string Error)[] Refusals =
    [
        ("trophy road step twice", p => p.MaxTrophy = 100, [("TROPHY_CLAIMED", [("trophy_road", 1)])], "TROPHY_CLAIMED", [("trophy_road", 1)], "already claimed"),
        ("trophy road step not reached", null, [], "TROPHY_CLAIMED", [("trophy_road", 1)], "not reached"),
        ("pass free reward twice", null, [("BATTLEPASS_CLAIM", [("id", 0), ("isFree", 1)])], "BATTLEPASS_CLAIM", [("id", 0), ("isFree", 1)], "already claimed"),
        ("pass level not reached", null, [], "BATTLEPASS_CLAIM", [("id", 3), ("isFree", 1)], "not reached"),
        ("paid pass reward without the pass", null, [], "BATTLEPASS_CLAIM", [("id", 0), ("isFree", 0)], "not unlocked"),
        ("daily grand reward twice", p => p.DailyTokens = 60, [("DAILY_QUEST_CLAIM", [("id", -1), ("isGrandReward", 1)])], "DAILY_QUEST_CLAIM", [("id", -1), ("isGrandReward", 1)], "already claimed"),
        ("daily grand reward short of tokens", p => p.DailyTokens = 49, [], "DAILY_QUEST_CLAIM", [("id", -1), ("isGrandReward", 1)], "Not enough"),
        ("unfinished quest", null, [], "DAILY_QUEST_CLAIM", [("id", 0), ("isGrandReward", 0)], "not finished"),
        ("mail claimed twice", null, [("MAILBOX", [("mailId", 1)])], "MAILBOX", [("mailId", 1)], "already claimed"),
        ("another player's mail", null, [], "MAILBOX", [("mailId", 2)], "No such mail"),
        ("daily reward twice in a day", null, [("DAILY_REWARD", [("day", 0)])], "DAILY_REWARD", [("day", 0)], "already claimed"),
        ("daily reward on the wrong day", null, [], "DAILY_REWARD", [("day", 3)], "not today's"),
        ("upgrade without cards", p => p.Gold = 1000, [], "UPGRADE", [("heroId", 0)], "Not enough cards"),
        ("upgrade without gold", p => { p.Cards[0] = 10; p.Gold = 149; }, [], "UPGRADE", [("heroId", 0)], "Not enough gold"),
        ("upgrade above the level cap", p => { p.Heroes[0].Level = 25; p.Cards[0] = 99999; p.Gold = 999999; }, [], "UPGRADE", [("heroId", 0)], "highest level"),
        ("upgrade of a hero not owned", p => { p.Cards[5] = 10; p.Gold = 1000; }, [], "UPGRADE", [("heroId", 5)], "do not own"),
        ("hero purchase without funds", p => p.Gold = 29999, [], "BUY_HERO", [("heroId", 1)], "Not enough gold"),
        ("hero purchase before its trophies", p => p.Gold = 50000, [], "BUY_HERO", [("heroId", 13)], "unlocks at"),
        ("skin purchase without ruby", p => p.Ruby = 149, [], "BUY_SKIN", [("skinname", "Autumn Mallow")], "Not enough ruby"),
        ("skin of a hero not owned", p => p.Ruby = 500, [], "BUY_SKIN", [("skinname", "Aurora Vesna")], "do not own"),
        ("pass purchase without ruby", p => p.Ruby = 998, [], "BUY_BATTLEPASS", [], "Not enough ruby"),
        ("silver chest before its time", null, [("REWARD_REQUEST", [("chest_type", 0)])], "REWARD_REQUEST", [("chest_type", 0)], "not ready"),
        ("gold chest short of fragments", p => p.Chests[1].Fragment = 19, [], "REWARD_REQUEST", [("chest_type", 1)], "Not enough fragments"),
        ("selecting a hero not owned", null, [], "CHANGE_HERO", [("heroId", 4), ("skinId", 0)], "do not own"),
        ("selecting a skin not owned", null, [], "CHANGE_HERO", [("heroId", 0), ("skinId", 1)], "do not own this skin"),
        ("bounty result out of range", null, [], "BOUNTY_GAME_END", [("result", 3), ("rank", 1), ("kill_count", 0), ("dead_count", 0), ("isInvite", 0)], "between 0 and 2"),
        ("bounty negative kills", null, [], "BOUNTY_GAME_END", [("result", 0), ("rank", 1), ("kill_count", -1), ("dead_count", 0), ("isInvite", 0)], "kill_count"),
        ("survival rank beyond the players", null, [], "SURVIVAL_GAME_END", [("max_players", 6), ("rank", 7), ("kill_count", 0)], "rank"),
        ("survival more kills than rivals", null, [], "SURVIVAL_GAME_END", [("max_players", 6), ("rank", 1), ("kill_count", 6)], "kill_count"),
        ("survival with too many players", null, [], "SURVIVAL_GAME_END", [("max_players", 50), ("rank", 1), ("kill_count", 0)], "max_players"),
        ("two match ends at once", null, [("BOUNTY_GAME_END", BountyWin)], "BOUNTY_GAME_END", BountyWin, "moments ago"),
        ("battle log without a match", null, [], "BATTLE_LOG", [("RANK", 1), ("GAMETYPE", 0), ("SELECTEDHERO", 0), ("LEVEL", 1), ("KILL", 99), ("TROPHY", 999), ("GOLD", 9999)], "no finished match"),
        ("spins beyond the daily limit", p => { p.SpinDate = 20522; p.SpinsToday = 10; }, [], "ADS", [], "No more spins"),
    ];

    /// <summary>
    /// The theory gets only the name and finds its row by it, so names must be unique in the table.
    /// Many rows sit one short of a limit: 149 gold against an upgrade cost of 150, 49 tokens
    /// against 50, 29999 gold against 30000.
    /// </summary>
    public static TheoryData<string> RefusalNames => new(Refusals.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RefusalNames))]
    public void A_refused_request_changes_nothing_and_the_service_keeps_serving(string name)
    {
        var (_, setup, before, key, attrs, error) = Refusals.Single(r => r.Name == name);
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        // Gives the server a second player whose mail gets id 2, which the row about another
        // player's mail asks for in vain.
        f.NewPlayer("bobby");
        if (setup != null) f.Server.EditPlayer(aliceId, setup);
        // Runs for every row, after the state set-up. The row for a battle log without a match
        // still holds, because that match is started but never ended.
        f.StartMatch(alice);
        // These must succeed, since a claim can only be refused as a repeat once the first one has
        // gone through. The clock stays still, so a second match end comes too soon.
        foreach (var (k, a) in before) Ok(Event(alice, k, a));
        // Taken after the set-up and the earlier events, so that the comparison covers the refused
        // request alone.
        var snapshot = f.Server.Snapshot();

        var reply = Event(alice, key, attrs);

        Assert.True(reply.HasErrors, $"{name}: expected a refusal");
        Assert.Null(reply.ScriptData);
        // Checking part of the text shows that the request failed for the intended reason and not
        // for some other fault in its attributes.
        Assert.Contains(error, reply.ErrorText!, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(snapshot, f.Server.Snapshot());
        // A profile request that still works shows that the refusal did not upset the server or
        // alice's session.
        Assert.NotNull(f.Profile(alice).GetString("gsUserId"));
    }

    [Fact]
    public void A_new_player_starts_with_hero_zero_three_chests_balances_quests_and_a_pass_record()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var p = f.Profile(alice);
        // Gold, ruby and jadeDinger at the start; other tests add their winnings to the 500 and
        // 50.
        Assert.Equal((500, 50, 0), (p.GetInt("gold"), p.GetInt("ruby"), p.GetInt("jadeDinger")));
        Assert.True(p.GetBoolean("isNewUser"));
        Assert.Equal(3, p.GetObjectList("chests")!.Count);
        Assert.Equal(4, p.GetObjectList("dailyQuestList")!.Count);
        Assert.Equal(4, p.GetObjectList("questList")!.Count);
        Assert.Equal(0, p.GetObject("playerToken")!.GetInt("currentToken"));
        Assert.Equal(0, p.GetInt("daysInARow"));
        // -1 stands for no daily reward claimed in the current streak; claiming day 0 turns it
        // into 0.
        Assert.Equal(-1, p.GetInt("claimDay"));
        var mail = Ok(Event(alice, "MAILDATA")).GetObject("mailData")!.GetObjectList("list")!;
        // The single mail waiting for a new player holds 200 gold.
        Assert.Equal(200, Assert.Single(mail).GetObjectList("RewardCollection")![0].GetInt("gold"));
    }

    [Fact]
    public void Registration_again_never_wipes_progress()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        f.StartMatch(alice);
        // Earns something to lose: without progress, a wipe could not be told from an untouched
        // record.
        Ok(Event(alice, "BOUNTY_GAME_END", BountyWin));
        var before = f.Profile(alice);
        // Asks for hero 5 at level 25. The event succeeds, yet gold, the 8 trophies and the single
        // owned hero stay as they were, so the client's list is not taken over.
        Ok(Event(alice, "REGISTER", ("herolist", new JsonText("""{"list":[{"heroId":5,"level":25,"free":false}]}""")), ("hero", 5), ("skin", 0)));
        var after = f.Profile(alice);
        Assert.Equal(before.GetInt("gold"), after.GetInt("gold"));
        Assert.Equal(8, after.GetObject("backpack")!.GetInt("trophy"));
        Assert.Single(after.GetObject("unlockHeroes")!.GetObjectList("list")!);
        // This is the account registration, not the REGISTER event: a name already in use is
        // refused, here with a different password.
        var again = Wait<AuthenticationResponse>(alice, cb => alice.RegistrationRequest("alice", "other", "alice", cb));
        Assert.True(again.HasErrors);
    }

    [Fact]
    public void Match_results_move_trophies_gold_fragments_tokens_quests_and_never_below_zero_trophies()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        f.StartMatch(alice);
        var win = Ok(Event(alice, "BOUNTY_GAME_END", BountyWin));
        var rewards = win.GetObject("rewards")!;
        Assert.Equal((8, 25, 3), (rewards.GetInt("trophy"), rewards.GetInt("gold"), rewards.GetInt("kill")));
        // Index 1 is the gold chest and index 2 the jade chest; one win adds a fragment to each.
        Assert.Equal(1, win.GetObjectList("chests")![1].GetInt("fragment"));
        Assert.Equal(1, win.GetObjectList("chests")![2].GetInt("fragment"));
        Assert.Equal(10, win.GetObject("playerToken")!.GetInt("currentToken"));

        for (var i = 0; i < 3; i++)
        {
            // A match end right after another is refused, so each round first moves the clock on
            // by a minute.
            f.Clock.Advance(TimeSpan.FromMinutes(1));
            f.StartMatch(alice);
            Ok(Event(alice, "BOUNTY_GAME_END", ("result", 1), ("rank", 2), ("kill_count", 0), ("dead_count", 5), ("isInvite", 1), ("room_name", Arena)));
        }
        var p = f.Profile(alice);
        // The 8 trophies from the win are used up by three defeats and the count stops at 0, while
        // max_trophy keeps the peak of 8. One win and three defeats make 4 rounds.
        Assert.Equal(0, p.GetObject("backpack")!.GetInt("trophy"));
        Assert.Equal(8, p.GetInt("max_trophy"));
        Assert.Equal(4, p.GetInt("rounds"));
        Assert.False(p.GetBoolean("isNewUser"));

        f.Clock.Advance(TimeSpan.FromMinutes(1));
        f.StartMatch(alice);
        // Nine kills are the most possible among ten players, since each rival counts once. First
        // place pays 10 trophies and 48 gold, written as 30 plus 18, which fits two gold a kill.
        var first = Ok(Event(alice, "SURVIVAL_GAME_END", ("max_players", 10), ("rank", 1), ("kill_count", 9), ("room_name", Arena))).GetObject("rewards")!;
        Assert.Equal((10, 30 + 18), (first.GetInt("trophy"), first.GetInt("gold")));
        // Sends inflated figures on purpose. The entry must show the 9 kills, 10 trophies and 48
        // gold of the match just ended, so the log relies on the server's record and not on the
        // request.
        var log = Ok(Event(alice, "BATTLE_LOG", ("RANK", 1), ("GAMETYPE", 1), ("SELECTEDHERO", 0), ("LEVEL", 1), ("KILL", 500), ("TROPHY", 900), ("GOLD", 9000)));
        // Five matches have ended but only one BATTLE_LOG was sent, so there is a single entry.
        var entry = Assert.Single(log.GetObject("BattleLog")!.GetObjectList("list")!);
        Assert.Equal((9, 10, 48), (entry.GetInt("kill"), entry.GetInt("trophy"), entry.GetInt("gold")));
    }

    [Fact]
    public void Silver_chest_opens_every_two_hours_and_fragment_chests_spend_their_fragments()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        var opened = Ok(Event(alice, "REWARD_REQUEST", ("chest_type", 0)));
        Assert.InRange(opened.GetObject("rewards")!.GetInt("gold")!.Value, 20, 40);
        // Tests both sides of the limit: one second short of two hours is refused, and the next
        // second opens the chest.
        f.Clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1));
        Assert.True(Event(alice, "REWARD_REQUEST", ("chest_type", 0)).HasErrors);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Ok(Event(alice, "REWARD_REQUEST", ("chest_type", 0)));

        // Opening the jade chest costs 10 fragments and keeps the surplus: 13 leaves 3.
        f.Server.EditPlayer(aliceId, p => p.Chests[2].Fragment = 13);
        var jade = Ok(Event(alice, "REWARD_REQUEST", ("chest_type", 2)));
        Assert.Equal(3, jade.GetObjectList("chests")![2].GetInt("fragment"));
        Assert.InRange(jade.GetObject("rewards")!.GetObjectList("cards")!.Sum(c => c.GetInt("count")!.Value), 20, 26);
    }

    [Fact]
    public void Daily_reward_follows_the_streak_and_a_missed_day_starts_it_again()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        Ok(Event(alice, "DAILY_REWARD", ("day", 0)));
        var p = f.Profile(alice);
        Assert.Equal((0, 0), (p.GetInt("daysInARow"), p.GetInt("claimDay")));
        f.Clock.Advance(TimeSpan.FromDays(1));
        // The new day raises daysInARow to 1 while claimDay stays at 0, the last day claimed. The
        // difference between them means that day 1 is now open.
        Assert.Equal((1, 0), (f.Profile(alice).GetInt("daysInARow"), f.Profile(alice).GetInt("claimDay")));
        Assert.Equal(75, Ok(Event(alice, "DAILY_REWARD", ("day", 1))).GetObject("rewards")!.GetInt("gold"));
        // Day 1 was claimed, so moving on two days skips one. The streak falls back to 0 with
        // nothing claimed, and asking for day 2 as if it had continued is refused.
        f.Clock.Advance(TimeSpan.FromDays(2));
        p = f.Profile(alice);
        Assert.Equal((0, -1), (p.GetInt("daysInARow"), p.GetInt("claimDay")));
        Assert.True(Event(alice, "DAILY_REWARD", ("day", 2)).HasErrors);
    }

    /// <summary>
    /// The gold figures fit a rise of half per level up to 9 and a fifth per level after that,
    /// rounded: 150, 225, 337.5 to 338, then 3844 times 1.2 is about 4613. Level 24 is the last one
    /// tested because a hero at 25 cannot be upgraded.
    /// </summary>
    [Theory]
    [InlineData(1, 150, 2)]
    [InlineData(2, 225, 3)]
    [InlineData(3, 338, 6)]
    [InlineData(9, 3844, 198)]
    [InlineData(10, 4613, 238)]
    [InlineData(24, 59230, 3056)]
    public void Upgrade_costs_follow_the_level_curve(int level, int gold, int cards)
    {
        Assert.Equal((gold, cards), (PlayerRules.UpgradeGold(level), PlayerRules.UpgradeCards(level)));
    }

    [Fact]
    public void Upgrade_spends_exactly_its_cards_and_gold()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        f.Server.EditPlayer(aliceId, p => { p.Cards[0] = 5; p.Gold = 1000; });
        var player = Ok(Event(alice, "UPGRADE", ("heroId", 0))).GetObject("player")!;
        // The level 1 price is 150 gold and 2 cards, so 1000 becomes 850, 5 cards become 3 and the
        // hero reaches level 2.
        Assert.Equal(850, player.GetInt("gold"));
        Assert.Equal(3, player.GetObject("backpack")!.GetInt("card_0"));
        Assert.Equal(2, player.GetObject("unlockHeroes")!.GetObjectList("list")![0].GetInt("level"));
    }

    [Fact]
    public void Finished_quests_pay_once_and_the_season_rolls_over_after_its_days()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        var daily = f.Profile(alice).GetObjectList("dailyQuestList")!;
        // Picks the daily quest that bounty wins with any hero advance. Its position in the list
        // also serves as the id in the claim below.
        var winQuest = daily.FindIndex(q => q.GetInt("questType") == 0 && q.GetInt("heroId") == -1);
        // The number of wins is read from the quest itself, so the loop plays exactly as many as
        // it asks for.
        var needed = daily[winQuest].GetObject("questTask")!.GetInt("maxCount")!.Value;
        for (var i = 0; i < needed; i++)
        {
            f.Clock.Advance(TimeSpan.FromMinutes(1));
            f.StartMatch(alice);
            Ok(Event(alice, "BOUNTY_GAME_END", BountyWin));
        }
        var claim = Ok(Event(alice, "DAILY_QUEST_CLAIM", ("id", winQuest), ("isGrandReward", 0)));
        // The claim pays the quest's own gold and tokens, compared with the list read before play,
        // and a second claim is refused.
        Assert.Equal(daily[winQuest].GetInt("rewardGold"), claim.GetObject("rewards")!.GetInt("gold"));
        Assert.Equal(daily[winQuest].GetInt("rewardToken"), f.Profile(alice).GetInt("dailyPlayerToken"));
        Assert.True(Event(alice, "DAILY_QUEST_CLAIM", ("id", winQuest), ("isGrandReward", 0)).HasErrors);

        // 999 ruby is the exact price of the pass, as 998 is refused in the table above.
        f.Server.EditPlayer(aliceId, p => { p.Ruby = 999; p.PassTokens = 100; });
        Ok(Event(alice, "BUY_BATTLEPASS"));
        Assert.Equal("silver_chest", Ok(Event(alice, "BATTLEPASS_CLAIM", ("id", 0), ("isFree", 0))).GetObject("rewards")!.GetString("paidChest"));
        // The chest from the pass goes into stock and is opened through the store's consume
        // request. Only one was granted, so the second attempt fails.
        Assert.Single(Wait<LogEventResponse>(alice, cb => alice.ConsumeVirtualGoodRequest("silver_chest", 1, cb)).ScriptData!.GetObjectList("items")!);
        Assert.True(Wait<LogEventResponse>(alice, cb => alice.ConsumeVirtualGoodRequest("silver_chest", 1, cb)).HasErrors);

        // After 28 days the season has changed: the pass, its tokens and the list of paid claims
        // all start afresh, so the pass has to be bought again.
        f.Clock.Advance(TimeSpan.FromDays(28));
        var p = f.Profile(alice);
        Assert.False(p.GetBoolean("paidBattlePass"));
        Assert.Equal(0, p.GetObject("playerToken")!.GetInt("currentToken"));
        Assert.Empty(p.GetNumberList("paidClaimedList")!);
    }

    [Fact]
    public void The_event_grand_reward_grants_its_skin_then_a_chest_and_a_request_can_be_sent_twice()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        f.Server.EditPlayer(aliceId, p => p.EventTokens = 150);
        var first = Ok(Event(alice, "EVENT_QUEST_CLAIM", ("id", -1), ("isGrandReward", 1)));
        Assert.True(first.GetObject("rewards")!.GetInt("skin") > 0);
        Assert.Equal("Festival Mallow", Assert.Single(first.GetObject("skins")!.GetObjectList("list")!).GetString("skinName"));
        // Selecting a skin that is not owned is refused, so success shows that the grant was
        // stored and not merely reported.
        Ok(Event(alice, "CHANGE_HERO", ("heroId", 0), ("skinId", 3)));

        // Seven days reset the event claim, but the skin stays with the player, which leads to the
        // chest instead of a second skin.
        f.Clock.Advance(TimeSpan.FromDays(7));
        Assert.False(f.Profile(alice).GetBoolean("isEventGrandRewardClaimed"));
        f.Server.EditPlayer(aliceId, p => p.EventTokens = 150);
        var request = alice.LogEventRequest("EVENT_QUEST_CLAIM").SetEventAttribute("id", -1).SetEventAttribute("isGrandReward", 1);
        var replies = new List<LogEventResponse>();
        // One request object is sent twice before Service delivers the replies. They arrive in
        // sending order: the first gets the jade chest, the second finds the reward claimed.
        request.Send(replies.Add);
        request.Send(replies.Add);
        alice.Service();
        Assert.Equal("jade_chest", replies[0].ScriptData!.GetObject("rewards")!.GetString("paidChest"));
        Assert.Contains("already claimed", replies[1].ErrorText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_skin_won_by_mail_is_bought_free_once()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        // The skin belongs to hero 1, which a new player lacks, and with no ruby the purchase can
        // only succeed if it is free.
        f.Server.EditPlayer(aliceId, p => { p.Heroes[1] = new OwnedHero(); p.Ruby = 0; });
        f.Server.SendMail(aliceId, "A gift", new Reward { HeroId = 1, Id = 1 });
        var mails = Ok(Event(alice, "MAILDATA")).GetObject("mailData")!.GetObjectList("list")!;
        // The newest mail comes first, so index 0 is the gift and not the welcome mail. Claiming
        // it is what makes the skin free.
        Ok(Event(alice, "MAILBOX", ("mailId", mails[0].GetInt("mailId")!.Value)));
        Assert.Single(Ok(Event(alice, "BUY_SKIN", ("skinname", "Granite Tagg"))).GetObject("skins")!.GetObjectList("list")!);
        // The free purchase works once; the skin is then owned, and the ruby balance is still 0
        // rather than negative.
        Assert.Contains("already own", Event(alice, "BUY_SKIN", ("skinname", "Granite Tagg")).ErrorText);
        Assert.Equal(0, f.Profile(alice).GetInt("ruby"));
    }

    [Fact]
    public void Store_purchase_checks_and_charges_its_currency()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        // One gold short of the 1500 for a gold chest, but with more than the 50 ruby it costs in
        // the other currency.
        f.Server.EditPlayer(aliceId, p => { p.Gold = 1499; p.Ruby = 60; });
        var snapshot = f.Server.Snapshot();
        var poor = Wait<BuyVirtualGoodsResponse>(alice, cb => alice.BuyVirtualGoodsRequest("gold_chest", 1, 1, cb));
        Assert.True(poor.HasErrors);
        // The jade chest has no price in currency 1, which must mean that it is not for sale there
        // and not that it is free.
        Assert.True(Wait<BuyVirtualGoodsResponse>(alice, cb => alice.BuyVirtualGoodsRequest("jade_chest", 1, 1, cb)).HasErrors);
        Assert.True(Wait<BuyVirtualGoodsResponse>(alice, cb => alice.BuyVirtualGoodsRequest("legacy_chest", 1, 1, cb)).HasErrors);
        // None of the three refused purchases may touch a balance or the stock.
        Assert.Equal(snapshot, f.Server.Snapshot());
        var ruby = Wait<BuyVirtualGoodsResponse>(alice, cb => alice.BuyVirtualGoodsRequest("gold_chest", 2, 1, cb));
        Assert.Equal((2, 50L), (ruby.CurrencyType, ruby.CurrencyConsumed));
        // Paying in currency 2 takes 50 of the 60 ruby and leaves the gold as it was.
        Assert.Equal((1499, 10), (f.Profile(alice).GetInt("gold"), f.Profile(alice).GetInt("ruby")));
    }
}
