using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Core;

/// <summary>
/// A match: the master client loads the map scene for the room (the others follow through the room's scene
/// synchronisation) and every client makes the mode object from the map's mode template ("Gameplay/{0}"); once
/// the scene has loaded each client reports ready (<see cref="GameManager.SetReady"/>), and when the ready barrier
/// lets play start <see cref="BeginPlay"/> runs once per match. Leaving unloads the scene and empties the
/// computer-player lists. Use on the world's thread.
/// </summary>
public sealed class GameState : Phase
{
    /// <summary>Play has started in this visit of the game state.</summary>
    public bool Playing { get; private set; }

    /// <summary>The room time at which play started (valid while <see cref="Playing"/>).</summary>
    public double PlayStartTime { get; private set; }

    /// <summary>Raised once per match when play starts, with the room time.</summary>
    public event Action<double>? PlayStarted;

    /// <inheritdoc/>
    public override void Init()
    {
    }

    /// <inheritdoc/>
    public override void Start()
    {
        Playing = false;
        RenderSettings.SkinWeights = SkinWeights.OneBone;
        var scene = Managers.Game.ActiveMap.sceneName;
        if (Managers.Network.IsMasterClient && !string.IsNullOrEmpty(scene))
        {
            Managers.Network.LoadLevel(scene);
        }

        InitGamePlay();
        if (!Managers.Network.IsMasterClient && !string.IsNullOrEmpty(scene) && World.Current.Scenes.IsLoaded(scene))
        {
            // The room's scene came before this client's switch.
            Managers.Game.OnMapSceneReady();
        }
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

    /// <summary>Play starts on this client (called once per match by the ready barrier, before the match's own start).</summary>
    public void BeginPlay(double roomTime)
    {
        Playing = true;
        PlayStartTime = roomTime;
        Debug.Log("Play started at room time " + roomTime.ToString("0.000", CultureInfo.InvariantCulture));
        PlayStarted?.Invoke(roomTime);
    }

    /// <inheritdoc/>
    public override void Update()
    {
    }

    /// <inheritdoc/>
    public override void Exit()
    {
        Playing = false;
        var scene = Managers.Game.ActiveMap.sceneName;
        if (!string.IsNullOrEmpty(scene) && World.Current.Scenes.IsLoaded(scene))
        {
            World.Current.Scenes.Unload(scene);
        }

        Managers.AI.Clear();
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
