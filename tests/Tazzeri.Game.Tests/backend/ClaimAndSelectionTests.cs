/*
 * Checks how the client handles claims, hero changes and renames once the backend has answered, or
 * refused. The constructor registers a player and waits for the lobby, so each test starts with a
 * live profile. Claim replies are made up through the transport's Fault hook, while other requests
 * still reach the in-process backend. Results come by callback, so tests step the client with
 * RunUntil before they look.
 */
using System.Text;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Backend;

/// <summary>A registered player in the lobby over the in-process backend, with faults on demand.</summary>
public sealed class ClaimAndSelectionTests : IDisposable
{
    private readonly TestServers _servers = new();
    private readonly GameClientHarness _c;

    public ClaimAndSelectionTests()
    {
        // The order matters: registering needs the login screen open, and the tests need the lobby
        // that follows it.
        _c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, "claims"));
        Assert.True(_c.RunUntil(() => _c.IsOpen(Constant.UI_LOGIN), 6f));
        _c.Register("claimer", "secret1");
        Assert.True(_c.RunUntil(() => _c.IsOpen(Constant.UI_LOBBY), 6f));
    }

    public void Dispose()
    {
        // The client goes first, as it still talks to the servers.
        _c.Dispose();
        _servers.Dispose();
    }

    private PlayerProfile Player => _c.Client.ActivePlayer;

    private static BackendResponseMessage Reply(string scriptData) =>
        new(200, "application/json", Encoding.UTF8.GetBytes("{\"scriptData\":" + scriptData + "}"));

    /// <summary>
    /// Replaces only the reply to the given event. Returning null lets other requests through, so
    /// opening the chest is answered by the real backend.
    /// </summary>
    private void AnswerWithPaidChest(string eventKey, int gold) =>
        _c.Transport.Fault = r => FaultyTransport.IsEvent(r, eventKey)
            ? Reply($"{{\"rewards\":{{\"gold\":{gold},\"newHero\":-1,\"cards\":[],\"paidChest\":\"silver_chest\"}},\"heroes\":{{\"list\":[]}}}}")
            : null;

    public static TheoryData<string> ClaimKinds => ["BATTLEPASS_CLAIM", "DAILY_QUEST_CLAIM"];

    private void Claim(string eventKey, Callback onSuccess, Callback onFail)
    {
        if (eventKey == "BATTLEPASS_CLAIM") _c.Client.BattlePassClaimed(1, false, onSuccess, onFail);
        else _c.Client.DailyQuestClaimed(0, 0, onSuccess, onFail);
    }

    [Theory]
    [MemberData(nameof(ClaimKinds))]
    public void A_paid_chest_that_cannot_be_opened_is_reported_to_the_claims_caller(string eventKey)
    {
        AnswerWithPaidChest(eventKey, 50);
        object[]? failed = null;
        var succeeded = false;
        Claim(eventKey, _ => succeeded = true, p => failed = p);
        // Waits for either callback, so a wrong success ends the wait at once and fails on the
        // next line.
        Assert.True(_c.RunUntil(() => failed is not null || succeeded, 2f));
        Assert.False(succeeded);
        // The player owns no silver chest good: the backend refuses the consumption with its own text.
        Assert.Equal("You do not own enough of this good.", failed![0]);
    }

    [Fact]
    public void A_consumed_paid_chest_counts_and_shows_its_gold_beside_its_cards()
    {
        var bought = false;
        // Bought straight through the backend, so the player owns the chest that the made-up reply
        // names and it can be consumed.
        _c.Backend.BuyVirtualGoodsRequest("silver_chest", 1, 1, r => bought = !r.HasErrors);
        Assert.True(_c.RunUntil(() => bought, 2f));
        var before = Player.gold;
        AnswerWithPaidChest("BATTLEPASS_CLAIM", 50);

        RewardCollection? rewards = null;
        _c.Client.BattlePassClaimed(1, false, p => rewards = (RewardCollection)p[0], _ => { });
        Assert.True(_c.RunUntil(() => rewards is not null, 2f));
        Assert.NotEmpty(rewards!.cards);
        // The claim's 50 gold and the chest's 20 to 40, both in the balance (the purchase was the backend's alone).
        Assert.InRange(rewards.gold, 70, 90);
        // The balance must grow by exactly what the rewards show, so gold counted twice or left
        // out would fail.
        Assert.Equal(before + rewards.gold, Player.gold);
    }

    [Fact]
    public void Changing_the_hero_takes_the_skin_the_backend_stores()
    {
        // A local value that differs from the stored one, so that the change to 0 can only come
        // from the selection.
        Player.selectedSkin = 2;
        _c.Client.ChangeHero(0, 0);
        Assert.True(_c.RunUntil(() => Player.selectedSkin == 0, 2f));

        // A refused selection changes nothing.
        Player.selectedSkin = 2;
        _c.Client.ChangeHero(0, 1);
        // A refusal leaves no change to wait for, so a fixed number of frames gives the reply time
        // to arrive.
        _c.Step(20);
        Assert.Equal(2, Player.selectedSkin);
    }

    [Fact]
    public void A_rename_shows_only_once_accepted_and_a_refused_one_keeps_the_old_name()
    {
        string? refusal = null;
        // Rename hands back the requested text at once, before the backend has judged it, so the
        // return value does not mean the name was accepted.
        Assert.Equal("<bad>", _c.Client.Rename("<bad>", null, r => refusal = (string)r[0]));
        Assert.Equal("claimer", Player.name);
        Assert.True(_c.RunUntil(() => refusal is not null, 2f));
        Assert.Equal("claimer", Player.name);

        string? accepted = null;
        _c.Client.Rename("Claimer Two", r => accepted = (string)r[0]);
        // Still the old name, because the reply has not been handled yet.
        Assert.Equal("claimer", Player.name);
        Assert.True(_c.RunUntil(() => accepted is not null, 2f));
        Assert.Equal("Claimer Two", accepted);
        Assert.Equal("Claimer Two", Player.name);
    }
}
