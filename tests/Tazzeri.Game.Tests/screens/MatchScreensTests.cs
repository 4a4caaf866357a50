/*
 * Tests the screens shown during and after a match by passing ShowUI the argument arrays they take
 * and reading their fields back. Each of the three classes owns a ScreensHarness, fills the tables
 * before showing anything and disposes of the harness after the test. Timers move only as the test
 * steps frames, through a Seconds helper; the one in BountyDisplayTests moves the harness clock as
 * well. ResultCardTests also installs its own answers for friend and report requests, so that the
 * player id decides between success and refusal.
 */
using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>The ready screen, the survival display's kill feed, the result screens, the player card and the report dialog.</summary>
public sealed class MatchScreensTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public MatchScreensTests() => _h.FillTables();

    public void Dispose() => _h.Dispose();

    private ReadyUI Ready => _h.Screen<ReadyUI>();

    private SurvivalInGameUI Display => _h.Screen<SurvivalInGameUI>();

    private GameOverUI GameOver => _h.Screen<GameOverUI>();

    /// <summary>
    /// Rounds to the nearest whole frame, so a wait may be off by up to half a frame; the tests
    /// therefore check a little before or after a limit, not on it. Unlike the helper in
    /// BountyDisplayTests, it does not set the clock's UtcNow.
    /// </summary>
    private void Seconds(float seconds) => _h.Step((int)Math.Round(seconds / GameClientHarness.FrameTime));

    // A match object, so the ready screen does not send the player back to the lobby.
    private void StandInMatch()
    {
        var match = new GameObject(_h.World, "Match").AddComponent<Training>();
        Managers.Game.CurrentGame = match;
    }

    /// <summary>
    /// In ai_1_4_Bob the hero is the third part, 4, and the name the fourth; %5F in a name is read
    /// back as an underscore, so %5Fx%5F becomes _x_. A missing hero, or one that is not a number,
    /// makes the read fail and leaves an empty name and hero 0.
    /// </summary>
    [Theory]
    [InlineData("Ann_2", true, "Ann", 2)]
    [InlineData("ai_1_4_Bob", true, "Bob", 4)]
    [InlineData("ai_3_1_%5Fx%5F_1", true, "_x_", 1)]
    [InlineData("NoHero", false, "", 0)]
    [InlineData("Ann_x", false, "", 0)]
    [InlineData("ai_1_x_Bob", false, "", 0)]
    public void A_ready_entry_reads_as_a_computer_id_or_a_name_and_hero(string entry, bool read, string name, int hero)
    {
        Assert.Equal(read, ReadyUI.TryReadEntry(entry, out var readName, out var readHero));
        Assert.Equal((name, hero), (readName, readHero));
    }

    /// <summary>
    /// Nicknames may hold the very characters the entry format is built from: the underscore, the
    /// ai prefix and the percent sign. PlayerEntry has to encode them so that the name reads back
    /// unchanged and the entry is not unpacked as a computer id. An empty name has to survive too.
    /// </summary>
    [Theory]
    [InlineData("under_score")]
    [InlineData("ai_1_4_Bob")]
    [InlineData("ai")]
    [InlineData("50%_off_")]
    [InlineData("")]
    public void Any_nickname_survives_the_ready_entry_unmistaken_for_a_computer_player(string nickName)
    {
        var entry = ReadyUI.PlayerEntry(nickName, 7);
        Assert.False(Tazzeri.Game.Rooms.AIManager.TryUnpack(entry, out _));
        Assert.True(ReadyUI.TryReadEntry(entry, out var name, out var hero));
        Assert.Equal((nickName, 7), (name, hero));
    }

    [Fact]
    public void The_ready_screen_fills_its_portraits_in_order_and_bounds_seats_and_entries()
    {
        StandInMatch();
        // Sixteen entries, four written out and twelve fillers, one of them unreadable.
        var entries = new List<object> { ReadyUI.PlayerEntry("Ann", 2), "ai_1_1_Bob", "broken", ReadyUI.PlayerEntry("<b>Mallory</b> the very long", 0) };
        entries.AddRange(Enumerable.Range(0, 12).Select(i => (object)ReadyUI.PlayerEntry("p" + i, 1)));
        _h.UI.ShowUI(Constant.UI_READY, [.. entries]);

        var icons = Ready.icons;
        // The unreadable entry does not shift the players after it: portrait 2 shows Bob again and
        // Mallory stays at index 3. Names are cut at 16 characters with the tags counted as
        // ordinary text, which leaves the 14 characters of the tagged name, a space and one
        // letter.
        Assert.Equal(["Ann", "Bob", "Bob", "<b>Mallory</b> t"], icons.Take(4).Select(i => i.m_PlayerName!.Text));
        Assert.False(icons[3].m_PlayerName!.RichText);
        // The hero number read from the entry is the index into HeroLooks.All: 2 for Ann and 1 for
        // Bob.
        Assert.Equal(Resources.Load<Sprite>("Sprites/" + HeroLooks.All[2].File + "_Preview_large"), icons[0].m_Icon!.Sprite);
        Assert.Equal(Resources.Load<Sprite>("Sprites/" + HeroLooks.All[1].File + "_Preview_large"), icons[1].m_Icon!.Sprite);
        Assert.All(icons, i => Assert.False(i.IsReady));

        // A seat's report removes that portrait's border, whichever player fills it; a seat past the portraits is ignored.
        Ready.ShowReady(2);
        Ready.ShowReady(200);
        Assert.Equal([false, false, true], icons.Take(3).Select(i => i.IsReady));
    }

    [Fact]
    public void A_smaller_match_than_the_last_shows_empty_seats_past_its_players_not_the_last_ones_or_blank_pictures()
    {
        StandInMatch();
        // Ten players go first so that old names and pictures are there to be left over; the
        // second show passes only two.
        _h.UI.ShowUI(Constant.UI_READY, [.. Enumerable.Range(0, 10).Select(i => (object)ReadyUI.PlayerEntry("p" + i, 1))]);
        _h.UI.CloseUI(Constant.UI_READY);
        _h.UI.ShowUI(Constant.UI_READY, [ReadyUI.PlayerEntry("Ann", 2), "ai_1_1_Bob"]);

        var icons = Ready.icons;
        Assert.Equal(["Ann", "Bob"], icons.Take(2).Select(i => i.m_PlayerName!.Text));
        Assert.All(icons.Take(2), i => Assert.True(i.m_Icon is { Enabled: true, Sprite: not null }));
        // An empty seat needs both: the picture switched off, not merely left without a sprite,
        // and the name cleared.
        Assert.All(icons.Skip(2), i => Assert.True(i.m_Icon is { Enabled: false } && i.m_PlayerName!.Text.Length == 0));
    }

    [Fact]
    public void The_ready_count_down_matches_the_forced_start_and_drops_to_the_last_seconds_once_everyone_is_ready()
    {
        StandInMatch();
        var network = Managers.Network;
        // While this is true the count starts from 30 seconds; turning it false further down makes
        // it drop to 3 on the next step.
        network.IsWaitingReady = true;
        _h.UI.ShowUI(Constant.UI_READY, []);
        Assert.Equal("00:30", Ready.countDownText!.Text);
        // 30 - 9.9 leaves 20.1, shown as 00:20. Parts of a second are cut off, which is also why
        // about 1.5 seconds reads 00:01 below.
        Seconds(9.9f);
        Assert.Equal("00:20", Ready.countDownText.Text);

        network.IsWaitingReady = false;
        _h.Step();
        Assert.Equal("00:03", Ready.countDownText.Text);
        Seconds(1.5f);
        Assert.Equal("00:01", Ready.countDownText.Text);
        Seconds(1.5f);
        Assert.Equal("00:00", Ready.countDownText.Text);
        // Well past zero the text must not go negative, and running out does not close the screen
        // by itself.
        Seconds(3f);
        Assert.Equal("00:00", Ready.countDownText.Text);
        Assert.True(_h.UI.IsOpened(Constant.UI_READY));
    }

    /// <summary>
    /// StandInMatch is left out here, and that is the whole difference from the tests above: with
    /// no current match, one step is enough for the screen to give way to the lobby.
    /// </summary>
    [Fact]
    public void A_ready_screen_without_a_match_goes_back_to_the_lobby()
    {
        _h.UI.ShowUI(Constant.UI_READY, []);
        _h.Step();
        Assert.False(_h.UI.IsOpened(Constant.UI_READY));
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
    }

    [Fact]
    public void Each_kill_feed_entry_stays_its_full_time_and_a_newer_one_is_not_hidden_by_an_older_timer()
    {
        _h.UI.ShowUI(Constant.UI_SURVIVAL_INGAME_UI, []);
        Assert.Equal(3f, Display.killInfoDisplayDuration);
        // This entry would end at 3 s. The one that replaces it at 1 s ends at 4 s, so the check
        // at 3.5 s falls after the first timer and before the second, and the check at 4.1 s after
        // both.
        Display.ShowKillInfo("Ann", 0, "Bob", 1);
        Seconds(1f);
        Display.ShowSystemKill("Cid", 2, InGameUI.ZONE_KILL_TEXT);
        Assert.Equal("Zone killed Cid", Display.txtReason!.Text);
        // Player kills and system kills have separate panels, so a new entry of one kind also has
        // to take down the other.
        Assert.False(Display.panelKillInfo!.ActiveSelf);
        Seconds(2.5f);
        Assert.True(Display.panelSystemKillInfo!.ActiveSelf);
        Seconds(0.6f);
        Assert.False(Display.IsKillInfoShown);
    }

    [Fact]
    public void The_kill_feeds_first_entry_of_a_match_makes_nothing_and_hides_on_time()
    {
        _h.UI.ShowUI(Constant.UI_SURVIVAL_INGAME_UI, []);
        // Lets a frame pass before measuring, so that the cost of showing the screen is not
        // charged to the first entry.
        _h.Step();
        // The counter covers this thread's allocations, so nothing but the measured call may stand
        // between the two readings. Building a string or boxing a value inside ShowKillInfo would
        // already make the difference non-zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Display.ShowKillInfo("Ann", 0, "Bob", 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Seconds(3.1f);
        Assert.False(Display.IsKillInfoShown);
    }

    [Fact]
    public void Names_in_the_kill_feed_are_plain_text_and_capped()
    {
        _h.UI.ShowUI(Constant.UI_SURVIVAL_INGAME_UI, []);
        // The name is cut at 16 characters: 11 for the opening tag and 5 for "Sneak". The line
        // break lies beyond the cut, and the tag is shown as typed because rich text is off.
        Display.ShowSystemKill("<color=red>Sneaky\nNameThatGoesOn</color>", 0, Gameplay.LEAVE_ROOM_TEXT);
        Assert.Equal("<color=red>Sneak leave room.", Display.txtReason!.Text);
        Assert.False(Display.txtReason.RichText);
        Display.ShowKillInfo("<b>Killer</b>", 0, "Victim", 1);
        Assert.Equal("<b>Killer</b>", Display.txtKillerName!.Text);
        Assert.False(Display.txtKillerName.RichText);
    }

    /// <summary>
    /// One press takes two frames, key down and then key up, each opened by its own BeginFrame. The
    /// release matters to tests that press the same key again, as a key still held would not count
    /// as a new press.
    /// </summary>
    private void Press(Key key)
    {
        var input = InputState.For(_h.World);
        input.BeginFrame();
        input.KeyDown(key);
        _h.Step();
        input.BeginFrame();
        input.KeyUp(key);
        _h.Step();
    }

    [Fact]
    public void Esc_in_the_match_asks_first_a_second_esc_only_answers_the_question_and_a_yes_leaves_for_the_lobby()
    {
        _h.UI.ShowUI(Constant.UI_SURVIVAL_INGAME_UI, []);
        Press(Key.Escape);
        Assert.True(_h.UI.IsOpened(Constant.UI_CONFIRM));
        Assert.Equal(MatchLeave.QUESTION, _h.Screen<ConfirmUI>().txtMessage!.Text);
        // With the question open, Esc counts as a no: the dialog closes, the match display stays,
        // and no second question appears in the same press.
        Press(Key.Escape);
        Assert.False(_h.UI.IsOpened(Constant.UI_CONFIRM));
        Assert.True(_h.UI.IsOpened(Constant.UI_SURVIVAL_INGAME_UI));

        Press(Key.Escape);
        _h.Screen<ConfirmUI>().confirmButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_SURVIVAL_INGAME_UI));
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
    }

    [Fact]
    public void A_reused_display_starts_from_no_kills()
    {
        _h.UI.ShowUI(Constant.UI_SURVIVAL_INGAME_UI, []);
        // Leaves a count behind on purpose: the next show works on the same display, so both the
        // number and its text have to be reset there.
        Display.SetKillCount(4);
        Assert.Equal("4", Display.txtKillCount!.Text);
        _h.UI.CloseUI(Constant.UI_SURVIVAL_INGAME_UI);
        _h.UI.ShowUI(Constant.UI_SURVIVAL_INGAME_UI, []);
        Assert.Equal((0, "0"), (Display.killCount, Display.txtKillCount.Text));
    }

    /// <summary>
    /// Only first place is a victory, and the MVP mark goes with it; the place is shown only in
    /// defeat. 11 is there because its ending cannot be taken from the last digit alone, which
    /// would give 11st.
    /// </summary>
    [Theory]
    [InlineData(1, true, "")]
    [InlineData(2, false, "2nd")]
    [InlineData(3, false, "3rd")]
    [InlineData(4, false, "4th")]
    [InlineData(11, false, "11th")]
    public void The_solo_result_shows_victory_with_the_mvp_mark_or_defeat_with_the_place(int place, bool victory, string rank)
    {
        _h.UI.ShowUI(Constant.UI_GAME_OVER, [place, 0, null!]);
        Assert.Equal((victory, victory, !victory), (GameOver.frame_victory!.ActiveSelf, GameOver.mvp_img!.ActiveSelf, GameOver.frame_defeat!.ActiveSelf));
        Assert.Equal(!victory, GameOver.rankText!.GameObject.ActiveSelf);
        if (!victory) Assert.Equal(rank, GameOver.rankText.Text);
    }

    /// <summary>
    /// A gain gets a plus, zero gets no sign, and a loss keeps the minus of the number itself.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12, "+12")]
    [InlineData(-8, "-8")]
    public void The_trophy_change_reads_with_its_sign(int trophy, string shown)
    {
        _h.UI.ShowUI(Constant.UI_GAME_OVER, [2, 1, new RewardCollection { trophy = trophy, gold = 40 }]);
        Assert.Equal((shown, "+40"), (GameOver.m_TrophyCount!.Text, GameOver.m_CoinCount!.Text));
        Assert.True(GameOver.trophy!.ActiveSelf && GameOver.coin!.ActiveSelf);
    }

    [Fact]
    public void A_reused_solo_result_refills_everything_and_a_failed_report_shows_why_nothing_was_paid()
    {
        // The first show leaves behind all that the second must undo: the victory frame, both
        // rewards and a share button hidden by its own press.
        _h.UI.ShowUI(Constant.UI_GAME_OVER, [1, 3, new RewardCollection { trophy = 9, gold = 30 }]);
        GameOver.shareButton!.Click();
        Assert.False(GameOver.shareButton.GameObject.ActiveSelf);
        _h.UI.CloseAllUI();

        // With no reward, the trophy and coin blocks are hidden, and the optional fourth argument
        // gives the reason shown in their place.
        _h.UI.ShowUI(Constant.UI_GAME_OVER, [5, 0, null!, "The match was not seen."]);
        Assert.False(GameOver.frame_victory!.ActiveSelf);
        Assert.Equal("5th", GameOver.rankText!.Text);
        Assert.False(GameOver.trophy!.ActiveSelf || GameOver.coin!.ActiveSelf);
        Assert.True(GameOver.shareButton.GameObject.ActiveSelf);
        Assert.True(GameOver.errorText!.GameObject.ActiveSelf);
        Assert.Contains("The match was not seen.", GameOver.errorText.Text, StringComparison.Ordinal);

        _h.UI.CloseAllUI();
        // Without the fourth argument, the reason left by the previous show has to disappear.
        _h.UI.ShowUI(Constant.UI_GAME_OVER, [1, 0, null!]);
        Assert.False(GameOver.errorText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pressing_share_twice_starts_one_share_and_back_opens_the_lobby()
    {
        _h.UI.ShowUI(Constant.UI_GAME_OVER, [1, 0, null!]);
        GameOver.SocialShare();
        // Comes while the first share is still being processed, so it must not be counted; the
        // flag is down again within the second that follows.
        GameOver.SocialShare();
        Assert.Equal(1, GameOver.ShareCount);
        Seconds(1f);
        Assert.False(GameOver.isProcessing);
        GameOver.exitButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_GAME_OVER));
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
    }
}

