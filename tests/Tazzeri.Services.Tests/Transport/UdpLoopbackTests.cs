/*
 * Runs the room server, the chat server and their clients over real UDP transports on loopback, on
 * a single thread. Nothing moves unless a test pumps it, so each test makes a request and then
 * calls RunUntil, which pumps both ends until the expected state shows or time runs out. UdpRooms
 * prepares a room server with clients already signed in; the other tests wire up their own server
 * and client. Two tests use the transport without a room or chat server on top, one of them
 * recording raw frames in FrameLog.
 */
using System.Diagnostics;
using System.Net;
using Tazzeri.Services.Chat;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Tests.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Transport;

public sealed class UdpLoopbackTests
{
    /// <summary>Pumps the server and every client until the condition holds; bounded, loopback only.</summary>
    private static void RunUntil(Action pump, Func<bool> condition, double seconds = 5)
    {
        // The condition is tested before each pump, so one that already holds costs nothing. It is
        // tested once more after the loop, so it must be free of side effects and must stay true
        // once reached.
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < seconds)
        {
            pump();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "condition not reached over loopback in time");
    }

    /// <summary>A room server on a free loopback port and signed-in UDP clients with user ids "1", "2", ….</summary>
    private sealed class UdpRooms : IDisposable
    {
        private readonly UdpServerTransport _transport;

        public UdpRooms(int clients, bool portableSockets = false)
        {
            _transport = new(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey, portableSockets: portableSockets);
            var tokens = new InMemoryTokenIssuer();
            Server = new RoomServer(_transport, tokens);
            // The collection expression builds the whole list at once, so every client has begun
            // to connect before the first pump. Server and Clients must both be set before
            // RunUntil, because Pump uses them.
            Clients = [.. Enumerable.Range(1, clients).Select(i =>
            {
                var c = new TestClient(new RoomClient(new UdpClientTransport("127.0.0.1", _transport.Port, ServiceAddress.RoomConnectionKey, portableSockets)) { SendRate = 0 });
                // Client i signs in as user "i" with a token from the same issuer the server was
                // given, so the first client in the list is user "1".
                c.Client.Connect("v1", $"{i}", tokens.Issue($"{i}"));
                return c;
            })];
            RunUntil(Pump, () => Clients.All(c => c.Client.IsConnectedAndReady));
        }

        public RoomServer Server { get; }

        public List<TestClient> Clients { get; }

        public void Pump()
        {
            // The server goes first, so what a client sends in this round is handled in the next
            // one at the earliest.
            Server.Pump();
            foreach (var c in Clients)
                c.Client.Service();
        }

        public void Dispose()
        {
            // Takes things down in reverse order of creation; the transport goes last because the
            // room server is built on it.
            foreach (var c in Clients)
                c.Client.Dispose();
            Server.Dispose();
            _transport.Dispose();
        }
    }

    [Fact]
    public void Several_clients_meet_in_a_room_and_exchange_events_over_udp()
    {
        using var udp = new UdpRooms(3);
        var clients = udp.Clients;
        clients[0].Client.CreateRoom("udp-room", new RoomOptions { MaxPlayers = 3, PublishUserId = true });
        // The room has to exist before the others ask to join it by name.
        RunUntil(udp.Pump, () => clients[0].Client.InRoom);
        clients[1].Client.JoinRoom("udp-room");
        clients[2].Client.JoinRoom("udp-room");
        RunUntil(udp.Pump, () => clients.All(c => c.Client.CurrentRoom?.PlayerCount == 3));

        for (var i = 0; i < 50; i++)
            clients[1].Client.RaiseEvent(2, [(byte)i], RaiseEventOptions.ToAll);
        // ToAll includes the raiser, so all three clients, the sender among them, must reach 50
        // events.
        RunUntil(udp.Pump, () => clients.All(c => c.Events.Count == 50));
        foreach (var c in clients)
        {
            // Each event carries its own index, so comparing with 0 to 49 catches loss, duplicates
            // and reordering at once.
            Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), c.Events.Select(e => (byte)e.Content[0]!));
            Assert.All(c.Events, e => Assert.Equal(clients[1].Actor, e.Sender));
        }
        Assert.Equal("2", clients[0].Client.CurrentRoom!.GetPlayer(clients[1].Actor)!.UserId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_room_larger_than_a_frame_reaches_a_late_joiner_over_udp_and_the_channel_goes_on(bool portableSockets)
    {
        using var udp = new UdpRooms(2, portableSockets);
        var (master, late) = (udp.Clients[0], udp.Clients[1]);
        master.Client.CreateRoom("big", new RoomOptions { MaxPlayers = 2 });
        RunUntil(udp.Pump, () => master.Client.InRoom);
        // 15 strings of 1000 characters make 15,000 per object, and 12 objects make the 180,000
        // the late joiner has to receive.
        string[] blob = [.. Enumerable.Repeat(new string('x', 1000), 15)];
        for (var i = 0; i < 12; i++)
            master.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, 0, [blob]);
        // Waits until the server holds all 12 objects, so the late client gets them through its
        // join and not as live news. While the room does not exist yet, the comparison with null
        // is false and the wait goes on.
        RunUntil(udp.Pump, () => udp.Server.FindRoom("big")?.Objects.Count == 12);

        // About 180 KB: the join goes out in several messages, each fragmented by the transport.
        late.Client.JoinRoom("big");
        RunUntil(udp.Pump, () => late.Client.InRoom && master.Client.CurrentRoom!.PlayerCount == 2);
        Assert.Equal(12, late.Created.Count);
        // An event after the large transfer shows that the connection still delivers and was not
        // left stuck by it.
        master.Client.RaiseEvent(1, ["after"], RaiseEventOptions.ToOthers);
        RunUntil(udp.Pump, () => late.Events.Count == 1);
    }

    [Fact]
    public void A_forged_token_is_refused_over_udp_with_its_cause()
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey);
        using var server = new RoomServer(transport, new InMemoryTokenIssuer());
        var client = new TestClient(new RoomClient(new UdpClientTransport("127.0.0.1", transport.Port, ServiceAddress.RoomConnectionKey)));
        // The wrapped RoomClient is what gets disposed; the variable is there only to tie that to
        // the end of the test.
        using var _ = client.Client;
        // The connection key is right and only the token was never issued, so the refusal comes
        // from the room server's sign-in and not from the transport's handshake.
        client.Client.Connect("v1", "1001", "forged");
        RunUntil(() => { server.Pump(); client.Client.Service(); }, () => client.Log.Count > 0);
        Assert.Equal(["disconnected AuthenticationFailed"], client.Log);
    }

    private sealed class ChatLog : IChatListener
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Senders and messages are parallel arrays: the message at an index belongs to the sender
        /// at the same index.
        /// </summary>
        public void OnGetMessages(string channelName, string[] senders, object[] messages) =>
            Lines.AddRange(senders.Select((s, i) => $"{s}: {messages[i]}"));
    }

    [Fact]
    public void Chat_works_over_udp()
    {
        var tokens = new InMemoryTokenIssuer();
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.ChatConnectionKey);
        using var server = new ChatServer(transport, tokens);
        var log = new ChatLog();
        using var client = new ChatClient(new UdpClientTransport("127.0.0.1", transport.Port, ServiceAddress.ChatConnectionKey), log);
        client.Connect("app", "v1", "7", tokens.Issue("7"));
        void Pump() { server.Pump(); client.Service(); }
        RunUntil(Pump, () => client.CanChat);
        client.Subscribe("GLOBAL_CHANNEL");
        // Sent without waiting for the subscription to be confirmed, so the test relies on the
        // server handling the two requests in order. The publisher gets its own message back as a
        // subscriber.
        client.PublishMessage("GLOBAL_CHANNEL", "hi");
        RunUntil(Pump, () => log.Lines.Count == 1);
        Assert.Equal(["7: hi"], log.Lines);
    }

    [Fact]
    public void A_client_plays_and_learns_when_the_server_stops()
    {
        var tokens = new InMemoryTokenIssuer();
        // Neither this nor the server is in a using declaration, because the test disposes both by
        // hand halfway through.
        var transport = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey);
        var server = new RoomServer(transport, tokens);
        var client = new TestClient(new RoomClient(new UdpClientTransport("127.0.0.1", transport.Port, ServiceAddress.RoomConnectionKey)));
        using var _ = client.Client;
        client.Client.Connect("v1", "5", tokens.Issue("5"));
        RunUntil(() => { server.Pump(); client.Client.Service(); }, () => client.Client.IsConnectedAndReady);
        client.Client.CreateRoom("manual-room", new RoomOptions());
        RunUntil(() => { server.Pump(); client.Client.Service(); }, () => client.Client.InRoom);

        server.Dispose();
        transport.Dispose();
        // Only the client is serviced from here on, so it must learn of the stop from what was
        // sent during disposal.
        RunUntil(client.Client.Service, () => client.Log.Any(l => l.StartsWith("disconnected")));
        Assert.Equal("disconnected ServerShutdown", client.Log[^1]);
    }

    private sealed class FrameLog : IServerTransportHandler, IClientTransportHandler
    {
        public List<int> Connections { get; } = [];
        public List<(byte[] Frame, Delivery Delivery)> Frames { get; } = [];
        public List<string> Disconnects { get; } = [];
        public bool Connected { get; private set; }

        void IServerTransportHandler.OnConnected(int connectionId) => Connections.Add(connectionId);
        /// <summary>
        /// The frame is a span and cannot be kept in a list, so its bytes are copied.
        /// </summary>
        void IServerTransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery) => Frames.Add((frame.ToArray(), delivery));
        void IServerTransportHandler.OnDisconnected(int connectionId, DisconnectCode code, string reason) => Disconnects.Add($"{connectionId} {code}: {reason}");
        void IClientTransportHandler.OnConnected() => Connected = true;
        /// <summary>
        /// The client callback is not told the delivery mode, so Unreliable is only a filler here;
        /// tests can check the mode on server frames alone.
        /// </summary>
        void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> frame) => Frames.Add((frame.ToArray(), Delivery.Unreliable));
        void IClientTransportHandler.OnDisconnected(DisconnectCode code, string reason) => Connected = false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unreliable_frames_up_to_the_batch_cap_cross_in_both_directions(bool portableSockets)
    {
        using var server = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey, portableSockets: portableSockets);
        using var client = new UdpClientTransport("127.0.0.1", server.Port, ServiceAddress.RoomConnectionKey, portableSockets);
        var atServer = new FrameLog();
        var atClient = new FrameLog();
        void Pump() { server.Poll(atServer); server.Flush(); client.Poll(atClient); }
        client.Connect();
        // Both sides must be up before sending: the server's sends below need the connection
        // number recorded in its log.
        RunUntil(Pump, () => atClient.Connected && atServer.Connections.Count == 1);

        // The cast wraps after 255, giving a pattern that repeats every 256 bytes, so a shifted or
        // cut frame would not compare equal.
        var big = Enumerable.Range(0, FrameBatch.MaxUnreliableBytes).Select(i => (byte)i).ToArray();
        client.Send(big, Delivery.UnreliableSequenced);
        server.Send(atServer.Connections[0], big, Delivery.UnreliableSequenced);
        server.Send(atServer.Connections[0], big, Delivery.Unreliable);
        RunUntil(Pump, () => atServer.Frames.Count == 1 && atClient.Frames.Count == 2);
        Assert.Equal(big, atServer.Frames[0].Frame);
        Assert.Equal(Delivery.UnreliableSequenced, atServer.Frames[0].Delivery);
        Assert.All(atClient.Frames, f => Assert.Equal(big, f.Frame));
    }

    [Fact]
    public void Waiting_for_input_returns_when_a_datagram_arrives_and_times_out_otherwise()
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey);
        Assert.False(transport.WaitForInput(TimeSpan.FromMilliseconds(1)));
        using var sender = new System.Net.Sockets.UdpClient();
        // Three bytes from a socket that never connected are enough: the wait reports that
        // something arrived, without judging it. It is sent before the wait begins, so input
        // already queued must count too.
        sender.Send([1, 2, 3], new IPEndPoint(IPAddress.Loopback, transport.Port));
        Assert.True(transport.WaitForInput(TimeSpan.FromSeconds(5)));
    }
}
