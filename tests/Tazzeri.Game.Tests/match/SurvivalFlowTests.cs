/*
 * Plays Survival matches between in-process clients over the embedded services and checks how they
 * end: ranks, kill points, rewards, reports and the return to the lobby. A test builds a
 * SoloFixture, forces deaths with KillOnOwner (the victim first, then the killer), and lets _m.All
 * run the clients until a condition holds or its limit is reached. GameOver gives a client's
 * result screen, whose LastArgs hold the rank, the kill points, the rewards and, after a failed
 * report, the error text. Later classes build their own fixtures, for a master that leaves early
 * and for the map ids that select Rush and Training.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>Survival matches over the embedded services, two humans and computer players, to their ends.</summary>
public sealed class SurvivalFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every InlineData row also
    /// plays its own match. Four heroes start, which is why the first one out ranks 4.
    /// </summary>
    private readonly SoloFixture _m = new(humans: 2, computers: 2);

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// A starts as the master, so the computer players' heroes belong to it and B holds copies of
    /// them.
    /// </summary>
    private GameClientHarness A => _m.Clients[0];

    private GameClientHarness B => _m.Clients[1];

    [Fact]
    public void A_full_match_runs_to_the_result_screen_on_every_client_with_distinct_ranks_and_one_report_each()
    {
        // The order of deaths fixes the expected numbers. A kills a computer player and B, B kills
        // the other computer player, so A ends with rank 1 and 2 kills, B with rank 2 and 1 kill.
        var (a, b) = (IdOf(A), IdOf(B));
        Assert.All(_m.AIIds, id => Assert.True(Hero(A, id)!.IsMine));
        Assert.All(_m.AIIds, id => Assert.False(Hero(B, id)!.IsMine));

        _m.KillOnOwner(_m.AIIds[0], a);
        // The copies of a dead computer player die everywhere.
        Assert.True(_m.All(() => Hero(B, _m.AIIds[0]) is null && Hero(A, _m.AIIds[0]) is null, 60));
        _m.KillOnOwner(_m.AIIds[1], b);
        // Either state will do here: B's copy may be gone already, or still be there with its
        // player data marked dead.
        Assert.True(_m.All(() => Hero(B, _m.AIIds[1]) is null or { PlayerData.IsAlive: false }, 60));
        // The death must enter the standings once; a second entry would shift the ranks of those
        // still playing.
        Assert.Equal(1, MatchOf(A)!.Standings.Eliminated.Count(id => id == _m.AIIds[1]));
        _m.KillOnOwner(b, a);

        Assert.True(_m.All(() => GameOver(A) is not null && GameOver(B) is not null, 600), string.Join("\n", B.Log.TakeLast(20)));
        Assert.Equal(1, GameOver(A)!.LastArgs[0]);
        Assert.Equal(2, GameOver(A)!.LastArgs[1]);
        // The rewards come from the backend's answer, so a RewardCollection here shows that the
        // report went out and was read before the screen opened.
        Assert.IsType<RewardCollection>(GameOver(A)!.LastArgs[2]);
        Assert.Equal(2, GameOver(B)!.LastArgs[0]);
        Assert.Equal(1, GameOver(B)!.LastArgs[1]);
        Assert.Equal(a + " killed " + _m.AIIds[0], On(B, () => ((RecordingDisplay)B.UI.GetScreen(Constant.UI_SURVIVAL_INGAME_UI)!).Lines[0]));

        // Both leave their room and go back to the lobby; later deaths or leavers report nothing more.
        Assert.True(_m.All(() => _m.Clients.All(c => On(c, () => Managers.Game.CurrentState == Managers.Game.LobbyState)), 200));
        // The ended match no longer hears the room.
        Assert.All(_m.Clients, c => Assert.False(MatchOf(c)!.Listening));
        // One more second of play gives a late duplicate report time to turn up before the counts
        // are read.
        _m.Run(1f);
        Assert.Equal(1, Reports(A));
        Assert.Equal(1, Reports(B));
        Assert.Equal(1, On(A, () => A.Client.ActivePlayer.battleLogLists.Count));
    }

    /// <summary>
    /// The replies fail in different ways: an error from the backend, script data without one of
    /// the two required keys, and no script data at all. All are sent with status 200, so the
    /// failure has to be found in the body.
    /// </summary>
    [Theory]
    [InlineData("{\"errors\":{\"error\":\"NOT_PLAYED\"}}", "NOT_PLAYED")]
    [InlineData("{\"scriptData\":{\"chests\":[]}}", "lacks \"rewards\"")]
    [InlineData("{\"scriptData\":{\"rewards\":{},\"chests\":[]}}", "lacks \"dailyQuestList\"")]
    [InlineData("{}", "no script data")]
    public void A_failed_or_unreadable_report_shows_the_result_screen_with_the_error_and_leaves_the_room(string reply, string error)
    {
        // Only the end-of-match event gets the canned reply; for other requests the function
        // returns null. It is set before the kill because B's death is what leads to the report.
        B.Transport.Fault = r => FaultyTransport.IsEvent(r, Constant.SURVIVAL_GAME_END)
            ? new BackendResponseMessage(200, "application/json", System.Text.Encoding.UTF8.GetBytes(reply))
            : null;
        _m.KillOnOwner(IdOf(B), _m.AIIds[0]);

        Assert.True(_m.All(() => GameOver(B) is not null, 300), string.Join("\n", B.Log.TakeLast(25)));
        var args = GameOver(B)!.LastArgs;
        // The rank is worked out without the backend, so it survives the failed report: B is the
        // first of four to die and gets 4. The rewards stay null and the error text takes the
        // fourth argument.
        Assert.Equal(4, args[0]);
        Assert.Null(args[2]);
        Assert.Contains(error, (string)args[3], StringComparison.Ordinal);
        Assert.True(_m.All(() => On(B, () => Managers.Game.CurrentState == Managers.Game.LobbyState && !Managers.Network.InRoom), 200));
        // A failed report is not sent again.
        Assert.Equal(1, Reports(B));
    }

    /// <summary>
    /// The ranks follow the order of deaths: B gets 4, the first computer player 3, A 2, and the
    /// last computer player is left as the winner. B is still in the room when the others die, so
    /// ranks counted from the heroes present could come out the same for two players.
    /// </summary>
    [Fact]
    public void Two_deaths_before_anyone_leaves_get_different_ranks_and_a_dead_player_never_wins()
    {
        _m.KillOnOwner(IdOf(B), _m.AIIds[0]);
        _m.Run(0.2f);
        _m.KillOnOwner(_m.AIIds[0], _m.AIIds[1]);
        // No frame runs between this death and the one before it, so the two are handled close
        // together and must still take ranks 3 and 2.
        _m.KillOnOwner(IdOf(A), _m.AIIds[1]);
        Assert.True(_m.All(() => GameOver(A) is not null && GameOver(B) is not null, 400));
        Assert.Equal(4, GameOver(B)!.LastArgs[0]);
        Assert.Equal(2, GameOver(A)!.LastArgs[0]);
        _m.Run(1f);
        Assert.Equal(1, Reports(A));
        Assert.Equal(1, Reports(B));
    }

    [Fact]
    public void A_player_who_leaves_alive_gets_the_leave_line_and_is_out_and_the_rest_play_to_the_end()
    {
        var a = IdOf(A);
        // The nickname is read before B leaves, because the hero that carries it is gone from A
        // afterwards.
        var nick = Hero(A, IdOf(B))!.PlayerData!.NickName;
        On(B, () => Managers.Network.Rooms.LeaveRoom());
        var b = IdOf(B);
        Assert.True(_m.All(() => Hero(A, b) is null, 60));
        Assert.Contains(nick + " leave room.", On(A, () => ((RecordingDisplay)A.UI.GetScreen(Constant.UI_SURVIVAL_INGAME_UI)!).Lines));
        // Four heroes less the one who left. A leaver counts as out without having died.
        Assert.Equal(3, MatchOf(A)!.Standings.Standing);
        _m.KillOnOwner(_m.AIIds[0], a);
        _m.KillOnOwner(_m.AIIds[1], a);
        Assert.True(_m.All(() => GameOver(A) is not null, 300));
        // A gets rank 1 with 2 points, for the two computer players only; B's leaving gives nobody
        // a kill.
        Assert.Equal(new object[] { 1, 2 }, GameOver(A)!.LastArgs.Take(2));
        Assert.Equal(0, Reports(B));
    }

    /// <summary>
    /// B sends its own death twice, with A as the killer. A must gain one point, not two, and the
    /// standings must drop from 4 to 3, not to 2.
    /// </summary>
    [Fact]
    public void A_death_announced_twice_counts_once()
    {
        var (a, b) = (IdOf(A), IdOf(B));
        On(B, () =>
        {
            Managers.Network.SendEvent(Constant.EVT_PLAYER_DIE, [b, a, 0f, 0f, Array.Empty<byte>()]);
            Managers.Network.SendEvent(Constant.EVT_PLAYER_DIE, [b, a, 0f, 0f, Array.Empty<byte>()]);
        });
        _m.Run(0.2f);
        Assert.Equal(1, Hero(A, a)!.PlayerData!.GamePoint.GetPoint());
        Assert.Equal(3, MatchOf(A)!.Standings.Standing);
    }

    /// <summary>
    /// When the master leaves, its duties must pass to B: ownership of the computer players'
    /// heroes, the list of their ids and the zone. The match has to stay in play meanwhile, with
    /// three still standing.
    /// </summary>
    [Fact]
    public void When_the_master_leaves_mid_match_the_new_master_runs_the_computer_players_and_the_zone_and_the_match_ends()
    {
        var b = IdOf(B);
        _m.Run(0.5f);
        On(A, () => Managers.Network.Rooms.LeaveRoom());
        Assert.True(_m.All(() => On(B, () => Managers.Network.IsMasterClient) && _m.AIIds.All(id => Hero(B, id) is { IsMine: true }), 120),
            string.Join("\n", B.Log.TakeLast(20)));
        // The list must keep its order as well as its ids, since Assert.Equal compares sequences
        // item by item.
        Assert.Equal(_m.AIIds, On(B, () => Tazzeri.Game.Rooms.Extensions.GetProperty<string[]>(Managers.Network.LocalPlayer!, Constant.KEY_AI_LIST)));
        Assert.True(_m.All(() => On(B, () => Zone.Current?.Sync?.View?.IsMine == true), 120));
        Assert.True(On(B, () => MatchOf(B)!.playing));

        // The new master decides the computer players' deaths; the last one standing wins.
        _m.KillOnOwner(_m.AIIds[0], b);
        _m.KillOnOwner(_m.AIIds[1], b);
        Assert.True(_m.All(() => GameOver(B) is not null, 300));
        Assert.Equal(1, GameOver(B)!.LastArgs[0]);
        Assert.Equal(1, Reports(B));
    }
}

/// <summary>A master that goes before its computer players' heroes reached anyone.</summary>
public sealed class SurvivalMasterGoneEarlyTests
{
    /// <summary>
    /// With masterMakesComputers off, the first master leaves before any computer player has a hero
    /// on B. B therefore cannot take over existing heroes but has to make them, own them and switch
    /// on their control.
    /// </summary>
    [Fact]
    public void The_new_master_makes_the_computer_players_no_one_made_runs_them_and_can_win()
    {
        using var m = new SoloFixture(humans: 2, computers: 2, masterMakesComputers: false);
        var (a, b) = (m.Clients[0], m.Clients[1]);
        Assert.All(m.AIIds, id => Assert.Null(Hero(b, id)));
        On(a, () => Managers.Network.Rooms.LeaveRoom());

        Assert.True(m.All(() => m.AIIds.All(id => Hero(b, id) is { IsMine: true, m_AIController.IsControlEnabled: true }), 120),
            string.Join("\n", b.Log.TakeLast(20)));
        m.KillOnOwner(m.AIIds[0], IdOf(b));
        m.KillOnOwner(m.AIIds[1], IdOf(b));
        Assert.True(m.All(() => GameOver(b) is not null, 300));
        Assert.Equal(1, GameOver(b)!.LastArgs[0]);
    }
}

/// <summary>Survival Rush and Training with one human.</summary>
public sealed class RushAndTrainingFlowTests
{
    /// <summary>
    /// The computer players here are only names in Managers.AI, not entries in the match's player
    /// list. The next name in line is credited with striking off the one before it, and the last
    /// falls to the zone, so the human wins without a fight.
    /// </summary>
    [Fact]
    public void Rush_strikes_the_names_off_at_15_20_and_25_seconds_with_the_zone_line_last_and_the_human_wins()
    {
        using var m = new SoloFixture(humans: 1, computers: 3, mapId: 2);
        var a = m.Clients[0];
        Assert.DoesNotContain(MatchOf(a)!.PlayerList.Keys, Tazzeri.Game.Rooms.AIManager.IsAIFormat);
        // The two runs stop at 14.9 and 15.1 seconds, just either side of the first strike, so the
        // count goes from 3 to 2 between them. The 10 seconds after that pass the strikes at 20
        // and 25.
        m.Run(14.9f);
        Assert.Equal(3, On(a, () => Managers.AI.Count));
        m.Run(0.2f);
        Assert.Equal(2, On(a, () => Managers.AI.Count));
        m.Run(10f);
        Assert.True(m.All(() => GameOver(a) is not null, 300));
        Assert.Equal(1, GameOver(a)!.LastArgs[0]);
        var lines = On(a, () => ((RecordingDisplay)a.UI.GetScreen(Constant.UI_SURVIVAL_INGAME_UI)!).Lines);
        Assert.Equal(["bot1 killed bot0", "bot2 killed bot1", "Zone killed bot2"], lines);
        Assert.Equal(1, Reports(a));
    }

    [Fact]
    public void Training_starts_the_computer_players_after_five_seconds_in_training_and_reports_nothing()
    {
        using var m = new SoloFixture(humans: 1, computers: 1, mapId: 4);
        var a = m.Clients[0];
        var bot = m.AIIds[0];
        // Control is still off at 4.5 seconds and on at 5.5, which brackets the five-second delay.
        m.Run(4.5f);
        Assert.False(Hero(a, bot)!.m_AIController!.IsControlEnabled);
        m.Run(1f);
        Assert.True(Hero(a, bot)!.m_AIController!.IsControlEnabled);
        Assert.True(Hero(a, bot)!.m_AIController!.trainingAI);
        m.KillOnOwner(bot, IdOf(a));
        Assert.True(m.All(() => GameOver(a) is not null, 300));
        // Rank 1, one kill and null for the rewards: without a report there is no answer to take
        // them from.
        Assert.Equal(new object?[] { 1, 1, null }, GameOver(a)!.LastArgs);
        Assert.Equal(0, Reports(a));
    }

    // The cancel target shows while an attack is aimed: it must not hide the counters or the kill feed.
    [Fact]
    public void The_aim_cancel_target_covers_none_of_the_displays_panels()
    {
        using var m = new SoloFixture(humans: 1, computers: 1, mapId: 1, shippedScreens: true);
        var a = m.Clients[0];
        m.Run(0.2f);
        On(a, () =>
        {
            var display = (Tazzeri.Game.Screens.SurvivalInGameUI)Managers.UI.GetScreen(Constant.UI_SURVIVAL_INGAME_UI)!;
            var cancel = Box(MatchOf(a)!.control!.cancelButton!.GetComponent<RectTransform>()!);
            // The texts' parents are measured, not the texts, so the whole counter panel has to
            // stay clear.
            var panels = new[] { display.txtKillCount!.Transform.Parent!, display.txtAliveCount!.Transform.Parent!, display.panelKillInfo!.Transform };
            foreach (var panel in panels)
            {
                var box = Box((RectTransform)panel);
                // Two boxes overlap only if they do so on both axes. The comparisons are strict,
                // so boxes that merely share an edge pass: spans 0 to 10 and 10 to 20 do not
                // overlap.
                Assert.False(cancel.X < box.Right && box.X < cancel.Right && cancel.Y < box.Bottom && box.Y < cancel.Bottom,
                    $"the cancel target {cancel} covers {panel.GameObject.Name} {box}");
            }
        });
    }

    /// <summary>
    /// Turns a rect's world corners into a box with its smaller coordinates first. Corners 0 and 2
    /// are taken as opposite ones, and Min and Max make their order irrelevant: (10, 40) and (30,
    /// 20) give x 10, y 20, width 20, height 20. This holds for rects that are not rotated.
    /// </summary>
    private static RectF Box(RectTransform rect)
    {
        // The layout is brought up to date first, or the corners could be those of an earlier
        // layout.
        rect.EnsureUpdated();
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        var (x0, x1) = (MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X));
        var (y0, y1) = (MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].Y, c[2].Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The question is opened before the human is killed and nobody answers it. Once the result
    /// screen is open it must be gone, or it would ask about leaving a match that has ended.
    /// </summary>
    [Fact]
    public void A_leave_question_still_open_when_the_match_ends_goes_with_the_match()
    {
        using var m = new SoloFixture(humans: 1, computers: 1, mapId: 4, shippedScreens: true);
        var a = m.Clients[0];
        bool Open(string screen) => On(a, () => Managers.UI.IsOpened(screen));
        On(a, Tazzeri.Game.Screens.MatchLeave.Ask);
        Assert.True(Open(Constant.UI_CONFIRM));
        m.KillOnOwner(IdOf(a), m.AIIds[0]);
        Assert.True(m.All(() => Open(Constant.UI_GAME_OVER), 300));
        Assert.False(Open(Constant.UI_CONFIRM));
    }
}