/// <summary>The team result's cards and the report dialog: requests go once, to the player shown, with a reason.</summary>
public sealed class ResultCardTests : IDisposable
{
    private const string Me = "me-id";

    private readonly ScreensHarness _h = new();

    public ResultCardTests()
    {
        _h.FillTables();
        // Makes Me the local player, whose own card offers neither the friend nor the report
        // button.
        _h.Player.gsUserId = Me;
        _h.Transport.Fault = Answer;
    }

    public void Dispose() => _h.Dispose();

    private BountyGameOverUI Result => _h.Screen<BountyGameOverUI>();

    private ReportUI Report => _h.Screen<ReportUI>();

    /// <summary>What the backend answers friend and report requests with: a refusal for ids starting "refuse".</summary>
    private static BackendResponseMessage? Answer(TransportRequest request)
    {
        var body = FaultyTransport.BodyOf(request);
        // Only these two events get a prepared answer; null is returned for the rest.
        if (!FaultyTransport.IsEvent(request, Constant.ADD_FRIEND) && !FaultyTransport.IsEvent(request, Constant.REPORT)) return null;
        // Looks for an opening quote followed by "refuse", so any value in the body that begins
        // that way is turned down. Both answers come with status 200, and the errors object is
        // what marks a refusal. The success body holds friend and newReport together, so it serves
        // either request.
        var json = body.Contains("\"refuse", StringComparison.Ordinal)
            ? "{\"errors\":{\"error\":\"No such player.\"}}"
            : "{\"scriptData\":{\"friend\":{\"id\":\"x\"},\"newReport\":{}}}";
        return new BackendResponseMessage(200, "application/json", Encoding.UTF8.GetBytes(json));
    }

