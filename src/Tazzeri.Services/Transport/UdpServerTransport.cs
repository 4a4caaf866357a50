using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Tazzeri.Services.Transport;

/// <summary>
/// The server's UDP side, on the server's thread alone. <see cref="Poll"/> reads every datagram waiting, in
/// batches, and hands their frames to the handler; <see cref="Flush"/> puts everything queued for a peer into
/// as few datagrams as fit (one, for a relay pump), with acknowledgements, resends and keep-alives, and sends
/// them in batches. A client is admitted after a stateless cookie round (<see cref="HandshakeCookie"/>): to an
/// address it has not verified the server answers with fewer bytes than it received, so it cannot be used to
/// flood a third party. Datagrams that fit no connection are dropped and reported through <see cref="Warning"/>.
/// </summary>
public sealed class UdpServerTransport : IFlushingServerTransport
{
    /// <summary>A connection that has heard nothing from its peer this long ends with <see cref="DisconnectCode.Timeout"/>.</summary>
    public static readonly TimeSpan DefaultDisconnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a silent peer keeps its connection (<see cref="DefaultDisconnectTimeout"/>).</summary>
    public TimeSpan DisconnectTimeout { get; init; } = DefaultDisconnectTimeout;

    /// <summary>
    /// How long output for a peer may wait for more. The clients of a room send on the same beat, but their
    /// datagrams reach the server over several pumps; relaying each pump's share at once sent a receiver two
    /// or three datagrams a beat (and brought as many acknowledgements back), where holding it a millisecond
    /// sends one. Every datagram costs the system the same whatever it carries, and that cost was most of
    /// the server's time.
    /// </summary>
    public static readonly TimeSpan DefaultSendHold = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// How long an acknowledgement of a client's reliable data may wait for a datagram to ride on (what the
    /// server relays to that client): as on the client, a little more than a send beat at the game's rate. A
    /// client's beat usually brings the room's relay back within the send hold; one that comes after its
    /// relay went rides on the next beat's (with 20 ms, 180 of them a second went alone at 200 rooms). The
    /// client's resend timeout adds it, and the timer period below, the most a held acknowledgement goes late.
    /// </summary>
    public static readonly TimeSpan DefaultAckDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>How long an acknowledgement may wait for a datagram to ride on (<see cref="DefaultAckDelay"/>; zero: it goes with the next flush).</summary>
    public TimeSpan AckDelay { get; init; } = DefaultAckDelay;

    /// <summary>How often the connections' timers (resends, held acknowledgements, keep-alives, time-outs) are looked at.</summary>
    private static readonly TimeSpan TimerPeriod = TimeSpan.FromMilliseconds(10);

    private static readonly long TimerTicks = (long)(TimerPeriod.TotalSeconds * Stopwatch.Frequency);

    /// <summary>Most datagrams one poll reads, so a flood cannot hold the pump forever.</summary>
    private const int MaxDatagramsPerPoll = 16_384;

    private readonly DatagramSocket _socket;
    private readonly byte[] _connectionKey;
    private readonly int _maxConnections;
    private readonly HandshakeCookie _cookies = new();
    private readonly PieceBuffers _buffers = new();
    private readonly Dictionary<PeerAddress, Connection> _byAddress = [];
    private readonly Dictionary<int, Connection> _byId = [];
    private List<Connection> _dirty = [];
    private List<Connection> _held = [];
    private readonly long _holdTicks;
    private readonly List<Connection> _expired = [];

    /// <summary>The connections by slot, and when each one's timers are due next (a stopwatch timestamp).</summary>
    private Connection?[] _slots = new Connection?[64];
    private long[] _timersDue = new long[64];
    private int _slotsUsed;
    private readonly Stack<int> _freeSlots = new();
    private IServerTransportHandler? _handler;
    private long _lastTimers;
    private int _nextId;
    private bool _flushed;
    private bool _disposed;

    /// <summary>
    /// Binds <paramref name="address"/>:<paramref name="port"/> (port 0 picks a free one, see <see cref="Port"/>);
    /// <paramref name="portableSockets"/> makes one system call per datagram even where batches are available (tests).
    /// </summary>
    public UdpServerTransport(IPAddress address, int port, string connectionKey, int maxConnections = 4096, bool portableSockets = false)
        : this(address, port, connectionKey, DefaultSendHold, maxConnections, portableSockets)
    {
    }

