using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Rooms;

/// <summary>Where a <see cref="RoomClient"/> stands.</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for matchmaking.</summary>
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}

/// <summary>
/// The game's connection to the room service. Every member is for the game's thread. Requests are queued and
/// sent at <see cref="SendRate"/>; everything received is applied and reported through <see cref="IRoomCallbacks"/>
/// inside <see cref="Service"/>, which the game calls once per frame.
/// </summary>
public sealed class RoomClient : IClientTransportHandler, IDisposable
{
    private readonly IClientTransport _transport;
    private readonly Func<double> _clock;
    // Replaced, never changed, on every add and remove: a callback may add or remove targets while they are called.
    private IRoomCallbacks[] _targets = [];
    private readonly Queue<Inbound> _inbox = new(InitialEventContents);
    // The messages queued until the next send, back to back, and their lengths. One buffer of the client's own, not
    // an array per message from the shared pool: that pool drops arrays it has not handed out for a while and keeps
    // one per thread, so a kind of event first sent late (a first slow) would allocate its array in play.
    private readonly PacketWriter _outbox = new(OutboxBytes);
    private readonly List<int> _outboxLengths = new(OutboxMessages);
    private readonly PacketWriter _writer = new(512);
    private readonly PacketWriter _stateWriter = new(512);
    private readonly BatchBuilder _batch = new(FrameBatch.MaxReliableBytes);
    private readonly int[] _stateCount = new int[1];
    private readonly Dictionary<int, NetworkObject> _objects = [];
    private readonly Stack<EventContent> _freeContents = new(InitialEventContents);
    private readonly Utf8StringCache _strings = new();
    private string _token = "";
    private double _lastSendTick = double.NaN;
    private double _lastSerializeTick = double.NaN;
    private double _lastPing = double.NegativeInfinity;
    private double _serverTimeAtSync;
    private double _localTimeAtSync;
    private int _measuredRtt;
    private double _bestClockRtt = double.PositiveInfinity;
    private double _beatPhase;

    /// <summary>The current room's beat phase, a fraction of a beat given by the server (the load driver raises its events on the beats).</summary>
    internal double BeatPhase => _beatPhase;
    private int _nextViewId;
    private string _nickName = "";

    /// <param name="transport">In-process or UDP; the client owns it from here on.</param>
    /// <param name="clock">Seconds, monotonic; defaults to a stopwatch. Tests and headless runs step their own.</param>
    public RoomClient(IClientTransport transport, Func<double>? clock = null)
    {
        _transport = transport;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
        LocalPlayer = new RoomPlayer(this, -1, "", "", isLocal: true, []);
        for (var i = 0; i < InitialEventContents; i++)
            _freeContents.Push(new EventContent().Reserve(EventContent.TypicalBytes, EventContent.TypicalTexts));
    }

    // The events one Service call may read before it hands them out: a beat of a busy match (every hero's attack,
    // several status events of one hit, a death's burst) reads them from contents made up front (about 400 B each).
    private const int InitialEventContents = 32;

    // Room in the send queue from the start: a beat of a busy match queues a few dozen messages of 10 to 100 bytes.
    private const int OutboxBytes = 4096;
    private const int OutboxMessages = 64;

    public RoomClientState State { get; private set; }

    /// <summary>Messages sent per second; queued requests wait for the next send. 0 or less sends on every <see cref="Service"/>.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>Observed values written per second by owned objects, on send beats (so at most <see cref="SendRate"/>).</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>When on, the master's scene changes reach <see cref="IRoomCallbacks.OnSceneChangeRequested"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public string AppVersion { get; private set; } = "";

    /// <summary>The user id the server knows this client by (assigned by the server for a guest).</summary>
    public string UserId { get; private set; } = "";

    public bool IsConnected => State != RoomClientState.Disconnected && State != RoomClientState.Connecting;

    public bool IsConnectedAndReady => State == RoomClientState.ConnectedToMaster;

    public bool InRoom => State == RoomClientState.InRoom;

    public Room? CurrentRoom { get; private set; }

    /// <summary>The local player; its properties exist before joining and go with it into the next room.</summary>
    public RoomPlayer LocalPlayer { get; }

    public bool IsMasterClient => CurrentRoom is { } room && room.MasterClientId == LocalPlayer.ActorNumber;

    public RoomPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>Rooms on the service at the last report (sign-in, each ping, each refusal).</summary>
    public int CountOfRooms { get; private set; }

