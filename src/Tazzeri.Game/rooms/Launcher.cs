using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// A way of finding the room of a match. <see cref="NetworkManager"/> holds at most one, on its own object
/// "Launcher", and hands it the room service's notifications while it is current; once the client is in the
/// room of its match the launcher hands over to the room starter (<see cref="NetworkManager.BootMatch"/>) and is
/// destroyed. Use on the world's thread.
/// </summary>
public abstract class Launcher : Behaviour, IRoomCallbacks
{
    /// <summary>The lobby of every room search and creation ("RankLobby", filtered), set up by <see cref="NetworkManager.Init"/>.</summary>
    public static TypedLobby Lobby => Managers.Network.Lobby;

    /// <summary>The room client.</summary>
    protected static RoomClient Rooms => Managers.Network.Rooms;

    /// <summary>Creates a room (only the party launcher does).</summary>
    public virtual void CreateRoom(object[] param)
    {
    }

    /// <summary>Starts finding the match.</summary>
    public abstract void JoinMatch(object[] param);

    /// <summary>Gives the search up; leaves the room when the launcher's flow holds one.</summary>
    public virtual void Cancel()
    {
        StopAllRoutines();
        if (Rooms.InRoom)
        {
            Rooms.LeaveRoom();
        }
    }

    /// <summary>Reads an argument of a type, or the default.</summary>
    protected static T? Arg<T>(object[] param, int index) =>
        param.Length > index && param[index] is T value ? value : default;
}
