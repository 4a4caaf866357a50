using Tazzeri.Engine;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// Turns the room's network objects into engine objects: each one is made from the resource template it names,
/// at its position and rotation, gets a <see cref="NetworkView"/> and hands its creation data to every
/// <see cref="INetworkInstantiated"/> component; it goes when the room destroys it. Called inside the room
/// client's service on the world's thread.
/// </summary>
public sealed class NetworkObjects(RoomClient rooms) : IRoomCallbacks
{
    void IRoomCallbacks.OnNetworkObjectCreated(NetworkObject networkObject)
    {
        if (Resources.Load<GameObject>(networkObject.TemplateName) is not { } template)
        {
            Debug.LogError($"No template for the network object '{networkObject.TemplateName}' (view {networkObject.ViewId}).");
            return;
        }

        // Made in place, so its created hooks see its spawn pose.
        var go = GameObject.Instantiate(template, networkObject.Position, networkObject.Rotation);
        var view = go.GetOrAddComponent<NetworkView>();
        view.Link(networkObject, rooms);
        foreach (var target in go.GetComponents<INetworkInstantiated>())
        {
            if (!go.IsDestroyed)
            {
                target.OnNetworkInstantiate(view);
            }
        }
    }

    void IRoomCallbacks.OnNetworkObjectDestroyed(NetworkObject networkObject)
    {
        if (networkObject.Tag is NetworkView { Exists: true } view)
        {
            GameObject.Destroy(view.GameObject);
        }
    }

    void IRoomCallbacks.OnOwnershipTransferred(NetworkObject networkObject, int previousOwner)
    {
        if (networkObject.Tag is NetworkView { Exists: true } view)
        {
            view.RaiseOwnershipTransferred(previousOwner);
        }
    }
}
