/*
 * Checks the UDP server transport from outside by sending it datagrams built byte by byte, and
 * uses the real client transport where both ends matter. Server and peers share the test's thread,
 * so the server reads, answers and runs its timers only when a test polls and flushes it.
 * RawPeer.Receive does that while it waits, which is why some tests call it and ignore the result.
 * Callbacks go to one event log and complaints to a warning list, and the tests compare whole
 * lists, so order and absence count too. xUnit builds a new instance for each test, so connection
 * numbers start at 1 again.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Transport;

/// <summary>
/// The UDP transports' handshake, their answer to datagrams that fit no connection, and the server's timers as a
/// peer that speaks the wire by hand sees them, over loopback.
/// </summary>
public sealed class UdpHandshakeTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which the tests read back from Port. The limit of
    /// two connections is what the full-server test runs into, so raising it changes that test's
    /// expected answers.
    /// </summary>
    private readonly UdpServerTransport _server = new(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey, maxConnections: 2);
    private readonly List<string> _warnings = [];
    private readonly Events _events = new();

    public UdpHandshakeTests() => _server.Warning = _warnings.Add;

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Takes both roles so that one list holds the order of server and client events relative to
    /// each other. The interfaces share method names, hence the explicit implementations; client
    /// entries start with "client" to keep them apart.
    /// </summary>
    private sealed class Events : IServerTransportHandler, IClientTransportHandler
    {
        public List<string> Log { get; } = [];

        void IServerTransportHandler.OnConnected(int connectionId) => Log.Add($"connected {connectionId}");
        void IServerTransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery) => Log.Add($"{connectionId}: {frame.Length} bytes");
        void IServerTransportHandler.OnDisconnected(int connectionId, DisconnectCode code, string reason) => Log.Add($"{connectionId} {code}: {reason}");
        void IClientTransportHandler.OnConnected() => Log.Add("client connected");
        void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> frame) => Log.Add($"client: {frame.Length} bytes");
        void IClientTransportHandler.OnDisconnected(DisconnectCode code, string reason) => Log.Add($"client {code}: {reason}");
    }

    /// <summary>A socket that speaks the wire by hand.</summary>
    private sealed class RawPeer : IDisposable
    {
        /// <summary>
        /// Each peer binds its own free port, so two peers share an IP address and differ only by
        /// port.
        /// </summary>
        private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly IPEndPoint _server;

        public RawPeer(int port) => _server = new IPEndPoint(IPAddress.Loopback, port);

        public void Send(params byte[] datagram) => _socket.Send(datagram, _server);

        /// <summary>A datagram already waiting, or null.</summary>
        public byte[]? TryReceive()
        {
            // Receive would block on an empty socket, so the check comes first. Unlike the method
            // below, this one does not drive the server, so it shows only what has already been
            // sent.
            if (_socket.Available == 0)
                return null;
            IPEndPoint? from = null;
            return _socket.Receive(ref from);
        }

        /// <summary>The next datagram within a second, or null.</summary>
        public byte[]? Receive(UdpServerTransport server, IServerTransportHandler handler)
        {
            // Each round polls the server so it reads input, then flushes it so its output leaves,
            // and only then looks at the socket. A null result costs the full second, so asserting
            // null means the server stayed silent for that long while running.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(1))
            {
                server.Poll(handler);
                server.Flush();
                if (_socket.Available > 0)
                {
                    IPEndPoint? from = null;
                    return _socket.Receive(ref from);
                }
                Thread.Sleep(1);
            }
            return null;
        }

        /// <summary>
        /// Layout: kind in byte 0, version in byte 1, nonce little-endian in bytes 2 to 9, zeros
        /// after that. The length can be cut to make a bad hello: with 12 the fields are all
        /// present but the datagram is too short. Fields that would not fit are left out; the
        /// length must be at least 1.
        /// </summary>
        public static byte[] Hello(ulong nonce, int length = UdpWire.HelloBytes)
        {
            var hello = new byte[length];
            hello[0] = UdpWire.Hello;
            if (length > 1)
                hello[1] = UdpWire.Version;
            if (length >= 10)
                BinaryPrimitives.WriteUInt64LittleEndian(hello.AsSpan(2), nonce);
            return hello;
        }

        /// <summary>
        /// Echoes what follows the challenge's kind byte, 8 bytes and then the cookie, so it needs
        /// a challenge the server really sent. Two zero bytes, a one-byte key length and the UTF-8
        /// key follow; a key over 255 bytes would not fit that length.
        /// </summary>
        public static byte[] Connect(byte[] challenge, string key = ServiceAddress.RoomConnectionKey)
        {
            var keyBytes = Encoding.UTF8.GetBytes(key);
            return [UdpWire.Connect, .. challenge.AsSpan(1, 8 + UdpWire.CookieBytes), 0, 0, (byte)keyBytes.Length, .. keyBytes];
        }

        /// <summary>Hello, challenge, connect, accept: the session number.</summary>
        public uint Handshake(UdpServerTransport server, IServerTransportHandler handler, ulong nonce = 42)
        {
            // The order is forced: the connect carries the cookie from the challenge, so it cannot
            // be built before the challenge is read. Each Receive also drives the server to its
            // next step, and the handler has seen the connection by the time this returns.
            Send(Hello(nonce));
            var challenge = Receive(server, handler)!;
            Send(Connect(challenge));
            var accept = Receive(server, handler)!;
            Assert.Equal(UdpWire.Accept, accept[0]);
            // The server announces how long it may hold an acknowledgement: its delay and its timer period.
            Assert.Equal((int)(server.AckDelay.TotalMilliseconds + 10), UdpWire.ReadUInt16(accept.AsSpan(13)));
            // The accept holds its kind in byte 0, 8 more bytes, the session number in bytes 9 to
            // 12 and the acknowledgement time in bytes 13 and 14.
            return BinaryPrimitives.ReadUInt32LittleEndian(accept.AsSpan(9));
        }

        public void Dispose() => _socket.Dispose();
    }

    [Fact]
    public void An_unverified_address_gets_no_more_bytes_than_it_sent_and_leaves_nothing_behind()
    {
        using var peer = new RawPeer(_server.Port);
        peer.Send(RawPeer.Hello(7));
        var challenge = peer.Receive(_server, _events);
        Assert.NotNull(challenge);
        Assert.Equal(UdpWire.Challenge, challenge[0]);
        // The hello sent was HelloBytes long, so this bound means the answer is no larger than the
        // question.
        Assert.True(challenge.Length <= UdpWire.HelloBytes);

        // A short hello, a connect without a cookie and data without a connection get no answer at all.
        peer.Send(RawPeer.Hello(7, length: 12));
        peer.Send(UdpWire.Connect, 1, 2, 3);
        peer.Send(UdpWire.Data, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        Assert.Null(peer.Receive(_server, _events));
        Assert.Equal(0, _server.ConnectionCount);
        Assert.Empty(_events.Log);
        // Silence alone could also mean the datagrams never arrived; the count of three shows that
        // the server read and rejected each one.
        Assert.Equal(3, _server.BadDatagrams);
    }

    /// <summary>
    /// Both peers are on the loopback address, so only their ports differ. The refusal therefore
    /// shows that the cookie is bound to the port as well as to the IP address.
    /// </summary>
    [Fact]
    public void A_connect_replayed_from_another_address_is_dropped_and_the_real_client_gets_in()
    {
        using var real = new RawPeer(_server.Port);
        using var thief = new RawPeer(_server.Port);
        real.Send(RawPeer.Hello(9));
        var challenge = real.Receive(_server, _events)!;

        thief.Send(RawPeer.Connect(challenge));
        Assert.Null(thief.Receive(_server, _events));
        Assert.Equal(0, _server.ConnectionCount);
        Assert.Equal(["Connect with a cookie not made for its address."], _warnings);

        // The same challenge is used again: the failed attempt from the other port must not have
        // used it up.
        real.Send(RawPeer.Connect(challenge));
        Assert.Equal(UdpWire.Accept, real.Receive(_server, _events)![0]);
        // A repeated connect (the accept was lost) gets the same answer, not a second connection.
        real.Send(RawPeer.Connect(challenge));
        Assert.Equal(UdpWire.Accept, real.Receive(_server, _events)![0]);
        Assert.Equal(["connected 1"], _events.Log);
    }

    [Fact]
    public void Forged_datagrams_are_counted_and_dropped_while_the_connection_goes_on()
    {
        using var peer = new RawPeer(_server.Port);
        var session = peer.Handshake(_server, _events);
        var wrongSession = new byte[11];
        wrongSession[0] = UdpWire.Data;
        // Adding one gives a number that differs from the real session even at the top of the
        // range, where it wraps to 0.
        BinaryPrimitives.WriteUInt32LittleEndian(wrongSession.AsSpan(1), session + 1);
        peer.Send(wrongSession);
        peer.Send(99, 1, 2);
        peer.Send([]);
        using var stranger = new RawPeer(_server.Port);
        stranger.Send(wrongSession);
        // One call handles all four datagrams, since every round polls the server whichever peer
        // they came from. The result does not matter here.
        _ = peer.Receive(_server, _events);

        // The warnings follow the order of sending. The stranger sends the same bytes as the first
        // datagram but gets another warning, because its address has no connection whose session
        // could be compared.
        Assert.Equal(["Datagram with a wrong session.", "Datagram of an unknown kind.", "Empty or oversized datagram.", "Datagram from an address without a connection."], _warnings);
        Assert.Equal(1, _server.ConnectionCount);

        // The peer's own data still arrives.
        const int header = UdpWire.DataHeaderBytes;
        // One unreliable chunk after the header: its kind, a two-byte length of 1 with the low
        // byte first, and the single payload byte 77. The log's "1: 1 bytes" counts the payload
        // only.
        var data = new byte[header + 3 + 1];
        data[0] = UdpWire.Data;
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(1), session);
        data[header] = UdpWire.UnreliableChunk;
        data[header + 1] = 1;
        data[header + 3] = 77;
        peer.Send(data);
        _ = peer.Receive(_server, _events);
        Assert.Equal(["connected 1", "1: 1 bytes"], _events.Log);
    }

    [Fact]
    public void Malformed_data_from_a_connected_peer_drops_only_that_peer_with_the_reason()
    {
        using var bad = new RawPeer(_server.Port);
        using var good = new RawPeer(_server.Port);
        var badSession = bad.Handshake(_server, _events, nonce: 1);
        _ = good.Handshake(_server, _events, nonce: 2);
        var data = new byte[UdpWire.DataHeaderBytes + 1];
        data[0] = UdpWire.Data;
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(1), badSession);
        // The byte after the header is read as the chunk kind, and 9 is one the server does not
        // know. The session number is right, so this counts as a broken peer and not as a forged
        // datagram that is merely dropped.
        data[UdpWire.DataHeaderBytes] = 9;
        bad.Send(data);

        var disconnect = bad.Receive(_server, _events)!;
        Assert.Equal(UdpWire.Disconnect, disconnect[0]);
        // In a disconnect the reason starts at byte 5, after the kind and the four-byte session
        // number.
        Assert.Equal((DisconnectCode.ProtocolError, "Unknown chunk kind 9."), UdpWire.ReadReason(disconnect.AsSpan(5)));
        Assert.Equal(["connected 1", "connected 2", "1 ProtocolError: Unknown chunk kind 9."], _events.Log);
        Assert.Equal(1, _server.ConnectionCount);
    }

    [Fact]
    public void A_client_that_gives_up_while_its_connect_is_on_the_way_ends_the_connection_at_once()
    {
        using var client = new UdpClientTransport("127.0.0.1", _server.Port, ServiceAddress.RoomConnectionKey);
        client.Connect();
        // The server answers the hello; the client's poll sends the connect; the server takes it.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            _server.Poll(_events);
            _server.Flush();
            // Leaving here, after the flush but before the client's poll, is what keeps the accept
            // unread. One more client poll would read it and log "client connected".
            if (_server.ConnectionCount > 0)
                break;
            Thread.Sleep(1);
            client.Poll(_events);
        }
        Assert.Equal(["connected 1"], _events.Log);

        // The accept is on its way back, unread, when the client gives up.
        client.Disconnect();
        watch.Restart();
        while (_server.ConnectionCount == 1 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            _server.Poll(_events);
            Thread.Sleep(1);
        }
        // The ClientRequest code shows that the client's own message ended the connection, not a
        // timeout. The log also shows that giving up raises no callback on the client.
        Assert.Equal(["connected 1", "1 ClientRequest: Disconnected."], _events.Log);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_full_server_and_a_wrong_key_are_refused_with_their_codes()
    {
        var tried = new List<string>();
        // The first two attempts fill the server, and their connections stay because closing a raw
        // socket tells the server nothing. The third has a wrong key while the server is full and
        // hears about the key, so the key is judged before the room left. The fourth has the right
        // key and hears that the server is full.
        foreach (var key in new[] { ServiceAddress.RoomConnectionKey, ServiceAddress.RoomConnectionKey, "another-protocol", ServiceAddress.RoomConnectionKey })
        {
            using var peer = new RawPeer(_server.Port);
            peer.Send(RawPeer.Hello((ulong)tried.Count + 1));
            var challenge = peer.Receive(_server, _events)!;
            peer.Send(RawPeer.Connect(challenge, key));
            var answer = peer.Receive(_server, _events)!;
            // A refusal carries its reason from byte 9, where an accept has its session number.
            tried.Add(answer[0] == UdpWire.Accept ? "accepted" : UdpWire.ReadReason(answer.AsSpan(9)).ToString());
        }
        Assert.Equal(["accepted", "accepted", "(ConnectFailed, Wrong connection key.)", "(ServerFull, Server is full.)"], tried);
    }

    /// <summary>
    /// Builds a data datagram with one reliable chunk: kind, two-byte sequence, two-byte length of
    /// 1, then the value. The value's offset of 5 is written out while the array is sized from
    /// ChunkHeaderBytes, so the two must agree.
    /// </summary>
    private static byte[] ReliableData(uint session, ushort sequence, byte value)
    {
        const int header = UdpWire.DataHeaderBytes;
        var data = new byte[header + UdpWire.ChunkHeaderBytes + 1];
        data[0] = UdpWire.Data;
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(1), session);
        data[header] = UdpWire.ReliableChunk;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(header + 1), sequence);
        data[header + 3] = 1;
        data[header + 5] = value;
        return data;
    }

    [Fact]
    public void The_server_holds_an_acknowledgement_for_its_delay_when_nothing_goes_back_then_sends_it_alone()
    {
        using var peer = new RawPeer(_server.Port);
        var session = peer.Handshake(_server, _events);
        // Started before the send, so the measured time can only be too long, never too short, for
        // the lower bound checked below.
        var sent = Stopwatch.StartNew();
        peer.Send(ReliableData(session, 0, 7));

        var ack = peer.Receive(_server, _events)!;
        Assert.True(sent.Elapsed >= _server.AckDelay, $"acknowledged after {sent.Elapsed.TotalMilliseconds} ms");
        // A length of exactly one header means no chunk came along: the acknowledgement travelled
        // alone.
        Assert.Equal(UdpWire.DataHeaderBytes, ack.Length);
        // The acknowledgement number follows the session number at byte 5. It is 1 after sequence
        // 0 arrived, one past the piece received.
        Assert.Equal(1, UdpWire.ReadUInt16(ack.AsSpan(5)));
        Assert.Equal(["connected 1", "1: 1 bytes"], _events.Log);
    }

    [Fact]
    public void The_server_resends_a_piece_its_peer_does_not_acknowledge_and_counts_it()
    {
        // A connection that came and went first: the next one takes over its place among the timers.
        using (var gone = new RawPeer(_server.Port))
        {
            var goneSession = gone.Handshake(_server, _events, nonce: 5);
            // A disconnect with its kind, the session number and a code, but no reason text.
            var leave = new byte[6];
            leave[0] = UdpWire.Disconnect;
            BinaryPrimitives.WriteUInt32LittleEndian(leave.AsSpan(1), goneSession);
            leave[5] = (byte)DisconnectCode.ClientRequest;
            gone.Send(leave);
            for (var wait = 0; wait < 1000 && _server.ConnectionCount > 0; wait++)
            {
                _server.Poll(_events);
                Thread.Sleep(1);
            }
        }
        Assert.Equal(0, _server.ConnectionCount);
        using var peer = new RawPeer(_server.Port);
        _ = peer.Handshake(_server, _events);
        // The connection is number 2 although the first is gone: numbers go on counting and are
        // not reused.
        _server.Send(2, [5, 6, 7], Delivery.ReliableOrdered);
        var first = peer.Receive(_server, _events)!;
        Assert.Equal(0, _server.Reliability.Resent);

        // No acknowledgement goes back: the timer sends the same piece again.
        var again = peer.Receive(_server, _events)!;
        // Only the chunk has to match; the headers of the two datagrams are left out of the
        // comparison.
        Assert.Equal(first.AsSpan(UdpWire.DataHeaderBytes).ToArray(), again.AsSpan(UdpWire.DataHeaderBytes).ToArray());
        Assert.Equal(1, _server.Reliability.Resent);
    }

    [Fact]
    public void Output_held_for_a_peer_goes_at_the_next_flush_once_the_server_says_nothing_more_is_coming()
    {
        // Thirty seconds is far longer than the test runs, so the held data cannot go out merely
        // because the hold ran out. The handshake above the data is not held, or its accept would
        // not arrive within Receive's second.
        using var server = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey, sendHold: TimeSpan.FromSeconds(30));
        using var peer = new RawPeer(server.Port);
        _ = peer.Handshake(server, _events);
        server.Send(1, [5, 6, 7], Delivery.ReliableOrdered);
        server.Flush();
        Thread.Sleep(20);
        server.Flush();
        // TryReceive looks without polling or flushing, so the two flushes above are the only
        // chances the data had to leave.
        Assert.Null(peer.TryReceive());

        server.SendNow(1);
        server.Flush();
        var data = peer.Receive(server, _events)!;
        Assert.Equal([5, 6, 7], data.AsSpan(UdpWire.DataHeaderBytes + UdpWire.ChunkHeaderBytes).ToArray());
    }

    [Fact]
    public void A_peer_that_goes_silent_times_out_on_both_sides()
    {
        // Both timeouts are set before the client connects, and short enough to pass well inside
        // the five-second limits of the loops below.
        using var server = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey) { DisconnectTimeout = TimeSpan.FromMilliseconds(300) };
        using var client = new UdpClientTransport("127.0.0.1", server.Port, ServiceAddress.RoomConnectionKey) { DisconnectTimeout = TimeSpan.FromMilliseconds(300) };
        client.Connect();
        var watch = Stopwatch.StartNew();
        while (!_events.Log.Contains("client connected") && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            server.Poll(_events);
            client.Poll(_events);
            Thread.Sleep(1);
        }
        // The server logs first because the client counts as connected only once it has read the
        // accept.
        Assert.Equal(["connected 1", "client connected"], _events.Log);

        // The client stops polling: the server hears nothing more. Then the server is gone for the client.
        watch.Restart();
        while (_events.Log.Count < 3 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            server.Poll(_events);
            Thread.Sleep(5);
        }
        Assert.Equal(["connected 1", "client connected", "1 Timeout: Connection timed out."], _events.Log);

        // The client's deadline counts from when it read the accept, a poll or more after the server sent it,
        // so it may still be a moment away when the server's has passed.
        watch.Restart();
        while (_events.Log.Count < 4 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            client.Poll(_events);
            Thread.Sleep(1);
        }
        Assert.Equal(["connected 1", "client connected", "1 Timeout: Connection timed out.", "client Timeout: Connection timed out."], _events.Log);
    }
}
