/*
 * Plays bounty matches between simulated clients that share one fixture, and checks that what one
 * client decides shows up alike on the others. A test steers the match through the fixture
 * (KillOnOwner, AnnounceEnd), lets frames run with All or Run until the clients have caught up,
 * then reads heroes, displays and reports per client. State belongs to a client's own world, so
 * managers are read inside On(client, ...). EnemyOf picks opponents, and Attributes with Find digs
 * the end report's numbers out of its JSON. A second class covers how a party is seated.
 */
using System.Text.Json.Nodes;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;
using static Tazzeri.Game.Tests.Match.BountyFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>Bounty matches over the embedded services: three humans and three computer players, to their ends.</summary>
public sealed class BountyFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so a match starts fresh and no score
    /// or death carries over from another test.
    /// </summary>
    private readonly BountyFixture _m = new(humans: 3, computers: 3);

    public void Dispose() => _m.Dispose();

    private GameClientHarness A => _m.Clients[0];

    private GameClientHarness B => _m.Clients[1];

    private GameClientHarness C => _m.Clients[2];

    private static string IdOf(GameClientHarness c) => SoloFixture.IdOf(c);

    /// <summary>
    /// Takes the first hero whose team differs from that of id, judged by A's copies of the heroes,
    /// so A must still be in the match. The optional filter narrows the choice, and First throws
    /// when nobody passes.
    /// </summary>
    private string EnemyOf(string id, Func<string, bool>? also = null) =>
        _m.HeroIds.First(other => TeamOf(A, other) != TeamOf(A, id) && (also?.Invoke(other) ?? true));

    // The event's attributes, wherever the request nests them.
    private static JsonObject Attributes(string body) => Find(JsonNode.Parse(body)!, "kill_count") ?? throw new InvalidOperationException(body);

    /// <summary>
    /// Depth-first search that returns the object holding the key, not the key's value, so that the
    /// caller can read the neighbouring fields too. For {"x":[{"kill_count":1}]} it goes through x
    /// and the array and returns the inner object. JSON nulls are stepped over, plain values give
    /// null, and the search stops at the first hit.
    /// </summary>
    private static JsonObject? Find(JsonNode node, string key) => node switch
    {
        JsonObject o when o.ContainsKey(key) => o,
        JsonObject o => o.Select(p => p.Value is null ? null : Find(p.Value, key)).FirstOrDefault(f => f is not null),
        JsonArray a => a.Select(v => v is null ? null : Find(v, key)).FirstOrDefault(f => f is not null),
        _ => null,
    };

    [Fact]
    public void The_master_seats_two_full_teams_and_every_client_hosts_one_computer_player()
    {
        var ids = _m.HeroIds.ToArray();
        Assert.Equal(6, ids.Length);
        Assert.Equal(3, ids.Count(id => TeamOf(A, id) == 0));
        Assert.Equal(3, ids.Count(id => TeamOf(A, id) == 1));
        // Seat index = team × 3 + place: every seat once, and the team follows from the seat.
        var seats = ids.Select(id => (int)Hero(A, id)!.PlayerData!.Index).ToArray();
        // Sorting first makes this a check for gaps and doubles: six heroes must hold exactly 0 to
        // 5, in whatever order they are listed.
        Assert.Equal(Enumerable.Range(0, 6), seats.Order());
        // Integer division gives the team: seats 0 to 2 yield 0, and seat 4 yields 4 / 3 = 1.
        Assert.All(ids, id => Assert.Equal(Hero(A, id)!.PlayerData!.Index / 3, TeamOf(A, id)));
        Assert.All(ids, id => Assert.All(_m.Clients, c => Assert.Equal(TeamOf(A, id), TeamOf(c, id))));
        // Together with the next check this proves a one-to-one split. Alone, it would still pass
        // if two clients claimed the same computer player and another had no owner.
        Assert.All(_m.Clients, c => Assert.Single(_m.AIIds, id => Hero(c, id)!.IsMine));
        Assert.All(_m.AIIds, id => Assert.Single(_m.Clients, c => Hero(c, id)!.IsMine));
    }

    [Fact]
    public void A_full_match_ends_on_the_masters_signal_with_the_winner_agreed_and_one_true_report_per_player()
    {
        var a = IdOf(A);
        // The victim has to be a human, because the dead player's own report is read further down
        // and a computer player has no client to send one.
        var victim = EnemyOf(a, id => !AIManager.IsAIFormat(id));
        var victimClient = _m.Clients.Single(c => IdOf(c) == victim);
        _m.KillOnOwner(victim, a);
        Assert.True(_m.All(() => _m.Clients.All(c => Hero(c, victim)!.PlayerData!.IsAlive == false), 60));

        // A's score is read from B's copy, which shows that it reached a client that took no part
        // in the kill.
        var points = (GamePoint_Bounty)Hero(B, a)!.PlayerData!.GamePoint;
        // The killer gains two scrolls and its bounty stands at 3. Its deadCount is 1 although it
        // has not died, so this field must not be read as its own deaths; its report below gives
        // dead_count 0.
        Assert.Equal((3, 2, 1), (points.bounty, points.gainedScroll, points.deadCount));
        var winners = TeamOf(A, a);
        Assert.All(_m.Clients, c => Assert.Contains((winners, 2), Display(c).ScrollCounts));

        _m.AnnounceEnd(2f);
        Assert.True(_m.All(() => _m.Clients.All(c => GameOver(c) is not null), 600), string.Join("\n", B.Log.TakeLast(25)));
        foreach (var c in _m.Clients)
        {
            // The result screen's arguments are checked by position: 0 the result as an int, 1 the
            // cards of the client's own team, 3 the rewards, 4 and 5 the scrolls of its own and of
            // the other team. The single kill therefore reads (2, 0) for a winner and (0, 2) for a
            // loser.
            var args = GameOver(c)!.LastArgs;
            var own = TeamOf(A, IdOf(c));
            Assert.Equal((int)(own == winners ? Bounty.Result.Win : Bounty.Result.Lose), args[0]);
            Assert.All((PlayerGameData[])args[1], d => Assert.Equal(own, d.TeamID));
            Assert.Equal(3, ((PlayerGameData[])args[1]).Length);
            Assert.IsType<RewardCollection>(args[3]);
            Assert.Equal(own == winners ? (2, 0) : (0, 2), ((int)args[4], (int)args[5]));
        }

        // The killer heads its team's cards (most scrolls first).
        Assert.Equal(a, ((PlayerGameData[])GameOver(A)!.LastArgs[1])[0].ID);
        // The extra second gives a repeated report time to go out before the reports are counted.
        _m.Run(1f);
        Assert.All(_m.Clients, c => Assert.Equal(1, Reports(c)));
        // The report carries the real kills and deaths, not the bounty.
        var killer = Attributes(LastReport(A));
        Assert.Equal((1, 0, 0), ((int)killer["kill_count"]!, (int)killer["dead_count"]!, (int)killer["rank"]!));
        var dead = Attributes(LastReport(victimClient));
        Assert.Equal((0, 1, 1), ((int)dead["kill_count"]!, (int)dead["dead_count"]!, (int)dead["result"]!));
        // The return to the lobby is waited for before the match is asked whether it still
        // listens, since leaving takes further frames after the result screen.
        Assert.True(_m.All(() => _m.Clients.All(c => On(c, () => Managers.Game.CurrentState == Managers.Game.LobbyState)), 300));
        Assert.All(_m.Clients, c => Assert.False(MatchOf(c)!.Listening));
        Assert.Equal(1, On(A, () => A.Client.ActivePlayer.battleLogLists.Count));
    }

    /// <summary>
    /// Both replies arrive with status 200, so the failure can only be told from the body: one
    /// names an error, the other holds nothing usable.
    /// </summary>
    [Theory]
    [InlineData("{\"errors\":{\"error\":\"NOT_PLAYED\"}}")]
    [InlineData("{}")]
    public void A_refused_or_unreadable_report_still_shows_the_result_without_rewards_and_leaves_the_room(string reply)
    {
        // Set before the end is announced, so that B's report already meets it. Only the
        // end-of-match event gets the canned reply; the function returns null for B's other
        // requests.
        B.Transport.Fault = r => FaultyTransport.IsEvent(r, Constant.BOUNTY_GAME_END)
            ? new BackendResponseMessage(200, "application/json", System.Text.Encoding.UTF8.GetBytes(reply))
            : null;
        _m.AnnounceEnd(2f);

        Assert.True(_m.All(() => _m.Clients.All(c => GameOver(c) is not null), 600), string.Join("\n", B.Log.TakeLast(25)));
        Assert.Null(GameOver(B)!.LastArgs[3]);
        // A's report is answered normally, so a failure on one client must not cost another its
        // rewards.
        Assert.IsType<RewardCollection>(GameOver(A)!.LastArgs[3]);
        Assert.True(_m.All(() => On(B, () => Managers.Game.CurrentState == Managers.Game.LobbyState && !Managers.Network.InRoom), 300));
        // Counted after B has left the room: the refusal did not make it send the report again.
        Assert.Equal(1, Reports(B));
    }

    [Fact]
    public void The_owner_decides_a_respawn_and_every_copy_follows_it()
    {
        var b = IdOf(B);
        // B hosts exactly one computer player, so B is the owner that decides this respawn.
        var hosted = _m.AIIds.Single(id => Hero(B, id)!.IsMine);
        var killer = EnemyOf(hosted);
        _m.KillOnOwner(hosted, killer);
        Assert.True(_m.All(() => _m.Clients.All(c => Hero(c, hosted)!.PlayerData!.IsAlive == false), 30));
        // Stops one second short of the wait, to show that no copy comes back early; the next wait
        // then covers the rest.
        _m.Run(Bounty.RespawnWaitTime - 1f);
        Assert.All(_m.Clients, c => Assert.False(Hero(c, hosted)!.PlayerData!.IsAlive));
        Assert.True(_m.All(() => _m.Clients.All(c => Hero(c, hosted)!.PlayerData!.IsAlive), 150));
        Assert.All(_m.Clients, c => Assert.True(Hero(c, hosted)!.PlayerData!.IsImmune));
        Assert.Equal(2, Hero(A, hosted)!.PlayerData!.GamePoint.GetPoint());

        // The local hero's respawn shows its count-down and comes back at its spawn point.
        _m.KillOnOwner(b, killer);
        Assert.True(_m.All(() => _m.Clients.All(c => Hero(c, b)!.PlayerData!.IsAlive == false), 30));
        // Single does double work: the value must match, and the earlier death of the computer
        // player that B hosts must not have started a count-down on B's display.
        Assert.Equal(Bounty.RespawnWaitTime - 2f, Display(B).BackIns.Single());
        Assert.True(_m.All(() => _m.Clients.All(c => Hero(c, b)!.PlayerData!.IsAlive), 400));
        // Two heroes owned by B have died by now, but only the human's own death counts here.
        Assert.Equal(1, MatchOf(B)!.LocalDeaths);
    }

    [Fact]
    public void A_kill_by_no_hero_of_the_match_awards_nobody_and_the_victim_still_respawns()
    {
        var victim = IdOf(C);
        // "Zone" is the id of no hero, so there is no team to credit, and both scroll counts must
        // stay at zero.
        _m.KillOnOwner(victim, "Zone");
        Assert.True(_m.All(() => _m.Clients.All(c => Hero(c, victim)!.PlayerData!.IsAlive == false), 30));
        Assert.All(_m.Clients, c => Assert.Equal(new[] { 0, 0 }, MatchOf(c)!.m_ScrollCount));
        Assert.True(_m.All(() => _m.Clients.All(c => Hero(c, victim)!.PlayerData!.IsAlive), 400));
    }

    [Fact]
    public void A_leavers_hero_goes_to_one_player_of_its_team_who_then_respawns_it()
    {
        var c = IdOf(C);
        var team = TeamOf(A, c);
        var killer = EnemyOf(c);
        // C dies and leaves with its respawn pending; whoever inherits the hero brings it back.
        _m.KillOnOwner(c, killer);
        // The others must know of the death before C leaves, so that the hero changes hands while
        // dead and its respawn falls to the heir.
        Assert.True(_m.All(() => _m.Clients.All(k => Hero(k, c)!.PlayerData!.IsAlive == false), 30));
        On(C, () => Managers.Network.Rooms.LeaveRoom());
        var stay = new[] { A, B };
        // Waits for exactly one owner among those who stay. The pattern also copes with a client
        // that holds no such hero.
        Assert.True(_m.All(() => stay.Count(k => Hero(k, c) is { IsMine: true }) == 1, 120));
        var heir = stay.Single(k => Hero(k, c)!.IsMine);
        // Read from the heir's room properties rather than from a hero, so the team is confirmed
        // by a second source.
        var heirTeam = On(heir, () => Extensions.GetProperty<int>(Managers.Network.LocalPlayer!, Constant.KEY_TEAM));
        // The seating puts B on C's team (solo humans are dealt after the computer players), so B inherits.
        Assert.Contains(stay, k => TeamOf(A, IdOf(k)) == team);
        Assert.Equal(team, heirTeam);

        Assert.True(_m.All(() => stay.All(k => Hero(k, c)!.PlayerData!.IsAlive), 400));
        // The hero was a human's, yet its heir now runs it through the AI controller.
        Assert.True(Hero(heir, c)!.m_AIController!.isControlByLocalPlayer);
        // One owner all along: the other copy never claims it.
        Assert.Single(stay, k => Hero(k, c)!.IsMine);
    }

    [Fact]
    public void Deaths_after_the_end_change_nothing_and_the_masters_final_scores_decide()
    {
        _m.AnnounceEnd(0.5f);
        var late = IdOf(B);
        var killer = EnemyOf(late);
        // The late kill is sent only once all clients have ended, otherwise it could still score
        // on one of them.
        Assert.True(_m.All(() => _m.Clients.All(c => MatchOf(c)!.Ended), 120));
        // A kill that reaches the clients after the end scores nothing and starts no respawn.
        On(B, () => Managers.Network.SendEvent(Constant.EVT_PLAYER_DIE, [late, killer, 0f, 0f, Array.Empty<byte>()]));
        Assert.True(_m.All(() => _m.Clients.All(c => GameOver(c) is not null), 400));
        // Neither team has a scroll, so the result is a draw; had the late kill counted, one side
        // would have won.
        Assert.All(_m.Clients, c => Assert.Equal((int)Bounty.Result.Draw, GameOver(c)!.LastArgs[0]));
        Assert.All(_m.Clients, c => Assert.Equal(1, Reports(c)));
    }
}

/// <summary>A party of two humans in a bounty match.</summary>
public sealed class BountyPartyTests
{
    /// <summary>
    /// Seats 0 and 1 both belong to team 0 (seat / 3), so the pair sits side by side there. Sorting
    /// the seats leaves open which of the two comes first, and the last check makes sure that the
    /// other team is still full.
    /// </summary>
    [Fact]
    public void A_party_of_two_plays_on_one_team_and_the_solo_human_on_the_other_side_of_the_deal()
    {
        // Actor 1 (the first player in the room) leads the party of the first two players.
        using var m = new BountyFixture(humans: 3, computers: 3, partyLeaders: [1, 1, -1]);
        var ids = m.Clients.Select(SoloFixture.IdOf).ToArray();
        Assert.Equal(TeamOf(m.Master, ids[0]), TeamOf(m.Master, ids[1]));
        Assert.Equal(0, TeamOf(m.Master, ids[0]));
        Assert.Equal(new[] { 0, 1 }, new[] { ids[0], ids[1] }.Select(id => (int)Hero(m.Master, id)!.PlayerData!.Index).Order());
        Assert.Equal(3, m.HeroIds.Count(id => TeamOf(m.Master, id) == 1));
    }
}
