using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>The lobby: loads the "Lobby" scene unless it is the active one. Use on the world's thread.</summary>
public sealed class LobbyState : Phase
{
    /// <summary>The lobby scene's name.</summary>
    public const string LOBBY_SCENE = "Lobby";

    /// <inheritdoc/>
    public override void Init()
    {
    }

    /// <inheritdoc/>
    public override void Start()
    {
        var scenes = World.Current.Scenes;
        if (scenes.ActiveScene.Name != LOBBY_SCENE && scenes.IsRegistered(LOBBY_SCENE))
        {
            scenes.Load(LOBBY_SCENE);
        }
    }

    /// <inheritdoc/>
    public override void Update()
    {
    }

    /// <inheritdoc/>
    public override void Exit()
    {
    }
}
