using Tazzeri.Engine;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// Told once when the room service hands a network object's creation data to this client's copy (after the
/// object's created hook, before its first frame).
/// </summary>
public interface INetworkInstantiated
{
    void OnNetworkInstantiate(NetworkView view);
}

/// <summary>
/// Links an engine object to the room-service object it was made for: owner, creation data, destruction and
/// ownership. Added by <see cref="NetworkObjects"/>; use on the world's thread.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private NetworkObject? _object;
    private RoomClient? _rooms;

    /// <summary>The room-service object.</summary>
    public NetworkObject Object => _object ?? throw new InvalidOperationException("The view is not linked.");

    /// <summary>This client controls the object.</summary>
    public bool IsMine => _object?.IsMine ?? false;

    /// <summary>The controlling actor number.</summary>
    public int OwnerActorNumber => _object?.OwnerActorNumber ?? -1;

    /// <summary>The actor number of the client that created it.</summary>
    public int CreatorActorNumber => _object?.CreatorActorNumber ?? -1;

    /// <summary>The creation data, the same on every client.</summary>
    public object?[] InstantiationData => _object?.InstantiationData ?? [];

    /// <summary>The room client this object lives in.</summary>
    public RoomClient? Rooms => _rooms;

    /// <summary>Raised on every client when the object changes hands: (view, previous owner actor).</summary>
    public event Action<NetworkView, int>? OwnershipTransferred;

    internal void Link(NetworkObject networkObject, RoomClient rooms)
    {
        _object = networkObject;
        _rooms = rooms;
        networkObject.Tag = this;
    }

    internal void RaiseOwnershipTransferred(int previousOwner) => OwnershipTransferred?.Invoke(this, previousOwner);

    /// <summary>Destroys the object on every client (owner or master only; the server refuses anyone else).</summary>
    public void NetworkDestroy()
    {
        if (_object is { IsAlive: true } networkObject && _rooms is { } rooms)
        {
            rooms.Destroy(networkObject);
            // The room client drops an object it may destroy at once and tells no one here; the copy goes with it.
            if (!networkObject.IsAlive && Exists)
            {
                GameObject.Destroy(GameObject);
            }
        }
    }
}
