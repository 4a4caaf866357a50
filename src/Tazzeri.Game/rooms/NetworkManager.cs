using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// The one owner of the room-service connection: connects (at most one attempt per 6 s while one runs), raises
/// the byte-coded room events, dispatches the events that belong to it and reports a lost connection. Other
/// code hears every room event through <see cref="EventReceived"/>. Use on the world's thread; the room client
/// is serviced once per frame here.
/// <para>
/// Identity: the client connects with the player's room session (<see cref="ClientManager.RoomSession"/>) when
/// there is one, else as a guest. The first connect comes before sign-in, so once a session arrives a guest
/// connection that is in no room signs in again as the player; a room the guest is in is left alone and the
/// switch follows when it leaves. The switch counts as connected and reports no error.
/// </para>
/// </summary>
public sealed partial class NetworkManager : Behaviour, IRoomCallbacks
{
    /// <summary>The local preference that keeps the name of the last joined room.</summary>
    public const string ROOM_NAME = "RoomName";

    /// <summary>Seconds after which a connect attempt no longer blocks a new one.</summary>
    public const float ConnectingTimeout = 6f;

    /// <summary>The forced-start delay in seconds.</summary>
    public const float WaitReadyTimeout = 30f;

    /// <summary>The text of an attack event that is too short.</summary>
    public const string BAD_ATTACK_TEXT = "Attack data can't not be null or lenght must have 3";

    /// <summary>The name of the pending forced start.</summary>
    public const string FORCE_START = "ForceStartPlay";

    /// <summary>The name of the lobby every launcher searches and creates rooms in.</summary>
    public const string LOBBY_NAME = "RankLobby";

    private bool m_IsConnecting;
    private Launcher? mLauncher;
    private RoomStarter? mStarter;
    private float m_StartConnectingTime = float.NegativeInfinity;
    private Routine? m_CheckReadyState;
    private Routine? _switchIntoGame;
    private int _match;
    private int _playStartedFor;
    private readonly Dictionary<int, byte> _seats = [];
    private readonly HashSet<(byte Code, int Sender)> _refused = [];
    private RoomClient? _rooms;
    private ClientManager? _client;
    private IdentitySwitch _switch;
    private NetworkObjects? _objects;
    // With room for a match's events, so the first batch of names (a rune spawn's targets) does not grow it mid-match.
    private readonly EventContent _outgoing = new EventContent().Reserve(EventContent.TypicalBytes, EventContent.TypicalTexts);

    private enum IdentitySwitch
    {
        None,

        /// <summary>Disconnected on purpose; the connect as the signed-in player follows the disconnect.</summary>
        Leaving,

        /// <summary>Connecting as the signed-in player (or, after its ticket was refused, as the guest again).</summary>
        Joining,
    }

    /// <summary>True from the switch into the game state until play starts.</summary>
    public bool IsWaitingReady { get; set; }

    /// <summary>The lobby of every launcher ("RankLobby", filtered); set by <see cref="Init"/>.</summary>
    public TypedLobby Lobby { get; private set; } = new(LOBBY_NAME, LobbyKind.SqlFilter);

    /// <summary>The current matchmaking launcher, or null.</summary>
    public Launcher? CurrentLauncher => mLauncher;

    /// <summary>The current room starter, or null.</summary>
    public RoomStarter? Starter => mStarter;

    /// <summary>The ready poll runs (master client).</summary>
    public bool IsCheckingReady => m_CheckReadyState?.IsRunning ?? false;

    /// <summary>The forced start is pending.</summary>
    public bool IsForceStartPending => IsScheduled(FORCE_START);

    /// <summary>Play has started in the current match.</summary>
    public bool HasPlayStarted => _match != 0 && _playStartedFor == _match;

    /// <summary>The room counts as full: its seats taken reach the chosen map's <c>maxPlayer</c>.</summary>
    public bool IsRoomFilled => CurrentRoom is { } room && room.OccupiedSeatCount() >= Managers.Game.ActiveMap.maxPlayer;

    /// <summary>
    /// A seat reported ready by room event 2 (the ready screen marks it): only a player's own seat, or a computer
    /// player's seat from the master; other reports are refused and logged once.
    /// </summary>
    public event Action<byte>? PlayerReadyReceived;

    /// <summary>Connected to the room service; a switch from the guest to the signed-in player counts as connected.</summary>
    public bool IsConnected => (_rooms?.IsConnected ?? false) || _switch != IdentitySwitch.None;

    public bool InRoom => _rooms?.InRoom ?? false;

    /// <summary>This client is the room's master client.</summary>
    public bool IsMasterClient => _rooms?.IsMasterClient ?? false;

    public RoomPlayer? LocalPlayer => _rooms?.LocalPlayer;

