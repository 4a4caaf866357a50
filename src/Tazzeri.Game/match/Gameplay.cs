using System.Collections;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// The match base of every mode: the player registry, the local hero, the scene's controls, rune controller,
/// spawner and walls, the room notifications of the match (its events after <see cref="MatchEventGate"/>, players
/// who leave, leaving the room) and the start of play. One per match; the game state makes it from the mode's
/// template and the next match's game state destroys it. Use on the world's thread.
/// </summary>
public abstract class Gameplay : Behaviour, IRoomCallbacks
{
    /// <summary>The name of the scene object that carries the match's scene components.</summary>
    public const string GAME_SETTING = "GameSetting";

    /// <summary>Heroes that a list of the heroes somewhere (in a bush, outside the zone) has room for up front: a full room.</summary>
    public const int HeroRoom = 10;

    /// <summary>The kill-feed line of a leaver.</summary>
    public const string LEAVE_ROOM_TEXT = "{0} leave room.";

    public GamePlayControls? control;
    public UIBase? m_InGameUI;
    public bool playing;
    public Vector3[] m_CameraOffsets = new Vector3[4];
    public Dictionary<string, PlayerManager> m_PlayerManagerMap = [];
    public RunesController? RunesCtlr;
    public Spawner? Spawner;
    public MapWall? MapWall;
    public AudioClip? victorySound;
    public AudioClip? ThemeSound;

    private PlayerManager? m_LocalPlayer;
    private RoomClient? _rooms;
    private NetworkManager? _network;
    private Action<RoomEvent>? _onEvent;
    private Action<RoomEvent, bool>? _onAttack;
    private MatchEventGate? _gate;

    /// <summary>The running match of this world, or null.</summary>
    public static Gameplay? Current => Managers.instance is null ? null : Managers.Game.CurrentGame;

    /// <summary>The local human's hero in the running match; none before it is created and after it was removed.</summary>
    public static PlayerManager? LocalPlayer => Current?.m_LocalPlayer is { Exists: true } p ? p : null;

    /// <summary>The sender check every room event passes before it reaches the match.</summary>
    public MatchEventGate Gate => _gate is { } gate && gate.Match == this ? gate : _gate = new MatchEventGate(this);

    /// <summary>True when the mode is the two-team mode.</summary>
    public bool IsTeamMode => this is ITeamMode;

    /// <summary>The playable ground (the map walls' rectangle).</summary>
    public Rectangle MapBound => MapWall?.Rect ?? default;

    /// <summary>A copy of the registry in its key order; changing it registers nothing.</summary>
    public Dictionary<string, PlayerManager> PlayerList => new(m_PlayerManagerMap);

    // ---- Virtual operations of the modes -------------------------------------------------------------------

    /// <summary>Scene set-up, when the map scene has loaded (before the client reports ready).</summary>
    public virtual void Init()
    {
        var setting = Content.MatchScene.Complete();
        control = setting.GetComponent<GamePlayControls>();
        Spawner = setting.GetComponent<Spawner>();
        MapWall = setting.GetComponent<MapWall>();
        RunesCtlr = setting.GetComponent<RunesController>();

        InitCameraOffset();
        control?.Init();
        m_PlayerManagerMap = [];
        m_LocalPlayer = null;
        playing = false;
    }

    /// <summary>The mode's start sequence.</summary>
    protected abstract IEnumerator IStartPlay(int delay);

    /// <summary>Creates the local hero and the computer players this client hosts.</summary>
    public abstract void InitHero();

    /// <summary>The mode's death handling (every client, from event 8); the runes are valid during the call only.</summary>
    public abstract void PlayerDie(string victimId, string attackerId, float posX, float posZ, ReadOnlySpan<byte> runes);

    /// <summary>Opens the mode's ready screen.</summary>
    public abstract void ShowLoading();

    /// <summary>A new score object for one player.</summary>
    public abstract GamePoint GamePoint();

    /// <summary>The two-team mode's end time (event 17); nothing here.</summary>
    public virtual void OnGetGameEnd(object?[] content)
    {
    }

