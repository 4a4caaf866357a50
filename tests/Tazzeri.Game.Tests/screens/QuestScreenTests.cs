/*
 * Plays the quest screen on a headless client and checks its tabs, rows and claim buttons against
 * the player's quest lists and tokens. Each test registers a player, which ends in the lobby, then
 * opens the screen through OpenQuests. Tests that need a given state write it into the client's
 * player before the screen opens, because the rows and buttons are checked straight after opening.
 * The daily tab shows first, and the event tab takes a click.
 */
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;

namespace Tazzeri.Game.Tests.Screens;

public sealed class QuestScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own world, servers
    /// and player.
    /// </summary>
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    private QuestUI Quests => _h.Screen<QuestUI>();

    private QuestPanelUI Daily => Quests.questPanel!;

    private void OpenQuests()
    {
        _h.Screen<Lobby>().questButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_QUEST_UI));
    }

    [Fact]
    public void A_new_player_sees_both_tabs_and_claims_a_finished_quest_once()
    {
        _h.RegisterIntoTheLobby("quester");
        OpenQuests();
        Assert.True(Daily.GameObject.ActiveSelf);
        Assert.Equal(_h.Player.dailyQuestList.Count, Daily.mQuestItemList!.Count);
        Assert.NotEmpty(Daily.mQuestItemList);
        Assert.All(Daily.mQuestItemList, row => Assert.True(row.actionButton!.GameObject.ActiveSelf));
        Quests.eventItemButton!.OnClick();
        Assert.False(Daily.GameObject.ActiveSelf);
        Assert.Equal(_h.Player.eventQuestList.Count, Quests.eventPanel!.mQuestItemList!.Count);
        Assert.NotEmpty(Quests.eventPanel.mQuestItemList);
        Quests.Back();

        _h.WinSurvival();
        OpenQuests();
        Assert.True(Daily.GameObject.ActiveSelf);
        // A quest that is no longer active is a finished one, and rows follow the order of
        // dailyQuestList, so one index picks both the quest and its row.
        var index = _h.Player.dailyQuestList.FindIndex(q => !q.isActive);
        Assert.True(index >= 0);
        var row = Daily.mQuestItemList[index];
        var quest = _h.Player.dailyQuestList[index];
        Assert.True(row.claimButton!.GameObject.ActiveSelf);
        Assert.False(row.actionButton!.GameObject.ActiveSelf);
        var gold = _h.Player.gold;
        var tokens = _h.Player.dailyPlayerToken;

        // Holding the claim request keeps the first click unanswered when the second lands, so a
        // count of one shows that a pending claim blocks another. The balances were read before
        // this, so the sums below show exactly one payout.
        _h.Transport.Hold = r => FaultyTransport.IsEvent(r, Constant.DAILY_QUEST_CLAIM);
        row.claimButton.Click();
        row.claimButton.Click();
        Assert.Equal(1, _h.SentEvents(Constant.DAILY_QUEST_CLAIM));
        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 3f));
        Assert.Equal(gold + quest.rewardGold, _h.Player.gold);
        Assert.Equal(tokens + quest.rewardToken, _h.Player.dailyPlayerToken);
        Assert.Equal($"{tokens + quest.rewardToken}/50", Daily.txtCurrentToken!.Text);
        Assert.True(row.imgPaidRewardClaimed!.ActiveSelf);
        Assert.False(row.claimButton.GameObject.ActiveSelf);

        // This call goes past the button, which is hidden by now. The count must still be one
        // after five frames, so blocking a repeat claim cannot rest on the button alone.
        Daily.ClaimReward(quest.questId, 0);
        _h.Step(5);
        Assert.Equal(1, _h.SentEvents(Constant.DAILY_QUEST_CLAIM));
        Assert.Equal(gold + quest.rewardGold, _h.Player.gold);
    }

    /// <summary>
    /// The daily goal is 50 tokens, so 49 shows an inactive button with the bar at 0.98, and 50
    /// activates it. The event bar is full at 200. A claimed reward hides the button while the bar
    /// stays full.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, bool, float> GrandEdges => new()
    {
        // daily tab, tokens, claimed, button shown, button active, fill
        { true, 49, false, true, false, 49f / 50f },
        { true, 50, false, true, true, 1f },
        { false, 200, false, true, true, 1f },
        { false, 200, true, false, false, 1f },
    };

    [Theory]
    [MemberData(nameof(GrandEdges))]
    public void The_grand_reward_opens_at_its_goal_and_closes_once_claimed(bool daily, int tokens, bool claimed, bool shown, bool active, float fill)
    {
        _h.RegisterIntoTheLobby("grander");
        if (daily)
        {
            _h.Player.dailyPlayerToken = tokens;
            _h.Player.isDailyGrandRewardClaimed = claimed;
        }
        else
        {
            _h.Player.eventPlayerToken = tokens;
            _h.Player.isEventGrandRewardClaimed = claimed;
        }

        OpenQuests();
        if (!daily) Quests.eventItemButton!.OnClick();
        var tab = daily ? Daily : Quests.eventPanel!;
        Assert.Equal(shown, tab.claimButton!.GameObject.ActiveSelf);
        Assert.Equal(active, tab.claimButton.IsInteractable());
        Assert.Equal(claimed, tab.imgGrandRewardClaim!.ActiveSelf);
        Assert.Equal(fill, tab.imgProgress!.FillAmount, 3);
    }

    [Fact]
    public void A_refused_grand_claim_shows_the_error_and_stays_claimable()
    {
        _h.RegisterIntoTheLobby("refusee");
        _h.Player.dailyPlayerToken = 50; // the backend holds 0
        OpenQuests();
        // The client's own 50 tokens make the button active, so the refusal has to come from the
        // backend. Claiming must then drop and the button stay usable, or the player could not try
        // again.
        Daily.claimButton!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 3f));
        var popUp = _h.Screen<PopUpUI>();
        Assert.Equal("Error", popUp.title!.Text);
        Assert.Contains("Not enough quest tokens", popUp.info!.Text, StringComparison.Ordinal);
        Assert.False(Daily.Claiming);
        Assert.True(Daily.claimButton.GameObject.ActiveSelf);
        Assert.True(Daily.claimButton.Interactable);
        Assert.False(_h.Player.isDailyGrandRewardClaimed);
    }

    [Fact]
    public void Rows_show_progress_and_one_button_for_their_state_and_follow_the_list()
    {
        _h.RegisterIntoTheLobby("rowstate");
        GSQuestItem Quest(int id, bool active, int wins, int kills) => new()
        {
            questId = id, title = "Q" + id, isActive = active,
            questTask = new QuestTask { maxCount = 5, winCount = wins, killCount = kills },
        };
        // One row for each state: quest 0 is still active, quest 1 is finished, and quest 2 is
        // finished and listed by id as claimed. Quest 0 has 3 kills and no wins against a maxCount
        // of 5, which gives the 3/5 text.
        _h.Player.dailyQuestList = [Quest(0, true, 0, 3), Quest(1, false, 5, 0), Quest(2, false, 5, 0)];
        _h.Player.dailyQuestClaimedList = [2];
        OpenQuests();
        var rows = Daily.mQuestItemList!;
        Assert.Equal(3, rows.Count);
        Assert.Equal("<color=#C3A568>3</color>/5", rows[0].progressText!.Text);
        (bool Go, bool Claim, bool Mark) State(DailyQuestItem r) =>
            (r.actionButton!.GameObject.ActiveSelf, r.claimButton!.GameObject.ActiveSelf, r.imgPaidRewardClaimed!.ActiveSelf);
        Assert.Equal((true, false, false), State(rows[0]));
        Assert.Equal((false, true, false), State(rows[1]));
        Assert.Equal((false, false, true), State(rows[2]));

        rows[0].actionButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_MAP_SELECTION));
        Assert.False(_h.UI.IsOpened(Constant.UI_QUEST_UI));

        // The list shrinks from three quests to one, so reopening has to drop the old rows. No
        // frame is stepped before the checks, and the child count catches row objects left in the
        // content even when mQuestItemList is right.
        _h.Player.dailyQuestList = [Quest(0, true, 1, 0)];
        _h.UI.CloseUI(Constant.UI_MAP_SELECTION);
        _h.UI.ShowUI(Constant.UI_QUEST_UI, [Constant.UI_LOBBY]);
        Assert.Single(Daily.mQuestItemList!);
        Assert.Equal(1, Daily.questScrollContent!.Transform.ChildCount);
    }
}
