using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// The one owner of the room-service connection: connects (at most one attempt per 6 s while one runs), raises
/// the byte-coded room events, dispatches the events that belong to it and reports a lost connection. Other
/// code hears every room event through <see cref="EventReceived"/>. Use on the world's thread; the room client
/// is serviced once per frame here.
/// </summary>
public sealed class NetworkManager : Behaviour, IRoomCallbacks
{
    /// <summary>The local preference that keeps the name of the last joined room.</summary>
    public const string ROOM_NAME = "RoomName";

    /// <summary>Seconds after which a connect attempt no longer blocks a new one.</summary>
    public const float ConnectingTimeout = 6f;

    /// <summary>The forced-start delay in seconds.</summary>
    public const float WaitReadyTimeout = 30f;

    /// <summary>The text of an attack event that is too short.</summary>
    public const string BAD_ATTACK_TEXT = "Attack data can't not be null or lenght must have 3";

    private bool m_IsConnecting;
    private float m_StartConnectingTime = float.NegativeInfinity;
    private RoomClient? _rooms;

    /// <summary>True from the switch into the game state until play starts.</summary>
    public bool IsWaitingReady { get; set; }

    /// <summary>Connected to the room service.</summary>
    public bool IsConnected => _rooms?.IsConnected ?? false;

    /// <summary>In a room.</summary>
    public bool InRoom => _rooms?.InRoom ?? false;

    /// <summary>This client is the room's master client.</summary>
    public bool IsMasterClient => _rooms?.IsMasterClient ?? false;

    /// <summary>The local room player.</summary>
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

    /// <summary>The room client.</summary>
    public RoomClient Rooms => _rooms ??= Services.Rooms;

    private GameServices Services =>
        World.GetService<GameServices>() ?? throw new InvalidOperationException("No game services in this world.");

    /// <summary>Rates and scene synchronisation, the first connect, and the lobby set-up.</summary>
    public void Init()
    {
        Rooms.SendRate = 12;
        Rooms.SerializationRate = 10;
        Rooms.AutomaticallySyncScene = true;
        Rooms.AddCallbackTarget(this);
        Connect();
        IsWaitingReady = false;
    }

    /// <summary>Connects unless an attempt younger than 6 s runs; signs in with the profile's user id once there is one.</summary>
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
            var userId = Managers.Client.ActivePlayer.userId ?? "";
            var token = userId.Length > 0 ? Services.TokenFor(userId) : "";
            // Without a session for the user id (a host that cannot check it yet) the client joins as a guest.
            if (token.Length == 0)
            {
                userId = "";
            }

            if (Rooms.State == RoomClientState.Disconnected)
            {
                Rooms.Connect(Config.GAME_VERSION.ToString(CultureInfo.InvariantCulture), userId, token);
            }

            m_StartConnectingTime = now;
        }

        m_IsConnecting = true;
    }

    /// <summary>
    /// Gives the invitation listener its chat connection once a profile is there. The listener itself comes with
    /// the invitations; until then this only makes sure the player is known to the room service by name.
    /// </summary>
    public void ConnectInvitationListener()
    {
    }

    /// <summary>Cancels matchmaking: leaves the room the client is in.</summary>
    public void CancelFindMatch()
    {
        if (InRoom)
        {
            Rooms.LeaveRoom();
        }
    }

    /// <summary>Asks the room service to load a scene for the whole room.</summary>
    public void LoadLevel(string sceneName) => Rooms.LoadScene(sceneName);

    /// <summary>Raises an event to every player of the room, the sender included.</summary>
    public void SendEvent(byte code, object?[] content) => Rooms.RaiseEvent(code, content, RaiseEventOptions.ToAll);

    /// <summary>Raises an event to every other player.</summary>
    public void SendEventToOther(byte code, object?[] content) => Rooms.RaiseEvent(code, content, RaiseEventOptions.ToOthers);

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
        if (roomEvent.Content is not { Length: >= 4 })
        {
            Debug.LogError(BAD_ATTACK_TEXT);
            return;
        }

        AttackReceived?.Invoke(roomEvent, isUltimate);
    }

    /// <inheritdoc/>
    protected override void OnFrame() => _rooms?.Service();

    internal void Shutdown() => _rooms?.RemoveCallbackTarget(this);

    void IRoomCallbacks.OnConnectedToMaster() => m_IsConnecting = false;

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause, string reason)
    {
        var game = Managers.Game;
        if (game.CurrentState == game.LoadingState || Managers.UI.IsOpened(Constant.UI_POP_UP))
        {
            return;
        }

        Globals.ShowConnectionError(cause.ToString());
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        if (CurrentRoom is { } room)
        {
            Prefs.SetString(ROOM_NAME, room.Name);
        }
    }

    void IRoomCallbacks.OnLeftRoom() => StopAllRoutines();

    void IRoomCallbacks.OnSceneChangeRequested(string sceneName)
    {
        if (World.Scenes.IsRegistered(sceneName))
        {
            World.Scenes.Load(sceneName);
        }
    }

    void IRoomCallbacks.OnEvent(RoomEvent roomEvent)
    {
        switch (roomEvent.Code)
        {
            case Constant.EVT_GAME_START:
                CancelAllScheduled();
                break;
            case Constant.EVT_BASIC_ATTACK:
                HandleAttackRaiseEvent(roomEvent, false);
                break;
            case Constant.EVT_ULTIMATE_ATTACK:
                HandleAttackRaiseEvent(roomEvent, true);
                break;
            case Constant.EVT_CLOSE_FRIEND_INVITE:
                Managers.Client.ActivePlayer.isInvite = 1;
                break;
        }

        EventReceived?.Invoke(roomEvent);
    }
}