    /// <summary>
    /// Returns the bodies in the order they were sent, not just a count, so a test can check whom a
    /// request names.
    /// </summary>
    private List<string> Sent(string key) =>
        [.. _h.Transport.Sent.Where(b => b.Contains($"\"eventKey\":\"{key}\"", StringComparison.Ordinal))];

    private static PlayerGameData Player(string gsUserId, string name) =>
        new(gsUserId, name, 0, false, 1, 3, gsUserId, new GamePoint_Solo(), 0);

    private void ShowTeams(params PlayerGameData[] friends) =>
        _h.UI.ShowUI(Constant.UI_BOUNTY_GAME_OVER, [Bounty.Result.Win, friends, null!, null!, 2, 1]);

    /// <summary>
    /// Gives up after 200 frames and then checks the condition again, so a timeout fails here and
    /// not at some later, less telling assertion.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++) _h.Step();
        Assert.True(condition());
    }

    [Fact]
    public void A_card_shown_again_for_another_player_gets_both_buttons_back_and_acts_on_that_player_once()
    {
        // The card objects are fetched once and kept for both matches, since the test is about the
        // same card being filled again for someone else.
        var card = Result.friendIcons[0];
        ShowTeams(Player(Me, "me"), Player("player-a", "A"));
        Assert.False(card.addFriendButton!.GameObject.ActiveSelf || card.reportButton!.GameObject.ActiveSelf);
        var second = Result.friendIcons[1];
        second.addFriendButton!.Click();
        // Waits for the friend list as well as the request; otherwise the answer could still be
        // under way when the screens are closed.
        RunUntil(() => Sent(Constant.ADD_FRIEND).Count == 1 && Managers.Client.FriendList.ContainsKey("player-a"));
        Assert.False(second.addFriendButton.Interactable);
        Assert.Same(second.addedSprite, ((Image)second.addFriendButton.TargetGraphic!).Sprite);
        _h.UI.CloseAllUI();

        // The next match: the card that showed the local player shows B, the one that showed A shows the local player.
        ShowTeams(Player("player-b", "B"), Player(Me, "me"));
        Assert.True(card.addFriendButton.GameObject.ActiveSelf && card.addFriendButton.Interactable);
        Assert.True(card.reportButton!.GameObject.ActiveSelf && card.reportButton.Interactable);
        Assert.NotSame(card.addedSprite, ((Image)card.addFriendButton.TargetGraphic!).Sprite);
        Assert.False(second.addFriendButton.GameObject.ActiveSelf);
        card.addFriendButton.Click();
        card.addFriendButton.Click();
        _h.Step(5);
        var requests = Sent(Constant.ADD_FRIEND);
        // One from the first match and one for this double click. The second must name the player
        // now on the card, not the one added before.
        Assert.Equal(2, requests.Count);
        Assert.Contains("player-b", requests[1], StringComparison.Ordinal);
        Assert.DoesNotContain("player-a", requests[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_card_shows_the_scrolls_won_and_the_kills_of_its_player()
    {
        var points = new GamePoint_Bounty();
        // Two kills worth 2 and 3: the card is expected to show 5 scrolls, their sum, and 2 kills,
        // the number of calls.
        points.AddKill(2);
        points.AddKill(3);
        // The result goes in as an int here, while ShowTeams passes the enum value itself, so the
        // screen has to accept both.
        _h.UI.ShowUI(Constant.UI_BOUNTY_GAME_OVER, [(int)Bounty.Result.Win, new[] { new PlayerGameData("p", "P", 0, false, 1, 3, "p", points, 0) }, null!, null!, 5, 0]);
        var card = Result.friendIcons[0];
        Assert.Equal(("5", "2"), (card.trophyText!.Text, card.deadText!.Text));
    }

    [Fact]
    public void A_refused_friend_request_frees_its_button()
    {
        ShowTeams(Player("refuse-me", "R"));
        var button = Result.friendIcons[0].addFriendButton!;
        button.Click();
        // Locked from the press until the answer, which keeps a second request from going out
        // meanwhile. A refusal has to unlock it so that the player can try again, and nothing is
        // resent without a press.
        Assert.False(button.Interactable);
        RunUntil(() => button.Interactable);
        Assert.Single(Sent(Constant.ADD_FRIEND));
    }

    [Fact]
    public void A_report_needs_a_reason_goes_once_and_its_button_goes_when_it_is_taken()
    {
        ShowTeams(Player("player-c", "C"));
        var card = Result.friendIcons[0];
        card.reportButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.REPORT_UI));
        _h.Step();
        Assert.Equal(MatchScreenLayouts.ReportReasons.Length, Report.radioGroup!.radioList.Length);
        Assert.False(Report.confirmButton!.Interactable);
        // Confirms directly, past the disabled button, so OnConfirm itself must refuse when no
        // reason is chosen: the dialog stays open and nothing is sent.
        Report.OnConfirm();
        Assert.True(_h.UI.IsOpened(Constant.REPORT_UI));
        Assert.Empty(Sent(Constant.REPORT));

        var reason = Report.radioGroup!.radioList[1];
        reason.OnClick();
        _h.Step();
        Assert.True(Report.confirmButton.Interactable);
        Report.confirmButton.Click();
        Assert.False(_h.UI.IsOpened(Constant.REPORT_UI));
        // The card's button is locked as soon as the report goes out, so the press below cannot
        // open the dialog again while the answer is pending.
        Assert.False(card.reportButton.Interactable);
        card.reportButton.Click();
        Assert.False(_h.UI.IsOpened(Constant.REPORT_UI));
        // The button is hidden only once the backend has accepted the report; until then it is
        // merely disabled.
        RunUntil(() => !card.reportButton.GameObject.ActiveSelf);
        var sent = Assert.Single(Sent(Constant.REPORT));
        // The radio buttons follow the order of ReportReasons, so the second button must send the
        // second reason.
        Assert.Contains(MatchScreenLayouts.ReportReasons[1], sent, StringComparison.Ordinal);

        // The next match's report starts with no reason chosen.
        _h.UI.CloseAllUI();
        ShowTeams(Player("player-d", "D"));
        card.reportButton.Click();
        Assert.True(_h.UI.IsOpened(Constant.REPORT_UI));
        Assert.Null(Report.SelectedReason);
        // Closing without confirming sends nothing, so the report to player-c is still the only
        // one.
        Report.closeButton!.Click();
        Assert.Single(Sent(Constant.REPORT));
    }
}

