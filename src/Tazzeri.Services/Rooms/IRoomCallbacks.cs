using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>
/// Notifications of a <see cref="RoomClient"/>, called on the game's thread inside <see cref="RoomClient.Service"/>,
/// in the order the server produced them. Implement only what you need.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Connected and ready for matchmaking: after signing in and again after each leave.</summary>
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause, string reason) { }

    /// <summary>This client created the room; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(RoomErrorCode code, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(RoomErrorCode code, string message) { }

    void OnJoinRandomFailed(RoomErrorCode code, string message) { }

    /// <summary>Out of the room; <see cref="OnConnectedToMaster"/> follows.</summary>
    void OnLeftRoom() { }

    /// <summary>Comes before the <see cref="OnPlayerLeftRoom"/> of the master who left.</summary>
    void OnMasterClientSwitched(RoomPlayer newMaster) { }

    void OnPlayerEnteredRoom(RoomPlayer player) { }

    /// <summary>The player is gone from the room; its properties are still readable.</summary>
    void OnPlayerLeftRoom(RoomPlayer player) { }

    void OnRoomPropertiesUpdate(PropertyTable changed) { }

    /// <summary>The room's open and visible flags and maximum players as the server applied them (every player, the writer too).</summary>
    void OnRoomStateUpdate(bool isOpen, bool isVisible, byte maxPlayers) { }

    /// <summary>As <see cref="OnRoomPropertiesUpdate(PropertyTable)"/>, with the actor number of the writer as the server saw it.</summary>
    void OnRoomPropertiesUpdate(PropertyTable changed, int senderActor) => OnRoomPropertiesUpdate(changed);

    void OnPlayerPropertiesUpdate(RoomPlayer target, PropertyTable changed) { }

    /// <summary>As <see cref="OnPlayerPropertiesUpdate(RoomPlayer, PropertyTable)"/>, with the actor number of the writer as the server saw it.</summary>
    void OnPlayerPropertiesUpdate(RoomPlayer target, PropertyTable changed, int senderActor) => OnPlayerPropertiesUpdate(target, changed);

    void OnEvent(RoomEvent roomEvent) { }

    /// <summary>Every network object, this client's own included, and those already in a joined room.</summary>
    void OnNetworkObjectCreated(NetworkObject networkObject) { }

    void OnNetworkObjectDestroyed(NetworkObject networkObject) { }

    void OnOwnershipTransferred(NetworkObject networkObject, int previousOwner) { }

    /// <summary>The master client asked the room to load a scene (also on joining a room that has one), when scene synchronisation is on.</summary>
    void OnSceneChangeRequested(string sceneName) { }

    /// <summary>The server refused a property write, a room change, an object operation or a scene change.</summary>
    void OnOperationFailed(RoomOperation operation, RoomErrorCode code, string message) { }
}
