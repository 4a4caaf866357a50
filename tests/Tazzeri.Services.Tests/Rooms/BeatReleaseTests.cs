using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class BeatReleaseTests
{
    private static readonly byte[] Event = ScriptedServerTransport.Encode(new RaiseEventMessage(9, ReceiverGroup.Others, [], [1.5f]));

    [Fact]
    public void Once_every_player_of_a_room_was_heard_in_a_beat_its_relays_go_without_waiting_for_the_hold()
    {
        var transport = new ScriptedServerTransport(log: true);
        var calls = transport.Calls!;
        using var server = new RoomServer(transport, new InMemoryTokenIssuer(), new RoomServerOptions { Clock = () => 1.0, AllowGuests = true });
        transport.SeatInOneRoom(3);
        server.Pump();
        // A beat of all three in one pump ends whatever the joins began.
        for (var c = 1; c <= 3; c++)
            transport.Receive(c, Event);
        server.Pump();
        Assert.Contains("now 1", calls);

        // Two of the three send their beat in one pump, the third in the next: then all three are released,
        // after their frames and before the flush.
        calls.Clear();
        transport.Receive(1, Event);
        transport.Receive(2, Event);
        server.Pump();
        Assert.DoesNotContain(calls, c => c.StartsWith("now", StringComparison.Ordinal));
        calls.Clear();
        transport.Receive(3, Event);
        server.Pump();
        Assert.Equal(["send 1", "send 2", "now 1", "now 2", "now 3", "flush"], calls);

        // A player heard twice before the others starts a new beat: nothing is released until all are heard again.
        calls.Clear();
        transport.Receive(1, Event);
        server.Pump();
        transport.Receive(1, Event);
        transport.Receive(2, Event);
        server.Pump();
        Assert.DoesNotContain(calls, c => c.StartsWith("now", StringComparison.Ordinal));
        transport.Receive(3, Event);
        server.Pump();
        Assert.Contains("now 3", calls);
    }
}
