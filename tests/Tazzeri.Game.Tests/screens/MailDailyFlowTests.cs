/*
 * Drives the mailbox, daily reward and feedback screens through a ScreensHarness by pressing
 * buttons and stepping frames, then checks screen state, the player's gold and the request bodies
 * the harness transport recorded. The screen tests register a nickname first to reach the lobby;
 * the two theories call MailItem.Age and DailyRewardsInterface.StateOf directly. What must happen
 * at once is asserted before any step, while the outcome of a request is awaited with RunUntil for
 * up to 5 seconds. Once-only rules are proved by counting bodies with Sent.
 */
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>The mailbox and the daily reward, driven as a new player would.</summary>
public sealed class MailDailyFlowTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Matches the event key as plain text, so it relies on the JSON having no space after the
    /// colon. A refused request counts too, since only what was sent is looked at, not the answer.
    /// </summary>
    private int Sent(string key) => _h.Transport.Sent.Count(body =>
        body.Contains($"\"eventKey\":\"{key}\"", StringComparison.Ordinal));

    /// <summary>
    /// Needs the lobby open, as RegisterIntoTheLobby leaves it. The wait is there because the rows
    /// come from a backend answer, and callers index Rows[0] straight away.
    /// </summary>
    private MailboxUI OpenMailbox()
    {
        _h.Screen<Lobby>().OpenMailbox();
        var box = _h.Screen<MailboxUI>();
        Assert.True(_h.RunUntil(() => box.Rows.Count > 0, 5f));
        return box;
    }

    [Fact]
    public void The_welcome_mail_pays_its_gold_once_and_a_second_press_sends_nothing()
    {
        _h.RegisterIntoTheLobby("mailreader");
        var box = OpenMailbox();
        // Read before the claim, so the checks below are on the 200 gained and not on whatever
        // balance a new player starts with.
        var gold = _h.Player.gold;
        box.Rows[0].clickButton!.Click();
        _h.Step();
        var popUp = _h.Screen<MailBoxPopUp>();
        Assert.True(popUp.Opened);
        Assert.Equal("+ 200", popUp.RewardRows.Single().GetComponent<RewardIcon>()!.text!.Text);

        // No step lies between the two clicks, so no answer can have marked the mail claimed yet.
        // The single request counted below shows that the second press was dropped by the screen.
        popUp.claimButton!.Click();
        popUp.claimButton.Click();
        Assert.False(popUp.claimButton.Interactable);
        Assert.True(_h.RunUntil(() => !popUp.Opened, 5f));
        Assert.Equal(1, Sent(Constant.MAILBOX));
        Assert.Equal(gold + 200, _h.Player.gold);

        // The list comes back from the backend with the mail claimed: its button stays inactive.
        Assert.True(_h.RunUntil(() => box.Rows.Count > 0 && box.Rows[0].Mail!.is_claimed, 5f));
        Assert.Single(box.Rows);
        box.Rows[0].clickButton!.Click();
        _h.Step();
        Assert.False(popUp.claimButton.Interactable);
        // Calls the claim directly, past the disabled button, so Claim itself has to turn down a
        // mail already claimed. The five steps give a wrongly sent request time to be recorded.
        popUp.Claim();
        _h.Step(5);
        Assert.Equal(1, Sent(Constant.MAILBOX));
        Assert.Equal(gold + 200, _h.Player.gold);
    }

    [Fact]
    public void A_refused_claim_shows_the_reason_and_changes_no_balance()
    {
        _h.RegisterIntoTheLobby("mailtwice");
        var box = OpenMailbox();
        var id = box.Rows[0].Mail!.mailId;
        var done = false;
        // Claims the mail through the client without the pop-up, so the backend already holds it
        // as claimed when the screen tries.
        Managers.Client.UpdateMailBox([id], _ => done = true);
        Assert.True(_h.RunUntil(() => done, 5f));
        // Read only after the first claim was answered, so whatever that one paid is already in
        // the figure and cannot be taken for a payment by the refused one.
        var gold = _h.Player.gold;

        // A stale list still says claimable: the backend refuses, the box says why.
        box.Rows[0].Mail!.is_claimed = false;
        box.Rows[0].clickButton!.Click();
        _h.Step();
        _h.Screen<MailBoxPopUp>().claimButton!.Click();
        Assert.True(_h.RunUntil(() => _h.Screen<PopUpUI>() is { Opened: true }, 5f));
        Assert.Equal("This mail was already claimed.", _h.Screen<PopUpUI>().info!.Text);
        Assert.Equal(gold, _h.Player.gold);
    }

    [Fact]
    public void A_list_landing_after_back_builds_no_rows()
    {
        _h.RegisterIntoTheLobby("mailback");
        _h.Screen<Lobby>().OpenMailbox();
        var box = _h.Screen<MailboxUI>();
        // Back comes before any frame has passed since the opening, so the list is still on its
        // way; the 30 steps let it land on a closed screen.
        box.Back();
        _h.Step(30);
        Assert.Empty(box.Rows);
        Assert.True(_h.Screen<Lobby>().Opened);
    }

    /// <summary>
    /// The three inputs are 185, 2880 and 8890 minutes. The first stays in minutes although it is
    /// over three hours, the second is worded in whole days, and the third is split into 6 days, 4
    /// hours and 10 minutes.
    /// </summary>
    [Theory]
    [InlineData(3 * 60 + 5, "185 min ago")]
    [InlineData(2 * 24 * 60, "2 days ago")]
    [InlineData(6 * 24 * 60 + 4 * 60 + 10, "6d 4h 10m")]
    public void A_mails_age_reads_in_minutes_days_or_in_full(int minutes, string expected) =>
        Assert.Equal(expected, MailItem.Age(TimeSpan.FromMinutes(minutes), 5));

    [Fact]
    public void Todays_daily_reward_is_claimed_once_and_the_day_then_shows_claimed()
    {
        _h.RegisterIntoTheLobby("daily");
        _h.Screen<Lobby>().GoTo(Constant.UI_DAILYREWARD, []);
        _h.Step();
        var daily = _h.Screen<DailyRewardsInterface>();
        Assert.Equal(DailyLayouts.DayGold.Length, daily.dailyRewardsUI.Count);
        Assert.Equal(DailyRewardState.UNCLAIMED_AVAILABLE, daily.dailyRewardsUI[0].state);
        Assert.Equal(DailyRewardsInterface.TextClaim, daily.textTimeDue!.Text);
        var gold = _h.Player.gold;

        // The press and the direct call follow each other without a step, so the second meets a
        // claim still in progress. One request and one payment below show that it was ignored.
        daily.dailyRewardsUI[0].buttonClaim!.Click();
        daily.RewardClaim();
        Assert.False(daily.dailyRewardsUI[0].buttonClaim!.GameObject.ActiveSelf);
        Assert.True(_h.RunUntil(() => !daily.Claiming, 5f));
        Assert.Equal(1, Sent("DAILY_REWARD"));
        Assert.Equal(gold + DailyLayouts.DayGold[0], _h.Player.gold);
        Assert.Equal(DailyRewardState.CLAIMED, daily.dailyRewardsUI[0].state);
        Assert.Equal(DailyRewardsInterface.TextNextDay, daily.textTimeDue.Text);
        Assert.True(_h.Screen<RewardListUI>().Opened);

        // Shown again, the day stays claimed, and a further press sends nothing.
        daily.Back();
        _h.Step();
        _h.Screen<Lobby>().GoTo(Constant.UI_DAILYREWARD, []);
        _h.Step();
        Assert.Equal(DailyRewardState.CLAIMED, daily.dailyRewardsUI[0].state);
        daily.RewardClaim();
        _h.Step(5);
        Assert.Equal(1, Sent("DAILY_REWARD"));
        Assert.Equal(gold + DailyLayouts.DayGold[0], _h.Player.gold);
    }

    [Fact]
    public void A_daily_claim_the_backend_refuses_shows_why_and_pays_nothing()
    {
        _h.RegisterIntoTheLobby("dailytwice");
        var done = false;
        // Claims day 0 through the client, so the backend has today's reward down as taken before
        // the screen asks for it.
        Managers.Client.GetDailyRequest(0, _ => done = true);
        Assert.True(_h.RunUntil(() => done, 5f));
        var gold = _h.Player.gold;

        // A profile that still says day 0 is open, as a stale one would.
        _h.Player.claimDay = -1;
        _h.Screen<Lobby>().GoTo(Constant.UI_DAILYREWARD, []);
        _h.Step();
        var daily = _h.Screen<DailyRewardsInterface>();
        daily.RewardClaim();
        Assert.True(_h.RunUntil(() => _h.Screen<PopUpUI>() is { Opened: true }, 5f));
        Assert.Equal("Today's reward was already claimed.", _h.Screen<PopUpUI>().info!.Text);
        Assert.Equal(gold, _h.Player.gold);
    }

    /// <summary>
    /// The numbers are DailyRewardState values: days up to claimDay give 2, the current day gives 0
    /// while unclaimed, and later days give 1. With (2, 1) that is 2, 2, 0, 1, 1; claiming day 2
    /// changes only the third entry to 2. A claimDay of -1 leaves no day claimed.
    /// </summary>
    [Theory]
    [InlineData(2, 1, new[] { 2, 2, 0, 1, 1 })]
    [InlineData(2, 2, new[] { 2, 2, 2, 1, 1 })]
    [InlineData(0, -1, new[] { 0, 1, 1, 1, 1 })]
    public void Day_states_follow_the_current_and_last_claimed_day(int daysInARow, int claimDay, int[] states)
    {
        for (var d = 0; d < states.Length; d++)
        {
            Assert.Equal((DailyRewardState)states[d], DailyRewardsInterface.StateOf(d, daysInARow, claimDay));
        }
    }

    [Fact]
    public void Feedback_keeps_a_draft_sends_once_and_a_refusal_keeps_the_form()
    {
        _h.RegisterIntoTheLobby("critic");
        _h.Screen<Lobby>().GoTo(Constant.UI_FEEDBACK, []);
        _h.Step();
        var form = _h.Screen<FeedbackUI>();
        Assert.Equal("", form.title!.Text);

        // The trailing space checks that a draft comes back exactly as typed and is not trimmed on
        // the way.
        form.title.Text = "Lag ";
        form.description!.Text = "In the arena";
        form.Draft();
        _h.Step();
        Assert.True(_h.Screen<Lobby>().Opened);
        _h.Screen<Lobby>().GoTo(Constant.UI_FEEDBACK, []);
        _h.Step();
        Assert.Equal("Lag ", form.title.Text);
        Assert.Equal("In the arena", form.description.Text);

        // An empty title is refused: the form stays as it is.
        form.title.Text = "  ";
        form.Submit();
        Assert.True(_h.RunUntil(() => _h.Screen<PopUpUI>() is { Opened: true }, 5f));
        Assert.True(form.Opened);
        Assert.Equal("In the arena", form.description.Text);
        _h.Screen<PopUpUI>().okButton!.Click();

        form.title.Text = "Lag";
        form.submit!.Click();
        form.submit.Click();
        Assert.True(_h.RunUntil(() => !form.Opened, 5f));
        // Two in all: the blank title, which was sent and refused, and one for the double click on
        // submit.
        Assert.Equal(2, Sent(Constant.FEEDBACK));
        _h.Screen<Lobby>().GoTo(Constant.UI_FEEDBACK, []);
        _h.Step();
        // A successful send also has to drop the kept draft, or the old text would come back here
        // as it did after Draft.
        Assert.Equal("", form.title.Text);
        Assert.Equal("", form.description.Text);
    }
}
