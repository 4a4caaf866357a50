/*
 * Plays the trophy road, league and leaderboard screens, mostly with a player registered through
 * the harness. Tests of claiming let the backend decide: WinSurvival earns real trophies there,
 * while changing only the local player leads to a refusal. Tests of drawing put their own steps,
 * ranks or lines into the screen and then call Draw or Fill, which read the player's current
 * state. Transport.Hold and Release place a reply after a second press or after the screen has
 * closed.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Screens;

public sealed class ProgressScreensTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    private Lobby Lobby => _h.Screen<Lobby>();

    private TrophyRoadUI Road => _h.Screen<TrophyRoadUI>();

    private int SentEvents(string key) => _h.Transport.Sent.Count(b => b.Contains($"\"eventKey\":\"{key}\"", StringComparison.Ordinal));

    private void OpenRoad()
    {
        Lobby.achievement!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_TROPHYROAD));
        // The rows are built from the backend's reply, so they come some steps after the screen
        // opens. On a later opening they are still there and the wait ends at once.
        Assert.True(_h.RunUntil(() => Road.displayItems.Count > 0, 5f));
    }

    private static GSTrophyRoad Step(int id, int trophy, int gold = 0, int card = 0, int heroId = 0) =>
        new() { id = id, trophy = trophy, gold = gold, card = card, heroId = heroId };

    [Fact]
    public void A_new_player_claims_step_1_once_after_reaching_10_trophies()
    {
        _h.RegisterIntoTheLobby("roadie");
        OpenRoad();
        // Kept across closing and reopening the road, which relies on the rows being redrawn and
        // not replaced.
        var first = Road.displayItems[0];
        Assert.False(first.glow!.ActiveSelf);
        // The step is not reached yet, so the press must send nothing.
        first.button!.Click();
        Assert.Equal(0, SentEvents("TROPHY_CLAIMED"));

        Road.Back();
        // The claim is checked by the backend, so the trophies have to come from a match it knows
        // of.
        _h.WinSurvival();
        Assert.True(_h.Player.max_trophy >= 10);
        OpenRoad();
        Assert.True(first.glow!.ActiveSelf);
        var gold = _h.Player.gold;

        _h.Transport.Hold = r => FaultyTransport.IsEvent(r, "TROPHY_CLAIMED");
        first.button!.Click();
        first.button.Click();
        // One open claim blocks the whole road, so a press on another row is ignored as well.
        Road.displayItems[1].button!.Click();
        Assert.Equal(1, SentEvents("TROPHY_CLAIMED"));
        Assert.All(Road.displayItems, row => Assert.False(row.button!.Interactable));

        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 3f));
        Assert.Equal(gold + 100, _h.Player.gold);
        Assert.Contains(1, _h.Player.trophyRoad);
        Assert.True(first.check!.ActiveSelf);
        Assert.False(first.glow.ActiveSelf);

        // A claimed step stays claimed: the press sends no request and pays no second 100 gold.
        first.button.Click();
        _h.Step(5);
        Assert.Equal(1, SentEvents("TROPHY_CLAIMED"));
        Assert.Equal(gold + 100, _h.Player.gold);
    }

    [Fact]
    public void A_refused_claim_frees_the_buttons_and_changes_nothing()
    {
        _h.RegisterIntoTheLobby("refused");
        OpenRoad();
        // Only the local value is raised. The screen therefore takes the step as reached and sends
        // the claim, but the backend, which knows of no such trophies, refuses it.
        _h.Player.max_trophy = 10;
        Road.Draw();
        var gold = _h.Player.gold;
        Road.displayItems[0].button!.Click();
        _h.Step(5);
        Assert.Contains(_h.Log, line => line.Contains("TROPHY_CLAIMED failed", StringComparison.Ordinal));
        Assert.False(Road.Claiming);
        Assert.All(Road.displayItems, row => Assert.True(row.button!.Interactable));
        Assert.Equal(gold, _h.Player.gold);
        Assert.Empty(_h.Player.trophyRoad);
    }

    [Fact]
    public void The_road_asks_once_and_lists_one_row_per_step()
    {
        // Set before registering, so that a request sent as early as the login would be held and
        // counted too.
        _h.Transport.Hold = r => FaultyTransport.IsEvent(r, "TROPHY_ROAD");
        _h.RegisterIntoTheLobby("onerow");
        Lobby.achievement!.Click();
        Road.Back();
        // The first request is still open, so opening the road again must not send another.
        Lobby.achievement!.Click();
        Assert.Equal(1, SentEvents("TROPHY_ROAD"));

        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(_h.RunUntil(() => Road.displayItems.Count > 0, 3f));
        var steps = Road.trophyRoadData!.Count;
        Assert.Equal(steps, Road.displayItems.Count);

        // Building over existing rows must replace them. Rows left behind would show in the list,
        // in the panel's children or as repeated ids.
        Road.Build(Road.trophyRoadData);
        _h.Step();
        Assert.Equal(steps, Road.displayItems.Count);
        Assert.Equal(steps, Road.panel!.Transform.ChildCount);
        Assert.Equal(steps, Road.displayItems.Select(r => r.data.id).Distinct().Count());
    }

    /// <summary>
    /// The marks are 10, 30, 50 and 80. In these cases the active step is the first whose mark is
    /// not below the best trophies, or the last once all are passed. Its fill runs from the mark
    /// before: 20 gives (20 - 10) / (30 - 10) = 0.5, and 5 gives 5 / 10 = 0.5.
    /// </summary>
    public static TheoryData<int, int[], int, float> RoadEdges => new()
    {
        // best trophies, claimed steps, active step, its fill
        { 5, [], 0, 0.5f },
        { 10, [], 0, 1f },
        { 30, [1], 1, 1f },
        { 20, [1], 1, 0.5f },
        { 999, [], 3, 1f },
    };

    [Theory]
    [MemberData(nameof(RoadEdges))]
    public void The_road_marks_the_active_step_and_its_fill_at_the_edges(int best, int[] claimed, int active, float fill)
    {
        _h.RegisterIntoTheLobby("edges");
        OpenRoad();
        Road.Build([Step(1, 10, gold: 100), Step(2, 30, card: 5), Step(3, 50, gold: 10, card: 3), Step(4, 80, heroId: 2)]);
        _h.Player.max_trophy = best;
        _h.Player.trophyRoad = [.. claimed];
        Road.Draw();

        Assert.Equal(active, Road.m_ActiveTrophyRoad);
        var rows = Road.displayItems;
        Assert.Equal(fill, rows[active].pgBar!.FillAmount, 3);
        for (var i = 0; i < rows.Count; i++)
        {
            var reached = best >= rows[i].data.trophy;
            if (i != active) Assert.Equal(reached ? 1f : 0f, rows[i].pgBar!.FillAmount);
            // Claimed steps are listed by id, which starts at 1, while the rows are counted from
            // 0.
            Assert.Equal(reached && !claimed.Contains(i + 1), rows[i].glow!.ActiveSelf);
            Assert.Equal(claimed.Contains(i + 1), rows[i].check!.ActiveSelf);
        }

        // The player's marker is moved under the active row, so it has to follow each Draw.
        Assert.Same(rows[active].Transform, Road.playerTrophyObj!.Transform.Parent);
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), Road.playerTrophyTxt!.Text);
    }

    [Fact]
    public void The_road_shows_cards_over_gold_and_highlights_the_first_unclaimed_reached_step()
    {
        _h.RegisterIntoTheLobby("highlight");
        OpenRoad();
        Road.Build([Step(1, 0, gold: 100), Step(2, 30, card: 5), Step(3, 50, gold: 10, card: 3)]);
        _h.Player.max_trophy = 0;
        Road.Draw();
        // A first step at 0 trophies has no width: reached, so full, never NaN.
        Assert.Equal(1f, Road.displayItems[0].pgBar!.FillAmount);
        // This step has both 10 gold and 3 cards, and the text names only the cards.
        Assert.Equal("3 Random Cards", Road.displayItems[2].desc!.Text);
        Assert.Equal("Gold : 100", Road.displayItems[0].desc!.Text);

        _h.Player.max_trophy = 40;
        // The rule gives a row index. With 40 trophies the steps at 0 and 30 are reached, so it
        // moves from 0 to 1 as they are claimed. With both claimed it gives 2, the next step,
        // although 50 is not reached.
        Assert.Equal(0, Road.HighlightRule());
        _h.Player.trophyRoad = [1];
        Assert.Equal(1, Road.HighlightRule());
        _h.Player.trophyRoad = [1, 2];
        Assert.Equal(2, Road.HighlightRule());
    }

    /// <summary>
    /// Inside the marks the fill is the share covered: (150 - 100) / (200 - 100) = 0.5. Outside
    /// them it stops at 0 or 1. When both marks are equal there is nothing to divide by, so it is 1
    /// from the mark on and 0 below.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 200, 0.5f)]
    [InlineData(100, 100, 100, 1f)]
    [InlineData(99, 100, 100, 0f)]
    [InlineData(250, 100, 200, 1f)]
    [InlineData(50, 100, 200, 0f)]
    public void A_bar_between_two_marks_is_full_or_empty_at_the_edges(int value, int from, int to, float fill) =>
        Assert.Equal(fill, ProgressFill.Between(value, from, to), 3);

    [Fact]
    public void The_league_screen_follows_the_trophies_on_every_show_and_never_fills_with_NaN()
    {
        _h.RegisterIntoTheLobby("leaguer");
        _h.FillTables();
        _h.Player.league = Managers.Table.Leagues.Get(0);
        _h.Player.backpack.trophy = 150;
        Lobby.leagueButton!.Click();
        var league = _h.Screen<LeagueUI>();
        var mainRanks = Managers.Table.Leagues.GetMainRank().Count;
        Assert.Equal(mainRanks, league.mItemList!.Count);
        Assert.Equal(4, league.mProgressList.Count);
        // The window starts at 100 trophies and is 300 wide, so 150 gives about 0.167 and the 250
        // used below gives 0.5.
        Assert.Equal((150f - 100f) / 300f, league.imgProgress!.FillAmount, 3);

        league.Back();
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
        _h.Player.backpack.trophy = 250;
        Lobby.leagueButton!.Click();
        Assert.Equal((250f - 100f) / 300f, league.imgProgress!.FillAmount, 3);
        Assert.Equal(mainRanks, league.mItemList!.Count);
        // The second show must reuse or replace the rows, not add another set.
        Assert.Equal(mainRanks, league.scrollContent!.Transform.ChildCount);

        // A window of one rank has no width: full from its trophies on.
        Managers.Table.Leagues.Set([new LeagueData { id = 0 }, new LeagueData { id = 1, heroTrophy = 100, name = "Bronze I" }]);
        _h.Player.league = new LeagueData { id = 0 };
        // The screen is still open, so Fill is called directly to read the changed table and
        // league.
        league.Fill();
        Assert.Single(league.mProgressList);
        Assert.Equal(1f, league.imgProgress.FillAmount);
        Assert.Equal("Bronze", league.mItemList[0].name_txt!.Text);
        _h.Player.backpack.trophy = 50;
        league.Fill();
        // The window starts and ends at 100: the 250 trophies from before fill it, and 50 leave it
        // empty.
        Assert.Equal(0f, league.imgProgress.FillAmount);
    }

    /// <summary>
    /// Only a separate numeral at the end is dropped. "Iron Isle" also has a last word starting
    /// with I, and is kept whole.
    /// </summary>
    [Theory]
    [InlineData("Bronze I", "Bronze")]
    [InlineData("Bronze II", "Bronze")]
    [InlineData("Silver III", "Silver")]
    [InlineData("Legend", "Legend")]
    [InlineData("Iron Isle", "Iron Isle")]
    public void A_main_rank_reads_without_its_division(string name, string shown) =>
        Assert.Equal(shown, LeagueItem.WithoutDivision(name));

    [Fact]
    public void The_league_screen_goes_back_to_the_screen_it_was_opened_from()
    {
        _h.RegisterIntoTheLobby("stacker");
        // With the lobby closed and the profile never opened, the profile can only appear because
        // Back follows the name passed to ShowUI.
        _h.UI.CloseUI(Constant.UI_LOBBY);
        _h.UI.ShowUI(Constant.UI_LEAGUE, [Constant.UI_PROFILE]);
        _h.Screen<LeagueUI>().Back();
        Assert.True(_h.UI.IsOpened(Constant.UI_PROFILE));
        Assert.False(_h.UI.IsOpened(Constant.UI_LEAGUE));
    }

    [Fact]
    public void A_new_player_finds_their_own_row_and_rank_on_the_leaderboard()
    {
        _h.RegisterIntoTheLobby("climber");
        Lobby.leaderboard!.Click();
        var board = _h.Screen<LeaderboardUI>();
        // Waits for both a row and the rank text, since one may be filled before the other.
        Assert.True(_h.RunUntil(() => board.leaderboardItems[0].GameObject.ActiveSelf && board.youRank!.Text.Length > 0, 3f));
        Assert.Contains(board.leaderboardItems, row => row.GameObject.ActiveSelf && row.name!.Text == "climber");
        Assert.StartsWith("Your Rank: ", board.youRank!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Leaderboard_lines_fill_rows_and_podium_with_medals_numbers_and_literal_names()
    {
        _h.RegisterIntoTheLobby("ranker");
        Lobby.leaderboard!.Click();
        var board = _h.Screen<LeaderboardUI>();
        // Gives the backend's own reply time to land first, so that it does not overwrite the
        // lines filled by hand.
        _h.Step(5);
        board.Fill([new("a", "<b>Bold</b>", "90", 3, "4"), new("b", "Four", "80", 4, "2")]);

        Assert.Equal(2, board.leaderboardItems.Count(r => r.GameObject.ActiveSelf));
        var third = board.leaderboardItems[0];
        Assert.True(third.topImg!.GameObject.ActiveSelf);
        // Ranks up to 3 pick their medal by rank less one, so rank 3 takes index 2; rank 4 shows
        // its number instead.
        Assert.Same(third.topImages[2], third.topImg.Sprite);
        Assert.False(third.rank!.GameObject.ActiveSelf);
        Assert.Equal("<b>Bold</b>", third.name!.Text);
        Assert.False(third.name.RichText);
        var fourth = board.leaderboardItems[1];
        Assert.False(fourth.topImg!.GameObject.ActiveSelf);
        Assert.Equal("4", fourth.rank!.Text);
        // The podium goes by the order of the lines, not by rank: the line with rank 3 comes first
        // and takes place 0.
        Assert.Equal("<b>Bold</b>", board.topPlayers[0].playerName!.Text);
        Assert.False(board.topPlayers[0].playerName!.RichText);
        Assert.Equal("Four", board.topPlayers[1].playerName!.Text);
    }

    [Fact]
    public void A_leaderboard_reply_after_the_screen_closed_is_dropped()
    {
        _h.RegisterIntoTheLobby("leaver");
        _h.Transport.Hold = r => r.Path == "/api";
        Lobby.leaderboard!.Click();
        var board = _h.Screen<LeaderboardUI>();
        // Closes the screen while the replies are held, so that they arrive with nobody looking
        // and must leave the rows and the rank text empty.
        board.Back();
        _h.Transport.Hold = null;
        _h.Transport.Release();
        _h.Step(10);
        Assert.All(board.leaderboardItems, row => Assert.False(row.GameObject.ActiveSelf));
        Assert.Equal("", board.youRank!.Text);
    }
}