    /// <summary>
    /// As the other constructor, holding what is queued for a peer up to <paramref name="sendHold"/> so that
    /// what arrives for it in that time shares its datagram (zero: every flush sends).
    /// </summary>
    public UdpServerTransport(IPAddress address, int port, string connectionKey, TimeSpan sendHold, int maxConnections = 4096, bool portableSockets = false)
    {
        _holdTicks = (long)(sendHold.TotalSeconds * Stopwatch.Frequency);
        _connectionKey = Encoding.UTF8.GetBytes(connectionKey);
        _maxConnections = maxConnections;
        try
        {
            _socket = new DatagramSocket(new IPEndPoint(address, port), receiveSlots: 256, sendSlots: 256, portableSockets);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new InvalidOperationException($"Could not bind UDP {address}:{port} ({e.SocketErrorCode}).", e);
        }
    }

    /// <summary>The bound port.</summary>
    public int Port => _socket.Port;

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _byId.Count;

    /// <summary>Whether the socket moves datagrams in batches (one system call each way per batch).</summary>
    public bool Batched => _socket.Batched;

    /// <summary>What went through the socket: datagrams and system calls each way.</summary>
    public SocketCounters Counters => _socket.Counters;

    /// <summary>Datagrams dropped because they fit no connection or handshake.</summary>
    public long BadDatagrams { get; private set; }

    /// <summary>Reliable pieces resent and received twice so far, over every connection (closed ones included). Server thread only.</summary>
    public ReliabilityCounters Reliability
    {
        get
        {
            var counters = _closedReliability;
            foreach (var connection in _byId.Values)
                counters.Add(connection.Channel);
            return counters;
        }
    }

    private ReliabilityCounters _closedReliability;

    /// <summary>
    /// Told why each bad datagram was dropped, in a fixed text (never the datagram's content), on the server's
    /// thread: a host counts repeats rather than logging each one.
    /// </summary>
    public Action<string>? Warning { get; set; }

