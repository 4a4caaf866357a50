/*
 * Signs players up at a backend, fetches their room tickets and checks that the room and chat
 * services admit a user with his own ticket and refuse a borrowed, forged, revoked or expired one.
 * The host test runs ServiceHost on a background task and reaches it over HTTP and UDP on
 * loopback, with Until servicing the clients as replies come in. The embedded test connects
 * through EmbeddedRoomServices and moves the fixture's clock to expire a ticket. A third test
 * starts the host without a backend and reads its log. Connect merely starts a sign-in; its
 * outcome shows after further Service calls.
 */
using System.Diagnostics;
using System.Net;
using Tazzeri.Server;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Chat;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Tests.Backend;
using Tazzeri.Services.Tests.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Transport;

/// <summary>Room and chat sign-in with the backend's room tickets: across processes through Tazzeri.Server's host, and embedded.</summary>
public sealed class RoomTicketSessionTests
{
    private sealed class ChatLog : IChatListener
    {
        public List<string> Lines { get; } = [];

        public string? Disconnected { get; private set; }

        /// <summary>
        /// The two arrays run in parallel: message i came from sender i.
        /// </summary>
        public void OnGetMessages(string channelName, string[] senders, object[] messages) =>
            Lines.AddRange(senders.Select((s, i) => $"{s}: {messages[i]}"));

        /// <summary>
        /// Stays null until the service disconnects the client, so the tests use non-null as the
        /// sign of a refusal.
        /// </summary>
        public void OnDisconnected(string reason) => Disconnected = reason;
    }

