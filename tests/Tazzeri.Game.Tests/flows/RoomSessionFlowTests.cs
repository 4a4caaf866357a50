/*
 * Checks under which identity a client appears in the room and chat services: as a guest before
 * sign-in, or with the player's public id once the backend has issued a room ticket. Tests start
 * clients on one shared set of embedded servers, register through the login screen and compare the
 * ids that the backend, the room client and the chat client report. The remaining cases disturb
 * the ticket (refused, replaced, expired, or arriving while in a room) and check that the client
 * goes on without an error. Managers is static and answers for the world that is bound, so a test
 * with two clients has to bind the one it asks about.
 */
using System.Text;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Chat;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>Rooms and chat sign the player in with the backend's room ticket, over the embedded services.</summary>
public sealed class RoomSessionFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has its own servers and folder.
    /// The clients are disposed at the end of the test method, before the servers they talk to.
    /// </summary>
    private readonly TestServers _servers = new();

    public void Dispose() => _servers.Dispose();

    /// <summary>
    /// Keeps the reason of a disconnect. Null means that none has happened, which lets a polling
    /// loop end on a refusal as well as on success.
    /// </summary>
    private sealed class ChatLog : IChatListener
    {
        public string? Disconnected { get; private set; }

        public void OnGetMessages(string channelName, string[] senders, object[] messages)
        {
        }

        public void OnDisconnected(string reason) => Disconnected = reason;
    }

    /// <summary>
    /// The folder follows from the name: a second client with the same name finds what the first
    /// one stored, while different names share only the servers.
    /// </summary>
    private GameClientHarness Client(string name) => new(_servers, Path.Combine(_servers.Folder, name));

    /// <summary>
    /// Goes through the login screen like a player. The fixed password is used again where another
    /// client signs in to the same account.
    /// </summary>
    private static void RegisterIntoLobby(GameClientHarness c, string name)
    {
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register(name, "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f));
    }

    /// <summary>
    /// Reads Managers, so the world of the client passed in must be the one that is bound.
    /// </summary>
    private static void AssertSignedInAsPlayer(GameClientHarness c)
    {
        var publicId = c.Client.ActivePlayer.userId;
        // Comes first because two missing ids would also be equal and let the comparisons below
        // pass.
        Assert.False(string.IsNullOrEmpty(publicId));
        // The room client connects again to change from guest to player, which takes some steps
        // after the lobby has opened.
        Assert.True(c.RunUntil(() => Managers.Network.Rooms.IsConnectedAndReady, 2f));
        Assert.Equal(publicId, Managers.Network.Rooms.UserId);
        Assert.Equal(publicId, c.Client.RoomSession?.UserId);
        // The switch from the guest of before sign-in shows nothing.
        Assert.Empty(c.Screen(Constant.UI_POP_UP).Shows);
    }

    [Fact]
    public void After_registration_rooms_and_chat_know_the_player_by_its_public_id()
    {
        using var c = Client("alpha");
        // Connects as a guest first, so the test sees a real change of identity and not just the
        // final one.
        Assert.True(c.RunUntil(() => Managers.Network.Rooms.IsConnectedAndReady, 2f));
        Assert.StartsWith("guest-", Managers.Network.Rooms.UserId, StringComparison.Ordinal);

        RegisterIntoLobby(c, "alpha");
        AssertSignedInAsPlayer(c);

        var log = new ChatLog();
        using var chat = CommonUtilities.ConnectToChatClient(log);
        Assert.True(c.RunUntil(() =>
        {
            // The chat client is serviced here by hand between the steps of the game client, or
            // its connection would not advance.
            chat.Service();
            return chat.CanChat || log.Disconnected != null;
        }, 2f));
        Assert.Null(log.Disconnected);
        Assert.Equal(c.Client.ActivePlayer.userId, chat.UserId);
        // The ticket works as a credential, so its text must not appear in any log line.
        Assert.DoesNotContain(c.Log, line => line.Contains(c.Client.RoomSession!.Ticket, StringComparison.Ordinal));
    }

    [Fact]
    public void The_stored_session_of_the_next_run_gets_a_ticket_too()
    {
        string? publicId;
        // The first client is closed before the second opens the same folder. The id is kept
        // outside the block for the comparison.
        using (var first = Client("returning"))
        {
            RegisterIntoLobby(first, "returning");
            publicId = first.Client.ActivePlayer.userId;
        }

        using var second = Client("returning");
        Assert.True(second.RunUntil(() => second.IsOpen(Constant.UI_LOBBY), 8f));
        // Reaching the lobby without showing the login screen proves that the stored session was
        // used.
        Assert.Equal(0, second.LoginShows);
        Assert.Equal(publicId, second.Client.ActivePlayer.userId);
        AssertSignedInAsPlayer(second);
    }

    [Fact]
    public void A_refused_ticket_request_leaves_the_player_a_guest_without_an_error_and_chat_refuses_it()
    {
        using var c = Client("noticket");
        // Only the ticket request gets the made-up answer, and null lets all others through to the
        // backend. The status is 200 with the error in the body, so the client has to look beyond
        // the status.
        c.Transport.Fault = r => FaultyTransport.BodyOf(r).Contains("\"kind\":\"RoomTicket\"", StringComparison.Ordinal)
            ? new BackendResponseMessage(200, "application/json", Encoding.UTF8.GetBytes("{\"errors\":{\"error\":\"no tickets today\"}}"))
            : null;
        RegisterIntoLobby(c, "noticket");

        Assert.Null(c.Client.RoomSession);
        Assert.True(Managers.Network.Rooms.IsConnectedAndReady);
        Assert.StartsWith("guest-", Managers.Network.Rooms.UserId, StringComparison.Ordinal);
        Assert.Contains(c.Log, line => line.Contains("Room ticket request failed: no tickets today", StringComparison.Ordinal));
        Assert.Empty(c.Screen(Constant.UI_POP_UP).Shows);

        var log = new ChatLog();
        using var chat = CommonUtilities.ConnectToChatClient(log);
        Assert.True(c.RunUntil(() =>
        {
            chat.Service();
            return log.Disconnected != null;
        }, 2f));
        // Chat has no guest access, unlike the rooms: the same client is connected there and
        // refused here.
        Assert.False(chat.CanChat);
    }

    [Fact]
    public void A_revoked_ticket_is_dropped_on_the_next_connect_and_the_player_goes_on_as_a_guest()
    {
        using var c = Client("revoked");
        RegisterIntoLobby(c, "revoked");
        AssertSignedInAsPlayer(c);

        // Another sign-in of the same player asks for a ticket, which replaces this one.
        var other = new BackendClient(new FaultyTransport(_servers.Backend), BackendSettings.Build, null);
        AuthenticationResponse? auth = null;
        RoomTicketResponse? ticket = null;
        // The ticket is requested inside the sign-in callback because the request needs the
        // session that the sign-in creates.
        other.AuthenticationRequest("revoked", "secret1", r =>
        {
            auth = r;
            other.RoomTicketRequest(t => ticket = t);
        });
        Assert.True(c.RunUntil(() =>
        {
            other.Service();
            return ticket != null;
        }, 2f));
        Assert.False(ticket!.HasErrors, ticket.Errors);

        var network = Managers.Network;
        // A replaced ticket is noticed when the client connects, so the running connection is
        // closed first.
        network.Rooms.Disconnect();
        Assert.True(c.RunUntil(() => network.Rooms.State == RoomClientState.Disconnected, 1f));
        // Connect is called again before each check: the attempt with the old ticket is refused,
        // and a later one goes through as a guest.
        Assert.True(c.RunUntil(() =>
        {
            network.Connect();
            return network.Rooms.IsConnectedAndReady;
        }, 14f));
        Assert.Null(c.Client.RoomSession);
        Assert.StartsWith("guest-", network.Rooms.UserId, StringComparison.Ordinal);
        Assert.Contains(c.Log, line => line.Contains("refused the room ticket", StringComparison.Ordinal));
        other.Dispose();
    }

    /// <summary>
    /// Taking on the new identity needs a new connection, which would cost the guest his room, so
    /// the change waits until he leaves.
    /// </summary>
    [Fact]
    public void A_guest_in_a_room_when_the_ticket_arrives_stays_in_it_and_signs_in_as_the_player_after_leaving()
    {
        using var c = Client("waiting");
        var rooms = Managers.Network.Rooms;
        Assert.True(c.RunUntil(() => rooms.IsConnectedAndReady, 2f));
        Assert.True(rooms.CreateRoom("waiting-room", new RoomOptions { MaxPlayers = 2 }));
        Assert.True(c.RunUntil(() => rooms.InRoom, 1f));
        var guest = rooms.UserId;

        RegisterIntoLobby(c, "waiting");
        Assert.NotNull(c.Client.RoomSession);
        Assert.True(rooms.InRoom);
        Assert.Equal("waiting-room", rooms.CurrentRoom!.Name);
        Assert.Equal(guest, rooms.UserId);

        Assert.True(rooms.LeaveRoom());
        AssertSignedInAsPlayer(c);
    }

    [Fact]
    public void An_expired_ticket_is_not_offered_on_a_reconnect()
    {
        using var c = Client("expiring");
        RegisterIntoLobby(c, "expiring");
        AssertSignedInAsPlayer(c);
        var expiresAt = c.Client.RoomSession!.ExpiresAt;
        // By the real clock the ticket has more than a day left, so only the clock set below can
        // make it expire.
        Assert.True(expiresAt > DateTime.UtcNow.AddDays(1));

        // The clock stands exactly at the expiry time, so this also fixes the boundary: at that
        // instant the ticket no longer counts.
        c.World.SetService<TimeProvider>(new Tazzeri.Game.Tests.Screens.FixedClock(expiresAt));
        Assert.Null(c.Client.RoomSession);
        var network = Managers.Network;
        network.Rooms.Disconnect();
        Assert.True(c.RunUntil(() => network.Rooms.State == RoomClientState.Disconnected, 1f));
        Assert.True(c.RunUntil(() =>
        {
            network.Connect();
            return network.Rooms.IsConnectedAndReady;
        }, 14f));
        Assert.StartsWith("guest-", network.Rooms.UserId, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_signed_in_players_meet_in_a_room_by_name_and_an_event_passes()
    {
        using var a = Client("host");
        RegisterIntoLobby(a, "host");
        using var b = Client("guest");
        RegisterIntoLobby(b, "guest");
        AssertSignedInAsPlayer(b);
        // The client created last is the bound one, so Managers means the guest here. The host's
        // manager is fetched inside its own bound world.
        var networkB = Managers.Network;
        var idB = b.Client.ActivePlayer.userId;
        NetworkManager networkA;
        using (a.World.Bind())
        {
            AssertSignedInAsPlayer(a);
            networkA = Managers.Network;
        }

        // Steps both clients in turn, because RunUntil on one would leave the other standing
        // still. It gives up after 100 rounds, and the final check covers what the last round
        // brought.
        bool Both(Func<bool> condition)
        {
            for (var i = 0; i < 100 && !condition(); i++)
            {
                a.Step();
                b.Step();
            }

            return condition();
        }

        var roomsA = networkA.Rooms;
        var roomsB = networkB.Rooms;
        // PublishUserId is what lets the host see the guest's public id in the room.
        Assert.True(roomsA.CreateRoom("meet", new RoomOptions { MaxPlayers = 2, PublishUserId = true }));
        Assert.True(Both(() => roomsA.InRoom));
        Assert.True(roomsB.JoinRoom("meet"));
        Assert.True(Both(() => roomsB.InRoom && roomsA.CurrentRoom!.PlayerCount == 2));
        var seen = roomsA.CurrentRoom!.GetPlayer(roomsB.LocalPlayer.ActorNumber);
        Assert.Equal(idB, seen?.UserId);

        var heard = new List<RoomEvent>();
        // The detached event is stored because the list is read after the handler has returned.
        networkA.EventReceived += e => heard.Add(e.Detached());
        networkB.SendEventToOther(100, ["hello"]);
        Assert.True(Both(() => heard.Count > 0));
        Assert.Equal((byte)100, heard[0].Code);
        Assert.Equal("hello", heard[0].Content[0]);
        // The sender is the guest's actor number in the room, not its public id.
        Assert.Equal(roomsB.LocalPlayer.ActorNumber, heard[0].Sender);
    }
}
