/*
 * Plays a Survival match from matchmaking to the result screens with two clients and two computer
 * players. The real modes replace the harness's start-only ones, the lobby search fills a room of
 * four, and lethal hits then end the match in a chosen order. Each hit is made on the client that
 * owns the victim, because a copy takes no damage. The test then follows the result through rank,
 * lobby state, trophies and screen.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>From the lobby's Play through matchmaking, a whole Survival match with computer players, back to the lobby.</summary>
public sealed class LobbyToResultTests
{
    private const int SurvivalMap = 1;

    [Fact]
    public void Two_players_and_the_computer_players_that_fill_the_room_play_survival_to_the_result_and_back_to_the_lobby()
    {
        using var h = new MatchHarness("alpha", "bravo");
        foreach (var c in h.Clients)
        {
            On(c, () =>
            {
                var catalog = ResourceCatalog.Of(c.World);
                Tazzeri.Game.Content.ModeTemplates.Register(catalog);
                // The screen is registered under this name only where none exists yet, and
                // LoadAllUI has to follow for the new template to become a screen.
                if (!Managers.UI.Registered.Any(s => s.GameObject.Name == Constant.UI_GAME_OVER))
                {
                    UIManager.RegisterTemplate(catalog, Constant.UI_GAME_OVER, () => Tazzeri.Engine.UI.CreateObject(Constant.UI_GAME_OVER).AddComponent<RecordingScreen>().GameObject);
                    Managers.UI.LoadAllUI();
                }
            });
        }

        h.RegisterAll();
        h.SetMapRow(SurvivalMap, m => m with { maxPlayer = 4, minPlayer = 2, matchWaitTime = 5f });
        // Balances are taken before the match and kept in client order, so the master's gain can
        // later be found through its index in Clients.
        var trophies = h.Clients.Select(c => On(c, () => c.Client.ActivePlayer.backpack.trophy)).ToArray();
        foreach (var c in h.Clients)
        {
            PlayFromLobby(c, SurvivalMap);
        }

        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => Gameplay.Current is Survival { playing: true } s && s.PlayerList.Count == 4)), 60f),
            string.Join("\n", h[0].Log.TakeLast(20)));
        var master = h.Clients.Single(c => On(c, () => Managers.Network.IsMasterClient));
        var other = h.Clients.Single(c => c != master);
        var bots = On(master, () => Managers.AI.InRoomIDList.ToArray());
        // Four seats less two human players leave two computer players.
        Assert.Equal(2, bots.Length);
        var winner = On(master, () => Managers.Network.Rooms.LocalPlayer.UserId);
        var loser = On(other, () => Managers.Network.Rooms.LocalPlayer.UserId);

        // Both computer players fall before the loser does, which fixes the ranks checked below:
        // the loser is the third of four to die and comes second, the winner is left as first. The
        // pause gives each death time to be handled before the next hit.
        foreach (var bot in bots)
        {
            On(master, () => Gameplay.Current!.GetPlayerManager(bot)!.Hit(winner, 1_000_000, 0));
            h.Run(0.2f);
        }

        On(other, () => Gameplay.Current!.GetPlayerManager(loser)!.Hit(winner, 1_000_000, 0));
        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => Managers.UI.IsOpened(Constant.UI_GAME_OVER))), 10f));
        Assert.Equal(1, On(master, () => ((SoloMode)Gameplay.Current!).FinalRank));
        Assert.Equal(2, On(other, () => ((SoloMode)Gameplay.Current!).FinalRank));
        // The game state returns to the lobby and the room is left while the result screen is
        // still open; the Back click below only has to close that screen.
        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => Managers.Game.CurrentState == Managers.Game.LobbyState && !Managers.Network.InRoom)), 10f));
        Assert.All(h.Clients, c => Assert.Equal(1, SoloFixture.Reports(c)));
        var gained = On(master, () => master.Client.ActivePlayer.backpack.trophy) - trophies[Array.IndexOf(h.Clients, master)];
        Assert.True(gained > 0);

        // The result screens show the rank and what the backend paid; Back returns to the lobby.
        var won = On(master, () => Managers.UI.GetScreen<Tazzeri.Game.Screens.GameOverUI>()!);
        Assert.True(won.frame_victory!.ActiveSelf);
        Assert.Equal("+" + gained, won.m_TrophyCount!.Text);
        Assert.True(won.trophy!.ActiveSelf && won.coin!.ActiveSelf);
        var lost = On(other, () => Managers.UI.GetScreen<Tazzeri.Game.Screens.GameOverUI>()!);
        Assert.Equal(("2nd", true), (lost.rankText!.Text, lost.frame_defeat!.ActiveSelf));
        On(master, () => won.exitButton!.Click());
        Assert.True(On(master, () => Managers.UI.IsOpened(Constant.UI_LOBBY) && !Managers.UI.IsOpened(Constant.UI_GAME_OVER)));
    }
}