    /// <summary>The current room, or null.</summary>
    public Room? CurrentRoom => _rooms?.CurrentRoom;

    /// <summary>The current round-trip time in milliseconds.</summary>
    public int RoundTripTime => _rooms?.RoundTripTime ?? 0;

    /// <summary>A connect attempt is running.</summary>
    public bool IsConnecting => m_IsConnecting;

    /// <summary>Every room event, after this manager's own handling (the match takes its codes from here).</summary>
    public event Action<RoomEvent>? EventReceived;

    /// <summary>Attack events 3 and 4 that passed the shape check: (event, isUltimate). The match replays them.</summary>
    public event Action<RoomEvent, bool>? AttackReceived;

    /// <summary>The room client of the world's <see cref="GameServices"/>, taken on first use.</summary>
    public RoomClient Rooms => _rooms ??= Services.Rooms;

    private GameServices Services =>
        World.GetService<GameServices>() ?? throw new InvalidOperationException("No game services in this world.");

    /// <summary>Rates and scene synchronisation, the first connect, and the lobby set-up.</summary>
    public void Init()
    {
        Rooms.SendRate = Constant.SendRate;
        Rooms.SerializationRate = Constant.SerializationRate;
        Rooms.AutomaticallySyncScene = true;
        Rooms.AddCallbackTarget(this);
        _objects ??= new NetworkObjects(Rooms);
        Rooms.AddCallbackTarget(_objects);
        _client = Managers.Client;
        _client.RoomSessionChanged -= OnRoomSession;
        _client.RoomSessionChanged += OnRoomSession;
        Connect();
        IsWaitingReady = false;
        InitLobbyStateConnections();
        Lobby = new TypedLobby(LOBBY_NAME, LobbyKind.SqlFilter);
    }

    /// <summary>The invitation listener on its child object "MatchInvieListener"; made by <see cref="InitLobbyStateConnections"/>.</summary>
    public MatchInviteListener? MatchInvieListener { get; private set; }

    /// <summary>Makes the invitation listener (once); it connects when a user id is known.</summary>
    public void InitLobbyStateConnections()
    {
        if (MatchInvieListener is null)
        {
            var go = new GameObject(World, "MatchInvieListener");
            go.Transform.SetParent(Transform);
            MatchInvieListener = go.AddComponent<MatchInviteListener>();
        }

        if (_client?.RoomSession is not null)
        {
            ConnectInvitationListener();
        }
    }

    /// <summary>Connects unless an attempt younger than 6 s runs: as the signed-in player with its room session, else as a guest.</summary>
    public void Connect()
    {
        var now = World.Time.Time;
        if (now - m_StartConnectingTime > ConnectingTimeout)
        {
            m_IsConnecting = false;
        }
        else if (m_IsConnecting)
        {
            return;
        }

        if (!Rooms.IsConnected)
        {
            if (Rooms.State == RoomClientState.Disconnected)
            {
                ConnectAsPlayer();
            }

            m_StartConnectingTime = now;
        }

        m_IsConnecting = true;
    }

    private void ConnectAsPlayer()
    {
        var session = _client?.RoomSession;
        Rooms.Connect(Config.GAME_VERSION.ToString(CultureInfo.InvariantCulture), session?.UserId ?? "", session?.Ticket ?? "");
        m_StartConnectingTime = World.Time.Time;
        m_IsConnecting = true;
    }

    private void OnRoomSession(RoomSession session) => SwitchToSignedInPlayer();

    // A connection as someone else (the guest of before sign-in, or an earlier player) that is in no room
    // disconnects to connect again as the player of the room session.
    private void SwitchToSignedInPlayer()
    {
        if (_switch != IdentitySwitch.None || _client?.RoomSession is not { } session || _rooms is not { } rooms ||
            rooms.State is not (RoomClientState.Connecting or RoomClientState.ConnectedToMaster) ||
            string.Equals(rooms.UserId, session.UserId, StringComparison.Ordinal))
        {
            return;
        }

        _switch = IdentitySwitch.Leaving;
        rooms.Disconnect();
    }

    /// <summary>Gives the invitation listener a new chat connection as the signed-in player (the profile has arrived).</summary>
    public void ConnectInvitationListener()
    {
        if (MatchInvieListener is null)
        {
            InitLobbyStateConnections();
        }

        MatchInvieListener?.Connect();
    }

    /// <summary>Turns an invitation down, over chat.</summary>
    public void SendRejectMessage(string sender, string roomName) => MatchInvieListener?.SendRejectMessage(sender, roomName);

    /// <summary>Tells the party the room the leader found, over chat.</summary>
    public void SendRoomNameToFriends(string[] friends, string roomName) => MatchInvieListener?.SendRoomName(friends, roomName);

