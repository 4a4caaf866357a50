using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>The lobby: loads the "Lobby" scene unless it is the active one. Use on the world's thread.</summary>
public sealed class LobbyState : Phase
{
    /// <inheritdoc/>
    public override void Init()
    {
    }

    /// <inheritdoc/>
    public override void Start()
    {
        RenderSettings.SkinWeights = SkinWeights.Unlimited;
        var scenes = World.Current.Scenes;
        if (scenes.ActiveScene.Name != Constant.LOBBY_SCENE && scenes.IsRegistered(Constant.LOBBY_SCENE))
        {
            scenes.Load(Constant.LOBBY_SCENE);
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
