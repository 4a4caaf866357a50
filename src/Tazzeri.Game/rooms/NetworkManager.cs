using Tazzeri.Engine;

namespace Tazzeri.Game.Rooms;

/// <summary>The room-service wrapper. Use on the world's thread.</summary>
public sealed class NetworkManager : Behaviour
{
    /// <summary>Connected to the room service.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>Sets up the room-service client.</summary>
    public void Init()
    {
    }

    internal void Shutdown()
    {
    }
}
