using System.Numerics;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class RelayAllocationTests
{
    /// <summary>Feeds prepared frames to the server and counts what it sends, copying nothing.</summary>
    private sealed class CountingTransport : IServerTransport
    {
        private readonly List<(int Connection, byte[]? Frame)> _inbound = [];
        private int _delivered;

        public int Sent { get; private set; }

        public void Connect(int connection) => _inbound.Add((connection, null));

        public void Receive(int connection, byte[] frame) => _inbound.Add((connection, frame));

        public void Poll(IServerTransportHandler handler)
        {
            for (; _delivered < _inbound.Count; _delivered++)
            {
                var (connection, frame) = _inbound[_delivered];
                if (frame is null)
                    handler.OnConnected(connection);
                else
                    handler.OnReceived(connection, frame, Delivery.ReliableOrdered);
            }
        }

        public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery) => Sent++;

        public void Disconnect(int connectionId, DisconnectCode code, string reason) => throw new InvalidOperationException(reason);

        public void Dispose() { }
    }

    private static byte[] Encode(IRoomMessage message)
    {
        using var w = new PacketWriter();
        message.Write(w);
        return w.WrittenSpan.ToArray();
    }

    [Fact]
    public void Relaying_events_and_observed_values_allocates_nothing_on_the_server()
    {
        var transport = new CountingTransport();
        using var server = new RoomServer(transport, new InMemoryTokenIssuer(), new RoomServerOptions { Clock = () => 1.0 });
        for (var c = 1; c <= 4; c++)
        {
            transport.Connect(c);
            transport.Receive(c, Encode(new AuthenticateMessage("v", "", "", $"p{c}")));
            transport.Receive(c, c == 1
                ? Encode(new CreateRoomMessage("r", new RoomOptions(), TypedLobby.Default, [], []))
                : Encode(new JoinRoomMessage("r", [])));
            transport.Receive(c, Encode(new InstantiateMessage(new NetObjectInfo(c * ServerRoom.ViewIdsPerActor + 1, 0, 0, "Hero", Vector3.Zero, Quaternion.Identity, 0, []))));
        }
        server.Pump();
        var events = Enumerable.Range(1, 4).Select(_ => Encode(new RaiseEventMessage(9, ReceiverGroup.All, [], ["victim", 1.5f, new Vector3(1, 2, 3)]))).ToArray();
        var states = Enumerable.Range(1, 4).Select(c => Encode(new StateMessage(false, 0, 0, [(c * ServerRoom.ViewIdsPerActor + 1, [42f])]))).ToArray();
        void Round()
        {
            for (var c = 1; c <= 4; c++)
            {
                transport.Receive(c, events[c - 1]);
                transport.Receive(c, states[c - 1]);
            }
        }
        for (var i = 0; i < 20; i++)
        {
            Round();
            server.Pump();
        }
        var sentBefore = transport.Sent;
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        server.Pump();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four receivers, each with one reliable frame (four events) and one unreliable frame (three states).
        Assert.Equal(8, transport.Sent - sentBefore);
    }
}
