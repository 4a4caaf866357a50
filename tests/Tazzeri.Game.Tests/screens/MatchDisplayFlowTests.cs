/*
 * Runs two game clients in the same room and checks how the ready screen, the kill feed and the
 * team ready screen react to what the other client sends or sets. On runs a block as the given
 * client, so Managers inside it means that client's own managers. Changes need time to travel
 * between clients: All waits for a condition to come true, and Run lets a fixed time pass where
 * the point is that nothing more happens.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>The ready screen and the kill feed in a running two-player match with two computer players.</summary>
public sealed class MatchDisplayFlowTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 2, computers: 2, shippedScreens: true);

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The master, the one client allowed to report a computer player as ready; B is an ordinary
    /// player.
    /// </summary>
    private GameClientHarness A => _m.Master;

    private GameClientHarness B => _m.Clients[1];

    [Fact]
    public void A_ready_report_marks_only_the_senders_own_seat_or_from_the_master_a_computer_players()
    {
        // Seats as the room starter writes them: by the master.
        On(A, () => Extensions.SetProperty(Managers.Network.CurrentRoom!.GetPlayer(On(B, () => Managers.Network.LocalPlayer!.ActorNumber))!, Constant.KEY_SEAT, (byte)1));
        // B's actor number is read as B but looked up in A's room, because the check is on what A
        // sees. The reports below are judged by seat, so they must not be sent before A knows that
        // B has seat 1.
        Assert.True(_m.All(() => On(A, () => Managers.Network.SeatOf(Managers.Network.CurrentRoom!.GetPlayer(On(B, () => Managers.Network.LocalPlayer!.ActorNumber))!)) == 1));
        var heard = new List<byte>();
        On(A, () =>
        {
            Managers.Network.PlayerReadyReceived += heard.Add;
            // Portraits follow the order of this list: player0, player1, then the two computer
            // players, which makes seat 3 a computer player's.
            Managers.UI.ShowUI(Constant.UI_READY, [ReadyUI.PlayerEntry("player0", 0), ReadyUI.PlayerEntry("player1", 0), .. _m.AIIds]);
        });
        var icons = On(A, () => Managers.UI.GetScreen<ReadyUI>()!.icons);

        // B speaks for A's seat, for a computer player's seat and for a seat past the portraits: refused.
        foreach (var seat in new byte[] { 0, 3, 250 })
        {
            On(B, () => Managers.Network.SendEvent(Constant.EVT_PLAYER_READY, [seat]));
        }

        // B's own seat, and the master's report of a computer player's seat: taken.
        On(B, () => Managers.Network.SendEvent(Constant.EVT_PLAYER_READY, [(byte)1]));
        On(A, () => Managers.Network.SendEvent(Constant.EVT_PLAYER_READY, [(byte)3]));
        Assert.True(_m.All(() => heard.Count == 2));
        // Two accepted reports alone would not rule out a third still on its way, so a little more
        // time passes before the exact comparison.
        _m.Run(0.2f);
        // Sorted because the reports come from two clients and their order of arrival is not part
        // of the rule.
        Assert.Equal(new byte[] { 1, 3 }, heard.Order());
        Assert.Equal([false, true, false, true], icons.Take(4).Select(i => i.IsReady));
        Assert.Contains(A.Log, l => l.Contains("Room event 2 from #", StringComparison.Ordinal));
    }

    [Fact]
    public void The_kill_feed_names_the_zone_and_ignores_a_death_it_cannot_place()
    {
        var display = On(A, () => Managers.UI.GetScreen<SurvivalInGameUI>()!);
        Assert.True(On(A, () => display.Opened));
        var aId = IdOf(A);
        // Each call holds at least one id that belongs to nobody in the room, as killer or as
        // victim, and none of them may open a panel.
        On(A, () =>
        {
            display.ShowKillInfo("nobody", aId);
            display.ShowKillInfo("Zone", "nobody");
            display.ShowKillInfo(aId, "nobody");
        });
        Assert.False(display.IsKillInfoShown);

        On(A, () => display.ShowKillInfo(InGameUI.ZONE_ATTACKER, IdOf(B)));
        Assert.Equal("Zone killed player1", display.txtReason!.Text);
        // Ids go in and display names come out, for a computer player as well as for a human.
        On(A, () => display.ShowKillInfo(_m.AIIds[0], aId));
        Assert.Equal(("bot0", "player0"), (display.txtKillerName!.Text, display.txtVictimName!.Text));
        Assert.True(display.panelKillInfo!.ActiveSelf);
    }

    [Fact]
    public void The_team_ready_screen_places_players_as_their_teams_arrive_and_highlights_the_local_one()
    {
        On(A, () => Managers.UI.ShowUI(Constant.UI_TEAM_FIGHT, []));
        var icons = On(A, () => Managers.UI.GetScreen<TeamFightReadyUI>()!.heroIcons);
        // Neither player has a team yet, so waiting must leave every portrait hidden.
        _m.Run(1.5f);
        Assert.All(icons, i => Assert.False(i.GameObject.ActiveSelf));

        // A has its team (1) and seat (2); B has none yet, and A's screen keeps polling without holding the frame.
        On(A, () =>
        {
            Extensions.SetProperty(Managers.Network.LocalPlayer!, Constant.KEY_TEAM, 1);
            Extensions.SetProperty(Managers.Network.LocalPlayer!, Constant.KEY_SEAT, (byte)2);
        });
        // Team 1 with seat 2 lands on portrait 5. If it never shows, the failure message carries
        // the last eight lines of A's log.
        Assert.True(_m.All(() => icons[5].GameObject.ActiveSelf), string.Join("\n", A.Log.TakeLast(8)));
        Assert.True(icons[5].m_HighLight!.Enabled);
        Assert.Equal("player0", icons[5].m_PlayerName!.Text);
        Assert.Equal(1, icons.Count(i => i.GameObject.ActiveSelf));

        // B now has a team, but seat 7 gives it no portrait: after 2.5 seconds A's is still the
        // only one shown.
        On(B, () =>
        {
            Extensions.SetProperty(Managers.Network.LocalPlayer!, Constant.KEY_TEAM, 0);
            Extensions.SetProperty(Managers.Network.LocalPlayer!, Constant.KEY_SEAT, (byte)7);
        });
        _m.Run(2.5f);
        Assert.Equal(1, icons.Count(i => i.GameObject.ActiveSelf));
    }
}
