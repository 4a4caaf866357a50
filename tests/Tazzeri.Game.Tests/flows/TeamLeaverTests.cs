/*
 * Checks on two clients in one match that when B leaves the room, A's client takes over B's hero
 * and becomes both its owner and its listed host.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>A leaver's hero in a match whose map keeps it (the two-team map).</summary>
public sealed class TeamLeaverTests : IDisposable
{
    private readonly MatchFixture _m = new(mapId: 0);

    public void Dispose() => _m.Dispose();

    [Fact]
    public void The_master_hands_a_leavers_hero_to_the_least_loaded_player_who_then_owns_and_hosts_it()
    {
        var bId = IdOf(_m.B);
        using (_m.A.World.Bind())
        {
            Assert.Same(Managers.Network.LocalPlayer, MatchOf(_m.A)!.GetAIHost());
        }

        using (_m.B.World.Bind())
        {
            Managers.Network.Rooms.LeaveRoom();
        }

        var hero = HeroOn(_m.A, _m.B);
        // The leave reaches A through the room, so both worlds are stepped, for up to 60 frames,
        // until it does.
        Assert.True(_m.Both(() => hero.IsMine, frames: 60));
        using (_m.A.World.Bind())
        {
            var hosted = Tazzeri.Game.Rooms.Extensions.GetProperty<string[]>(Managers.Network.LocalPlayer!, Constant.KEY_AI_LIST);
            Assert.Equal(new[] { bId }, hosted);
        }

        // The hero stays the same object under B's id: it is handed over, not spawned anew.
        Assert.Same(hero, MatchOf(_m.A)!.GetPlayerManager(bId));
    }
}