    /// <summary>The master's team data (event 12); nothing here.</summary>
    protected virtual void OnTeamData(object?[] content)
    {
    }

    /// <summary>A hero's owner brought it back (event 23, sender checked); nothing here.</summary>
    protected virtual void OnHeroRespawn(object?[] content)
    {
    }

    /// <summary>A network object of the room changed hands (every client); nothing here.</summary>
    protected virtual void OnOwnershipTransferred(NetworkObject networkObject, int previousOwner)
    {
    }

    /// <summary>The player who takes over a leaver's heroes: by default the least loaded player of the room.</summary>
    protected virtual RoomPlayer? HeirOf(RoomPlayer leaver) => GetAIHost();

    /// <summary>
    /// True when a leaver leaves one player standing (the solo leaver handling then calls the win); the solo modes
    /// count eliminations instead of seats.
    /// </summary>
    protected virtual bool IsLastStanding(RoomPlayer leaver) => Globals.CURRENT_PLAYER_COUNT <= 1;

    /// <summary>Another client, or this one, became the master.</summary>
    protected virtual void OnMasterClientSwitched(RoomPlayer newMaster)
    {
    }

    // ---- Registry ------------------------------------------------------------------------------------------

    /// <summary>The hero registered under the id, or null when there is none or its object is gone.</summary>
    public PlayerManager? GetPlayerManager(string id) =>
        m_PlayerManagerMap.TryGetValue(id, out var player) && player.Exists ? player : null;

    /// <summary>Registers a hero (the player entity, when its hero is created); an id already taken is refused.</summary>
    public bool AddPlayerManager(string id, PlayerManager player)
    {
        if (!m_PlayerManagerMap.TryAdd(id, player))
        {
            Debug.LogError($"A hero with the id '{id}' is already in the match.");
            return false;
        }

        // Its abilities' copies (and the death effect's) are made now, while the hero comes in, not in the frame that
        // first needs one more.
        if (Managers.instance is not null)
        {
            Managers.Pool.ReserveFor(m_PlayerManagerMap.Values);
            Globals.ReserveDeadEffects();
            Globals.PrepareTargets();
            // Its id, and the zone's, come in the events of its statuses and its death.
            Managers.Network.Rooms.ExpectString(id);
            Managers.Network.Rooms.ExpectString(Zone.ATTACKER_ID);
        }

        OnPlayerRegistered(player);
        return true;
    }

    /// <summary>A hero has just been registered.</summary>
    protected virtual void OnPlayerRegistered(PlayerManager player)
    {
    }

    /// <summary>Sets the local hero; with a hero, the rune boxes' bars turn to its camera.</summary>
    public void SetLocalPlayer(PlayerManager? player)
    {
        m_LocalPlayer = player;
        if (player is not null && RunesCtlr is not null)
        {
            RunesCtlr.SetUpRuneBox(EulerMath.FromEuler(45f, player.InitialYRotaion, 0f));
        }
    }

    // ---- Camera, controls ----------------------------------------------------------------------------------

    /// <summary>Fills the camera offsets by spawn yaw.</summary>
    public void InitCameraOffset()
    {
        m_CameraOffsets[0] = new Vector3(0f, 0f, -13f);
        m_CameraOffsets[1] = new Vector3(-13f, 0f, 0f);
        m_CameraOffsets[2] = new Vector3(0f, 0f, 13f);
        m_CameraOffsets[3] = new Vector3(13f, 0f, 0f);
    }

    /// <summary>The camera offset for a spawn yaw in whole degrees (0, 90, ±180, 270/-90; anything else as 0).</summary>
    public Vector3 CameraOffset(int yRotation) => yRotation switch
    {
        90 => m_CameraOffsets[1],
        180 or -180 => m_CameraOffsets[2],
        270 or -90 => m_CameraOffsets[3],
        _ => m_CameraOffsets[0],
    };

    /// <summary>The controls' refresh (ultimate stick and energy).</summary>
    public void RefreshControl() => control?.Refresh();

