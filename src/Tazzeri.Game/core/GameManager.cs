using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// The application state machine: loading, lobby and game, each a <see cref="Phase"/> made once and reused; the
/// current one gets the per-frame update. Holds the chosen map. Use on the world's thread.
/// </summary>
public sealed class GameManager : Behaviour
{
    private int m_MapID;
    private MapData m_MapData = new() { descriptions = [] };
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;
    private Match.Gameplay? m_GamePlay;

    public LoadingState LoadingState { get; } = new();

    public LobbyState LobbyState { get; } = new();

    public GameState GameState { get; } = new();

    /// <summary>The state that receives the per-frame update.</summary>
    public Phase? CurrentState { get; private set; }

    /// <summary>A copy of the chosen map's row (all zero before the first <see cref="SetMap"/>).</summary>
    public MapData ActiveMap => m_MapData;

    /// <summary>The chosen map is the tutorial.</summary>
    public bool IsTutorial => m_MapID == Constant.GAME_TUTORIAL_ID;

    /// <summary>The current match object: from its game state's <c>InitGamePlay</c> until the next one replaces it.</summary>
    public Match.Gameplay? CurrentGame
    {
        get => m_GamePlay is { Exists: true } game ? game : null;
        set => m_GamePlay = value;
    }

    /// <summary>Raised after a scene named as the chosen map's has loaded (the match code starts there).</summary>
    public event Action? MapSceneLoaded;

    /// <summary>Initialises the three states, enters loading and listens for scene loads.</summary>
    public void Init()
    {
        LoadingState.Init();
        LobbyState.Init();
        GameState.Init();
        CurrentState = LoadingState;
        LoadingState.Start();
        _onSceneLoaded ??= OnSceneLoaded;
        World.Scenes.SceneLoaded -= _onSceneLoaded;
        World.Scenes.SceneLoaded += _onSceneLoaded;
    }

    /// <summary>Exits the current state (even when it is the same one), then starts the new one.</summary>
    public void ChangeState(Phase state)
    {
        CurrentState?.Exit();
        CurrentState = state;
        state.Start();
    }

    /// <summary>Makes a state current and starts it without any exit.</summary>
    public void SetState(Phase state)
    {
        CurrentState = state;
        state.Start();
    }

    /// <summary>Exits and starts the current state again.</summary>
    public void RestartState()
    {
        CurrentState?.Exit();
        CurrentState?.Start();
    }

    /// <summary>Chooses a map by id (the all-zero row when no row has it).</summary>
    public void SetMap(int id)
    {
        m_MapID = id;
        m_MapData = Managers.Table.Map.Get(id);
    }

    /// <summary>Reports the local seat ready: room event 2 with the seat, then "p4" = true.</summary>
    public void SetReady()
    {
        var local = Managers.Network.LocalPlayer;
        if (local is null)
        {
            return;
        }

        // The seat the master gave; a player's own "p3" does not count.
        var seat = Managers.Network.SeatOf(local) ?? Rooms.Extensions.GetProperty<byte>(local, Constant.KEY_SEAT);
        Managers.Network.SendEvent(Constant.EVT_PLAYER_READY, [seat]);
        Rooms.Extensions.SetProperty(local, Constant.KEY_READY_PLAYER, true);
    }

    /// <inheritdoc/>
    protected override void OnFrame() => CurrentState?.Update();

    internal void Shutdown()
    {
        if (_onSceneLoaded is not null)
        {
            World.Scenes.SceneLoaded -= _onSceneLoaded;
        }
    }

    /// <summary>The map scene is there and this client is in the game state: the match sets up, then the seat is reported ready.</summary>
    internal void OnMapSceneReady()
    {
        CurrentGame?.Init();
        MapSceneLoaded?.Invoke();
        SetReady();
    }

    // A client that is not the master may get the room's scene before its own switch into the game state; the
    // game state then reports it ready when it starts (GameState.Start).
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!string.IsNullOrEmpty(m_MapData.sceneName) && scene.Name == m_MapData.sceneName && CurrentState == GameState)
        {
            OnMapSceneReady();
        }
    }
}
