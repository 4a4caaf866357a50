/*
 * Checks how rewards from the backend reach the player's balances. The first tests call
 * RewardApplication.Apply on a plain profile, where the kind of request decides which gold and
 * cards count. The last two run a game client against test servers: they register a player, wait
 * for the lobby, note the balance, request the silver chest and compare.
 */
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Game.Tests.Backend;

public sealed class RewardApplicationTests
{
    /// <summary>
    /// Negative gold separates the kinds: Chest and MatchEnd take it off the balance, so 100
    /// becomes 50, while TrophyRoad, BattlePass and Quest leave 100 as it is. Quest and MatchEnd
    /// also ignore the cards.
    /// </summary>
    public static TheoryData<RewardRequest, int, int, int> Table => new()
    {
        // request, reward gold, expected gold change, expected card_3 change (reward: 4 cards of hero 3, 2 of hero 20)
        { RewardRequest.Chest, -50, -50, 4 },
        { RewardRequest.DailyReward, 30, 30, 4 },
        { RewardRequest.TrophyRoad, -50, 0, 4 },
        { RewardRequest.TrophyRoad, 40, 40, 4 },
        { RewardRequest.BattlePass, -5, 0, 4 },
        { RewardRequest.Quest, 25, 25, 0 },
        { RewardRequest.Quest, -25, 0, 0 },
        { RewardRequest.MatchEnd, -50, -50, 0 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_reply_kind_applies_its_own_gold_and_cards(RewardRequest request, int gold, int goldChange, int cardChange)
    {
        var player = new PlayerProfile { gold = 100 };
        var rewards = new RewardCollection
        {
            gold = gold,
            cards = [new HeroCard { heroId = 3, count = 4 }, new HeroCard { heroId = 20, count = 2 }],
        };

        RewardApplication.Apply(request, player, rewards);

        Assert.Equal(100 + goldChange, player.gold);
        Assert.Equal(cardChange, player.backpack.GetCard(3));
        // Hero 20 has no counter, so its 2 cards are dropped without disturbing the cards of hero
        // 3 in the same reward.
        Assert.Equal(BackpackExtensions.NoCounter, player.backpack.GetCard(20));
    }

    [Theory]
    [InlineData(RewardRequest.Chest)]
    [InlineData(RewardRequest.Quest)]
    [InlineData(RewardRequest.MatchEnd)]
    public void Every_ruby_and_jade_dinger_paid_reaches_the_balance(RewardRequest request)
    {
        // Both balances start above zero, so 10 + 2 = 12 and 1 + 5 = 6 prove an addition;
        // overwriting would give 2 and 5.
        var player = new PlayerProfile { ruby = 10, jadeDinger = 1 };
        RewardApplication.Apply(request, player, new RewardCollection { ruby = 2, jadeDinger = 5 });
        Assert.Equal((12, 6), (player.ruby, player.jadeDinger));
    }

    [Fact]
    public void Opening_the_ready_silver_chest_adds_its_gold_and_replaces_the_chests()
    {
        using var servers = new TestServers();
        using var c = new GameClientHarness(servers, Path.Combine(servers.Folder, "chest"));
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("opener", "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f));
        var player = c.Client.ActivePlayer;
        // Gold and chest time are copied before the request and ActivePlayer is read afresh after
        // it, so the checks hold whether the reply changes the profile in place or replaces it.
        var before = player.gold;
        var silverTime = player.chests[(int)Chest.Silver].time;

        RewardCollection? got = null;
        c.Client.RequestChest(Chest.Silver, args => got = (RewardCollection)args[0]);
        Assert.True(c.RunUntil(() => got is not null, 1f));
        Assert.Equal(before + got!.gold, c.Client.ActivePlayer.gold);
        Assert.NotEqual(silverTime, c.Client.ActivePlayer.chests[(int)Chest.Silver].time);
    }

    [Fact]
    public void A_reply_lacking_a_needed_key_keeps_what_was_applied_and_skips_the_callback()
    {
        using var servers = new TestServers();
        using var c = new GameClientHarness(servers, Path.Combine(servers.Folder, "partial"));
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("partial", "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f));
        var before = c.Client.ActivePlayer.gold;
        // Only the reward request gets this answer, which has gold but no other key under rewards;
        // for other requests the function returns null.
        c.Transport.Fault = r => FaultyTransport.IsEvent(r, "REWARD_REQUEST")
            ? new BackendResponseMessage(200, "application/json",
                System.Text.Encoding.UTF8.GetBytes("{\"scriptData\":{\"rewards\":{\"gold\":70}}}"))
            : null;

        var called = false;
        c.Client.RequestChest(Chest.Silver, _ => called = true);
        // The steps give the reply time to be handled, so a callback that hasn't run by then was
        // skipped. The 70 gold below shows that the reply did arrive and that its applied part
        // isn't rolled back.
        c.Step(5);
        Assert.False(called);
        Assert.Equal(before + 70, c.Client.ActivePlayer.gold);
    }
}
