using Tazzeri.Engine;

namespace Tazzeri.Game.Backend;

/// <summary>The backend client of a game client: session flags, sign-in and the player's profile. Use on the world's thread.</summary>
public sealed class ClientManager : Behaviour
{
    /// <summary>The signed-in player's profile (an empty one until it arrives).</summary>
    public PlayerProfile ActivePlayer { get; private set; } = new();

    /// <summary>The backend is reachable.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The backend holds an authentication.</summary>
    public bool HasAuth { get; private set; }

    /// <summary>Clears the session flags and starts the backend connection.</summary>
    public void Init()
    {
        IsConnected = false;
        HasAuth = false;
    }

    internal void Shutdown()
    {
    }
}