    /// <summary>Signed-in players on the service at the last report.</summary>
    public int CountOfPlayers { get; private set; }

    /// <summary>The current round-trip time in milliseconds.</summary>
    public int RoundTripTime => _transport.RoundTripMilliseconds > 0 ? _transport.RoundTripMilliseconds : _measuredRtt;

    /// <summary>The shared room clock in seconds, estimated from the server's time.</summary>
    public double ServerTime => _serverTimeAtSync + (_clock() - _localTimeAtSync);

    /// <summary>Network objects of the current room by view id.</summary>
    public IReadOnlyDictionary<int, NetworkObject> NetworkObjects => _objects;

    /// <summary>The local player's nickname; sent at once when connected.</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            LocalPlayer.NickNameValue = _nickName;
            if (IsConnected)
                Enqueue(new SetNickNameMessage(_nickName));
        }
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (Array.IndexOf(_targets, target) < 0)
            _targets = [.. _targets, target];
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
        if (Array.IndexOf(_targets, target) >= 0)
            _targets = [.. _targets.Where(t => !ReferenceEquals(t, target))];
    }

    /// <summary>
    /// Starts connecting and signing in with a session token from the backend (empty user id and token sign in
    /// as a guest where the server allows it). False when a connection exists already.
    /// </summary>
    public bool Connect(string appVersion, string userId, string token)
    {
        if (State != RoomClientState.Disconnected)
            return false;
        AppVersion = appVersion ?? "";
        UserId = userId ?? "";
        _token = token ?? "";
        _bestClockRtt = double.PositiveInfinity;
        State = RoomClientState.Connecting;
        _transport.Connect();
        return true;
    }

    /// <summary>Closes the connection; <see cref="IRoomCallbacks.OnDisconnected"/> follows in the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (State == RoomClientState.Disconnected)
            return;
        Flush();
        _transport.Disconnect();
        _inbox.Enqueue(Inbound.Disconnect(DisconnectCode.ClientRequest, "Disconnected by the client."));
    }

    /// <summary>Creates a room (a null or empty name lets the server choose one) and joins it.</summary>
    public bool CreateRoom(string? name, RoomOptions options, TypedLobby lobby = default, string[]? expectedUsers = null)
    {
        return BeginJoin(new CreateRoomMessage(name ?? "", options, lobby.Name is null ? TypedLobby.Default : lobby, expectedUsers ?? [], LocalPlayer.Properties));
    }

    /// <summary>Joins a room by name (invisible rooms too).</summary>
    public bool JoinRoom(string name)
    {
        return BeginJoin(new JoinRoomMessage(name, LocalPlayer.Properties));
    }

    /// <summary>
    /// Joins a random visible, open room of the lobby that has a seat (and seats for <paramref name="expectedUsers"/>,
    /// which the room then keeps for them), whose maximum equals <paramref name="expectedMaxPlayers"/> unless that is
    /// 0, whose properties hold <paramref name="expectedProperties"/>, and whose lobby-listed properties pass
    /// <paramref name="filter"/> (lobbies of the filter kind only).
    /// </summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties, byte expectedMaxPlayers, MatchmakingMode mode, TypedLobby lobby, string? filter, string[]? expectedUsers = null)
    {
        return BeginJoin(new JoinRandomRoomMessage(expectedProperties ?? [], expectedMaxPlayers, mode, lobby.Name is null ? TypedLobby.Default : lobby,
            filter ?? "", expectedUsers ?? [], LocalPlayer.Properties));
    }

    /// <summary>
    /// As <see cref="JoinRandomRoom"/>, but when no room matches the server creates one with
    /// <paramref name="createOptions"/> in the same step (<see cref="IRoomCallbacks.OnCreatedRoom"/> then
    /// <see cref="IRoomCallbacks.OnJoinedRoom"/>); a refused creation reaches <see cref="IRoomCallbacks.OnCreateRoomFailed"/>.
    /// </summary>
    public bool JoinRandomOrCreateRoom(PropertyTable? expectedProperties, byte expectedMaxPlayers, MatchmakingMode mode, TypedLobby lobby, string? filter, RoomOptions createOptions)
    {
        ArgumentNullException.ThrowIfNull(createOptions);
        return BeginJoin(new JoinRandomOrCreateRoomMessage(new JoinRandomRoomMessage(expectedProperties ?? [], expectedMaxPlayers, mode,
            lobby.Name is null ? TypedLobby.Default : lobby, filter ?? "", [], LocalPlayer.Properties), createOptions));
    }

    /// <summary>Leaves the room; <see cref="IRoomCallbacks.OnLeftRoom"/> then <see cref="IRoomCallbacks.OnConnectedToMaster"/> follow.</summary>
    public bool LeaveRoom()
    {
        if (State != RoomClientState.InRoom && State != RoomClientState.Joining)
            return false;
        State = RoomClientState.Leaving;
        Enqueue(new LeaveRoomMessage());
        return true;
    }

    /// <summary>Raises an event in the room, always reliably; false when not in a room.</summary>
    public bool RaiseEvent(byte code, object?[]? content, RaiseEventOptions? options = null)
    {
        if (State != RoomClientState.InRoom)
            return false;
        options ??= RaiseEventOptions.ToOthers;
        Enqueue(new RaiseEventMessage(code, options.Receivers, options.TargetActors ?? [], content ?? []));
        return true;
    }

    /// <summary>
    /// Raises an event of typed content, always reliably; false when not in a room. The content is copied at once
    /// (the same bytes as the object-array form), so the caller may clear and reuse it; nothing is allocated.
    /// </summary>
    public bool RaiseEvent(byte code, EventContent content, RaiseEventOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (State != RoomClientState.InRoom)
            return false;
        options ??= RaiseEventOptions.ToOthers;
        Enqueue(new RaiseTypedEventMessage(code, options.Receivers, options.TargetActors ?? [], content));
        return true;
    }

    /// <summary>
    /// Creates a network object owned by this client; every client of the room, this one included, gets
    /// <see cref="IRoomCallbacks.OnNetworkObjectCreated"/>. Returns null when not in a room.
    /// </summary>
    public NetworkObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (State != RoomClientState.InRoom || _nextViewId >= ServerRoom.ViewIdsPerActor - 1)
            return null;
        var viewId = LocalPlayer.ActorNumber * ServerRoom.ViewIdsPerActor + ++_nextViewId;
        var info = new NetObjectInfo(viewId, LocalPlayer.ActorNumber, LocalPlayer.ActorNumber, template, position, rotation, group, data ?? []);
        Enqueue(new InstantiateMessage(info));
        var networkObject = new NetworkObject(this, info);
        _objects[viewId] = networkObject;
        _inbox.Enqueue(Inbound.Of(new ObjectCreatedMessage(info)));
        return networkObject;
    }

    /// <summary>
    /// A string that received events will carry (a match's player ids): from its first receipt on, events hand back
    /// this instance, so the first event that names a player makes no string.
    /// </summary>
    public void ExpectString(string text) => _strings.Add(text);

    /// <summary>Destroys an object on every client (its owner or the master client only).</summary>
    public void Destroy(NetworkObject networkObject)
    {
        if (State != RoomClientState.InRoom || !networkObject.IsAlive)
            return;
        Enqueue(new DestroyMessage(networkObject.ViewId));
        // Others' objects go only when the server agrees (it refuses anyone but the owner and the master).
        if (networkObject.IsMine || IsMasterClient)
            RemoveObject(networkObject.ViewId);
    }

    /// <summary>Hands an object to another player (master client only); every client is notified.</summary>
    public void TransferOwnership(NetworkObject networkObject, int newOwnerActorNumber)
    {
        if (State == RoomClientState.InRoom)
            Enqueue(new TransferOwnershipMessage(networkObject.ViewId, newOwnerActorNumber));
    }

    /// <summary>The master client's scene change, followed by the others and cached for late joiners.</summary>
    public void LoadScene(string sceneName)
    {
        if (State == RoomClientState.InRoom)
            Enqueue(new LoadSceneMessage(sceneName));
    }

    /// <summary>
    /// One frame of the client: sends what is due, receives, and calls the notifications. Game thread, once
    /// per frame. In-process, this also runs the server.
    /// </summary>
    public void Service()
    {
        var now = _clock();
        // Sends and serialisation ticks fall on the room clock's beats, so the clients of a room send
        // together and the server relays their messages to each receiver in one frame. Each room beats
        // at the phase the server gave it, so that rooms do not all send in the same millisecond.
        var serverTime = ServerTime;
        var beat = SendRate <= 0 || Beat(serverTime, SendRate, _beatPhase, ref _lastSendTick);
        var sendNow = false;
        // In a room the ping waits for a send beat: it shares the beat's datagram and its answer the relay's,
        // where a ping of its own cost a datagram each way.
        if (State is RoomClientState.ConnectedToMaster or RoomClientState.InRoom && now - _lastPing >= 1.0
            && (beat || State != RoomClientState.InRoom))
        {
            _lastPing = now;
            Enqueue(new PingMessage(now));
            sendNow = true;
        }
        if (beat || sendNow)
        {
            // Observed values go out with a send, so both leave in one datagram.
            if (State == RoomClientState.InRoom && SerializationRate > 0 && Beat(serverTime, SerializationRate, _beatPhase, ref _lastSerializeTick))
                SendObservedValues();
            Flush();
        }
        _transport.Poll(this);
        while (_inbox.TryDequeue(out var item))
            Dispatch(item);
    }

    private static bool Beat(double time, int rate, double phase, ref double lastTick)
    {
        var tick = Math.Floor(time * rate + phase);
        if (tick == lastTick)
            return false;
        lastTick = tick;
        return true;
    }

    public void Dispose()
    {
        _transport.Dispose();
        _writer.Dispose();
        _stateWriter.Dispose();
        _batch.Dispose();
        _outbox.Dispose();
        _outboxLengths.Clear();
    }

    // ---- Writes that the room and players route here ----------------------------------------------------

    internal void SetPlayerProperties(RoomPlayer player, PropertyTable changes)
    {
        if (player.IsLocal && State != RoomClientState.InRoom)
        {
            player.Properties.Merge(changes);
            return;
        }
        if (State != RoomClientState.InRoom)
            return;
        Enqueue(new SetPlayerPropertiesMessage(player.ActorNumber, changes.Clone()));
        // Applied here at once only where the server will agree; a refused write leaves every copy unchanged.
        if (player.IsLocal || IsMasterClient)
            player.Properties.Merge(changes);
    }

    internal void SetRoomProperties(PropertyTable changes)
    {
        if (State != RoomClientState.InRoom || CurrentRoom is null)
            return;
        Enqueue(new SetRoomPropertiesMessage(changes.Clone()));
        if (IsMasterClient)
            CurrentRoom.Properties.Merge(changes);
    }

    internal void SetRoomState(bool isOpen, bool isVisible, byte maxPlayers)
    {
        if (State != RoomClientState.InRoom || CurrentRoom is not { } room)
            return;
        if (IsMasterClient)
        {
            room.IsOpenValue = isOpen;
            room.IsVisibleValue = isVisible;
            room.MaxPlayersValue = maxPlayers;
        }
        Enqueue(new SetRoomStateMessage(isOpen, isVisible, maxPlayers));
    }

    // ---- Sending ----------------------------------------------------------------------------------------

    private bool BeginJoin<T>(T request) where T : IRoomMessage
    {
        if (State != RoomClientState.ConnectedToMaster)
            return false;
        Enqueue(request);
        State = RoomClientState.Joining;
        return true;
    }

    // Internal so tests can put a message on the wire that the public API would never build.
    // Generic so a message struct such as the once-a-second ping is written without being boxed.
    // Throws ArgumentException at the call that asked for a message the codec cannot carry or the service
    // would never take, before anything is queued or changed.
    // Every queued message goes reliably ordered, one batch after another.
    internal void Enqueue<T>(T message) where T : IRoomMessage
    {
        _writer.Reset();
        message.Write(_writer);
        var span = _writer.WrittenSpan;
        if (span.Length > RoomLimits.MaxMessageBytes)
            throw new ArgumentException($"A room message of {span.Length} bytes passes the limit of {RoomLimits.MaxMessageBytes}.", nameof(message));
        _outbox.WriteRaw(span);
        _outboxLengths.Add(span.Length);
    }

    /// <summary>Sends the queue as few frames as the batch limit allows, in order.</summary>
    private void Flush()
    {
        var queued = _outbox.WrittenSpan;
        var start = 0;
        foreach (var length in _outboxLengths)
        {
            if (!_batch.Fits(length))
                SendBatch();
            _batch.Add(queued.Slice(start, length));
            start += length;
        }
        _outbox.Reset();
        _outboxLengths.Clear();
        SendBatch();
    }

    private void SendBatch()
    {
        if (_batch.Count == 0)
            return;
        _transport.Send(_batch.Frame, Delivery.ReliableOrdered);
        _batch.Clear();
    }

    private void SendObservedValues()
    {
        var w = _stateWriter;
        w.Reset();
        var entries = 0;
        foreach (var networkObject in _objects.Values)
        {
            if (networkObject.Observer is not { } observer || !networkObject.IsMine)
                continue;
            if (entries == 0)
            {
                w.WriteByte(RoomMessageId.SerializeState);
                w.WriteInt32(0);
            }
            var entryStart = w.Length;
            w.WriteInt32(networkObject.ViewId);
            var countOffset = w.Length;
            w.WriteInt32(0);
            _stateCount[0] = 0;
            observer.WriteState(new StateWriter(w, _stateCount));
            w.PatchInt32(countOffset, _stateCount[0]);
            if (w.Length - entryStart > RoomServer.MaxStateBytes - 5)
                throw new InvalidOperationException($"Observed values of view {networkObject.ViewId} exceed {RoomServer.MaxStateBytes} bytes.");
            if (w.Length > RoomServer.MaxStateBytes || entries == StateMessage.MaxEntries)
            {
                // Full: send what came before this entry, then start the next frame with it.
                var entry = w.WrittenSpan[entryStart..].ToArray();
                w.PatchInt32(1, entries);
                _transport.Send(w.WrittenSpan[..entryStart], Delivery.UnreliableSequenced);
                w.Reset();
                w.WriteByte(RoomMessageId.SerializeState);
                w.WriteInt32(0);
                w.WriteRaw(entry);
                entries = 0;
            }
            entries++;
        }
        if (entries == 0)
            return;
        w.PatchInt32(1, entries);
        _transport.Send(w.WrittenSpan, Delivery.UnreliableSequenced);
    }

    // ---- Receiving --------------------------------------------------------------------------------------

    // A pong travels by value in the queue entry: it comes once a second and is not worth a boxed message.
    // An event travels as its pooled content, read straight from the frame.
    // An object's destruction travels by value too: every death in a match removes a hero.
    private readonly record struct Inbound(IRoomMessage? Message, bool Connected, DisconnectCode Code, string Reason, PongMessage? Pong = null,
        EventContent? Event = null, byte EventCode = 0, int EventSender = 0, ObjectDestroyedMessage? Destroyed = null)
    {
        public static Inbound Of(ObjectDestroyedMessage destroyed) => new(null, false, DisconnectCode.None, "", Destroyed: destroyed);

        public static Inbound Of(IRoomMessage message) => new(message, false, DisconnectCode.None, "");

        public static Inbound Of(int sender, byte code, EventContent content) => new(null, false, DisconnectCode.None, "", null, content, code, sender);

        public static Inbound Of(PongMessage pong) => new(null, false, DisconnectCode.None, "", pong);

        public static Inbound Disconnect(DisconnectCode code, string reason) => new(null, false, code, reason);
    }

    void IClientTransportHandler.OnConnected() => _inbox.Enqueue(new Inbound(null, true, DisconnectCode.None, ""));

    void IClientTransportHandler.OnDisconnected(DisconnectCode code, string reason) => _inbox.Enqueue(Inbound.Disconnect(code, reason));

    void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> frame)
    {
        try
        {
            foreach (var message in FrameBatch.Messages(frame))
                Receive(message);
        }
        catch (CodecException e)
        {
            _transport.Disconnect();
            _inbox.Enqueue(Inbound.Disconnect(DisconnectCode.ProtocolError, $"Malformed frame from the server: {e.Message}"));
        }
    }

    private void Receive(ReadOnlySpan<byte> frame)
    {
        if (State == RoomClientState.Disconnected)
            return;
        if (frame[0] == RoomMessageId.StateRelay)
        {
            // Observed values are read straight from the frame, without building objects.
            if (State == RoomClientState.InRoom)
                ReadObservedValues(frame);
            return;
        }
        try
        {
            _inbox.Enqueue(frame[0] switch
            {
                RoomMessageId.Pong => Inbound.Of(ReadPong(frame)),
                RoomMessageId.ObjectDestroyed => Inbound.Of(ReadObjectDestroyed(frame)),
                RoomMessageId.Event => ReadEvent(frame),
                _ => Inbound.Of(RoomWire.Decode(frame)),
            });
        }
        catch (CodecException e)
        {
            _transport.Disconnect();
            _inbox.Enqueue(Inbound.Disconnect(DisconnectCode.ProtocolError, $"Malformed message from the server: {e.Message}"));
        }
    }

    private Inbound ReadEvent(ReadOnlySpan<byte> frame)
    {
        var r = new PacketReader(frame);
        r.ReadByte();
        var sender = r.ReadInt32();
        var code = r.ReadByte();
        var content = _freeContents.TryPop(out var free) ? free : new EventContent();
        try
        {
            content.Read(ref r, _strings);
            r.ExpectEnd();
        }
        catch (CodecException)
        {
            _freeContents.Push(content.Clear());
            throw;
        }
        return Inbound.Of(sender, code, content);
    }

    private void DispatchEvent(in Inbound item)
    {
        var content = item.Event!;
        try
        {
            if (State == RoomClientState.InRoom && CurrentRoom is not null)
            {
                var roomEvent = new RoomEvent(item.EventCode, content, item.EventSender);
                foreach (var t in Targets()) t.OnEvent(roomEvent);
            }
        }
        finally
        {
            _freeContents.Push(content.Clear());
        }
    }

    private static ObjectDestroyedMessage ReadObjectDestroyed(ReadOnlySpan<byte> frame)
    {
        var r = new PacketReader(frame);
        r.ReadByte();
        var destroyed = ObjectDestroyedMessage.Read(ref r);
        r.ExpectEnd();
        return destroyed;
    }

    private static PongMessage ReadPong(ReadOnlySpan<byte> frame)
    {
        var r = new PacketReader(frame);
        r.ReadByte();
        var pong = PongMessage.Read(ref r);
        r.ExpectEnd();
        return pong;
    }

    private void ReadObservedValues(ReadOnlySpan<byte> frame)
    {
        var r = new PacketReader(frame);
        try
        {
            r.ReadByte();
            var info = new StateInfo(r.ReadInt32(), r.ReadFiniteDouble());
            var count = r.ReadCount(StateMessage.MaxEntries, 8);
            for (var i = 0; i < count; i++)
            {
                var viewId = r.ReadInt32();
                var start = r.Position;
                r.SkipObjectArray();
                var end = r.Position;
                if (!_objects.TryGetValue(viewId, out var networkObject) || networkObject.Observer is not { } observer || networkObject.IsMine)
                    continue;
                var values = new PacketReader(r.Slice(start, end));
                var valueCount = values.ReadCount();
                var reader = new StateReader(values, valueCount);
                try
                {
                    observer.ReadState(ref reader, info);
                }
                catch (CodecException)
                {
                    // The owner wrote other types than this copy reads: skip this update.
                }
            }
        }
        catch (CodecException)
        {
            // A damaged unreliable frame: drop it, the next one replaces it.
        }
    }

    private void Dispatch(Inbound item)
    {
        if (item.Connected)
        {
            Enqueue(new AuthenticateMessage(AppVersion, UserId, _token, _nickName));
            Flush();
            return;
        }
        if (item.Event is not null)
        {
            DispatchEvent(item);
            return;
        }
        if (item.Pong is { } pong)
        {
            if (State != RoomClientState.Disconnected)
                OnPong(pong);
            return;
        }
        if (item.Destroyed is { } destroyed)
        {
            if (CurrentRoom is not null && State == RoomClientState.InRoom)
                OnObjectDestroyed(destroyed.ViewId);
            return;
        }
        if (item.Message is null)
        {
            if (State == RoomClientState.Disconnected)
                return;
            ResetRoom();
            State = RoomClientState.Disconnected;
            var cause = item.Code switch
            {
                DisconnectCode.ClientRequest => DisconnectCause.DisconnectByClient,
                DisconnectCode.ServerShutdown => DisconnectCause.ServerShutdown,
                DisconnectCode.AuthenticationFailed => DisconnectCause.AuthenticationFailed,
                DisconnectCode.ProtocolError => DisconnectCause.ProtocolError,
                DisconnectCode.Timeout => DisconnectCause.Timeout,
                DisconnectCode.ConnectFailed => DisconnectCause.ConnectFailed,
                DisconnectCode.ServerFull => DisconnectCause.ServerFull,
                _ => DisconnectCause.DisconnectByServer,
            };
            foreach (var t in Targets()) t.OnDisconnected(cause, item.Reason);
            return;
        }
        if (State == RoomClientState.Disconnected)
            return;
        switch (item.Message)
        {
            case AuthenticatedMessage m:
                UserId = m.UserId;
                LocalPlayer.UserId = m.UserId;
                UpdateCounts(m.RoomCount, m.PlayerCount);
                State = RoomClientState.ConnectedToMaster;
                foreach (var t in Targets()) t.OnConnectedToMaster();
                break;
            case JoinedRoomMessage m:
                // A large room arrives in parts; the join completes with the last one.
                if (m.Complete)
                    OnJoined(m);
                else if (State == RoomClientState.Joining)
                    _joinInProgress = m;
                break;
            case JoinedRoomPartMessage m:
                if (_joinInProgress is not { } join)
                    break;
                _joinParts.Add(m);
                if (!m.Complete)
                    break;
                _joinInProgress = null;
                var whole = join.With(_joinParts.SelectMany(p => p.Players), _joinParts.SelectMany(p => p.Objects));
                _joinParts.Clear();
                OnJoined(whole);
                break;
            case OperationFailedMessage m: OnFailed(m); break;
            case LeftRoomMessage m:
                UpdateCounts(m.RoomCount, m.PlayerCount);
                var wasInRoom = CurrentRoom is not null;
                ResetRoom();
                State = RoomClientState.ConnectedToMaster;
                if (wasInRoom)
                    foreach (var t in Targets()) t.OnLeftRoom();
                foreach (var t in Targets()) t.OnConnectedToMaster();
                break;
            default:
                if (CurrentRoom is { } room && State == RoomClientState.InRoom)
                    DispatchInRoom(room, item.Message);
                break;
        }
    }

    private void OnObjectDestroyed(int viewId)
    {
        if (RemoveObject(viewId) is { } destroyed)
            foreach (var t in Targets()) t.OnNetworkObjectDestroyed(destroyed);
    }

    private void OnPong(in PongMessage m)
    {
        var now = _clock();
        var rtt = Math.Max(0, now - m.ClientTime);
        _measuredRtt = (int)Math.Round(rtt * 1000);
        // The fastest round trips say the most about the offset; a slow one is only trusted
        // once the best seen has aged (the best-seen bound loosens a little with every ping).
        _bestClockRtt += 0.0005;
        if (rtt <= _bestClockRtt)
        {
            _bestClockRtt = rtt;
            _serverTimeAtSync = m.ServerTime + rtt / 2;
            _localTimeAtSync = now;
        }
        UpdateCounts(m.RoomCount, m.PlayerCount);
    }

    private void DispatchInRoom(Room room, IRoomMessage message)
    {
        switch (message)
        {
            case PlayerEnteredMessage m:
                var entered = AddPlayer(room, m.Player);
                foreach (var t in Targets()) t.OnPlayerEnteredRoom(entered);
                break;
            case PlayerLeftMessage m:
                if (room.PlayerTable.Remove(m.ActorNumber, out var left))
                    foreach (var t in Targets()) t.OnPlayerLeftRoom(left);
                break;
            case MasterChangedMessage m:
                room.MasterClientId = m.NewMaster;
                if (room.GetPlayer(m.NewMaster) is { } master)
                    foreach (var t in Targets()) t.OnMasterClientSwitched(master);
                break;
            case RoomPropertiesChangedMessage m:
                // Echoes of our own writes merge too: the server's order is the one every client ends with.
                room.Properties.Merge(m.Changes);
                foreach (var t in Targets()) t.OnRoomPropertiesUpdate(m.Changes, m.Sender);
                break;
            case PlayerPropertiesChangedMessage m:
                if (room.GetPlayer(m.ActorNumber) is not { } target)
                    break;
                target.Properties.Merge(m.Changes);
                foreach (var t in Targets()) t.OnPlayerPropertiesUpdate(target, m.Changes, m.Sender);
                break;
            case RoomStateChangedMessage m:
                room.IsOpenValue = m.IsOpen;
                room.IsVisibleValue = m.IsVisible;
                room.MaxPlayersValue = m.MaxPlayers;
                foreach (var t in Targets()) t.OnRoomStateUpdate(m.IsOpen, m.IsVisible, m.MaxPlayers);
                break;
            case NickNameChangedMessage m:
                if (room.GetPlayer(m.ActorNumber) is { } renamed)
                    renamed.NickNameValue = m.NickName;
                break;
            case ObjectCreatedMessage m:
                if (!_objects.TryGetValue(m.Object.ViewId, out var created))
                {
                    created = new NetworkObject(this, m.Object);
                    _objects[created.ViewId] = created;
                }
                if (created.IsAlive)
                    foreach (var t in Targets()) t.OnNetworkObjectCreated(created);
                break;
            case OwnershipTransferredMessage m:
                if (_objects.TryGetValue(m.ViewId, out var moved))
                {
                    moved.OwnerActorNumber = m.NewOwner;
                    foreach (var t in Targets()) t.OnOwnershipTransferred(moved, m.PreviousOwner);
                }
                break;
            case SceneChangedMessage m:
                if (AutomaticallySyncScene)
                    foreach (var t in Targets()) t.OnSceneChangeRequested(m.SceneName);
                break;
        }
    }

    private JoinedRoomMessage? _joinInProgress;
    private readonly List<JoinedRoomPartMessage> _joinParts = [];

    private void OnJoined(JoinedRoomMessage m)
    {
        if (State != RoomClientState.Joining)
            return;
        var room = new Room(this, m.RoomName, m.State) { MasterClientId = m.MasterActor };
        LocalPlayer.ActorNumber = m.LocalActor;
        _nextViewId = 0;
        foreach (var info in m.Players)
        {
            if (info.ActorNumber == m.LocalActor)
            {
                LocalPlayer.Properties.Clear();
                LocalPlayer.Properties.Merge(info.Properties);
                room.PlayerTable[info.ActorNumber] = LocalPlayer;
            }
            else
            {
                AddPlayer(room, info);
            }
        }
        CurrentRoom = room;
        State = RoomClientState.InRoom;
        _beatPhase = m.BeatPhase / 65536.0;
        if (double.IsPositiveInfinity(_bestClockRtt))
        {
            _serverTimeAtSync = m.ServerTime;
            _localTimeAtSync = _clock();
        }
        if (m.Created)
            foreach (var t in Targets()) t.OnCreatedRoom();
        foreach (var t in Targets()) t.OnJoinedRoom();
        if (m.SceneName.Length > 0 && AutomaticallySyncScene)
            foreach (var t in Targets()) t.OnSceneChangeRequested(m.SceneName);
        foreach (var info in m.Objects)
        {
            var networkObject = new NetworkObject(this, info);
            _objects[info.ViewId] = networkObject;
            foreach (var t in Targets()) t.OnNetworkObjectCreated(networkObject);
        }
    }

    private void OnFailed(OperationFailedMessage m)
    {
        UpdateCounts(m.RoomCount, m.PlayerCount);
        var joinFailure = m.Operation is RoomOperation.CreateRoom or RoomOperation.JoinRoom or RoomOperation.JoinRandomRoom;
        if (joinFailure && State == RoomClientState.Joining)
            State = RoomClientState.ConnectedToMaster;
        foreach (var t in Targets())
        {
            switch (m.Operation)
            {
                case RoomOperation.CreateRoom: t.OnCreateRoomFailed(m.Code, m.Message); break;
                case RoomOperation.JoinRoom: t.OnJoinRoomFailed(m.Code, m.Message); break;
                case RoomOperation.JoinRandomRoom: t.OnJoinRandomFailed(m.Code, m.Message); break;
                default: t.OnOperationFailed(m.Operation, m.Code, m.Message); break;
            }
        }
    }

    private RoomPlayer AddPlayer(Room room, ActorInfo info)
    {
        var properties = new PropertyTable();
        properties.Merge(info.Properties);
        var player = new RoomPlayer(this, info.ActorNumber, info.UserId, info.NickName, isLocal: false, properties);
        room.PlayerTable[info.ActorNumber] = player;
        return player;
    }

    private NetworkObject? RemoveObject(int viewId)
    {
        if (!_objects.Remove(viewId, out var networkObject))
            return null;
        networkObject.IsAlive = false;
        return networkObject;
    }

    private void ResetRoom()
    {
        _joinInProgress = null;
        _joinParts.Clear();
        _beatPhase = 0;
        foreach (var networkObject in _objects.Values)
            networkObject.IsAlive = false;
        _objects.Clear();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
    }

    private void UpdateCounts(int rooms, int players)
    {
        CountOfRooms = rooms;
        CountOfPlayers = players;
    }

    private IRoomCallbacks[] Targets() => _targets;
}
