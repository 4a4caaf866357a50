/*
 * Reports a Survival result three times from one client and checks that it is paid exactly once.
 * The client registers, waits for its room connection and creates a room; the room's open flag is
 * what separates the refused report from the paid one. The requests are answered only while the
 * client is stepped, so each report is followed by steps.
 */
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>The client's match results name its room, and the embedded services pay them only once play started there.</summary>
public sealed class MatchResultFlowTests : IDisposable
{
    private readonly TestServers _servers = new();

    public void Dispose() => _servers.Dispose();

    [Fact]
    public void A_survival_result_is_paid_once_after_the_room_closed_and_refused_before()
    {
        using var c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, "winner"));
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("winner", "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f));
        // The room connection comes up after the lobby does and must carry the player's own id
        // before a room is created.
        Assert.True(c.RunUntil(() => Managers.Network.Rooms.IsConnectedAndReady && Managers.Network.Rooms.UserId == c.Client.ActivePlayer.userId, 2f));
        Managers.Game.SetMap(1);
        Assert.True(Managers.Network.Rooms.CreateRoom("survival-1", new RoomOptions { MaxPlayers = 10 }));
        Assert.True(c.RunUntil(() => Managers.Network.CurrentRoom is not null, 2f));

        var paid = new List<RewardCollection>();
        // The callback runs only for a paid result, so the length of the list counts payments; a
        // refusal shows in the log instead.
        void Report() => c.Client.SurvivalGameEnd(1, 3, args => paid.Add((RewardCollection)args[0]));

        Report();
        c.Step(5);
        Assert.Empty(paid);
        Assert.Contains(c.Log, line => line.Contains("SURVIVAL_GAME_END failed", StringComparison.Ordinal));

        // The client shows its own close at once; the server has it after the next sends.
        Managers.Network.CurrentRoom!.IsOpen = false;
        c.Step(10);
        Report();
        Assert.True(c.RunUntil(() => paid.Count == 1, 2f));
        Assert.Equal(10, paid[0].trophy);
        // The balance equals the reward, as this new account started with no trophies.
        Assert.Equal(10, c.Client.ActivePlayer.backpack.trophy);

        // The room has been paid for this player, so repeating the same report adds nothing.
        Report();
        c.Step(5);
        Assert.Single(paid);
    }
}