    /// <summary>Also sends, when the server did not flush since the last poll. Server thread only.</summary>
    public void Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        if (!_flushed || _dirty.Count > 0)
            SendAll();
        _flushed = false;
        var read = 0;
        while (read < MaxDatagramsPerPoll)
        {
            var count = _socket.Receive();
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < count; i++)
                Dispatch(_socket.Received(i), _socket.Sender(i), now);
            read += count;
            if (!_socket.IsFull(count))
                break;
        }
    }

    public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (!_byId.TryGetValue(connectionId, out var connection))
            return;
        connection.Channel.Queue(frame, delivery);
        MarkDirty(connection);
    }

    /// <summary>Ends the hold of what is queued for the connection: it goes with the next flush. Server thread only.</summary>
    public void SendNow(int connectionId)
    {
        if (_byId.TryGetValue(connectionId, out var connection) && connection.Dirty)
            connection.DirtySince = Math.Min(connection.DirtySince, Stopwatch.GetTimestamp() - _holdTicks);
    }

    /// <summary>Sends what is queued, acknowledges what arrived, resends what was lost. Server thread only.</summary>
    public void Flush()
    {
        _flushed = true;
        SendAll();
    }

    /// <summary>
    /// Blocks until a datagram is waiting, output held for a peer is due (<see cref="DefaultSendHold"/>), or
    /// <paramref name="timeout"/> has passed, so a pump loop neither spins nor sleeps while input waits, and held
    /// output goes when its hold ends rather than with the next datagram in. Returns whether input is waiting.
    /// Server thread only.
    /// </summary>
    public bool WaitForInput(TimeSpan timeout)
    {
        if (_dirty.Count > 0)
        {
            // The list is in the order the connections were marked, so its first is due first.
            var due = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), _dirty[0].DirtySince + _holdTicks);
            if (due <= TimeSpan.Zero)
                return false;
            if (due < timeout)
                timeout = due;
        }
        return _socket.WaitForInput(timeout);
    }

    public void Disconnect(int connectionId, DisconnectCode code, string reason)
    {
        if (_byId.TryGetValue(connectionId, out var connection))
            Close(connection, code, reason, Stopwatch.GetTimestamp());
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        var now = Stopwatch.GetTimestamp();
        foreach (var connection in _byId.Values.ToArray())
            Close(connection, DisconnectCode.ServerShutdown, "Server stopped.", now);
        _socket.Dispose();
    }

    private void MarkDirty(Connection connection)
    {
        if (connection.Dirty)
            return;
        connection.Dirty = true;
        connection.DirtySince = Stopwatch.GetTimestamp();
        _dirty.Add(connection);
    }

    private void SendAll()
    {
        var now = Stopwatch.GetTimestamp();
        if (now - _lastTimers >= TimerTicks)
        {
            _lastTimers = now;
            RunTimers(now);
        }
        foreach (var connection in _dirty)
        {
            if (connection.Closed)
            {
                connection.Dirty = false;
            }
            else if (now - connection.DirtySince < _holdTicks)
            {
                _held.Add(connection);
            }
            else
            {
                connection.Dirty = false;
                WriteDatagrams(connection, now);
            }
        }
        _dirty.Clear();
        (_dirty, _held) = (_held, _dirty);
        _socket.FlushSends();
    }

    private int TakeSlot()
    {
        if (_freeSlots.TryPop(out var slot))
            return slot;
        if (_slotsUsed == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _timersDue, _timersDue.Length * 2);
        }
        return _slotsUsed++;
    }

    private long TimeoutTicks => (long)(DisconnectTimeout.TotalSeconds * Stopwatch.Frequency);

    /// <summary>
    /// Notes when the connection's timers need a look next (a resend, a held acknowledgement, a keep-alive or the
    /// time-out), after anything that moves them: the timer run then skips every connection not due, without
    /// looking into its channel (with thousands of connections that look was a tenth of the server's time).
    /// </summary>
    private void Reschedule(Connection connection, long now)
    {
        // A closed connection's slot may belong to another already.
        if (!connection.Closed)
            _timersDue[connection.Slot] = Math.Min(connection.Channel.NextDue(now), connection.Channel.LastReceived + TimeoutTicks);
    }

    private void RunTimers(long now)
    {
        var timeout = TimeoutTicks;
        // A dense array of due times: the run reads 8 bytes per connection and touches only those due.
        for (var slot = 0; slot < _slotsUsed; slot++)
        {
            if (now < _timersDue[slot] || _slots[slot] is not { } connection)
                continue;
            if (now - connection.Channel.LastReceived >= timeout)
                _expired.Add(connection);
            else if (connection.Channel.HasOutput(now))
                MarkDirty(connection);
            else
                Reschedule(connection, now);
        }
        foreach (var connection in _expired)
        {
            Remove(connection);
            _handler?.OnDisconnected(connection.Id, DisconnectCode.Timeout, "Connection timed out.");
        }
        _expired.Clear();
    }

    private void WriteDatagrams(Connection connection, long now)
    {
        while (true)
        {
            var length = connection.Channel.WriteDatagram(_socket.NextSend(), now);
            if (length == 0)
                break;
            _socket.Commit(length, connection.Address);
        }
        Reschedule(connection, now);
    }

    /// <summary>Sends what was queued, then the disconnect, and forgets the connection.</summary>
    private void Close(Connection connection, DisconnectCode code, string reason, long now)
    {
        WriteDatagrams(connection, now);
        var datagram = _socket.NextSend();
        datagram[0] = UdpWire.Disconnect;
        BinaryPrimitives.WriteUInt32LittleEndian(datagram[1..], connection.Channel.Session);
        _socket.Commit(5 + UdpWire.WriteReason(datagram[5..], code, reason), connection.Address);
        _socket.FlushSends();
        Remove(connection);
    }

    private void Remove(Connection connection)
    {
        _closedReliability.Add(connection.Channel);
        connection.Closed = true;
        _byId.Remove(connection.Id);
        _slots[connection.Slot] = null;
        _timersDue[connection.Slot] = long.MaxValue;
        _freeSlots.Push(connection.Slot);
        _byAddress.Remove(connection.Address);
        connection.Channel.Release();
    }

    private void Bad(string why)
    {
        BadDatagrams++;
        Warning?.Invoke(why);
    }

    private void Dispatch(ReadOnlySpan<byte> datagram, in PeerAddress from, long now)
    {
        if (datagram.IsEmpty || datagram.Length > UdpWire.DatagramBytes)
        {
            Bad(datagram.IsEmpty ? "Empty or oversized datagram." : "Oversized datagram.");
            return;
        }
        switch (datagram[0])
        {
            case UdpWire.Hello:
                AnswerHello(datagram, from, now);
                break;
            case UdpWire.Connect:
                TakeConnect(datagram, from, now);
                break;
            case UdpWire.Cancel:
                TakeCancel(datagram, from, now);
                break;
            case UdpWire.Data:
            case UdpWire.Disconnect:
                TakeSessionDatagram(datagram, from, now);
                break;
            default:
                Bad("Datagram of an unknown kind.");
                break;
        }
    }

    private void AnswerHello(ReadOnlySpan<byte> hello, in PeerAddress from, long now)
    {
        if (hello.Length < UdpWire.HelloBytes || hello[1] != UdpWire.Version)
        {
            Bad("Hello too short or of another version.");
            return;
        }
        var nonce = BinaryPrimitives.ReadUInt64LittleEndian(hello[2..]);
        var challenge = _socket.NextSend();
        challenge[0] = UdpWire.Challenge;
        BinaryPrimitives.WriteUInt64LittleEndian(challenge[1..], nonce);
        _cookies.Write(from, nonce, now, challenge.Slice(9, UdpWire.CookieBytes));
        _socket.Commit(UdpWire.ChallengeBytes, from);
    }

    private void TakeConnect(ReadOnlySpan<byte> connect, in PeerAddress from, long now)
    {
        // kind, nonce, cookie, the client's ack delay, key length, key
        const int fixedBytes = UdpWire.ConnectFixedBytes;
        if (connect.Length < fixedBytes || connect.Length != fixedBytes + connect[fixedBytes - 1])
        {
            Bad("Malformed connect.");
            return;
        }
        var nonce = BinaryPrimitives.ReadUInt64LittleEndian(connect[1..]);
        if (!_cookies.Check(from, nonce, now, connect.Slice(9, UdpWire.CookieBytes)))
        {
            Bad("Connect with a cookie not made for its address.");
            return;
        }
        if (_byAddress.TryGetValue(from, out var existing))
        {
            // The client missed our accept and asks again: the same answer. Another nonce from a connected
            // address waits for that connection to end.
            if (existing.Nonce == nonce)
                SendAccept(existing);
            else
                Bad("Connect from an address already connected.");
            return;
        }
        if (!connect[fixedBytes..].SequenceEqual(_connectionKey))
        {
            SendReject(from, nonce, DisconnectCode.ConnectFailed, "Wrong connection key.");
            return;
        }
        if (_byId.Count >= _maxConnections)
        {
            SendReject(from, nonce, DisconnectCode.ServerFull, "Server is full.");
            return;
        }
        Span<byte> session = stackalloc byte[4];
        uint number;
        do
        {
            RandomNumberGenerator.Fill(session);
            number = BinaryPrimitives.ReadUInt32LittleEndian(session);
        } while (number == 0);
        var clientAckDelay = TimeSpan.FromMilliseconds(UdpWire.ReadUInt16(connect[UdpWire.ConnectAckDelayAt..]));
        var connection = new Connection(this, ++_nextId, TakeSlot(), from, nonce, new UdpChannel(number, now, _buffers, AckDelay, clientAckDelay));
        _slots[connection.Slot] = connection;
        Reschedule(connection, now);
        _byAddress.Add(from, connection);
        _byId.Add(connection.Id, connection);
        SendAccept(connection);
        _handler?.OnConnected(connection.Id);
    }

    /// <summary>
    /// A client that disconnected while its connect was on the way does not know its session yet: it cancels
    /// with the nonce and cookie of that connect, so the connection ends now rather than by time-out.
    /// </summary>
    private void TakeCancel(ReadOnlySpan<byte> cancel, in PeerAddress from, long now)
    {
        var nonce = cancel.Length == UdpWire.CancelBytes ? BinaryPrimitives.ReadUInt64LittleEndian(cancel[1..]) : 0;
        if (cancel.Length != UdpWire.CancelBytes || !_cookies.Check(from, nonce, now, cancel.Slice(9, UdpWire.CookieBytes)))
        {
            Bad("Malformed cancel.");
            return;
        }
        // Nothing to do when the connect never arrived.
        if (!_byAddress.TryGetValue(from, out var connection) || connection.Nonce != nonce)
            return;
        Remove(connection);
        _handler?.OnDisconnected(connection.Id, DisconnectCode.ClientRequest, "Disconnected.");
    }

    private void SendAccept(Connection connection)
    {
        var accept = _socket.NextSend();
        accept[0] = UdpWire.Accept;
        BinaryPrimitives.WriteUInt64LittleEndian(accept[1..], connection.Nonce);
        BinaryPrimitives.WriteUInt32LittleEndian(accept[9..], connection.Channel.Session);
        // A held acknowledgement goes at the first timer run past its delay.
        UdpWire.WriteUInt16(accept[13..], UdpWire.AckDelayMilliseconds(AckDelay > TimeSpan.Zero ? AckDelay + TimerPeriod : TimeSpan.Zero));
        _socket.Commit(UdpWire.AcceptBytes, connection.Address);
    }

    private void SendReject(in PeerAddress to, ulong nonce, DisconnectCode code, string reason)
    {
        var reject = _socket.NextSend();
        reject[0] = UdpWire.Reject;
        BinaryPrimitives.WriteUInt64LittleEndian(reject[1..], nonce);
        _socket.Commit(9 + UdpWire.WriteReason(reject[9..], code, reason), to);
    }

    private void TakeSessionDatagram(ReadOnlySpan<byte> datagram, in PeerAddress from, long now)
    {
        if (!_byAddress.TryGetValue(from, out var connection))
        {
            Bad("Datagram from an address without a connection.");
            return;
        }
        if (datagram.Length < 5 || BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]) != connection.Channel.Session)
        {
            // Not the peer's own (its session number is secret to both ends): dropped, the connection goes on.
            Bad("Datagram with a wrong session.");
            return;
        }
        if (datagram[0] == UdpWire.Disconnect)
        {
            var (code, reason) = UdpWire.ReadReason(datagram[5..]);
            Remove(connection);
            _handler?.OnDisconnected(connection.Id, code == DisconnectCode.None ? DisconnectCode.ClientRequest : code, reason);
            return;
        }
        if (!connection.Channel.Read(datagram[5..], now, connection, out var fault))
        {
            // Refused like a frame the codec refuses: the peer is dropped and the server logs why.
            Close(connection, DisconnectCode.ProtocolError, fault, now);
            _handler?.OnDisconnected(connection.Id, DisconnectCode.ProtocolError, fault);
            return;
        }
        // What brought reliable pieces is acknowledged on whatever goes to the peer next; when nothing does
        // within the ack delay, the timers send it alone.
        if (connection.Closed)
            return;
        if (connection.Channel.AckDue(now))
            MarkDirty(connection);
        else
            Reschedule(connection, now);
    }

    /// <summary>What the transport keeps per connection.</summary>
    private sealed class Connection(UdpServerTransport owner, int id, int slot, PeerAddress address, ulong nonce, UdpChannel channel) : IChannelReceiver
    {
        public readonly int Id = id;

        /// <summary>Its place in the transport's timer arrays, given back when it closes.</summary>
        public readonly int Slot = slot;
        public readonly PeerAddress Address = address;
        public readonly ulong Nonce = nonce;
        public readonly UdpChannel Channel = channel;
        public bool Closed;
        public bool Dirty;
        public long DirtySince;

        public bool OnFrame(ReadOnlySpan<byte> frame, Delivery delivery)
        {
            owner._handler?.OnReceived(Id, frame, delivery);
            return !Closed;
        }
    }
}
