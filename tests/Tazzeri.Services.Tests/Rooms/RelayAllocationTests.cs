/*
 * Guards the relay path of RoomServer against heap allocations. A scripted transport feeds it
 * ready-encoded frames from four seated clients, warm-up rounds run first, and then a single Pump
 * is measured for allocated bytes and frames sent.
 */
using System.Numerics;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class RelayAllocationTests
{
    private static byte[] Encode(IRoomMessage message) => ScriptedServerTransport.Encode(message);

    [Fact]
    public void Relaying_events_and_observed_values_allocates_nothing_on_the_server()
    {
        var transport = new ScriptedServerTransport();
        using var server = new RoomServer(transport, new InMemoryTokenIssuer(), new RoomServerOptions { Clock = () => 1.0 });
        transport.SeatInOneRoom(4);
        // Every client needs an object of its own, with a view id in its actor's range, for its
        // later state messages to refer to.
        for (var c = 1; c <= 4; c++)
            transport.Receive(c, Encode(new InstantiateMessage(new NetObjectInfo(c * ServerRoom.ViewIdsPerActor + 1, 0, 0, "Hero", Vector3.Zero, Quaternion.Identity, 0, []))));
        server.Pump();
        // Messages are encoded once up front and reused, so rounds add no encoding work of their
        // own.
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
        // Warm-up lets buffers grow to their working size and first-call costs pass before
        // measuring.
        for (var i = 0; i < 20; i++)
        {
            Round();
            server.Pump();
        }
        var sentBefore = transport.Sent;
        Round();
        // Read after the round is queued, so only Pump is counted. The counter covers the current
        // thread alone, so the test relies on Pump working on its caller's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        server.Pump();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four receivers, each with one reliable frame (four events) and one unreliable frame (three states).
        Assert.Equal(8, transport.Sent - sentBefore);
    }
}
