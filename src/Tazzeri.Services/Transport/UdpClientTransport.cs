using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tazzeri.Services.Transport;

/// <summary>
/// A client's UDP side. It runs no thread of its own: <see cref="Poll"/>, on the game's thread, reads what
/// arrived, hands it to the handler, then sends what the client queued since the last poll together with the
/// acknowledgement of what just arrived, in one datagram where it fits. The game polls every frame; a load
/// driver runs thousands of clients on a few threads and polls each when its socket has input
/// (<see cref="ReadinessSocket"/>) or its next beat comes.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, IChannelReceiver
{
    /// <summary>A handshake step unanswered this long is sent again; after <see cref="HandshakeAttempts"/> the connect fails.</summary>
    public static readonly TimeSpan HandshakeRetry = TimeSpan.FromMilliseconds(500);

    public const int HandshakeAttempts = 10;

    /// <summary>How long the client waits without hearing from the server before the connection ends with <see cref="DisconnectCode.Timeout"/>.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = UdpServerTransport.DefaultDisconnectTimeout;

    /// <summary>
    /// How long the acknowledgement of what the server sent may wait for the client's next datagram: a little
    /// more than a send beat of a room client at the game's rate (12 a second, 83 ms), so the acknowledgement
    /// of each relay rides on the next beat's datagram instead of going alone, which halves what the server
    /// receives. The server's resend timeout adds it, so only a lost datagram waits for it.
    /// </summary>
    public static readonly TimeSpan DefaultAckDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>How long an acknowledgement may wait for a datagram to ride on (<see cref="DefaultAckDelay"/>; zero: at the poll that read what it acknowledges).</summary>
    public TimeSpan AckDelay { get; init; } = DefaultAckDelay;

    private readonly string _host;
    private readonly int _port;
    private readonly byte[] _connectionKey;
    private readonly bool _portable;
    private readonly byte[] _cookie = new byte[UdpWire.CookieBytes];
    private readonly PieceBuffers _buffers = new();
    private DatagramSocket? _socket;
    private PeerAddress _server;
    private State _state;
    private string? _failure;
    private ulong _nonce;
    private int _attempts;
    private long _lastHandshake;
    private UdpChannel? _channel;
    private IClientTransportHandler? _handler;

    private enum State : byte
    {
        Idle,
        Hello,
        Connecting,
        Connected,
    }

    /// <summary>A client of the server at <paramref name="host"/>:<paramref name="port"/>; <paramref name="portableSockets"/> makes one system call per datagram even where batches are available (tests).</summary>
    public UdpClientTransport(string host, int port, string connectionKey, bool portableSockets = false)
    {
        _host = host;
        _port = port;
        _connectionKey = Encoding.UTF8.GetBytes(connectionKey);
        if (_connectionKey.Length > UdpWire.MaxKeyBytes)
            throw new ArgumentException($"A connection key is at most {UdpWire.MaxKeyBytes} bytes.", nameof(connectionKey));
        _portable = portableSockets;
    }

    public int RoundTripMilliseconds => _state == State.Connected ? _channel!.RoundTripMilliseconds : -1;

    /// <summary>Reliable pieces this client resent and received twice, over its connections so far.</summary>
    public ReliabilityCounters Reliability
    {
        get
        {
            var counters = _closedReliability;
            if (_channel is not null)
                counters.Add(_channel);
            return counters;
        }
    }

    private ReliabilityCounters _closedReliability;

    /// <summary>
    /// The socket the client reads, so a driver of many clients can wait for any of them to have input instead
    /// of polling each (null before <see cref="Connect"/>).
    /// </summary>
    internal Socket? ReadinessSocket => _socket?.Socket;

    /// <summary>
    /// How long until the transport's own timers need a poll (a resend, a keep-alive, a handshake step or the
    /// time-out), so a driver of many clients polls each only when it must. Zero when something waits to go.
    /// </summary>
    internal TimeSpan TimerDueIn
    {
        get
        {
            var now = Stopwatch.GetTimestamp();
            var due = _state switch
            {
                State.Hello or State.Connecting => _lastHandshake + (long)(HandshakeRetry.TotalSeconds * Stopwatch.Frequency),
                State.Connected => Math.Min(_channel!.NextDue(now), _channel.LastReceived + (long)(DisconnectTimeout.TotalSeconds * Stopwatch.Frequency)),
                _ => now + Stopwatch.Frequency,
            };
            return due <= now ? TimeSpan.Zero : Stopwatch.GetElapsedTime(now, due);
        }
    }

    public void Connect()
    {
        if (_state != State.Idle)
            return;
        var server = Resolve();
        if (server is null)
        {
            _failure = $"Could not connect (unknown host {_host}).";
            return;
        }
        try
        {
            _socket ??= new DatagramSocket(new IPEndPoint(server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0),
                receiveSlots: 8, sendSlots: 8, _portable);
        }
        catch (SocketException e)
        {
            throw new InvalidOperationException($"Could not open a UDP socket ({e.SocketErrorCode}).", e);
        }
        _server = PeerAddress.FromEndPoint(server);
        Span<byte> nonce = stackalloc byte[8];
        RandomNumberGenerator.Fill(nonce);
        _nonce = BinaryPrimitives.ReadUInt64LittleEndian(nonce);
        _state = State.Hello;
        _attempts = 0;
        SendHandshake(Stopwatch.GetTimestamp());
    }

    private IPEndPoint? Resolve()
    {
        if (IPAddress.TryParse(_host, out var address))
            return new IPEndPoint(address, _port);
        try
        {
            var addresses = Dns.GetHostAddresses(_host);
            var chosen = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            return chosen is null ? null : new IPEndPoint(chosen, _port);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public void Poll(IClientTransportHandler handler)
    {
        _handler = handler;
        try
        {
            if (_failure is { } failure)
            {
                _failure = null;
                handler.OnDisconnected(DisconnectCode.ConnectFailed, failure);
                return;
            }
            if (_socket is null || _state == State.Idle)
                return;
            while (true)
            {
                var count = _socket.Receive();
                var now = Stopwatch.GetTimestamp();
                for (var i = 0; i < count && _state != State.Idle; i++)
                {
                    if (_socket.Sender(i).Equals(_server))
                        Dispatch(_socket.Received(i), now);
                }
                if (!_socket.IsFull(count) || _state == State.Idle)
                    break;
            }
            RunTimers(Stopwatch.GetTimestamp());
            _socket.FlushSends();
        }
        finally
        {
            _handler = null;
        }
    }

    private void RunTimers(long now)
    {
        switch (_state)
        {
            case State.Hello or State.Connecting when Stopwatch.GetElapsedTime(_lastHandshake, now) >= HandshakeRetry:
                if (_attempts >= HandshakeAttempts)
                    End(DisconnectCode.ConnectFailed, "Could not connect (no answer from the server).");
                else
                    SendHandshake(now);
                break;
            case State.Connected when Stopwatch.GetElapsedTime(_channel!.LastReceived, now) >= DisconnectTimeout:
                Release();
                _handler?.OnDisconnected(DisconnectCode.Timeout, "Connection timed out.");
                break;
            case State.Connected:
                WriteDatagrams(now);
                break;
        }
    }

    public void Send(ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (_state == State.Connected)
            _channel!.Queue(frame, delivery);
    }

    public void Disconnect()
    {
        if (_state == State.Connected)
            SendDisconnect(DisconnectCode.ClientRequest, "Disconnected.");
        else if (_state == State.Connecting)
            SendCancel();
        Release();
        _failure = null;
    }

    public void Dispose()
    {
        Disconnect();
        _socket?.Dispose();
        _socket = null;
    }

    bool IChannelReceiver.OnFrame(ReadOnlySpan<byte> frame, Delivery delivery)
    {
        _handler?.OnReceived(frame);
        return _state == State.Connected;
    }

    private void Dispatch(ReadOnlySpan<byte> datagram, long now)
    {
        if (datagram.IsEmpty || datagram.Length > UdpWire.DatagramBytes)
            return;
        switch (datagram[0])
        {
            case UdpWire.Challenge when _state == State.Hello && datagram.Length == UdpWire.ChallengeBytes && IsOurs(datagram):
                datagram.Slice(9, UdpWire.CookieBytes).CopyTo(_cookie);
                _state = State.Connecting;
                _attempts = 0;
                SendHandshake(now);
                break;
            case UdpWire.Accept when _state == State.Connecting && datagram.Length == UdpWire.AcceptBytes && IsOurs(datagram):
                _channel = new UdpChannel(BinaryPrimitives.ReadUInt32LittleEndian(datagram[9..]), now, _buffers,
                    AckDelay, TimeSpan.FromMilliseconds(UdpWire.ReadUInt16(datagram[13..])));
                _state = State.Connected;
                _handler?.OnConnected();
                break;
            case UdpWire.Reject when _state is State.Hello or State.Connecting && datagram.Length >= 10 && IsOurs(datagram):
            {
                var (code, reason) = UdpWire.ReadReason(datagram[9..]);
                End(code == DisconnectCode.None ? DisconnectCode.ConnectFailed : code, reason);
                break;
            }
            case UdpWire.Data when _state == State.Connected && IsSession(datagram):
                if (!_channel!.Read(datagram[5..], now, this, out var fault) && _state == State.Connected)
                {
                    SendDisconnect(DisconnectCode.ProtocolError, fault);
                    End(DisconnectCode.ProtocolError, fault);
                }
                break;
            case UdpWire.Disconnect when _state == State.Connected && IsSession(datagram):
            {
                var (code, reason) = UdpWire.ReadReason(datagram[5..]);
                End(code, reason);
                break;
            }
        }
    }

    private bool IsOurs(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadUInt64LittleEndian(datagram[1..]) == _nonce;

    private bool IsSession(ReadOnlySpan<byte> datagram) =>
        datagram.Length >= 5 && BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]) == _channel!.Session;

    private void End(DisconnectCode code, string reason)
    {
        Release();
        _handler?.OnDisconnected(code, reason);
    }

    private void Release()
    {
        if (_channel is not null)
            _closedReliability.Add(_channel);
        _channel?.Release();
        _channel = null;
        _state = State.Idle;
    }

    private void SendHandshake(long now)
    {
        _attempts++;
        _lastHandshake = now;
        var datagram = _socket!.NextSend();
        int length;
        if (_state == State.Hello)
        {
            datagram[0] = UdpWire.Hello;
            datagram[1] = UdpWire.Version;
            BinaryPrimitives.WriteUInt64LittleEndian(datagram[2..], _nonce);
            datagram[10..UdpWire.HelloBytes].Clear();
            length = UdpWire.HelloBytes;
        }
        else
        {
            datagram[0] = UdpWire.Connect;
            BinaryPrimitives.WriteUInt64LittleEndian(datagram[1..], _nonce);
            _cookie.CopyTo(datagram[9..]);
            UdpWire.WriteUInt16(datagram[UdpWire.ConnectAckDelayAt..], UdpWire.AckDelayMilliseconds(AckDelay));
            datagram[UdpWire.ConnectFixedBytes - 1] = (byte)_connectionKey.Length;
            _connectionKey.CopyTo(datagram[UdpWire.ConnectFixedBytes..]);
            length = UdpWire.ConnectFixedBytes + _connectionKey.Length;
        }
        _socket.Commit(length, _server);
        _socket.FlushSends();
    }

    private void WriteDatagrams(long now)
    {
        while (_channel!.WriteDatagram(_socket!.NextSend(), now) is var length and > 0)
            _socket.Commit(length, _server);
    }

    /// <summary>Our connect may have been taken already: the server ends that connection now.</summary>
    private void SendCancel()
    {
        var datagram = _socket!.NextSend();
        datagram[0] = UdpWire.Cancel;
        BinaryPrimitives.WriteUInt64LittleEndian(datagram[1..], _nonce);
        _cookie.CopyTo(datagram[9..]);
        _socket.Commit(UdpWire.CancelBytes, _server);
        _socket.FlushSends();
    }

    private void SendDisconnect(DisconnectCode code, string reason)
    {
        var now = Stopwatch.GetTimestamp();
        WriteDatagrams(now);
        var datagram = _socket!.NextSend();
        datagram[0] = UdpWire.Disconnect;
        BinaryPrimitives.WriteUInt32LittleEndian(datagram[1..], _channel!.Session);
        _socket.Commit(5 + UdpWire.WriteReason(datagram[5..], code, reason), _server);
        _socket.FlushSends();
    }
}
