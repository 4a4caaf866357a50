using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tazzeri.Services.Transport;

/// <summary>
/// The server's UDP side on LiteNetLib, in the library's manual mode: it starts no threads of its own.
/// <see cref="Poll"/> reads every datagram waiting and hands it to the handler, <see cref="Flush"/> sends what
/// the pump queued (with acknowledgements, resends and pings), all on the server's thread. One thread doing
/// it all costs far less than the library's receive and logic threads passing every datagram, packet and event
/// to each other through locks.
/// </summary>
public sealed class UdpServerTransport : IFlushingServerTransport, ILiteNetEventListener
{
    private readonly UdpNetManager _manager;
    private readonly string _connectionKey;
    private readonly int _maxConnections;
    private readonly Stopwatch _sinceUpdate = new();
    private IServerTransportHandler? _handler;
    private readonly ManualResetEventSlim _noSocket = new(false);
    private bool _flushed;

    /// <summary>Socket receive and send buffer size asked for.</summary>
    public const int SocketBufferBytes = 8 * 1024 * 1024;

    /// <summary>Binds <paramref name="address"/>:<paramref name="port"/> (port 0 picks a free one, see <see cref="Port"/>).</summary>
    public UdpServerTransport(IPAddress address, int port, string connectionKey, int maxConnections = 4096)
    {
        _connectionKey = connectionKey;
        _maxConnections = maxConnections;
        _manager = new UdpNetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = 10_000,
            // A poll reads every datagram waiting.
            MaxPacketPerManualReceive = 0,
            // Relaying fans each message out to a room; a small pool would allocate a packet per send.
            PacketPoolSize = 65_536,
            // Native sockets only change sends in manual mode, and they key peers so that the manual receive
            // never finds the sender by its address: every datagram then allocated an endpoint and was looked
            // up twice (5 MB/s at 2000 clients).
            UseNativeSockets = false,
            MtuOverride = UdpWire.DatagramBytes,
        };
        var ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6None;
        var ipv4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.None;
        if (!_manager.StartInManualMode(ipv4, ipv6, port))
            throw new InvalidOperationException($"Could not bind UDP {address}:{port}.");
        _manager.SetSocketBuffers(SocketBufferBytes);
        _sinceUpdate.Start();
    }

    /// <summary>The bound port.</summary>
    public int Port => _manager.LocalPort;

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _manager.ConnectedPeersCount;

    /// <summary>Also sends, when the server did not flush since the last poll. Server thread only.</summary>
    public void Poll(IServerTransportHandler handler)
    {
        // Kept for the disconnects that a flush reports (timeouts).
        _handler = handler;
        if (!_flushed)
            Update();
        _flushed = false;
        _manager.PollEvents();
    }

    public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (_manager.TryGetPeerById(connectionId, out var peer) && peer.Tag is Connection { Closed: false } connection)
            UdpWire.Send(peer, frame, delivery, ref connection.SendSequence);
    }

    /// <summary>
    /// Blocks until a datagram is waiting or <paramref name="timeout"/> has passed, so a pump loop neither spins
    /// nor sleeps while input waits. Returns whether input is waiting. Server thread only.
    /// </summary>
    public bool WaitForInput(TimeSpan timeout)
    {
        var micros = (int)Math.Clamp(timeout.TotalMicroseconds, 0, int.MaxValue);
        if (_manager.Ipv4Socket is { } socket)
            return socket.Poll(micros, SelectMode.SelectRead);
        // An IPv6-only server: the library keeps that socket to itself.
        _noSocket.Wait(timeout);
        return false;
    }

    /// <summary>Sends what is queued, acknowledges what arrived, resends what was lost. Server thread only.</summary>
    public void Flush()
    {
        _flushed = true;
        Update();
    }

    private void Update()
    {
        _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
        _sinceUpdate.Restart();
    }

    public void Disconnect(int connectionId, DisconnectCode code, string reason)
    {
        if (_manager.TryGetPeerById(connectionId, out var peer))
            Close(peer, code, reason);
    }

    private void Close(LiteNetPeer peer, DisconnectCode code, string reason)
    {
        if (peer.Tag is Connection connection)
            connection.Closed = true;
        _manager.DisconnectPeer(peer, UdpWire.EncodeReason(code, reason));
    }

    public void Dispose()
    {
        _manager.DisconnectAll(UdpWire.EncodeReason(DisconnectCode.ServerShutdown, "Server stopped."));
        _manager.Stop(true);
        _noSocket.Dispose();
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_manager.ConnectedPeersCount >= _maxConnections)
            request.Reject(UdpWire.EncodeReason(DisconnectCode.ServerFull, "Server is full."));
        else
            request.AcceptIfKey(_connectionKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        peer.Tag = new Connection();
        _handler?.OnConnected(peer.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A connection closed on this side was already reported closed (by the server, or by the transport).
        if (peer.Tag is Connection { Closed: true })
            return;
        var (code, reason) = UdpWire.Decode(info);
        _handler?.OnDisconnected(peer.Id, code == DisconnectCode.None ? DisconnectCode.ClientRequest : code, reason);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not Connection { Closed: false } connection)
            return;
        switch (UdpWire.Read(reader.GetRemainingBytesSpan(), deliveryMethod, ref connection.Received, out var frame, out var delivery, out var fault))
        {
            case ReceivedFrame.Deliver:
                _handler?.OnReceived(peer.Id, frame, delivery);
                break;
            case ReceivedFrame.Malformed:
                // Refused like a frame the codec refuses: the peer is dropped and the server logs why.
                Close(peer, DisconnectCode.ProtocolError, fault);
                _handler?.OnDisconnected(peer.Id, DisconnectCode.ProtocolError, fault);
                break;
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    /// <summary>What the transport keeps per connection (the peer's tag).</summary>
    private sealed class Connection
    {
        public bool Closed;
        public ushort SendSequence;
        public SequencedReceiver Received;
    }
}