    /// <summary>Loads a scene here and asks the room service to load it for the rest of the room.</summary>
    public void LoadLevel(string sceneName)
    {
        Rooms.LoadScene(sceneName);
        if (World.Scenes.IsRegistered(sceneName))
        {
            World.Scenes.Load(sceneName);
        }
        else
        {
            Debug.LogWarning("Scene " + sceneName + " is not registered; the room loads it without this client.");
        }
    }

    /// <summary>Raises an event to every player of the room, the sender included.</summary>
    public void SendEvent(byte code, object?[] content) => Rooms.RaiseEvent(code, content, RaiseEventOptions.ToAll);

    /// <summary>Raises an event to every other player.</summary>
    public void SendEventToOther(byte code, object?[] content) => Rooms.RaiseEvent(code, content, RaiseEventOptions.ToOthers);

    /// <summary>
    /// The typed content for the next send, emptied: add the items and send it at once with
    /// <see cref="SendEvent(byte, EventContent)"/> or <see cref="SendEventToOther(byte, EventContent)"/>, which copy it,
    /// so the match's frequent events allocate nothing.
    /// </summary>
    public EventContent NewEvent() => _outgoing.Clear();

    /// <summary>Makes room in the outgoing content for that many bytes and strings (a batch of every box's rune).</summary>
    public void ReserveOutgoing(int bytes, int texts) => _outgoing.Reserve(bytes, texts);

    /// <summary>Raises an event of typed content to every player of the room, the sender included.</summary>
    public void SendEvent(byte code, EventContent content) => Rooms.RaiseEvent(code, content, RaiseEventOptions.ToAll);

    /// <summary>Raises an event of typed content to every other player.</summary>
    public void SendEventToOther(byte code, EventContent content) => Rooms.RaiseEvent(code, content, RaiseEventOptions.ToOthers);

    /// <summary>Raises an event to the listed players.</summary>
    public void SendEventTargetPlayers(byte code, int[] actors, object?[] content) =>
        Rooms.RaiseEvent(code, content, new RaiseEventOptions { Receivers = ReceiverGroup.All, TargetActors = actors });

    /// <summary>Raises an event to the master client.</summary>
    public void SendEventToMaster(byte code, object?[] content) => Rooms.RaiseEvent(code, content, RaiseEventOptions.ToMaster);

    /// <summary>Sets the name other players see.</summary>
    public void SetNetNickName(string name) => Rooms.NickName = name;

    /// <summary>The name of the last joined room.</summary>
    public string GetLastRoom() => Prefs.GetString(ROOM_NAME, "");

    /// <summary>Checks a remote attack's shape and hands it to the match.</summary>
    public void HandleAttackRaiseEvent(RoomEvent roomEvent, bool isUltimate)
    {
        if (roomEvent.Values.Count < 4)
        {
            Debug.LogError(BAD_ATTACK_TEXT);
            return;
        }

        AttackReceived?.Invoke(roomEvent, isUltimate);
    }

    /// <summary>The seat the master gave a player in this room ("p3" as the master wrote it), or null.</summary>
    public byte? SeatOf(RoomPlayer player) => _seats.TryGetValue(player.ActorNumber, out var seat) ? seat : null;

    /// <inheritdoc/>
    protected override void OnFrame() => _rooms?.Service();

    internal void Shutdown()
    {
        _rooms?.RemoveCallbackTarget(this);
        if (_objects is not null)
        {
            _rooms?.RemoveCallbackTarget(_objects);
        }
        if (_client is not null)
        {
            _client.RoomSessionChanged -= OnRoomSession;
        }
    }

    // The launcher and the starter hear the room service through this manager, while they are current; both are
    // taken before the call, so one that hands over (BootMatch) does not pass the notification to its successor.
    private (IRoomCallbacks? Launcher, IRoomCallbacks? Starter) Forwards() => (mLauncher, mStarter);

    void IRoomCallbacks.OnConnectedToMaster()
    {
        m_IsConnecting = false;
        _switch = IdentitySwitch.None;
        // Also after leaving a room the guest was in when the session arrived.
        SwitchToSignedInPlayer();
        var (launcher, starter) = Forwards();
        launcher?.OnConnectedToMaster();
        starter?.OnConnectedToMaster();
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause, string reason)
    {
        var step = _switch;
        _switch = IdentitySwitch.None;
        if (step == IdentitySwitch.Leaving)
        {
            _switch = IdentitySwitch.Joining;
            ConnectAsPlayer();
            return;
        }

        if (cause == DisconnectCause.AuthenticationFailed && _client?.RoomSession is { } session &&
            string.Equals(Rooms.UserId, session.UserId, StringComparison.Ordinal))
        {
            Debug.LogWarning("The room service refused the room ticket; rooms go on as a guest.");
            _client.ForgetRoomSession();
            if (step == IdentitySwitch.Joining)
            {
                // A guest a moment ago: it stays one, without a word.
                _switch = IdentitySwitch.Joining;
                ConnectAsPlayer();
                return;
            }
        }

        OnLeftMatchRoom();
        var game = Managers.Game;
        if (game.CurrentState == game.LoadingState || Managers.UI.IsOpened(Constant.UI_POP_UP))
        {
            return;
        }

        Globals.ShowConnectionError(cause.ToString());
    }

