using Tazzeri.Game.Core;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>Progress a screens test needs from a real match.</summary>
internal static class ProgressFixture
{
    /// <summary>A survival win at place 1 of a closed room: 10 trophies, pass tokens and quest progress.</summary>
    public static void WinSurvival(this ScreensHarness h)
    {
        Assert.True(h.RunUntil(() => Managers.Network.Rooms.IsConnectedAndReady && Managers.Network.Rooms.UserId == h.Player.userId, 3f));
        Managers.Game.SetMap(1);
        Assert.True(Managers.Network.Rooms.CreateRoom("survival-progress", new RoomOptions { MaxPlayers = 10 }));
        Assert.True(h.RunUntil(() => Managers.Network.CurrentRoom is not null, 3f));
        Managers.Network.CurrentRoom!.IsOpen = false;
        h.Step(10);
        var paid = false;
        Managers.Client.SurvivalGameEnd(1, 3, _ => paid = true);
        Assert.True(h.RunUntil(() => paid, 3f));
        Managers.Network.Rooms.LeaveRoom();
        h.Step(5);
    }

    public static int SentEvents(this ScreensHarness h, string key) =>
        h.Transport.Sent.Count(b => b.Contains($"\"eventKey\":\"{key}\"", StringComparison.Ordinal));
}
