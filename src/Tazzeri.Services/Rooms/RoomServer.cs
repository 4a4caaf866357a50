using Tazzeri.Services.Codec;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Rooms;

/// <summary>
/// The realtime room service: lobbies, matchmaking, rooms, properties, event relay, network objects and the
/// room clock. Transport-agnostic; all work happens in <see cref="Pump"/>, on one thread at a time (the
/// in-process network serialises its callers, the executable runs a loop). Whatever a client may not do is
/// refused here, where the data lives; a malformed frame drops only its connection.
/// </summary>
public sealed class RoomServer : IServerTransportHandler, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly IUserTokenValidator _tokens;
    private readonly RoomServerOptions _options;
    private readonly Func<double> _clock;
    private readonly Action<string> _log;
    private readonly Random _random;
    private readonly Dictionary<int, RoomSession> _sessions = [];
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _roomList = [];
    private readonly List<RoomSession> _pending = [];
    private readonly List<ServerRoom> _beatsHeard = [];
    private long _pumps;
    private readonly PacketWriter _writer = new(1024);
    private readonly PacketWriter _relay = new(1024);
    private readonly SizeMeter _meter = new();
    private long _roomOrder;
    private long _roomsCreated;
    private int _authenticatedCount;

    public RoomServer(IServerTransport transport, IUserTokenValidator tokens, RoomServerOptions? options = null)
    {
        _transport = transport;
        _tokens = tokens;
        _options = options ?? new RoomServerOptions();
        _clock = _options.ResolveClock();
        _log = _options.Log ?? (_ => { });
        _random = _options.RandomSeed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>Rooms open now; a room closes with its last player. Server thread only.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Signed-in connections now (guests included, connections still signing in not). Server thread only.</summary>
    public int PlayerCount => _authenticatedCount;

    /// <summary>Frames handed to the transport so far (a frame batches the messages of one pump).</summary>
    public long FramesSent { get; private set; }

    /// <summary>Messages produced for clients so far.</summary>
    public long MessagesQueued { get; private set; }

    /// <summary>The open room of that name, for tests; server thread only.</summary>
    internal ServerRoom? FindRoom(string name) => _rooms.GetValueOrDefault(name);

    /// <summary>The room clock in seconds.</summary>
    public double ServerTime => _clock();

    /// <summary>
    /// Handles everything the transport received since the last call, then sends what it produced: one frame
    /// per connection and delivery kind, batching the messages of this pump. Server thread only.
    /// </summary>
    public void Pump()
    {
        _pumps++;
        _transport.Poll(this);
        foreach (var session in _pending)
        {
            session.HasPending = false;
            if (session.Closed)
                continue;
            SendPending(session, session.Reliable, Delivery.ReliableOrdered);
            SendPending(session, session.Sequenced, Delivery.UnreliableSequenced);
        }
        if (_transport is IFlushingServerTransport flushing)
        {
            // A room whose every player has been heard this beat gets nothing more for it: its relays need not
            // wait for the transport's hold.
            foreach (var room in _beatsHeard)
            {
                foreach (var actor in room.Actors)
                    flushing.SendNow(actor.Session.ConnectionId);
            }
            if (_pending.Count > 0)
                flushing.Flush();
        }
        foreach (var room in _beatsHeard)
        {
            room.BeatComplete = false;
            room.Beat++;
            room.BeatHeardCount = 0;
        }
        _beatsHeard.Clear();
        _pending.Clear();
    }

    /// <summary>
    /// Counts the players of the sender's room heard in the room's current beat (the clients of a room send on
    /// the same beats); once all were, the pump's end releases the room's relays and the next beat begins. A
    /// player heard again in a later pump of the same beat means the others' beat went by unheard: it starts the
    /// next one. What one pump brings of a player counts once (a beat may bring a reliable and a sequenced frame).
    /// </summary>
    private void NoteBeat(RoomSession session)
    {
        if (session.Room is not { } room || (session.BeatHeard == room.Beat && session.BeatPump == _pumps))
            return;
        if (session.BeatHeard == room.Beat && !room.BeatComplete)
        {
            room.Beat++;
            room.BeatHeardCount = 0;
        }
        session.BeatHeard = room.Beat;
        session.BeatPump = _pumps;
        if (++room.BeatHeardCount >= room.Actors.Count && !room.BeatComplete)
        {
            room.BeatComplete = true;
            _beatsHeard.Add(room);
        }
    }

    private void SendPending(RoomSession session, BatchBuilder batch, Delivery delivery)
    {
        if (batch.Count == 0)
            return;
        _transport.Send(session.ConnectionId, batch.Frame, delivery);
        FramesSent++;
        batch.Clear();
    }

    /// <summary>Queues a message for the end of the pump (or sends the batch now when it is full).</summary>
    private void Queue(RoomSession session, ReadOnlySpan<byte> message, Delivery delivery)
    {
        var batch = delivery == Delivery.ReliableOrdered ? session.Reliable : session.Sequenced;
        if (!batch.Fits(message.Length))
            SendPending(session, batch, delivery);
        batch.Add(message);
        MessagesQueued++;
        if (!session.HasPending)
        {
            session.HasPending = true;
            _pending.Add(session);
        }
    }

    public void Dispose()
    {
        _writer.Dispose();
        _relay.Dispose();
        _meter.Dispose();
    }

    void IServerTransportHandler.OnConnected(int connectionId)
    {
        _sessions[connectionId] = new RoomSession(connectionId);
        _log($"connection {connectionId} opened");
    }

    void IServerTransportHandler.OnDisconnected(int connectionId, DisconnectCode code, string reason)
    {
        _log($"connection {connectionId} closed: {code} {LogText.Quote(reason)}");
        EndSession(connectionId);
    }

    void IServerTransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
            return;
        // The one boundary for what a message may throw: a malformed one drops its connection, a fault of our
        // own is logged and costs only that message; neither reaches the transport or the other connections.
        try
        {
            foreach (var message in FrameBatch.Messages(frame))
            {
                if (session.Closed)
                    return;
                try
                {
                    Receive(session, message);
                }
                catch (Exception e) when (e is not CodecException)
                {
                    _log($"connection {connectionId}: message {message[0]} failed and was skipped: {e.GetType().Name} {LogText.Quote(e.Message)}");
                }
            }
            if (!session.Closed)
                NoteBeat(session);
        }
        catch (CodecException e)
        {
            Drop(session, DisconnectCode.ProtocolError, $"Malformed message: {e.Message}");
        }
    }

    private void Receive(RoomSession session, ReadOnlySpan<byte> message)
    {
        if (!session.Authenticated)
        {
            if (message[0] != RoomMessageId.Authenticate)
                throw new CodecException("The first message must sign in.");
            Authenticate(session, (AuthenticateMessage)RoomWire.Decode(message));
            return;
        }
        switch (message[0])
        {
            // The two hot paths relay checked bytes without decoding them into objects.
            case RoomMessageId.RaiseEvent:
                RelayEvent(session, message);
                break;
            case RoomMessageId.SerializeState:
                RelayState(session, message);
                break;
            case RoomMessageId.Ping:
                // Once a second per client: answered without building objects either.
                var r = new PacketReader(message);
                r.ReadByte();
                var clientTime = r.ReadFiniteDouble();
                r.ExpectEnd();
                Send(session, new PongMessage(clientTime, _clock(), RoomCount, PlayerCount));
                break;
            case RoomMessageId.Destroy:
                // At every death in a match (the hero goes): read in place too.
                var d = new PacketReader(message);
                d.ReadByte();
                var destroy = DestroyMessage.Read(ref d);
                d.ExpectEnd();
                Destroy(session, destroy.ViewId);
                break;
            default:
                Handle(session, RoomWire.Decode(message));
                break;
        }
    }

    private void Drop(RoomSession session, DisconnectCode code, string reason)
    {
        _log($"connection {session.ConnectionId} dropped: {LogText.Quote(reason)}");
        _transport.Disconnect(session.ConnectionId, code, reason);
        EndSession(session.ConnectionId);
    }

    private void EndSession(int connectionId)
    {
        if (!_sessions.Remove(connectionId, out var session))
            return;
        session.Closed = true;
        if (session.Room is { } room && session.Actor is { } actor)
            RemoveActor(room, actor);
        if (session.Authenticated)
            _authenticatedCount--;
        session.Reliable.Dispose();
        session.Sequenced.Dispose();
    }

    private void Authenticate(RoomSession session, AuthenticateMessage message)
    {
        var userId = message.UserId;
        if (userId.Length == 0 && message.Token.Length == 0 && _options.AllowGuests)
        {
            userId = "guest-" + Convert.ToHexString(BitConverter.GetBytes(_random.NextInt64())).ToLowerInvariant();
        }
        else if (!_tokens.Validate(userId, message.Token))
        {
            _log($"connection {session.ConnectionId} refused: no valid session token for user {LogText.Quote(userId)}");
            _transport.Disconnect(session.ConnectionId, DisconnectCode.AuthenticationFailed, "Session token is missing or invalid.");
            EndSession(session.ConnectionId);
            return;
        }
        session.Authenticated = true;
        session.UserId = userId;
        session.AppVersion = message.AppVersion;
        session.NickName = message.NickName;
        _authenticatedCount++;
        _log($"connection {session.ConnectionId} signed in as {LogText.Quote(userId)} (version {LogText.Quote(message.AppVersion)})");
        Send(session, new AuthenticatedMessage(userId, RoomCount, PlayerCount));
    }

    private void Handle(RoomSession session, IRoomMessage message)
    {
        switch (message)
        {
            case CreateRoomMessage m: CreateRoom(session, m); break;
            case JoinRoomMessage m: JoinRoom(session, m); break;
            case JoinRandomRoomMessage m: JoinRandom(session, m); break;
            case JoinRandomOrCreateRoomMessage m: JoinRandom(session, m.Join, m.Options); break;
            case LeaveRoomMessage: LeaveRoom(session); break;
            case SetRoomPropertiesMessage m: SetRoomProperties(session, m); break;
            case SetPlayerPropertiesMessage m: SetPlayerProperties(session, m); break;
            case SetRoomStateMessage m: SetRoomState(session, m); break;
            case InstantiateMessage m: Instantiate(session, m.Object); break;
            case TransferOwnershipMessage m: TransferOwnership(session, m); break;
            case LoadSceneMessage m: LoadScene(session, m.SceneName); break;
            case SetNickNameMessage m: SetNickName(session, m.NickName); break;
            case AuthenticateMessage: throw new CodecException("Signed in twice.");
            default: throw new CodecException($"Message {message.Id} is not sent by clients.");
        }
    }

    private void Fail(RoomSession session, RoomOperation operation, RoomErrorCode code, string text) =>
        Send(session, new OperationFailedMessage(operation, code, text, RoomCount, PlayerCount));

    // ---- Rooms and matchmaking --------------------------------------------------------------------------

    private void CreateRoom(RoomSession session, CreateRoomMessage m)
    {
        if (session.Room is not null)
        {
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        var name = m.Name;
        if (name.Length == 0)
        {
            do
                name = $"room-{++_roomOrder}-{_random.Next(0x10000):x4}";
            while (_rooms.ContainsKey(name));
        }
        else if (_rooms.ContainsKey(name))
        {
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.RoomNameTaken, $"A room named {LogText.Quote(name)} exists.");
            return;
        }
        if (_rooms.Count >= _options.MaxRooms)
        {
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.NotAllowed, "The server holds its most rooms.");
            return;
        }
        if (m.Options.CustomRoomProperties.Count > ServerRoom.MaxPropertyKeys)
        {
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.InvalidArgument, "Too many properties.");
            return;
        }
        var roomBytes = _meter.TableBytes(m.Options.CustomRoomProperties);
        if (roomBytes > RoomLimits.MaxPropertyBytes || roomBytes > _options.RoomBudgetBytes)
        {
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.LimitExceeded,
                $"Room properties of {roomBytes} bytes pass the limit of {RoomLimits.MaxPropertyBytes}.");
            return;
        }
        var room = new ServerRoom(name, session.AppVersion, m.Lobby, m.Options, ++_roomOrder)
        {
            PropertyBytes = roomBytes, HeldBytes = roomBytes, BeatPhase = SpreadBeatPhase(++_roomsCreated),
        };
        if (!Seat(session, room, m.PlayerProperties, RoomOperation.CreateRoom))
            return;
        _rooms.Add(name, room);
        _roomList.Add(room);
        room.Reserve(m.ExpectedUsers, session.Actor!.ActorNumber, ReservationEnd());
        _log($"room {LogText.Quote(name)} created by {LogText.Quote(session.UserId)} in lobby {LogText.Quote(m.Lobby.Name)} (max {room.MaxPlayers}, visible {room.IsVisible})");
    }

    private double ReservationEnd() => _clock() + _options.ReservationTimeout.TotalSeconds;

    private void JoinRoom(RoomSession session, JoinRoomMessage m)
    {
        if (session.Room is not null)
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (!_rooms.TryGetValue(m.Name, out var room) || room.AppVersion != session.AppVersion)
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.RoomNotFound, $"No room named {LogText.Quote(m.Name)}.");
            return;
        }
        if (!room.IsOpen)
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.RoomClosed, $"Room {LogText.Quote(m.Name)} is closed.");
            return;
        }
        if (!room.HasSeatFor(session.UserId, [], _clock()))
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.RoomFull, $"Room {LogText.Quote(m.Name)} is full.");
            return;
        }
        Seat(session, room, m.PlayerProperties, RoomOperation.JoinRoom);
    }

    // With create options, no match creates a room in the same step, so two clients that search at the same
    // moment meet in one room instead of making two.
    private void JoinRandom(RoomSession session, JoinRandomRoomMessage m, RoomOptions? createOptions = null)
    {
        if (session.Room is not null)
        {
            Fail(session, RoomOperation.JoinRandomRoom, RoomErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        LobbyFilter? filter = null;
        if (m.Filter.Length > 0)
        {
            if (m.Lobby.Kind != LobbyKind.SqlFilter)
            {
                Fail(session, RoomOperation.JoinRandomRoom, RoomErrorCode.InvalidFilter, "Filters need a lobby of the filter kind.");
                return;
            }
            if (!LobbyFilter.TryParse(m.Filter, out filter, out var error))
            {
                Fail(session, RoomOperation.JoinRandomRoom, RoomErrorCode.InvalidFilter, error);
                return;
            }
        }
        var room = Matchmaker.Pick(_roomList, session, m, filter, _random, _clock());
        if (room is null && createOptions is not null)
        {
            CreateRoom(session, new CreateRoomMessage("", createOptions, m.Lobby, m.ExpectedUsers, m.PlayerProperties));
            return;
        }

        if (room is null)
        {
            Fail(session, RoomOperation.JoinRandomRoom, RoomErrorCode.NoMatchFound, "No open room matches.");
            return;
        }
        if (Seat(session, room, m.PlayerProperties, RoomOperation.JoinRandomRoom))
            room.Reserve(m.ExpectedUsers, session.Actor!.ActorNumber, ReservationEnd());
    }

    /// <summary>
    /// Seats the session in the room, or refuses with <paramref name="operation"/>'s failure. The joiner is sent
    /// the whole room first and takes its seat only then, so a join that cannot be sent leaves no seat behind.
    /// </summary>
    private bool Seat(RoomSession session, ServerRoom room, PropertyTable playerProperties, RoomOperation operation)
    {
        var properties = new PropertyTable();
        properties.Merge(playerProperties);
        var bytes = _meter.TableBytes(properties);
        if (properties.Count > ServerRoom.MaxPropertyKeys)
        {
            Fail(session, operation, RoomErrorCode.InvalidArgument, "Too many properties.");
            return false;
        }
        if (bytes > RoomLimits.MaxPropertyBytes || bytes > _options.ConnectionBudgetBytes || room.HeldBytes + bytes > _options.RoomBudgetBytes)
        {
            Fail(session, operation, RoomErrorCode.LimitExceeded, $"Player properties of {bytes} bytes pass a limit of the room.");
            return false;
        }
        var actor = new ServerActor(room.NextActorNumber, session, properties) { PropertyBytes = bytes };
        var created = operation == RoomOperation.CreateRoom;
        SendJoined(session, room, actor, created);

        room.NextActorNumber++;
        room.Actors.Add(actor);
        room.ClaimReservation(session.UserId);
        room.HeldBytes += bytes;
        session.HeldBytes = bytes;
        if (created)
            room.MasterActor = actor.ActorNumber;
        session.Room = room;
        session.Actor = actor;
        _log($"room {LogText.Quote(room.Name)}: {LogText.Quote(session.UserId)} joined as actor {actor.ActorNumber} ({room.Actors.Count}/{room.MaxPlayers})");
        Broadcast(room, new PlayerEnteredMessage(actor.ToInfo(room.PublishUserId)), except: actor);
        return true;
    }

    /// <summary>
    /// The beat phase of the server's <paramref name="k"/>th room, a fraction of 65 536: the golden-ratio sequence,
    /// so however many rooms are open their beats lie spread over the beat. Phases drawn at random bunch, and each
    /// bunch reached the server as one burst that the rooms' relays then queued behind: at 200 rooms that queueing,
    /// not the work, set the relay's tail.
    /// </summary>
    internal static ushort SpreadBeatPhase(long k) => (ushort)((ulong)k * GoldenStep);

    /// <summary>65 536 divided by the golden ratio.</summary>
    private const ulong GoldenStep = 40_503;

    /// <summary>
    /// Sends the room as the joiner first sees it: the room's state, then its players and objects, filled into
    /// messages of at most <see cref="RoomLimits.JoinPartBytes"/> (a single player or object may pass it, and
    /// every item fits one message by the limits), the last one marked complete.
    /// </summary>
    private void SendJoined(RoomSession session, ServerRoom room, ServerActor joiner, bool created)
    {
        var players = new ActorInfo[room.Actors.Count + 1];
        for (var i = 0; i < room.Actors.Count; i++)
            players[i] = room.Actors[i].ToInfo(room.PublishUserId);
        players[^1] = joiner.ToInfo(publishUserId: true);
        var objects = room.Objects;
        var master = created ? joiner.ActorNumber : room.MasterActor;
        var header = new JoinedRoomMessage(created, joiner.ActorNumber, room.Name, room.StateSnapshot(), master, _clock(), room.BeatPhase, room.SceneName, [], []);

        var used = _meter.MessageBytes(header);
        var first = true;
        int player = 0, playerStart = 0, obj = 0, objectStart = 0;
        while (true)
        {
            // Take items while they fit, and always at least one, so every message moves the join on.
            var taken = 0;
            while (player < players.Length || obj < objects.Count)
            {
                var size = player < players.Length ? _meter.ActorBytes(players[player]) : _meter.ObjectBytes(objects.GetAt(obj).Value);
                if (taken > 0 && used + size > RoomLimits.JoinPartBytes)
                    break;
                used += size;
                taken++;
                if (player < players.Length)
                    player++;
                else
                    obj++;
            }
            var complete = player == players.Length && obj == objects.Count;
            ActorInfo[] partPlayers = players[playerStart..player];
            var partObjects = new NetObjectInfo[obj - objectStart];
            for (var i = 0; i < partObjects.Length; i++)
                partObjects[i] = objects.GetAt(objectStart + i).Value;
            if (first)
                Send(session, header with { Players = partPlayers, Objects = partObjects, Complete = complete });
            else
                Send(session, new JoinedRoomPartMessage(partPlayers, partObjects, complete));
            if (complete)
                return;
            first = false;
            playerStart = player;
            objectStart = obj;
            used = 16;
        }
    }

    private void LeaveRoom(RoomSession session)
    {
        if (session.Room is { } room && session.Actor is { } actor)
            RemoveActor(room, actor);
        Send(session, new LeftRoomMessage(RoomCount, PlayerCount));
    }

    private void RemoveActor(ServerRoom room, ServerActor actor)
    {
        room.Actors.Remove(actor);
        room.DropReservationsBy(actor.ActorNumber);
        room.HeldBytes -= actor.PropertyBytes;
        actor.Session.Room = null;
        actor.Session.Actor = null;
        actor.Session.HeldBytes = 0;
        _log($"room {LogText.Quote(room.Name)}: actor {actor.ActorNumber} ({LogText.Quote(actor.Session.UserId)}) left");
        if (room.Actors.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomList.Remove(room);
            _log($"room {LogText.Quote(room.Name)} closed: empty");
            return;
        }
        // The master hands over to the oldest remaining player, announced before the player-left notice.
        if (room.MasterActor == actor.ActorNumber)
        {
            room.MasterActor = room.Actors[0].ActorNumber;
            Broadcast(room, new MasterChangedMessage(room.MasterActor));
        }
        if (room.CleanupCacheOnLeave)
        {
            for (var i = room.Objects.Count - 1; i >= 0; i--)
            {
                var (viewId, info) = room.Objects.GetAt(i);
                if (info.Creator != actor.ActorNumber)
                    continue;
                room.Objects.RemoveAt(i);
                room.HeldBytes -= _meter.ObjectBytes(info);
                Broadcast(room, new ObjectDestroyedMessage(viewId));
            }
        }
        Broadcast(room, new PlayerLeftMessage(actor.ActorNumber));
    }

    // ---- Properties and room state ----------------------------------------------------------------------

    private bool InRoom(RoomSession session, RoomOperation operation, out ServerRoom room, out ServerActor actor)
    {
        if (session.Room is { } r && session.Actor is { } a)
        {
            room = r;
            actor = a;
            return true;
        }
        room = null!;
        actor = null!;
        Fail(session, operation, RoomErrorCode.NotInRoom, "Not in a room.");
        return false;
    }

    private void SetRoomProperties(RoomSession session, SetRoomPropertiesMessage m)
    {
        if (!InRoom(session, RoomOperation.SetProperties, out var room, out var actor))
            return;
        if (room.MasterActor != actor.ActorNumber)
        {
            Fail(session, RoomOperation.SetProperties, RoomErrorCode.NotAllowed, "Only the master client writes room properties.");
            return;
        }
        if (!CheckPropertyWrite(session, room, room.Properties, room.PropertyBytes, m.Changes, owner: null, out var delta))
            return;
        room.Properties.Merge(m.Changes);
        room.PropertyBytes += delta;
        room.HeldBytes += delta;
        room.RefreshLobbyProperties();
        Broadcast(room, new RoomPropertiesChangedMessage(actor.ActorNumber, m.Changes));
    }

    private void SetPlayerProperties(RoomSession session, SetPlayerPropertiesMessage m)
    {
        if (!InRoom(session, RoomOperation.SetProperties, out var room, out var actor))
            return;
        var target = room.FindActor(m.ActorNumber);
        if (target is null)
        {
            Fail(session, RoomOperation.SetProperties, RoomErrorCode.InvalidArgument, $"No actor {m.ActorNumber} in the room.");
            return;
        }
        if (target != actor && room.MasterActor != actor.ActorNumber)
        {
            Fail(session, RoomOperation.SetProperties, RoomErrorCode.NotAllowed, "Only the master client writes another player's properties.");
            return;
        }
        if (!CheckPropertyWrite(session, room, target.Properties, target.PropertyBytes, m.Changes, target.Session, out var delta))
            return;
        target.Properties.Merge(m.Changes);
        target.PropertyBytes += delta;
        target.Session.HeldBytes += delta;
        room.HeldBytes += delta;
        Broadcast(room, new PlayerPropertiesChangedMessage(actor.ActorNumber, target.ActorNumber, m.Changes));
    }

    /// <summary>
    /// Whether a property change may be merged into <paramref name="table"/> (encoded size
    /// <paramref name="tableBytes"/>); refuses it otherwise. One change carries at most the key limit and a
    /// table grows to at most twice it; the change, the merged table, the room's budget and the budget of the
    /// connection whose player holds the table (<paramref name="owner"/>) must all stay within their limits.
    /// </summary>
    private bool CheckPropertyWrite(RoomSession session, ServerRoom room, PropertyTable table, int tableBytes, PropertyTable changes,
        RoomSession? owner, out int delta)
    {
        delta = 0;
        if (changes.Count > ServerRoom.MaxPropertyKeys || table.Count + SizeMeter.AddedKeys(table, changes) > ServerRoom.MaxPropertyKeys * 2)
        {
            Fail(session, RoomOperation.SetProperties, RoomErrorCode.InvalidArgument, "Too many properties.");
            return false;
        }
        var changeBytes = _meter.TableBytes(changes);
        delta = _meter.MergeDelta(table, changes);
        string? refusal = null;
        if (changeBytes > RoomLimits.MaxPropertyBytes)
            refusal = $"A change of {changeBytes} bytes passes the limit of {RoomLimits.MaxPropertyBytes}.";
        else if (tableBytes + delta > RoomLimits.MaxPropertyBytes)
            refusal = $"The properties would take {tableBytes + delta} bytes, past the limit of {RoomLimits.MaxPropertyBytes}.";
        else if (delta > 0 && room.HeldBytes + delta > _options.RoomBudgetBytes)
            refusal = $"The room holds {room.HeldBytes} bytes; {delta} more pass its budget of {_options.RoomBudgetBytes}.";
        else if (delta > 0 && owner is not null && owner.HeldBytes + delta > _options.ConnectionBudgetBytes)
            refusal = $"The player holds {owner.HeldBytes} bytes; {delta} more pass the budget of {_options.ConnectionBudgetBytes}.";
        if (refusal is null)
            return true;
        Fail(session, RoomOperation.SetProperties, RoomErrorCode.LimitExceeded, refusal);
        return false;
    }

    private void SetRoomState(RoomSession session, SetRoomStateMessage m)
    {
        if (!InRoom(session, RoomOperation.RoomState, out var room, out var actor))
            return;
        if (room.MasterActor != actor.ActorNumber)
        {
            Fail(session, RoomOperation.RoomState, RoomErrorCode.NotAllowed, "Only the master client changes the room.");
            return;
        }
        room.IsOpen = m.IsOpen;
        room.IsVisible = m.IsVisible;
        room.MaxPlayers = m.MaxPlayers;
        _log($"room {LogText.Quote(room.Name)}: open {m.IsOpen}, visible {m.IsVisible}, max {m.MaxPlayers}");
        Broadcast(room, new RoomStateChangedMessage(m.IsOpen, m.IsVisible, m.MaxPlayers));
        ReportMatchStart(room);
    }

    /// <summary>The first close since the room was made or opened starts a round; later closes repeat it.</summary>
    private void ReportMatchStart(ServerRoom room)
    {
        if (room.IsOpen)
        {
            room.MatchReported = false;
            return;
        }
        if (room.MatchReported || _options.MatchLedger is not { } ledger)
            return;
        room.MatchReported = true;
        var userIds = new string[room.Actors.Count];
        for (var i = 0; i < userIds.Length; i++)
            userIds[i] = room.Actors[i].Session.UserId;
        ledger.MatchStarted(room.Name, userIds);
    }

    private void SetNickName(RoomSession session, string nickName)
    {
        session.NickName = nickName;
        if (session.Room is { } room && session.Actor is { } actor)
            Broadcast(room, new NickNameChangedMessage(actor.ActorNumber, nickName));
    }

    private void LoadScene(RoomSession session, string sceneName)
    {
        if (!InRoom(session, RoomOperation.LoadScene, out var room, out var actor))
            return;
        if (room.MasterActor != actor.ActorNumber)
        {
            Fail(session, RoomOperation.LoadScene, RoomErrorCode.NotAllowed, "Only the master client changes the scene.");
            return;
        }
        room.SceneName = sceneName;
        Broadcast(room, new SceneChangedMessage(sceneName), except: actor);
    }

    // ---- Network objects --------------------------------------------------------------------------------

    private void Instantiate(RoomSession session, NetObjectInfo request)
    {
        if (!InRoom(session, RoomOperation.NetworkObject, out var room, out var actor))
            return;
        var id = request.ViewId;
        if (id <= 0 || id / ServerRoom.ViewIdsPerActor != actor.ActorNumber || id % ServerRoom.ViewIdsPerActor == 0
            || room.Objects.ContainsKey(id) || room.Objects.Count >= ServerRoom.MaxObjects || request.Template.Length == 0)
        {
            Fail(session, RoomOperation.NetworkObject, RoomErrorCode.InvalidArgument, $"View id {id} or template is not valid for actor {actor.ActorNumber}.");
            return;
        }
        var info = request with { Creator = actor.ActorNumber, Owner = actor.ActorNumber };
        var bytes = _meter.ObjectBytes(info);
        string? refusal = null;
        if (bytes > RoomLimits.MaxObjectBytes)
            refusal = $"Object {id} takes {bytes} bytes, past the limit of {RoomLimits.MaxObjectBytes}.";
        else if (room.HeldBytes + bytes > _options.RoomBudgetBytes)
            refusal = $"The room holds {room.HeldBytes} bytes; {bytes} more pass its budget of {_options.RoomBudgetBytes}.";
        else if (session.HeldBytes + bytes > _options.ConnectionBudgetBytes)
            refusal = $"The player holds {session.HeldBytes} bytes; {bytes} more pass the budget of {_options.ConnectionBudgetBytes}.";
        if (refusal is not null)
        {
            Fail(session, RoomOperation.NetworkObject, RoomErrorCode.LimitExceeded, refusal);
            return;
        }
        room.Objects.Add(id, info);
        room.HeldBytes += bytes;
        session.HeldBytes += bytes;
        Broadcast(room, new ObjectCreatedMessage(info), except: actor);
    }

    private void Destroy(RoomSession session, int viewId)
    {
        if (!InRoom(session, RoomOperation.NetworkObject, out var room, out var actor))
            return;
        if (!room.Objects.TryGetValue(viewId, out var info))
            return; // Destroyed already (two clients may race to clean up).
        if (info.Owner != actor.ActorNumber && room.MasterActor != actor.ActorNumber)
        {
            Fail(session, RoomOperation.NetworkObject, RoomErrorCode.NotAllowed, "Only the owner or the master client destroys an object.");
            return;
        }
        room.Objects.Remove(viewId);
        var bytes = _meter.ObjectBytes(info);
        room.HeldBytes -= bytes;
        if (room.FindActor(info.Creator) is { } creator)
            creator.Session.HeldBytes -= bytes;
        Broadcast(room, new ObjectDestroyedMessage(viewId), except: actor);
    }

    private void TransferOwnership(RoomSession session, TransferOwnershipMessage m)
    {
        if (!InRoom(session, RoomOperation.NetworkObject, out var room, out var actor))
            return;
        if (room.MasterActor != actor.ActorNumber)
        {
            Fail(session, RoomOperation.NetworkObject, RoomErrorCode.NotAllowed, "Only the master client transfers ownership.");
            return;
        }
        if (!room.Objects.TryGetValue(m.ViewId, out var info) || room.FindActor(m.NewOwner) is null)
        {
            Fail(session, RoomOperation.NetworkObject, RoomErrorCode.InvalidArgument, $"No object {m.ViewId} or no actor {m.NewOwner}.");
            return;
        }
        room.Objects[m.ViewId] = info with { Owner = m.NewOwner };
        Broadcast(room, new OwnershipTransferredMessage(m.ViewId, info.Owner, m.NewOwner));
    }

    // ---- Relay ------------------------------------------------------------------------------------------

    private void RelayEvent(RoomSession session, ReadOnlySpan<byte> frame)
    {
        var r = new PacketReader(frame);
        r.ReadByte();
        var code = r.ReadByte();
        var receivers = RaiseEventMessage.ReadReceivers(ref r);
        var targetCount = r.ReadCount(RaiseEventMessage.MaxTargets, 4);
        Span<int> targets = stackalloc int[targetCount];
        for (var i = 0; i < targetCount; i++)
            targets[i] = r.ReadInt32();
        var contentStart = r.Position;
        r.SkipObjectArray();
        var content = r.Slice(contentStart, r.Position);
        r.ExpectEnd();
        if (session.Room is not { } room || session.Actor is not { } sender)
            return; // Sending outside a room is the sender's concern; nothing to relay.

        _relay.Reset();
        _relay.WriteByte(RoomMessageId.Event);
        _relay.WriteInt32(sender.ActorNumber);
        _relay.WriteByte(code);
        _relay.WriteRaw(content);
        var bytes = _relay.WrittenSpan;
        if (targetCount > 0)
        {
            foreach (var actor in room.Actors)
            {
                if (targets.Contains(actor.ActorNumber))
                    Queue(actor.Session, bytes, Delivery.ReliableOrdered);
            }
            return;
        }
        foreach (var actor in room.Actors)
        {
            var deliver = receivers switch
            {
                ReceiverGroup.All => true,
                ReceiverGroup.Others => actor != sender,
                _ => actor.ActorNumber == room.MasterActor,
            };
            if (deliver)
                Queue(actor.Session, bytes, Delivery.ReliableOrdered);
        }
    }

    /// <summary>Largest observed-values message a client may send, so the relay still fits one datagram.</summary>
    internal const int MaxStateBytes = FrameBatch.MaxUnreliableBytes - 32;

    private void RelayState(RoomSession session, ReadOnlySpan<byte> frame)
    {
        if (frame.Length > MaxStateBytes)
            throw new CodecException($"Observed values of {frame.Length} bytes exceed {MaxStateBytes}.");
        var r = new PacketReader(frame);
        r.ReadByte();
        var count = r.ReadCount(StateMessage.MaxEntries, 8);
        if (session.Room is not { } room || session.Actor is not { } sender)
        {
            for (var i = 0; i < count; i++)
            {
                r.ReadInt32();
                r.SkipObjectArray();
            }
            r.ExpectEnd();
            return;
        }
        _relay.Reset();
        _relay.WriteByte(RoomMessageId.StateRelay);
        _relay.WriteInt32(sender.ActorNumber);
        _relay.WriteDouble(_clock());
        var countOffset = _relay.Length;
        _relay.WriteInt32(0);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var entryStart = r.Position;
            var viewId = r.ReadInt32();
            r.SkipObjectArray();
            // Only an object's owner speaks for it; a stale value right after a transfer is dropped quietly.
            if (room.Objects.TryGetValue(viewId, out var info) && info.Owner == sender.ActorNumber)
            {
                _relay.WriteRaw(r.Slice(entryStart, r.Position));
                kept++;
            }
        }
        r.ExpectEnd();
        if (kept == 0)
            return;
        _relay.PatchInt32(countOffset, kept);
        var bytes = _relay.WrittenSpan;
        foreach (var actor in room.Actors)
        {
            if (actor != sender)
                Queue(actor.Session, bytes, Delivery.UnreliableSequenced);
        }
    }

    // ---- Sending ----------------------------------------------------------------------------------------

    private void Send<T>(RoomSession session, T message) where T : IRoomMessage
    {
        _writer.Reset();
        message.Write(_writer);
        Queue(session, _writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    private void Broadcast<T>(ServerRoom room, T message, ServerActor? except = null) where T : IRoomMessage
    {
        _writer.Reset();
        message.Write(_writer);
        var bytes = _writer.WrittenSpan;
        foreach (var actor in room.Actors)
        {
            if (actor != except)
                Queue(actor.Session, bytes, Delivery.ReliableOrdered);
        }
    }
}
