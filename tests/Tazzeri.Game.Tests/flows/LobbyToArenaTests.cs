/*
 * Takes two clients from the lobby's Play button into one arena and checks what each of them sees
 * there. MatchHarness steps both clients on a shared clock, and On binds a client's world so that
 * static entries such as Gameplay.Current and Managers resolve to that client. Template and map
 * row have to be in place before PlayFromLobby, since the search and the match are built from
 * them.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>From the lobby's Play through matchmaking into the arena, with the walk mode in place of the map's mode.</summary>
public sealed class LobbyToArenaTests
{
    private const int Training = 4;

    [Fact]
    public void Two_players_who_press_play_meet_in_the_arena_each_at_its_seat_with_its_own_hero_and_a_copy_of_the_other()
    {
        using var h = new MatchHarness("alpha", "bravo");
        foreach (var c in h.Clients)
        {
            // MatchHarness has already registered StartOnlyMatch under this name, so the walk mode
            // must be registered after the constructor to be the one the match creates.
            On(c, () => ResourceCatalog.Of(c.World).RegisterTemplate("Gameplay/Training",
                () => new GameObject("ArenaWalkMode").AddComponent<ArenaWalkMode>().GameObject));
        }

        h.RegisterAll();
        h.SetMapRow(Training, m => m with { maxPlayer = 2, minPlayer = 2, matchWaitTime = 5f });
        foreach (var c in h.Clients)
        {
            PlayFromLobby(c, Training);
        }

        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => Gameplay.Current?.PlayerList.Count == 2)), 60f));
        foreach (var c in h.Clients)
        {
            On(c, () =>
            {
                var match = Gameplay.Current!;
                Assert.IsType<ArenaWalkMode>(match);
                var local = Gameplay.LocalPlayer!;
                // The seat is read from the room player's properties, so the spawn point is
                // checked against what the room handed out.
                var seat = Tazzeri.Game.Rooms.Extensions.GetProperty<byte>(Managers.Network.LocalPlayer!, Constant.KEY_SEAT);
                Assert.Equal(match.Spawner!.GetPoint(seat), local.Transform.Position);
                Assert.Single(match.PlayerList.Values, p => !p.IsMine);
                Assert.Equal(0, match.Gate.RefusedCount);
                Assert.DoesNotContain(c.Log, l => l.Contains("refused", StringComparison.Ordinal));
            });
        }
    }
}
