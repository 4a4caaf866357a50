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
    private readonly PacketWriter _writer = new(1024);
    private readonly PacketWriter _relay = new(1024);
    private long _roomOrder;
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

    /// <summary>Rooms open now.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Signed-in connections now.</summary>
    public int PlayerCount => _authenticatedCount;

    /// <summary>Frames handed to the transport so far (a frame batches the messages of one pump).</summary>
    public long FramesSent { get; private set; }

    /// <summary>Messages produced for clients so far.</summary>
    public long MessagesQueued { get; private set; }

    /// <summary>The room clock in seconds.</summary>
    public double ServerTime => _clock();

    /// <summary>
    /// Handles everything the transport received since the last call, then sends what it produced: one frame
    /// per connection and delivery kind, batching the messages of this pump. Server thread only.
    /// </summary>
    public void Pump()
    {
        _transport.Poll(this);
        foreach (var session in _pending)
        {
            session.HasPending = false;
            if (session.Closed)
                continue;
            SendPending(session, session.Reliable, Delivery.ReliableOrdered);
            SendPending(session, session.Sequenced, Delivery.UnreliableSequenced);
        }
        if (_pending.Count > 0)
            (_transport as IFlushingServerTransport)?.Flush();
        _pending.Clear();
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
    }

    void IServerTransportHandler.OnConnected(int connectionId)
    {
        _sessions[connectionId] = new RoomSession(connectionId);
        _log($"connection {connectionId} opened");
    }

    void IServerTransportHandler.OnDisconnected(int connectionId, DisconnectCode code, string reason)
    {
        _log($"connection {connectionId} closed: {code} {reason}");
        EndSession(connectionId);
    }

    void IServerTransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
            return;
        try
        {
            foreach (var message in FrameBatch.Messages(frame))
            {
                if (session.Closed)
                    return;
                Receive(session, message);
            }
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
            default:
                Handle(session, RoomWire.Decode(message));
                break;
        }
    }

    private void Drop(RoomSession session, DisconnectCode code, string reason)
    {
        _log($"connection {session.ConnectionId} dropped: {reason}");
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
            _log($"connection {session.ConnectionId} refused: no valid session token for user '{userId}'");
            _transport.Disconnect(session.ConnectionId, DisconnectCode.AuthenticationFailed, "Session token is missing or invalid.");
            EndSession(session.ConnectionId);
            return;
        }
        session.Authenticated = true;
        session.UserId = userId;
        session.AppVersion = message.AppVersion;
        session.NickName = message.NickName;
        _authenticatedCount++;
        _log($"connection {session.ConnectionId} signed in as '{userId}' (version {message.AppVersion})");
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
            case DestroyMessage m: Destroy(session, m.ViewId); break;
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
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.RoomNameTaken, $"A room named '{name}' exists.");
            return;
        }
        if (_rooms.Count >= _options.MaxRooms)
        {
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.NotAllowed, "The server holds its most rooms.");
            return;
        }
        if (m.Options.CustomRoomProperties.Count > ServerRoom.MaxPropertyKeys || m.PlayerProperties.Count > ServerRoom.MaxPropertyKeys)
        {
            Fail(session, RoomOperation.CreateRoom, RoomErrorCode.InvalidArgument, "Too many properties.");
            return;
        }
        var room = new ServerRoom(name, session.AppVersion, m.Lobby, m.Options, ++_roomOrder);
        room.Reserve(m.ExpectedUsers);
        _rooms.Add(name, room);
        _roomList.Add(room);
        _log($"room '{name}' created by '{session.UserId}' in lobby '{m.Lobby.Name}' (max {room.MaxPlayers}, visible {room.IsVisible})");
        Seat(session, room, m.PlayerProperties, created: true);
    }

    private void JoinRoom(RoomSession session, JoinRoomMessage m)
    {
        if (session.Room is not null)
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (!_rooms.TryGetValue(m.Name, out var room) || room.AppVersion != session.AppVersion)
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.RoomNotFound, $"No room named '{m.Name}'.");
            return;
        }
        if (!room.IsOpen)
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.RoomClosed, $"Room '{m.Name}' is closed.");
            return;
        }
        if (!room.HasSeatFor(session.UserId, []))
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.RoomFull, $"Room '{m.Name}' is full.");
            return;
        }
        if (m.PlayerProperties.Count > ServerRoom.MaxPropertyKeys)
        {
            Fail(session, RoomOperation.JoinRoom, RoomErrorCode.InvalidArgument, "Too many properties.");
            return;
        }
        Seat(session, room, m.PlayerProperties, created: false);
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
        var room = Matchmaker.Pick(_roomList, session, m, filter, _random);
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
        room.Reserve(m.ExpectedUsers);
        Seat(session, room, m.PlayerProperties, created: false);
    }

    private void Seat(RoomSession session, ServerRoom room, PropertyTable playerProperties, bool created)
    {
        var properties = new PropertyTable();
        properties.Merge(playerProperties);
        var actor = new ServerActor(room.NextActorNumber++, session, properties);
        room.Actors.Add(actor);
        if (created)
            room.MasterActor = actor.ActorNumber;
        session.Room = room;
        session.Actor = actor;
        _log($"room '{room.Name}': '{session.UserId}' joined as actor {actor.ActorNumber} ({room.Actors.Count}/{room.MaxPlayers})");

        var players = new ActorInfo[room.Actors.Count];
        for (var i = 0; i < players.Length; i++)
            players[i] = room.Actors[i].ToInfo(room.PublishUserId || room.Actors[i] == actor);
        Send(session, new JoinedRoomMessage(created, actor.ActorNumber, room.Name, room.StateSnapshot(), room.MasterActor,
            _clock(), room.SceneName, players, [.. room.Objects.Values]));
        Broadcast(room, new PlayerEnteredMessage(actor.ToInfo(room.PublishUserId)), except: actor);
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
        room.ExpectedUsers.Remove(actor.Session.UserId);
        actor.Session.Room = null;
        actor.Session.Actor = null;
        _log($"room '{room.Name}': actor {actor.ActorNumber} ('{actor.Session.UserId}') left");
        if (room.Actors.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomList.Remove(room);
            _log($"room '{room.Name}' closed: empty");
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
        if (TooManyProperties(room.Properties, m.Changes))
        {
            Fail(session, RoomOperation.SetProperties, RoomErrorCode.InvalidArgument, "Too many properties.");
            return;
        }
        room.Properties.Merge(m.Changes);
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
        if (TooManyProperties(target.Properties, m.Changes))
        {
            Fail(session, RoomOperation.SetProperties, RoomErrorCode.InvalidArgument, "Too many properties.");
            return;
        }
        target.Properties.Merge(m.Changes);
        Broadcast(room, new PlayerPropertiesChangedMessage(actor.ActorNumber, target.ActorNumber, m.Changes));
    }

    /// <summary>One change may carry at most the key limit, and a table may grow to twice it.</summary>
    private static bool TooManyProperties(PropertyTable table, PropertyTable changes) =>
        changes.Count > ServerRoom.MaxPropertyKeys || table.Count + changes.Count > ServerRoom.MaxPropertyKeys * 2;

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
        _log($"room '{room.Name}': open {m.IsOpen}, visible {m.IsVisible}, max {m.MaxPlayers}");
        Broadcast(room, new RoomStateChangedMessage(m.IsOpen, m.IsVisible, m.MaxPlayers));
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
        room.Objects.Add(id, info);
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
