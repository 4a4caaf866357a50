/*
 * Plays the battle pass screen against the harness backend: claiming a free level, a purchase the
 * player cannot afford, and the paid side. A test registers a player, opens the pass from the
 * lobby, then presses buttons or changes the player's state and calls Redraw. To look at the time
 * between a press and its answer, a test sets Transport.Hold before the press, then clears it and
 * calls Release. Held requests still count as sent, which is how double presses are caught.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;

namespace Tazzeri.Game.Tests.Screens;

public sealed class PassScreenTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    private TazzeriPassUI Pass => _h.Screen<TazzeriPassUI>();

    private void OpenPass()
    {
        // The button belongs to the lobby, so RegisterIntoTheLobby has to run before this.
        _h.Screen<Lobby>().tzPassButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_TZ_PASS));
    }

    [Fact]
    public void A_new_player_claims_level_0_once_and_keeps_one_row_per_level()
    {
        _h.RegisterIntoTheLobby("passer");
        OpenPass();
        var levels = Managers.Table.TZPass.Count;
        Assert.Equal(levels, Pass.mItemList!.Count);
        Assert.True(Pass.unlockButton!.GameObject.ActiveSelf);
        Assert.True(Pass.imgDisableUnlock!.ActiveSelf);
        // Without the paid pass, no paid reward can be claimed, not even on level 0, which is
        // already reached.
        Assert.All(Pass.mItemList, row => Assert.False(row.btnClaimPaidReward!.IsInteractable()));
        var level0 = Pass.mItemList[0];
        Assert.True(level0.btnClaimFreeReward!.IsInteractable());
        Assert.False(Pass.mItemList[1].btnClaimFreeReward!.IsInteractable());
        var gold = _h.Player.gold;

        // With the reply held, the second press lands while the first claim is still open and must
        // send nothing.
        _h.Transport.Hold = r => FaultyTransport.IsEvent(r, "BATTLEPASS_CLAIM");
        level0.btnClaimFreeReward.Click();
        level0.btnClaimFreeReward.Click();
        Assert.Equal(1, _h.SentEvents("BATTLEPASS_CLAIM"));
        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 3f));
        Assert.Equal(gold + level0.mData!.freeGold, _h.Player.gold);
        Assert.Contains(0, _h.Player.freeClaimedList);
        Assert.True(level0.imgFreeRewardClaimed!.ActiveSelf);
        Assert.False(level0.btnClaimFreeReward.GameObject.ActiveSelf);

        _h.Screen<RewardListUI>().closeButton!.Click();
        _h.Step();
        Assert.Equal(levels, Pass.mItemList.Count);
        // The content holds one child fewer than the list has rows, so at least one row has
        // another parent. A redraw that added rows would break one of these two counts.
        Assert.Equal(levels - 1, Pass.scrollContent!.Transform.ChildCount);
        // Goes past the hidden button, so Claim itself has to refuse a level that is already
        // claimed.
        Pass.Claim(0, true);
        _h.Step(5);
        Assert.Equal(1, _h.SentEvents("BATTLEPASS_CLAIM"));
        Assert.Equal(gold + level0.mData.freeGold, _h.Player.gold);
    }

    [Fact]
    public void A_purchase_without_the_ruby_is_refused_once_with_nothing_changed()
    {
        _h.RegisterIntoTheLobby("poorpass");
        OpenPass();
        var ruby = _h.Player.ruby;
        _h.Transport.Hold = r => FaultyTransport.IsEvent(r, Constant.BUY_BATTLE_PASS);
        Pass.Buy();
        Pass.Buy();
        Assert.Equal(1, _h.SentEvents(Constant.BUY_BATTLE_PASS));
        Assert.False(Pass.unlockButton!.Interactable);
        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 3f));
        Assert.Equal("Buy Failed", _h.Screen<PopUpUI>().title!.Text);
        Assert.Equal(ruby, _h.Player.ruby);
        Assert.False(_h.Player.paidBattlePass);
        // The button was off while the purchase was open; a refusal must turn it on again.
        Assert.True(Pass.unlockButton.Interactable);
        Assert.True(Pass.unlockButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_paid_side_opens_only_on_reached_levels_and_the_bar_is_full_past_the_goal()
    {
        _h.RegisterIntoTheLobby("owner");
        OpenPass();
        var rows = Pass.mItemList!;
        // Using exactly the tokens row 2 needs tests the edge: a level equal to the player's
        // tokens counts as reached.
        var threshold = rows[2].mData!.token;
        // Only the local player changes and nothing is sent, so Redraw is needed before the rows
        // follow.
        _h.Player.paidBattlePass = true;
        _h.Player.playerToken.currentToken = threshold;
        Pass.Redraw();
        Assert.False(Pass.unlockButton!.GameObject.ActiveSelf);
        for (var i = 0; i < rows.Count; i++)
        {
            var reached = rows[i].mData!.token <= threshold;
            Assert.Equal(reached, rows[i].btnClaimPaidReward!.IsInteractable());
            Assert.Equal(reached, rows[i].btnClaimFreeReward!.IsInteractable());
            Assert.Equal(!reached, rows[i].imgPaidDisalbed!.ActiveSelf);
        }

        Assert.Equal("GOLD CHEST", rows[1].txtPaidReward!.Text);
        _h.Player.playerToken.currentToken = 10_000;
        Pass.Redraw();
        // The fill must stop at exactly 1 once the tokens are past the goal.
        Assert.Equal(1f, Pass.imgProgress!.FillAmount);
    }
}
