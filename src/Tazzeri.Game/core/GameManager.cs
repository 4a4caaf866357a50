using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>The application state machine. Use on the world's thread.</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Enters the loading state.</summary>
    public void Init()
    {
    }

    internal void Shutdown()
    {
    }
}
