using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tazzeri.Services.Transport;

/// <summary>
/// A client's UDP side on LiteNetLib. Frames reach the handler inside <see cref="Poll"/> on the game's thread.
/// In manual mode the library runs no threads of its own and <see cref="Poll"/> also drives its sockets
/// (the load driver runs thousands of clients that way).
/// </summary>
public sealed class UdpClientTransport : IClientTransport, ILiteNetEventListener
{
    private readonly UdpNetManager _manager;
    private readonly string _host;
    private readonly int _port;
    private readonly string _connectionKey;
    private readonly bool _manualMode;
    private readonly Stopwatch _sinceUpdate = new();
    private long _ackDue;
    private ushort _sendSequence;
    private SequencedReceiver _received;
    private LiteNetPeer? _peer;
    private IClientTransportHandler? _handler;

    public UdpClientTransport(string host, int port, string connectionKey, bool manualMode = false)
    {
        _host = host;
        _port = port;
        _connectionKey = connectionKey;
        _manualMode = manualMode;
        // In manual mode a poll reads every datagram waiting, so nothing queues up in the socket between polls.
        _manager = new UdpNetManager(this) { AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 10_000, MaxPacketPerManualReceive = 0, MtuOverride = UdpWire.DatagramBytes };
    }

    public int RoundTripMilliseconds => _peer?.RoundTripTime ?? -1;

    /// <summary>
    /// The socket a manual-mode client reads, so a driver of many clients can wait for any of them to have
    /// input instead of polling each (null before <see cref="Connect"/>).
    /// </summary>
    internal System.Net.Sockets.Socket? ReadinessSocket => _manager.Ipv4Socket;

    public void Connect()
    {
        if (_peer is not null)
            return;
        if (!_manager.IsRunning)
        {
            var started = _manualMode ? _manager.StartInManualMode(0) : _manager.Start();
            if (!started)
                throw new InvalidOperationException("Could not open a UDP socket.");
            _sinceUpdate.Restart();
        }
        _sendSequence = 0;
        _received = default;
        _peer = _manager.Connect(_host, _port, _connectionKey);
    }

    public void Poll(IClientTransportHandler handler)
    {
        if (!_manager.IsRunning)
            return;
        _handler = handler;
        if (_manualMode)
            Update();
        _manager.PollEvents();
        if (_manualMode && _ackDue != 0 && Stopwatch.GetTimestamp() >= _ackDue)
            Update();
        _handler = null;
    }

    /// <summary>
    /// How long until a manual-mode client must poll again to acknowledge what arrived (null when nothing
    /// waits). Reliable input is acknowledged within <see cref="AckDelay"/> of its arrival, as the library's
    /// own update thread does: what arrives in that time shares one acknowledgement, where acknowledging at once
    /// sent one datagram back for every datagram in.
    /// </summary>
    internal TimeSpan? AckDueIn => _ackDue == 0 ? null : Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), _ackDue);

    /// <summary>The longest a manual-mode client holds an acknowledgement (the library's update period).</summary>
    internal static readonly TimeSpan AckDelay = TimeSpan.FromMilliseconds(1);

    private void Update()
    {
        _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
        _sinceUpdate.Restart();
        _ackDue = 0;
    }

    public void Send(ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (_peer is { ConnectionState: ConnectionState.Connected } peer)
            UdpWire.Send(peer, frame, delivery, ref _sendSequence);
    }

    public void Disconnect()
    {
        if (_peer is null)
            return;
        _manager.DisconnectPeer(_peer);
        _peer = null;
        if (_manualMode)
            _manager.ManualUpdate(0);
    }

    public void Dispose()
    {
        Disconnect();
        _manager.Stop(true);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => _handler?.OnConnected();

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer)
            return;
        _peer = null;
        var (code, reason) = UdpWire.Decode(info);
        _handler?.OnDisconnected(code, reason);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer != _peer)
            return;
        if (_ackDue == 0 && deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered)
            _ackDue = Stopwatch.GetTimestamp() + (long)(AckDelay.TotalSeconds * Stopwatch.Frequency);
        switch (UdpWire.Read(reader.GetRemainingBytesSpan(), deliveryMethod, ref _received, out var frame, out _, out var fault))
        {
            case ReceivedFrame.Deliver:
                _handler?.OnReceived(frame);
                break;
            case ReceivedFrame.Malformed:
                _manager.DisconnectPeer(peer, UdpWire.EncodeReason(DisconnectCode.ProtocolError, fault));
                _peer = null;
                _handler?.OnDisconnected(DisconnectCode.ProtocolError, fault);
                break;
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
