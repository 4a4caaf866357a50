/*
 * Feeds a room server about 30,000 random or damaged frames and checks that the harm stays with
 * the connection that sent them. Two ordinary clients first set up a room, then a series of raw
 * connections authenticate and send frames until they are dropped or have sent 50. Afterwards the
 * two clients must still exchange an event and a newcomer must be able to connect. Clock, server
 * and fuzzer run on fixed seeds and a hand-moved time, so a failure can be repeated.
 */
using System.Numerics;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class DecoderFuzzTests
{
    /// <summary>
    /// Remembers that the connection was dropped, which ends the sending loop for it.
    /// </summary>
    private sealed class Sink : IClientTransportHandler
    {
        public bool Dropped;

        public void OnConnected() { }

        public void OnReceived(ReadOnlySpan<byte> frame) { }

        public void OnDisconnected(DisconnectCode code, string reason) => Dropped = true;
    }

    /// <summary>
    /// Encodes one message as a bare frame. The bytes are copied out before the writer is disposed.
    /// </summary>
    private static byte[] Frame(IRoomMessage message)
    {
        using var w = new PacketWriter();
        message.Write(w);
        return w.WrittenSpan.ToArray();
    }

    private static byte[] Batch(params byte[][] messages)
    {
        using var batch = new BatchBuilder(FrameBatch.MaxReliableBytes);
        foreach (var m in messages)
            batch.Add(m);
        return batch.Frame.ToArray();
    }

    [Fact]
    public void Random_and_mutated_frames_drop_only_their_connection_and_the_server_keeps_serving()
    {
        var log = new List<string>();
        double now = 0;
        var network = new InProcessNetwork();
        var server = new RoomServer(network.ServerTransport, new InMemoryTokenIssuer(), new RoomServerOptions { Clock = () => now, Log = log.Add, RandomSeed = 1 });
        // The server is run through the network by this hook; nothing else in the test pumps it.
        network.SetServerPump(server.Pump);

        // A room in play before the storm, to check it is untouched afterwards.
        var a = new TestClient(new RoomClient(network.CreateClient(), () => now));
        var b = new TestClient(new RoomClient(network.CreateClient(), () => now));
        // Moves the shared clock by a sixtieth of a second per frame and services the two room
        // clients. It is not called during the storm, so time stands still there.
        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                now += 1.0 / 60;
                a.Client.Service();
                b.Client.Service();
            }
        }
        a.Client.Connect("v", "", "");
        b.Client.Connect("v", "", "");
        Step(5);
        a.Client.CreateRoom("kept", new RoomOptions { MaxPlayers = 4 });
        Step(5);
        b.Client.JoinRoom("kept");
        Step(5);
        Assert.True(b.Client.InRoom);

        // Well-formed frames to damage. Starting from valid ones gets the mutations past the first
        // bytes and deep into the decoders, where random bytes seldom reach.
        byte[][] seeds =
        [
            Frame(new CreateRoomMessage("", new RoomOptions { CustomRoomProperties = new PropertyTable { ["C0"] = 1 } }, TypedLobby.Default, ["x"], [])),
            Frame(new JoinRandomRoomMessage([], 0, MatchmakingMode.FillRoom, new TypedLobby("L", LobbyKind.SqlFilter), "C0 = 1", [], [])),
            Frame(new RaiseEventMessage(3, ReceiverGroup.All, [1], [Vector3.One, "id", 5, new object?[] { 1f }])),
            Frame(new StateMessage(false, 0, 0, [(10001, [1f, 2])])),
            Frame(new InstantiateMessage(new NetObjectInfo(10001, 0, 0, "Hero", Vector3.Zero, Quaternion.Identity, 0, ["d"]))),
            Frame(new SetPlayerPropertiesMessage(1, new PropertyTable { ["p1"] = 1 })),
            Frame(new JoinRoomMessage("kept", [])),
            Batch(Frame(new PingMessage(1)), Frame(new RaiseEventMessage(1, ReceiverGroup.Others, [], ["x"]))),
        ];
        // Sent intact as the first frame of each connection, so that what follows is handled as
        // coming from an authenticated client.
        var auth = Frame(new AuthenticateMessage("v", "", "", "fuzz"));
        var random = new Random(1234);
        // Bounded by frames, not by time, so a slow machine covers as much as a fast one.
        const int Frames = 30_000;
        var sent = 0;
        var drops = 0;
        while (sent < Frames)
        {
            var raw = network.CreateClient();
            var sink = new Sink();
            raw.Connect();
            raw.Send(auth, Delivery.ReliableOrdered);
            // Counts frames across connections. The total is tested between connections, so it can
            // end up to 49 over the target.
            for (var i = 0; i < 50 && !sink.Dropped; i++, sent++)
            {
                byte[] frame;
                // About one frame in four is pure noise of 0 to 63 bytes.
                if (random.Next(4) == 0)
                {
                    frame = new byte[random.Next(0, 64)];
                    random.NextBytes(frame);
                }
                else
                {
                    // Cloned, because the overwriting below would otherwise damage the seed for
                    // later rounds.
                    frame = (byte[])seeds[random.Next(seeds.Length)].Clone();
                    // Overwrites one to three positions; about one frame in five is then cut
                    // short, possibly to nothing.
                    for (var m = random.Next(1, 4); m > 0; m--)
                        frame[random.Next(frame.Length)] = (byte)random.Next(256);
                    if (random.Next(5) == 0)
                        frame = frame[..random.Next(frame.Length)];
                }
                raw.Send(frame, Delivery.ReliableOrdered);
                // Polling after each frame notices a drop before the next one is sent.
                raw.Poll(sink);
            }
            drops += sink.Dropped ? 1 : 0;
            raw.Dispose();
        }

        // Without a drop the test would prove nothing, as no frame would have been rejected.
        Assert.True(drops > 0, "the fuzzer never hit a malformed frame");
        Assert.Contains(log, l => l.Contains("dropped: 'Malformed message"));
        Assert.True(b.Client.InRoom);
        // Cleared so that Single counts just what arrives from here on.
        b.Events.Clear();
        a.Client.RaiseEvent(1, [], RaiseEventOptions.ToAll);
        Step(10);
        Assert.Single(b.Events);

        // Step does not know this client, so the loop below moves the clock and services it.
        var late = new TestClient(new RoomClient(network.CreateClient(), () => now));
        late.Client.Connect("v", "", "");
        for (var i = 0; i < 10; i++)
        {
            now += 1.0 / 60;
            late.Client.Service();
        }
        Assert.True(late.Client.IsConnectedAndReady);
    }
}
