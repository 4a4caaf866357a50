using Tazzeri.Game.Core;
using Tazzeri.Engine;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>Takes a party member from the party room into the room the leader found; failing that, alone. World's thread.</summary>
public sealed class TeamClientLauncher : Launcher, IRoomCallbacks
{
    private string? mRoomName;

    /// <summary>[room name]: leaves the party room, then joins that room; other lengths do nothing.</summary>
    public override void JoinMatch(object[] param)
    {
        if (!Managers.Network.IsConnected)
        {
            Debug.LogError("Joining the leader's room while not connected to the room service.");
            return;
        }

        if (param.Length == 1 && Arg<string>(param, 0) is { } name)
        {
            mRoomName = name;
            if (!Rooms.LeaveRoom())
            {
                Rooms.JoinRoom(name);
            }
        }
    }

    void IRoomCallbacks.OnConnectedToMaster()
    {
        if (mRoomName is { } name)
        {
            Rooms.JoinRoom(name);
        }
    }

    void IRoomCallbacks.OnJoinedRoom() => Managers.Network.BootMatch();

    void IRoomCallbacks.OnJoinRoomFailed(RoomErrorCode code, string message) =>
        Managers.Network.JoinMatch<RandomRoomLauncher>([Managers.Game.ActiveMap.id]);
}
