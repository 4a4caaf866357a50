using System.Buffers;
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Transport;

/// <summary>
/// Queues between clients and one server in the same process. Nothing runs on its own: the server is
/// pumped whenever a client polls (or the host calls <see cref="Pump"/>), so runs are deterministic.
/// Every frame is copied, just as it would cross a socket. Thread-safe: one lock guards the whole network.
/// </summary>
public sealed class InProcessNetwork
{
    private readonly Lock _gate = new();
    // The network's own arrays for the frames in flight, made up front for every size up to a whole batch: the
    // shared pool drops arrays it has not handed out for a while and keeps one per thread, and an empty pool would
    // make its first array of a size late in a match, so a frame's copy would allocate in play.
    private readonly ArrayPool<byte> _frames = MakeFramePool();

    // Frames of one size in flight at once that the pool holds from the start (a beat's batch each way, a state
    // frame, a relay to a second client).
    private const int FramesPerSize = 4;

    private static ArrayPool<byte> MakeFramePool()
    {
        var pool = ArrayPool<byte>.Create();
        var made = new byte[FramesPerSize][];
        for (var size = 16; size <= FrameBatch.MaxReliableBytes; size *= 2)
        {
            for (var i = 0; i < FramesPerSize; i++)
                made[i] = pool.Rent(size);
            foreach (var array in made)
                pool.Return(array);
        }

        return pool;
    }
    private readonly ServerSide _server;
    private Action? _pumpServer;
    private int _nextConnectionId = 1;

    public InProcessNetwork() => _server = new ServerSide(this);

    /// <summary>The transport to hand to the server.</summary>
    public IServerTransport ServerTransport => _server;

    /// <summary>
    /// Sets what one server step is (typically the server's <c>Pump</c>). Called by the host once.
    /// </summary>
    public void SetServerPump(Action pump) => _pumpServer = pump;

    /// <summary>Runs one server step under the network's lock. Any thread.</summary>
    public void Pump()
    {
        lock (_gate)
            _pumpServer?.Invoke();
    }

    /// <summary>A new client endpoint, not yet connected.</summary>
    public IClientTransport CreateClient() => new ClientSide(this);

    private readonly record struct Frame(FrameKind Kind, int ConnectionId, byte[]? Buffer, int Length, Delivery Delivery, DisconnectCode Code, string Reason);

    private enum FrameKind : byte { Connect, Data, Disconnect }

    private Frame DataFrame(int connectionId, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        var buffer = _frames.Rent(Math.Max(1, bytes.Length));
        bytes.CopyTo(buffer);
        return new Frame(FrameKind.Data, connectionId, buffer, bytes.Length, delivery, DisconnectCode.None, "");
    }

    private sealed class ServerSide(InProcessNetwork network) : IServerTransport
    {
        public readonly Queue<Frame> Inbox = new();
        public readonly Dictionary<int, ClientSide> Clients = [];

        public void Poll(IServerTransportHandler handler)
        {
            lock (network._gate)
            {
                while (Inbox.TryDequeue(out var frame))
                {
                    switch (frame.Kind)
                    {
                        case FrameKind.Connect:
                            handler.OnConnected(frame.ConnectionId);
                            break;
                        case FrameKind.Data:
                            if (Clients.ContainsKey(frame.ConnectionId))
                                handler.OnReceived(frame.ConnectionId, frame.Buffer.AsSpan(0, frame.Length), frame.Delivery);
                            network._frames.Return(frame.Buffer!);
                            break;
                        default:
                            handler.OnDisconnected(frame.ConnectionId, frame.Code, frame.Reason);
                            break;
                    }
                }
            }
        }

        public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
        {
            lock (network._gate)
            {
                if (Clients.TryGetValue(connectionId, out var client))
                    client.Inbox.Enqueue(network.DataFrame(connectionId, frame, delivery));
            }
        }

        public void Disconnect(int connectionId, DisconnectCode code, string reason)
        {
            lock (network._gate)
            {
                if (!Clients.Remove(connectionId, out var client))
                    return;
                client.Inbox.Enqueue(new Frame(FrameKind.Disconnect, connectionId, null, 0, Delivery.ReliableOrdered, code, reason));
            }
        }

        public void Dispose()
        {
            lock (network._gate)
            {
                foreach (var id in Clients.Keys.ToArray())
                    Disconnect(id, DisconnectCode.ServerShutdown, "Server stopped.");
            }
        }
    }

    private sealed class ClientSide(InProcessNetwork network) : IClientTransport
    {
        public readonly Queue<Frame> Inbox = new();
        private int _connectionId;

        public int RoundTripMilliseconds => 0;

        public void Connect()
        {
            lock (network._gate)
            {
                if (_connectionId != 0)
                    return;
                _connectionId = network._nextConnectionId++;
                network._server.Clients[_connectionId] = this;
                network._server.Inbox.Enqueue(new Frame(FrameKind.Connect, _connectionId, null, 0, Delivery.ReliableOrdered, DisconnectCode.None, ""));
                Inbox.Enqueue(new Frame(FrameKind.Connect, _connectionId, null, 0, Delivery.ReliableOrdered, DisconnectCode.None, ""));
            }
        }

        public void Poll(IClientTransportHandler handler)
        {
            lock (network._gate)
            {
                network._pumpServer?.Invoke();
                while (Inbox.TryDequeue(out var frame))
                {
                    switch (frame.Kind)
                    {
                        case FrameKind.Connect:
                            handler.OnConnected();
                            break;
                        case FrameKind.Data:
                            handler.OnReceived(frame.Buffer.AsSpan(0, frame.Length));
                            network._frames.Return(frame.Buffer!);
                            break;
                        default:
                            _connectionId = 0;
                            handler.OnDisconnected(frame.Code, frame.Reason);
                            break;
                    }
                }
            }
        }

        public void Send(ReadOnlySpan<byte> frame, Delivery delivery)
        {
            lock (network._gate)
            {
                if (_connectionId != 0)
                    network._server.Inbox.Enqueue(network.DataFrame(_connectionId, frame, delivery));
            }
        }

        public void Disconnect()
        {
            lock (network._gate)
            {
                if (_connectionId == 0)
                    return;
                network._server.Clients.Remove(_connectionId);
                network._server.Inbox.Enqueue(new Frame(FrameKind.Disconnect, _connectionId, null, 0, Delivery.ReliableOrdered, DisconnectCode.ClientRequest, "Client disconnected."));
                _connectionId = 0;
                foreach (var frame in Inbox)
                {
                    if (frame.Buffer is not null)
                        network._frames.Return(frame.Buffer);
                }
                Inbox.Clear();
            }
        }

        public void Dispose() => Disconnect();
    }
}
