using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class BeatReleaseTests
{
    /// <summary>Feeds frames to the server a pump at a time and notes what it asks of a holding transport.</summary>
    private sealed class HoldingTransport : IFlushingServerTransport
    {
        private readonly List<(int Connection, byte[]? Frame)> _inbound = [];

        public List<string> Calls { get; } = [];

        public void Connect(int connection) => _inbound.Add((connection, null));

        public void Receive(int connection, byte[] frame) => _inbound.Add((connection, frame));

        public void Poll(IServerTransportHandler handler)
        {
            foreach (var (connection, frame) in _inbound)
            {
                if (frame is null)
                    handler.OnConnected(connection);
                else
                    handler.OnReceived(connection, frame, Delivery.ReliableOrdered);
            }
            _inbound.Clear();
        }

        public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery) => Calls.Add($"send {connectionId}");

        public void SendNow(int connectionId) => Calls.Add($"now {connectionId}");

        public void Flush() => Calls.Add("flush");

        public void Disconnect(int connectionId, DisconnectCode code, string reason) => throw new InvalidOperationException(reason);

        public void Dispose() { }
    }

    private static byte[] Encode(IRoomMessage message)
    {
        using var w = new PacketWriter();
        message.Write(w);
        return w.WrittenSpan.ToArray();
    }

    private static readonly byte[] Event = Encode(new RaiseEventMessage(9, ReceiverGroup.Others, [], [1.5f]));

    [Fact]
    public void Once_every_player_of_a_room_was_heard_in_a_beat_its_relays_go_without_waiting_for_the_hold()
    {
        var transport = new HoldingTransport();
        using var server = new RoomServer(transport, new InMemoryTokenIssuer(), new RoomServerOptions { Clock = () => 1.0, AllowGuests = true });
        for (var c = 1; c <= 3; c++)
        {
            transport.Connect(c);
            transport.Receive(c, Encode(new AuthenticateMessage("v", "", "", $"p{c}")));
            transport.Receive(c, c == 1
                ? Encode(new CreateRoomMessage("r", new RoomOptions(), TypedLobby.Default, [], []))
                : Encode(new JoinRoomMessage("r", [])));
        }
        server.Pump();
        // A beat of all three in one pump ends whatever the joins began.
        for (var c = 1; c <= 3; c++)
            transport.Receive(c, Event);
        server.Pump();
        Assert.Contains("now 1", transport.Calls);

        // Two of the three send their beat in one pump, the third in the next: then all three are released,
        // after their frames and before the flush.
        transport.Calls.Clear();
        transport.Receive(1, Event);
        transport.Receive(2, Event);
        server.Pump();
        Assert.DoesNotContain(transport.Calls, c => c.StartsWith("now", StringComparison.Ordinal));
        transport.Calls.Clear();
        transport.Receive(3, Event);
        server.Pump();
        Assert.Equal(["send 1", "send 2", "now 1", "now 2", "now 3", "flush"], transport.Calls);

        // A player heard twice before the others starts a new beat: nothing is released until all are heard again.
        transport.Calls.Clear();
        transport.Receive(1, Event);
        server.Pump();
        transport.Receive(1, Event);
        transport.Receive(2, Event);
        server.Pump();
        Assert.DoesNotContain(transport.Calls, c => c.StartsWith("now", StringComparison.Ordinal));
        transport.Receive(3, Event);
        server.Pump();
        Assert.Contains("now 3", transport.Calls);
    }
}