    /// <summary>Services the clients until the condition holds; bounded, loopback only.</summary>
    private static async Task Until(Action service, Func<bool> condition)
    {
        // The condition is evaluated before each round and once more in the final assertion, so it
        // must be free of side effects. The delay yields between rounds to let the replies arrive,
        // and after 10 s the test fails instead of hanging.
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < 10)
        {
            service();
            await Task.Delay(1);
        }
        Assert.True(condition(), "condition not reached over loopback in time");
    }

    /// <summary>
    /// Turns a callback request into an awaited reply: start gets a callback that stores the reply,
    /// and the client is serviced until one is there. Null stands for no reply yet, hence the class
    /// constraint.
    /// </summary>
    private static async Task<T> Over<T>(BackendClient client, Action<Action<T>> start) where T : class
    {
        T? result = null;
        start(r => result = r);
        await Until(client.Service, () => result != null);
        return result!;
    }

    /// <summary>
    /// Registers a player and then asks for a ticket on the same client, which is signed in by the
    /// registration. The caller has to dispose the returned client.
    /// </summary>
    private static async Task<(BackendClient Client, RoomTicketResponse Ticket)> SignUp(Uri endpoint, BackendSettings settings, string name)
    {
        var client = BackendClient.OverHttp(endpoint, settings, null);
        var auth = await Over<AuthenticationResponse>(client, cb => client.RegistrationRequest(name, "pw-" + name, name, cb));
        Assert.False(auth.HasErrors, auth.Errors);
        var ticket = await Over<RoomTicketResponse>(client, client.RoomTicketRequest);
        Assert.False(ticket.HasErrors, ticket.Errors);
        return (client, ticket);
    }

    [Fact]
    public async Task Tazzeri_server_admits_room_and_chat_users_by_their_backend_ticket_over_udp()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tazzeri-host-" + Guid.NewGuid().ToString("N"));
        var log = new List<string>();
        // Port 0 has the system pick all three ports, so the clients below take the real ones from
        // the host.
        var options = new ServerOptions { RoomPort = 0, ChatPort = 0, BackendPort = 0, DataFolder = folder, Verbose = false };
        // The list is not thread-safe and host.Run works on another thread, so lines are added
        // under a lock.
        var host = await ServiceHost.StartAsync(options, line => { lock (log) log.Add(line); });
        var service = Task.Run(host.Run);
        var clients = new List<IDisposable>();
        // Registers a client for disposal in the finally block and hands it back, so it can wrap a
        // constructor call.
        T Own<T>(T client) where T : IDisposable
        {
            clients.Add(client);
            return client;
        }
        try
        {
            Assert.Contains(log, l => l.Contains("backend's room tickets", StringComparison.Ordinal));
            // The clients take their settings from the host's own data folder, after the host has
            // started with it.
            var settings = BackendSettings.LoadOrCreate(folder);
            var (aliceBackend, alice) = await SignUp(host.BackendEndpoint!, settings, "alice");
            var (bobBackend, bob) = await SignUp(host.BackendEndpoint!, settings, "bob");
            Own(aliceBackend);
            Own(bobBackend);

            // User id and ticket are separate arguments so that a test can pair one player's id
            // with another's ticket.
            TestClient Room(string userId, string ticket)
            {
                var c = new TestClient(Own(new RoomClient(new UdpClientTransport("127.0.0.1", host.RoomPort, ServiceAddress.RoomConnectionKey)) { SendRate = 0 }));
                c.Client.Connect("v1", userId, ticket);
                return c;
            }
            var aliceRoom = Room(alice.UserId!, alice.Ticket!);
            var bobRoom = Room(bob.UserId!, bob.Ticket!);
            // A genuine ticket under the wrong user id must fail just like a made-up ticket under
            // a real one.
            var borrowed = Room(bob.UserId!, alice.Ticket!);
            var forged = Room(alice.UserId!, "forged");
            void ServiceRooms()
            {
                foreach (var c in new[] { aliceRoom, bobRoom, borrowed, forged })
                    c.Client.Service();
            }
            // The refused clients never become ready, so their first log entry is what shows they
            // were answered. All four are serviced together because they wait at the same time.
            await Until(ServiceRooms, () => aliceRoom.Client.IsConnectedAndReady && bobRoom.Client.IsConnectedAndReady &&
                                            borrowed.Log.Count > 0 && forged.Log.Count > 0);
            Assert.Equal(["disconnected AuthenticationFailed"], borrowed.Log);
            Assert.Equal(["disconnected AuthenticationFailed"], forged.Log);
            aliceRoom.Client.CreateRoom("ticketed", new RoomOptions { MaxPlayers = 2, PublishUserId = true });
            await Until(ServiceRooms, () => aliceRoom.Client.InRoom);
            bobRoom.Client.JoinRoom("ticketed");
            await Until(ServiceRooms, () => aliceRoom.Client.CurrentRoom?.PlayerCount == 2 && bobRoom.Client.InRoom);
            // The id Alice sees for Bob is the one the backend gave him; the room was created with
            // PublishUserId for this.
            Assert.Equal(bob.UserId, aliceRoom.Client.CurrentRoom!.GetPlayer(bobRoom.Actor)!.UserId);

            var aliceChat = new ChatLog();
            var chat = Own(new ChatClient(new UdpClientTransport("127.0.0.1", host.ChatPort, ServiceAddress.ChatConnectionKey), aliceChat));
            var stolenChat = new ChatLog();
            var stolen = Own(new ChatClient(new UdpClientTransport("127.0.0.1", host.ChatPort, ServiceAddress.ChatConnectionKey), stolenChat));
            chat.Connect("app", "v1", alice.UserId!, alice.Ticket!);
            // Alice's ticket under Bob's id again, this time at the chat service, which reports
            // the refusal through OnDisconnected.
            stolen.Connect("app", "v1", bob.UserId!, alice.Ticket!);
            void ServiceChat()
            {
                chat.Service();
                stolen.Service();
            }
            await Until(ServiceChat, () => chat.CanChat && stolenChat.Disconnected != null);
            Assert.Contains("token", stolenChat.Disconnected, StringComparison.Ordinal);
            chat.Subscribe("GLOBAL_CHANNEL");
            chat.PublishMessage("GLOBAL_CHANNEL", "hi");
            // A publisher who has subscribed gets his own message back, so one client is enough to
            // see delivery.
            await Until(ServiceChat, () => aliceChat.Lines.Count == 1);
            Assert.Equal([$"{alice.UserId}: hi"], aliceChat.Lines);

            // Signing out revokes the ticket. The sign-out is sent without a reply to wait for, so a connection
            // may still slip in before it lands; once it has, connections with the ticket are refused.
            aliceBackend.Reset();
            // The loop ends at the first refusal or fails the test: attempts count from 0, so the
            // 21st connection still accepted trips the assertion below.
            for (var attempt = 0; ; attempt++)
            {
                var retry = Room(alice.UserId!, alice.Ticket!);
                await Until(retry.Client.Service, () => retry.Log.Count > 0);
                if (retry.Log[0] == "disconnected AuthenticationFailed")
                    break;
                Assert.True(attempt < 20, "the signed-out ticket is still accepted");
                // This connection got in before the sign-out landed; it is closed before the next
                // attempt.
                retry.Client.Disconnect();
            }
        }
        finally
        {
            // The order matters: clients go first, then the host is told to stop and Run is
            // awaited, which also surfaces an exception it ended with. The folder is deleted last,
            // once the disposed host no longer uses it.
            foreach (var c in clients)
                c.Dispose();
            host.RequestStop();
            await service;
            await host.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_the_backend_the_host_keeps_its_in_memory_sessions()
    {
        var log = new List<string>();
        var options = new ServerOptions { RoomPort = 0, ChatPort = 0, HostBackend = false, Verbose = false };
        // Starting is enough here: the lines looked for are written during StartAsync, and Run is
        // never called.
        await using var host = await ServiceHost.StartAsync(options, log.Add);
        Assert.Null(host.BackendEndpoint);
        // On a list of strings this compares whole lines, so the wording has to match exactly.
        Assert.Contains("sessions: rooms admit guests; signed-in room and chat users wait for the backend's session check", log);
        Assert.Contains("backend: not hosted (--no-backend)", log);
    }

    [Fact]
    public void Embedded_rooms_and_chat_check_the_same_tickets_and_refuse_an_expired_one()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        // Disposal runs in reverse order of declaration: the services go before the validator they
        // use, and that before the fixture's server.
        using var tickets = new BackendTicketValidator(f.Server);
        using var services = new EmbeddedRoomServices(tickets);
        var ticket = BackendFixture.Wait<RoomTicketResponse>(alice, alice.RoomTicketRequest);

        var room = new TestClient(services.CreateRoomClient());
        using var _ = room.Client;
        room.Client.Connect("v1", ticket.UserId!, ticket.Ticket!);
        var chatLog = new ChatLog();
        using var chat = services.CreateChatClient(chatLog);
        chat.Connect("app", "v1", ticket.UserId!, ticket.Ticket!);
        // Both clients are serviced in turn for at most 20 rounds, without delays. The loop does
        // not fail by itself; the assertions after it do.
        for (var i = 0; i < 20 && !(room.Client.IsConnectedAndReady && chat.CanChat); i++)
        {
            room.Client.Service();
            chat.Service();
        }
        Assert.True(room.Client.IsConnectedAndReady);
        Assert.True(chat.CanChat);

        // Goes one second past 30 days on the fixture's clock, by which time the ticket must have
        // expired.
        f.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        var late = new TestClient(services.CreateRoomClient());
        // In a using declaration the underscore is an ordinary local rather than a discard, so the
        // second one needs another name.
        using var __ = late.Client;
        late.Client.Connect("v1", ticket.UserId!, ticket.Ticket!);
        var lateChatLog = new ChatLog();
        using var lateChat = services.CreateChatClient(lateChatLog);
        lateChat.Connect("app", "v1", ticket.UserId!, ticket.Ticket!);
        // Goes on until both refusals are in, since room and chat may answer in different rounds.
        for (var i = 0; i < 20 && (late.Log.Count == 0 || lateChatLog.Disconnected == null); i++)
        {
            late.Client.Service();
            lateChat.Service();
        }
        Assert.Equal(["disconnected AuthenticationFailed"], late.Log);
        Assert.NotNull(lateChatLog.Disconnected);
        // Sessions already signed in stay; the ticket is checked when a connection signs in.
        Assert.True(room.Client.IsConnectedAndReady);
    }
}