    void IRoomCallbacks.OnCreatedRoom()
    {
        var (launcher, starter) = Forwards();
        launcher?.OnCreatedRoom();
        starter?.OnCreatedRoom();
    }

    void IRoomCallbacks.OnCreateRoomFailed(RoomErrorCode code, string message)
    {
        var (launcher, starter) = Forwards();
        launcher?.OnCreateRoomFailed(code, message);
        starter?.OnCreateRoomFailed(code, message);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        _seats.Clear();
        _refused.Clear();
        if (CurrentRoom is { } room)
        {
            Prefs.SetString(ROOM_NAME, room.Name);
        }

        var (launcher, starter) = Forwards();
        launcher?.OnJoinedRoom();
        starter?.OnJoinedRoom();
    }

    void IRoomCallbacks.OnJoinRoomFailed(RoomErrorCode code, string message)
    {
        var (launcher, starter) = Forwards();
        launcher?.OnJoinRoomFailed(code, message);
        starter?.OnJoinRoomFailed(code, message);
    }

    void IRoomCallbacks.OnJoinRandomFailed(RoomErrorCode code, string message)
    {
        var (launcher, starter) = Forwards();
        launcher?.OnJoinRandomFailed(code, message);
        starter?.OnJoinRandomFailed(code, message);
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        OnLeftMatchRoom();
        var (launcher, starter) = Forwards();
        launcher?.OnLeftRoom();
        starter?.OnLeftRoom();
    }

    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (IsWaitingReady && newMaster.IsLocal)
        {
            StartReadyPoll();
        }

        var (launcher, starter) = Forwards();
        launcher?.OnMasterClientSwitched(newMaster);
        starter?.OnMasterClientSwitched(newMaster);
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        var (launcher, starter) = Forwards();
        launcher?.OnPlayerEnteredRoom(player);
        starter?.OnPlayerEnteredRoom(player);
    }

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        if (IsWaitingReady && IsMasterClient)
        {
            MakeAI(player);
        }

        var (launcher, starter) = Forwards();
        launcher?.OnPlayerLeftRoom(player);
        starter?.OnPlayerLeftRoom(player);
    }

    void IRoomCallbacks.OnRoomPropertiesUpdate(Services.Codec.PropertyTable changed, int senderActor)
    {
        var (launcher, starter) = Forwards();
        launcher?.OnRoomPropertiesUpdate(changed, senderActor);
        starter?.OnRoomPropertiesUpdate(changed, senderActor);
    }

    void IRoomCallbacks.OnRoomStateUpdate(bool isOpen, bool isVisible, byte maxPlayers)
    {
        var (launcher, starter) = Forwards();
        launcher?.OnRoomStateUpdate(isOpen, isVisible, maxPlayers);
        starter?.OnRoomStateUpdate(isOpen, isVisible, maxPlayers);
    }

    void IRoomCallbacks.OnPlayerPropertiesUpdate(RoomPlayer target, Services.Codec.PropertyTable changed, int senderActor)
    {
        NoteSeat(target, changed, senderActor);
        var (launcher, starter) = Forwards();
        launcher?.OnPlayerPropertiesUpdate(target, changed, senderActor);
        starter?.OnPlayerPropertiesUpdate(target, changed, senderActor);
    }

    void IRoomCallbacks.OnSceneChangeRequested(string sceneName)
    {
        if (World.Scenes.IsRegistered(sceneName))
        {
            World.Scenes.Load(sceneName);
        }
    }

    void IRoomCallbacks.OnEvent(RoomEvent roomEvent)
    {
        // The one entry of room events: during a match its sender check comes before every handler; events 1, 19
        // and 21 are checked here also outside a match.
        if ((Managers.Game.CurrentGame is { } match && !match.Gate.Admit(roomEvent)) || !MaySend(roomEvent))
        {
            return;
        }

        switch (roomEvent.Code)
        {
            case Constant.EVT_BASIC_ATTACK:
                HandleAttackRaiseEvent(roomEvent, false);
                break;
            case Constant.EVT_ULTIMATE_ATTACK:
                HandleAttackRaiseEvent(roomEvent, true);
                break;
            default:
                DispatchMatchmakingEvent(roomEvent);
                break;
        }

        EventReceived?.Invoke(roomEvent);
    }
}
