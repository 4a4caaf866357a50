using System.Globalization;
using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// A match: the master client loads the map scene for the room (the others follow through the room's scene
/// synchronisation); once the scene has loaded each client reports ready (<see cref="GameManager.SetReady"/>),
/// and when the ready barrier lets play start <see cref="BeginPlay"/> runs once. Leaving unloads the scene and
/// empties the computer-player lists. Use on the world's thread.
/// </summary>
public sealed class GameState : Phase
{
    /// <summary>Play has started in this visit of the game state.</summary>
    public bool Playing { get; private set; }

    /// <summary>The room time at which play started (valid while <see cref="Playing"/>).</summary>
    public double PlayStartTime { get; private set; }

    /// <summary>Raised once per match when play starts, with the room time; the match starts its play here.</summary>
    public event Action<double>? PlayStarted;

    /// <inheritdoc/>
    public override void Init()
    {
    }

    /// <inheritdoc/>
    public override void Start()
    {
        Playing = false;
        var scene = Managers.Game.ActiveMap.sceneName;
        if (Managers.Network.IsMasterClient && !string.IsNullOrEmpty(scene))
        {
            Managers.Network.LoadLevel(scene);
        }
    }

    /// <summary>Play starts on this client (called once per match by the ready barrier).</summary>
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
