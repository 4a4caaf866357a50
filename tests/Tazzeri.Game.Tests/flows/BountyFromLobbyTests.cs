/*
 * Takes three clients from the lobby through a bounty match and back to the lobby, with
 * MatchHarness stepping them together. The test waits for a state on all clients at once, so one
 * lagging client fails it, and each wait that fails at the start or the result prints the last 20
 * log lines.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Rooms;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>Three players from the lobby's Play through a bounty match with the shipped screens to its result.</summary>
public sealed class BountyFromLobbyTests
{
    private const int BountyMap = 0;

    [Fact]
    public void Three_players_meet_the_computer_players_fill_two_teams_and_every_client_reaches_the_team_result()
    {
        using var h = WithRealModes("alpha", "bravo", "carol");
        h.RegisterAll();
        foreach (var c in h.Clients)
        {
            PlayFromLobby(c, BountyMap);
        }

        // Three players plus three computer players make the count of 6, split below as 3 and 3.
        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => Managers.Game.CurrentGame is Bounty { playing: true } b && b.PlayerList.Count == 6)), 60f),
            string.Join("\n", h[0].Log.TakeLast(20)));
        var match = On(h[0], () => (Bounty)Managers.Game.CurrentGame!);
        var teams = On(h[0], () => match.PlayerList.Values.GroupBy(p => p.PlayerData!.TeamID).ToDictionary(g => g.Key, g => g.Count()));
        Assert.Equal(3, teams[0]);
        Assert.Equal(3, teams[1]);
        Assert.All(h.Clients, c => Assert.True(On(c, () => c.IsOpen(Constant.UI_BOUNTY_INGAME_UI) && !c.IsOpen(Constant.UI_TEAM_FIGHT))));

        // One client's event, stamped a second ahead of server time, ends the match for all three.
        On(h[0], () => Managers.Network.SendEvent(Constant.EVT_GAME_END, [Managers.Network.Rooms.ServerTime + 1d]));
        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => c.IsOpen(Constant.UI_BOUNTY_GAME_OVER))), 20f),
            string.Join("\n", h[1].Log.TakeLast(20)));
        // Assert.Single fails on a missing report as well as on a repeated one.
        Assert.All(h.Clients, c => Assert.Single(c.Transport.Sent, b => b.Contains($"\"eventKey\":\"{Constant.BOUNTY_GAME_END}\"", StringComparison.Ordinal)));
        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => Managers.Game.CurrentState == Managers.Game.LobbyState && !Managers.Network.InRoom)), 10f));
    }
}