    /// <summary>Movement and attack sticks on or off.</summary>
    public void EnableControl(bool on)
    {
        control?.EnableMovementJoystick(on);
        EnableAttackControl(on);
    }

    /// <summary>Attack sticks on or off; turning off first ends the local hero's aiming.</summary>
    public void EnableAttackControl(bool on)
    {
        if (!on && LocalPlayer is { } local)
        {
            local.basicAttack?.StopAim();
            local.ultimateAttack?.StopAim();
        }

        control?.EnableAttackJoystick(on);
    }

    // ---- Play ----------------------------------------------------------------------------------------------

    /// <summary>Starts play: the theme, the rune layout on the master, then the mode's start sequence.</summary>
    public void StartPlay(int delay)
    {
        if (ThemeSound is not null)
        {
            Managers.Sound.PlayEnvironmentAudio(ThemeSound, 1f);
        }

        if (Managers.Network.IsMasterClient && RunesCtlr is not null)
        {
            RunesCtlr.CalculateRunesByChance();
        }

        Managers.Client.PrepareMatchEnd();
        StartRoutine(IStartPlay(delay));
    }

    /// <summary>Ends play here and leaves the room.</summary>
    public void LeaveRoom()
    {
        playing = false;
        if (Managers.Network.InRoom)
        {
            Managers.Network.Rooms.LeaveRoom();
        }
    }

    /// <summary>The player with the fewest hosted computer players (below 100), in the room's order; null outside a room.</summary>
    public RoomPlayer? GetAIHost()
    {
        if (Managers.Network.CurrentRoom is not { } room)
        {
            return null;
        }

        RoomPlayer? host = null;
        var lowest = 100;
        foreach (var player in room.Players.Values)
        {
            var load = Extensions.GetProperty<string[]>(player, Constant.KEY_AI_LIST)?.Length ?? 0;
            if (load < lowest)
            {
                lowest = load;
                host = player;
            }
        }

        return host;
    }

    /// <summary>The match hears the room's notifications (diagnostics and tests).</summary>
    public bool Listening => _rooms is not null;

    /// <summary>Stops hearing the room (a mode calls it when its match has ended).</summary>
    protected void StopListening()
    {
        _rooms?.RemoveCallbackTarget(this);
        if (_network is not null && _onEvent is not null)
        {
            _network.EventReceived -= _onEvent;
        }

        if (_network is not null && _onAttack is not null)
        {
            _network.AttackReceived -= _onAttack;
        }

        _rooms = null;
        _network = null;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (Managers.instance is null)
        {
            return;
        }

        _network = Managers.Network;
        _rooms = _network.Rooms;
        _rooms.AddCallbackTarget(this);
        _onEvent ??= OnRoomEvent;
        _network.EventReceived -= _onEvent;
        _network.EventReceived += _onEvent;
        _onAttack ??= new AttackReplay(this).OnAttackReceived;
        _network.AttackReceived -= _onAttack;
        _network.AttackReceived += _onAttack;
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => StopListening();

    // ---- Room notifications --------------------------------------------------------------------------------

    /// <summary>The client has left the room: back to the lobby.</summary>
    protected virtual void OnLeftRoom()
    {
        Managers.Pool.Clear();
        var game = Managers.Game;
        game.ChangeState(game.LobbyState);
    }

    void IRoomCallbacks.OnLeftRoom() => OnLeftRoom();

    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster) => OnMasterClientSwitched(newMaster);