/// <summary>The team display's clock and count-downs.</summary>
public sealed class BountyDisplayTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public BountyDisplayTests() => _h.FillTables();

    public void Dispose() => _h.Dispose();

    private BountyInGameUI Display => _h.Screen<BountyInGameUI>();

    /// <summary>
    /// Moves the clock and the frames forward together, one frame at a time, so a timer sees the
    /// same time pass whichever of the two it reads.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / GameClientHarness.FrameTime); i++)
        {
            _h.Clock.UtcNow = _h.Clock.UtcNow.AddSeconds(GameClientHarness.FrameTime);
            _h.Step();
        }
    }

    [Fact]
    public void The_match_clock_counts_the_two_minutes_down_from_the_show()
    {
        _h.UI.ShowUI(Constant.UI_BOUNTY_INGAME_UI, []);
        Display.mShowCountInterval = 0.1f;
        _h.Step();
        Assert.Equal("02:00", Display.txtMatchTime!.Text);
        // 59.5 of the 120 seconds leave 60.5, shown as 01:01, so this clock rounds up, unlike the
        // ready screen's. One more second leaves 59.5, which reads 01:00.
        Seconds(59.5f);
        Assert.Equal("01:01", Display.txtMatchTime.Text);
        Seconds(1f);
        Assert.Equal("01:00", Display.txtMatchTime.Text);
        Assert.Equal(("0", "0"), (Display.txtKillCount_1!.Text, Display.txtKillCount_2!.Text));
    }

    [Fact]
    public void The_end_count_down_shows_its_seconds_with_the_clock_stopped_on_them()
    {
        _h.UI.ShowUI(Constant.UI_BOUNTY_INGAME_UI, []);
        Display.ShowCountDown(4f);
        // Shifts the readings to the middle of each second (0.5, 1.5 and so on up to 4.5), so that
        // frame rounding cannot carry one across a change of text.
        Seconds(0.5f);
        var seen = new List<(string, string)>();
        for (var i = 0; i < 5; i++)
        {
            seen.Add((Display.txtCountdownCount!.Text, Display.txtMatchTime!.Text));
            Seconds(1f);
        }

        // The heading comes first, then the three seconds, then the closing text; one second after
        // that last reading the panel is hidden.
        Assert.Equal(["Game End In", "3", "2", "1", "Game End"], seen.Select(s => s.Item1));
        Assert.Equal(["00:03", "00:02", "00:01"], seen.Skip(1).Take(3).Select(s => s.Item2));
        Assert.False(Display.CountDownPanel!.ActiveSelf);
    }

    [Fact]
    public void The_respawn_count_down_shows_the_whole_seconds_and_a_new_one_replaces_it()
    {
        _h.UI.ShowUI(Constant.UI_BOUNTY_INGAME_UI, []);
        Display.ShowBackIn(3f);
        Assert.Equal("3", Display.txtBackInCount!.Text);
        Seconds(1.5f);
        Display.ShowBackIn(2f);
        Assert.Equal("2", Display.txtBackInCount.Text);
        Seconds(1.5f);
        // The first count-down would have run out at this moment, so a 1 can come only from the
        // second: 0.5 seconds left, rounded up.
        Assert.Equal("1", Display.txtBackInCount.Text);
        Seconds(1f);
        Assert.False(Display.BackInPanel!.ActiveSelf);
    }
}
