using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// A match: the master client loads the map scene for the room. The match object itself is built by the match
/// code; this state only loads and unloads its scene. Use on the world's thread.
/// </summary>
public sealed class GameState : Phase
{
    /// <inheritdoc/>
    public override void Init()
    {
    }

    /// <inheritdoc/>
    public override void Start()
    {
        var scene = Managers.Game.ActiveMap.sceneName;
        if (Managers.Network.IsMasterClient && !string.IsNullOrEmpty(scene))
        {
            Managers.Network.LoadLevel(scene);
        }
    }

    /// <inheritdoc/>
    public override void Update()
    {
    }

    /// <inheritdoc/>
    public override void Exit()
    {
        var scene = Managers.Game.ActiveMap.sceneName;
        if (!string.IsNullOrEmpty(scene) && World.Current.Scenes.IsLoaded(scene))
        {
            World.Current.Scenes.Unload(scene);
        }
    }
}
