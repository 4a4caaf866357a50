/*
 * Checks when clients in a room send: on beats that come SendRate times a second, shifted by a
 * BeatPhase which the room's clients share. Both tests wire a RoomServer and its clients to an
 * InProcessNetwork on one local clock, moved on by 1/60 s before the clients are serviced. The
 * first wraps the transport in SendLog and compares the frames sent with beats it counts itself.
 * The second fills several rooms with two clients each and compares their phases.
 */
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class SendBeatTests
{
    /// <summary>Passes everything through and notes the clock at each frame the client sends.</summary>
    private sealed class SendLog(IClientTransport inner, Func<double> clock) : IClientTransport
    {
        public List<double> SendTimes { get; } = [];

        public int RoundTripMilliseconds => inner.RoundTripMilliseconds;

        public void Connect() => inner.Connect();

        public void Poll(IClientTransportHandler handler) => inner.Poll(handler);

        public void Send(ReadOnlySpan<byte> frame, Delivery delivery)
        {
            SendTimes.Add(clock());
            inner.Send(frame, delivery);
        }

        public void Disconnect() => inner.Disconnect();

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void In_a_room_the_client_sends_only_on_its_beats_and_its_pings_wait_for_one()
    {
        var now = 0.0;
        var network = new InProcessNetwork();
        using var server = new RoomServer(network.ServerTransport, new InMemoryTokenIssuer(), new RoomServerOptions { Clock = () => now, AllowGuests = true });
        network.SetServerPump(server.Pump);
        var log = new SendLog(network.CreateClient(), () => now);
        using var client = new RoomClient(log, () => now) { SendRate = 12 };
        client.Connect("v", "", "");
        void Frame()
        {
            now += 1 / 60.0;
            client.Service();
        }
        // Gives up after 60 frames, one simulated second; the assertion that follows the loop then
        // fails.
        for (var i = 0; i < 60 && !client.IsConnectedAndReady; i++)
            Frame();
        Assert.True(client.CreateRoom("beats", new RoomOptions()));
        for (var i = 0; i < 60 && !client.InRoom; i++)
            Frame();
        Assert.True(client.InRoom);

        // An event every frame, so every beat sends; a ping of its own would add a send between beats.
        log.SendTimes.Clear();
        var beats = 0;
        // Number of the current beat, which goes up by one as a beat begins. At rate 12 and phase
        // 0.25, server time 1.00 gives floor(12.25) = 12 and 1.07 gives floor(13.09) = 13.
        var lastBeat = Math.Floor(client.ServerTime * client.SendRate + client.BeatPhase);
        for (var frame = 0; frame < 300; frame++)
        {
            client.RaiseEvent(1, [frame], RaiseEventOptions.ToOthers);
            now += 1 / 60.0;
            // Worked out before Service, which may take in a ping's answer and so adjust
            // ServerTime. At five frames to a beat no beat is skipped, so counting changes is
            // enough.
            var beat = Math.Floor(client.ServerTime * client.SendRate + client.BeatPhase);
            if (beat != lastBeat)
                beats++;
            lastBeat = beat;
            client.Service();
        }
        // 300 frames are 5 seconds, at 12 beats a second about 60. The range also keeps the next
        // check from passing with no beats at all.
        Assert.InRange(beats, 55, 65);
        // One frame per beat: a higher count means something was sent between beats, a lower one
        // that a beat passed unused.
        Assert.Equal(beats, log.SendTimes.Count);
        // The pings still went (one a second), and their answers kept the room clock.
        Assert.InRange(client.ServerTime - now, -0.05, 0.05);
    }

    [Fact]
    public void Each_room_gets_a_beat_phase_from_the_server_that_its_clients_share_and_rooms_lie_spread_over_the_beat()
    {
        var now = 0.0;
        var network = new InProcessNetwork();
        using var server = new RoomServer(network.ServerTransport, new InMemoryTokenIssuer(), new RoomServerOptions { Clock = () => now, AllowGuests = true });
        network.SetServerPump(server.Pump);
        const int rooms = 8;
        var clients = new List<RoomClient>();
        void Frames(Func<bool> until)
        {
            for (var i = 0; i < 120 && !until(); i++)
            {
                now += 1 / 60.0;
                foreach (var c in clients)
                    c.Service();
            }
            Assert.True(until());
        }
        // Clients 2n and 2n + 1 belong to room n; the even one creates it and the odd one joins.
        for (var i = 0; i < rooms * 2; i++)
        {
            var c = new RoomClient(network.CreateClient(), () => now);
            c.Connect("v", "", "");
            clients.Add(c);
        }
        Frames(() => clients.All(c => c.IsConnectedAndReady));
        for (var room = 0; room < rooms; room++)
            Assert.True(clients[2 * room].CreateRoom($"load-{room}", new RoomOptions()));
        // Waits for the creators, at the even positions, because a room must exist before it can
        // be joined.
        Frames(() => clients.Where((_, i) => i % 2 == 0).All(c => c.InRoom));
        for (var room = 0; room < rooms; room++)
            Assert.True(clients[2 * room + 1].JoinRoom($"load-{room}"));
        Frames(() => clients.All(c => c.InRoom));

        var phases = new double[rooms];
        for (var room = 0; room < rooms; room++)
        {
            phases[room] = clients[2 * room].BeatPhase;
            // Compared without tolerance: both clients must hold the very same value.
            Assert.Equal(phases[room], clients[2 * room + 1].BeatPhase);
        }
        // Evenly spread, rooms would be 1/8 of a beat apart; phases drawn at random would come closer than 1/16
        // in all but about one case in a hundred.
        Array.Sort(phases);
        // Phases lie on a circle, so the first plus 1 is appended to close it: 0.1, 0.4 and 0.9
        // give gaps of 0.3, 0.5 and 0.2.
        var gaps = phases.Zip(phases.Skip(1).Append(phases[0] + 1), (a, b) => b - a);
        // The bound is 1/16 of a beat, half the even spacing of 1/8.
        Assert.True(gaps.Min() > 1.0 / (2 * rooms), $"phases {string.Join(", ", phases.Select(p => p.ToString("F3")))}");
        foreach (var c in clients)
            c.Dispose();
    }
}
