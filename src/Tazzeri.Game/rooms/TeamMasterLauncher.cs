using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// Takes the party leader from the party room into a public room with seats kept for the friends; when none is
/// found, back into the party room (event 19 opens it); when that fails too, the leader searches alone. Use on the
/// world's thread.
/// </summary>
public sealed class TeamMasterLauncher : Launcher, IRoomCallbacks
{
    /// <summary>The prepared public-room search; returns whether the service is connected.</summary>
    public Func<bool>? JoinRandomRoom;

    /// <summary>Tells the friends the name of the room found.</summary>
    public Action<string>? SendRoomName;

    private string m_InviteRoomName = "";
    private string[] _friends = [];

    /// <summary>The user ids whose seats the search keeps.</summary>
    public IReadOnlyList<string> Friends => _friends;

    /// <summary>[map id, the party room's players, the party room]; other lengths do nothing.</summary>
    public override void JoinMatch(object[] param)
    {
        if (!Managers.Network.IsConnected)
        {
            Debug.LogError("Party start while not connected to the room service.");
            return;
        }

        if (param.Length == 3 && Arg<IEnumerable<RoomPlayer>>(param, 1) is { } players)
        {
            FindRoom(Arg<int>(param, 0), players);
        }
    }

    private void FindRoom(int mapId, IEnumerable<RoomPlayer> players)
    {
        Managers.Game.SetMap(mapId);
        m_InviteRoomName = Rooms.CurrentRoom?.Name ?? "";
        var filter = string.Format(CultureInfo.InvariantCulture, RandomRoomLauncher.MapFilter, mapId);
        var friends = new List<string>();
        foreach (var player in players)
        {
            if (!player.IsLocal)
            {
                friends.Add(player.GetProperty<string>(Constant.KEY_DISPLAY_ID) ?? "");
            }
        }

        _friends = [.. friends];
        var maxPlayer = Managers.Game.ActiveMap.maxPlayer;
        JoinRandomRoom = () =>
        {
            Debug.Log("JoinRandomRoom Command");
            if (!Managers.Network.IsConnected)
            {
                return false;
            }

            Rooms.JoinRandomRoom(null, maxPlayer, MatchmakingMode.FillRoom, Lobby, filter, _friends);
            return true;
        };
        SendRoomName = name => Managers.Network.SendRoomNameToFriends(_friends, name);
        Debug.Log("Leave Room");
        Rooms.LeaveRoom();
    }

    void IRoomCallbacks.OnConnectedToMaster()
    {
        Debug.Log("On Connected to master");
        JoinRandomRoom?.Invoke();
    }

    void IRoomCallbacks.OnJoinRandomFailed(RoomErrorCode code, string message)
    {
        Debug.Log("Join random failed: " + message + "; back to the party room.");
        JoinRandomRoom = null;
        Rooms.JoinRoom(m_InviteRoomName);
    }

    void IRoomCallbacks.OnJoinRoomFailed(RoomErrorCode code, string message)
    {
        Debug.Log("Party room gone: " + message + "; searching alone.");
        Managers.Network.JoinMatch<RandomRoomLauncher>([Managers.Game.ActiveMap.id]);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        JoinRandomRoom = null;
        var room = Rooms.CurrentRoom!;
        Debug.Log("Joined " + room.Name);
        if (room.Name == m_InviteRoomName)
        {
            Debug.Log("Send - EVT_OPEN_ROOM");
            Managers.Network.SendEventToOther(Constant.EVT_OPEN_ROOM, []);
        }
        else
        {
            Debug.Log("Send - New Room Name");
            // The room's master keeps the friends' seats out of the filling until they arrive or expire.
            Rooms.LocalPlayer.SetProperty(Constant.KEY_KEPT_SEATS, _friends);
            SendRoomName?.Invoke(room.Name);
        }

        Managers.Network.BootMatch();
    }

    void IRoomCallbacks.OnLeftRoom() => Debug.Log("On left room");
}