    void IRoomCallbacks.OnOwnershipTransferred(NetworkObject networkObject, int previousOwner) =>
        OnOwnershipTransferred(networkObject, previousOwner);

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!playing)
        {
            return;
        }

        if (Managers.Game.ActiveMap.destroyOnDisconnect)
        {
            LeaverInSoloMatch(player);
        }
        else if (Managers.Network.IsMasterClient)
        {
            HandOverLeaversHeroes(player);
        }
    }

    private void LeaverInSoloMatch(RoomPlayer player)
    {
        if (this is ISoloMode solo && IsLastStanding(player))
        {
            solo.GameWon();
        }

        if (player.TagObject is not PlayerManager { Exists: true } hero)
        {
            return;
        }

        Globals.InstantiateDeadEffect(hero.Transform.Position);
        if (hero.Health > 0f && hero.PlayerData is { } data)
        {
            (m_InGameUI as IMatchDisplay)?.ShowSystemKill(data.NickName, data.SelectedHero, LEAVE_ROOM_TEXT);
        }

        if (Managers.Network.IsMasterClient)
        {
            hero.View?.NetworkDestroy();
        }
    }

    private void HandOverLeaversHeroes(RoomPlayer player)
    {
        if (HeirOf(player) is not { } host || player.TagObject is not PlayerManager { Exists: true, View: { } view } hero)
        {
            return;
        }

        var rooms = Managers.Network.Rooms;
        rooms.TransferOwnership(view.Object, host.ActorNumber);
        Extensions.AddAI(host, hero.PlayerData!.ID);
        if (HeirOf(player) is { } second && Extensions.GetProperty<string[]>(player, Constant.KEY_AI_LIST) is { } hosted)
        {
            foreach (var id in hosted)
            {
                if (GetPlayerManager(id)?.View is { } hostedView)
                {
                    rooms.TransferOwnership(hostedView.Object, second.ActorNumber);
                }
            }

            Extensions.AddAI(second, hosted);
        }
    }

    // Events come here from the room-event entry point after the gate has admitted them.
    // The frequent ones (deaths, abilities, runes, statuses) are read typed; the rare ones as object arrays.
    private void OnRoomEvent(RoomEvent roomEvent)
    {
        var values = roomEvent.Values;
        switch (roomEvent.Code)
        {
            case Constant.EVT_PLAYER_DIE:
                if (values.Count >= 4 && values.TagAt(0) == ValueTag.String && values.TagAt(1) == ValueTag.String
                    && values.TagAt(2) == ValueTag.Float && values.TagAt(3) == ValueTag.Float
                    && (values.Count < 5 || values.TagAt(4) is ValueTag.Null or ValueTag.ByteArray))
                {
                    PlayerDie(values.GetString(0), values.GetString(1), values.GetSingle(2), values.GetSingle(3),
                        values.Count > 4 && values.TagAt(4) == ValueTag.ByteArray ? values.GetBytes(4) : default);
                }
                else
                {
                    Debug.LogWarning("A death event of the wrong shape was dropped.");
                }

                break;
            case Constant.EVT_GAME_END:
                OnGetGameEnd(roomEvent.Content);
                break;
            case Constant.EVT_TEAM_DATA:
                OnTeamData(roomEvent.Content);
                break;
            case Constant.EVT_HERO_RESPAWN:
                OnHeroRespawn(roomEvent.Content);
                break;
            case Constant.EVT_SKULL_SHOT or Constant.EVT_ORB_BURST:
                Abilities.AbilityEvents.Apply(this, roomEvent.Code, values);
                break;
            case Constant.EVT_RUNE_LIST:
                RunesCtlr?.HandleRuneList(values);
                break;
            case Constant.EVT_SPAWN_RUNE:
                RunesCtlr?.HandleSpawnRune(values);
                break;
            case Constant.EVT_COLLECT_RUNE:
                RunesCtlr?.HandleCollectRune(values);
                break;
            case var code when StatusEvents.IsStatus(code):
                if (values.Count > 0 && values.TagAt(0) == ValueTag.String && GetPlayerManager(values.GetString(0)) is { } player
                    && player.GameObject.ActiveInHierarchy && StatusEvents.Apply(this, player, code, values))
                {
                    StatusReceived?.Invoke(player, roomEvent);
                }

                break;
        }
    }

    /// <summary>
    /// A status event (codes 9 to 22) for a registered hero whose object is active, after the sender check, once
    /// <see cref="StatusEvents"/> has applied it to the hero.
    /// </summary>
    public event Action<PlayerManager, RoomEvent>? StatusReceived;
}
