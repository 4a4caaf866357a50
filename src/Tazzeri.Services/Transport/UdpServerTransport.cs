using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tazzeri.Services.Transport;

/// <summary>
/// The server's UDP side on LiteNetLib. Socket work happens on the library's threads; everything reaches the
/// handler inside <see cref="Poll"/> on the server's thread.
/// </summary>
public sealed class UdpServerTransport : IFlushingServerTransport, ILiteNetEventListener
{
    private readonly UdpServerManager _manager;
    private readonly string _connectionKey;
    private readonly int _maxConnections;
    private IServerTransportHandler? _handler;

    /// <summary>Socket receive and send buffer size asked for.</summary>
    public const int SocketBufferBytes = 8 * 1024 * 1024;

    /// <summary>Binds <paramref name="address"/>:<paramref name="port"/> (port 0 picks a free one, see <see cref="Port"/>).</summary>
    public UdpServerTransport(IPAddress address, int port, string connectionKey, int maxConnections = 4096)
    {
        _connectionKey = connectionKey;
        _maxConnections = maxConnections;
        _manager = new UdpServerManager(this)
        {
            AutoRecycle = true,
            // The library sends queued packets on its update tick; 1 ms keeps relay latency low.
            UpdateTime = 1,
            DisconnectTimeout = 10_000,
            // Relaying fans each message out to a room; a small pool would allocate a packet per send.
            PacketPoolSize = 65_536,
            UseNativeSockets = true,
        };
        var ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6None;
        var ipv4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.None;
        if (!_manager.Start(ipv4, ipv6, port))
            throw new InvalidOperationException($"Could not bind UDP {address}:{port}.");
        _manager.SetSocketBuffers(SocketBufferBytes);
    }

    /// <summary>The bound port.</summary>
    public int Port => _manager.LocalPort;

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _manager.ConnectedPeersCount;

    public void Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        _manager.PollEvents();
        _handler = null;
    }

    public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (_manager.TryGetPeerById(connectionId, out var peer))
            peer.Send(frame, UdpWire.ToMethod(delivery));
    }

    /// <summary>Wakes the library's send thread at once instead of at its next tick.</summary>
    public void Flush() => _manager.TriggerUpdate();

    public void Disconnect(int connectionId, DisconnectCode code, string reason)
    {
        if (_manager.TryGetPeerById(connectionId, out var peer))
        {
            peer.Tag = "closed";
            _manager.DisconnectPeer(peer, UdpWire.EncodeReason(code, reason));
        }
    }

    public void Dispose()
    {
        _manager.DisconnectAll(UdpWire.EncodeReason(DisconnectCode.ServerShutdown, "Server stopped."));
        _manager.Stop(true);
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_manager.ConnectedPeersCount >= _maxConnections)
            request.Reject(UdpWire.EncodeReason(DisconnectCode.ServerFull, "Server is full."));
        else
            request.AcceptIfKey(_connectionKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => _handler?.OnConnected(peer.Id);

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A connection the server closed itself was already reported closed by the server.
        if (peer.Tag is "closed")
            return;
        var (code, reason) = UdpWire.Decode(info);
        _handler?.OnDisconnected(peer.Id, code == DisconnectCode.None ? DisconnectCode.ClientRequest : code, reason);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is "closed")
            return;
        _handler?.OnReceived(peer.Id, reader.GetRemainingBytesSpan(), UdpWire.FromMethod(deliveryMethod));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
