using Tazzeri.Engine;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Core;

/// <summary>
/// A match: the master client loads the map scene for the room and every client makes the mode object from the
/// map's mode template ("Gameplay/{0}"). Use on the world's thread.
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
        RenderSettings.SkinWeights = SkinWeights.OneBone;
        var scene = Managers.Game.ActiveMap.sceneName;
        if (Managers.Network.IsMasterClient && !string.IsNullOrEmpty(scene))
        {
            Managers.Network.LoadLevel(scene);
        }

        InitGamePlay();
    }

    /// <summary>
    /// Destroys the previous match object, makes the new one from the map's mode template (kept across scene
    /// loads), opens its ready screen and, in the two-team mode, groups the teams.
    /// </summary>
    public void InitGamePlay()
    {
        var game = Managers.Game;
        if (game.CurrentGame is { } previous)
        {
            GameObject.Destroy(previous.GameObject);
            game.CurrentGame = null;
        }

        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.GAMEPLAY_PREFAB, game.ActiveMap.gamePlayPrefab);
        var go = Resources.Instantiate(path);
        if (go?.GetComponent<Gameplay>() is not { } gameplay)
        {
            Debug.LogError($"No mode template at '{path}'.");
            if (go is not null)
            {
                GameObject.Destroy(go);
            }

            return;
        }

        go.DontDestroyOnLoad();
        game.CurrentGame = gameplay;
        gameplay.ShowLoading();
        if (go.GetComponent<ITeamMode>() is { } team)
        {
            team.InitTeamMode();
            if (Managers.Network.IsMasterClient)
            {
                team.GroupPlayers();
                team.SetTeamProperty();
                team.DistributeAI();
            }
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

/// <summary>An empty scene component.</summary>
public sealed class SceneController : Behaviour
{
}

/// <summary>How many bone weights per vertex skinned meshes use.</summary>
public enum SkinWeights
{
    Unlimited,
    OneBone,
}

/// <summary>
/// Render settings the states choose. The renderer skins no meshes (hero bodies are rigid parts), so the skinning
/// quality is kept for what reads it and changes no drawing.
/// </summary>
public static class RenderSettings
{
    /// <summary>The skinning quality of the current state, per world.</summary>
    public static SkinWeights SkinWeights
    {
        get => World.Current.GetOrAddService(static _ => new Holder()).Value;
        set => World.Current.GetOrAddService(static _ => new Holder()).Value = value;
    }

    private sealed class Holder
    {
        public SkinWeights Value = SkinWeights.Unlimited;
    }
}
