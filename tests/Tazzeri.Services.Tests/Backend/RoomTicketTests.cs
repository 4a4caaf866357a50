/*
 * Exercises room tickets end to end: a signed-in client asks the backend for a ticket, and a
 * BackendTicketValidator built over the same server decides whether a user id and ticket pair is
 * admitted. Each test makes its own BackendFixture, which supplies the server, the clients and a
 * clock that moves by explicit Advance calls. The tests follow one ticket through issue,
 * replacement, expiry and sign-out, then check validation beside running requests and a database
 * taken back to version 1. The validator is built after the server it reads, so the upgrade test
 * creates its own after Restart.
 */
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

public sealed class RoomTicketTests
{
    /// <summary>
    /// Waits for the reply and fails the test on an error reply, so callers may use UserId and
    /// Ticket with the null-forgiving operator.
    /// </summary>
    private static RoomTicketResponse Ticket(BackendClient client)
    {
        var reply = Wait<RoomTicketResponse>(client, client.RoomTicketRequest);
        Assert.False(reply.HasErrors, reply.Errors);
        return reply;
    }

    [Fact]
    public void A_ticket_admits_its_own_public_id_only_until_asked_again_or_signed_out()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var (bob, _) = f.NewPlayer("bob");
        using var tickets = new BackendTicketValidator(f.Server);
        var a = Ticket(alice);
        var b = Ticket(bob);
        Assert.Equal(f.Profile(alice).GetString("userId"), a.UserId);
        Assert.Equal(f.Clock.UtcNow.AddDays(30), a.ExpiresAt);
        Assert.True(tickets.Validate(a.UserId!, a.Ticket!));
        Assert.True(tickets.Validate(b.UserId!, b.Ticket!));

        // Each pair differs from an admitted one in a single respect. The fifth swaps the last
        // character for another and keeps the length, so a check of length or prefix alone would
        // let it through.
        string[][] refused =
        [
            [b.UserId!, a.Ticket!],             // another player's id
            [a.UserId!, b.Ticket!],             // another player's ticket
            ["0" + a.UserId, a.Ticket!],        // the same number spelled otherwise
            [" " + a.UserId, a.Ticket!],
            [a.UserId!, a.Ticket![..^1] + (a.Ticket[^1] == 'A' ? 'B' : 'A')],
            [a.UserId!, ""],
            ["", a.Ticket!],
            ["guest-1", a.Ticket!],
            [a.UserId!, new string('x', 4096)],
        ];
        Assert.All(refused, c => Assert.False(tickets.Validate(c[0], c[1]), $"'{c[0]}' admitted"));

        // Asking again replaces the player's ticket: the new one is admitted and the old one stops
        // working at once, though its 30 days have not passed.
        var again = Ticket(alice);
        Assert.NotEqual(a.Ticket, again.Ticket);
        Assert.False(tickets.Validate(a.UserId!, a.Ticket!));
        Assert.True(tickets.Validate(a.UserId!, again.Ticket!));

        // The client gets a Service call after Reset, before the validator is asked. Bob's ticket
        // is checked too, to show that the sign-out touched one player.
        alice.Reset();
        alice.Service();
        Assert.False(tickets.Validate(a.UserId!, again.Ticket!));
        Assert.True(tickets.Validate(b.UserId!, b.Ticket!));
        // Only hashes are stored.
        Assert.DoesNotContain(b.Ticket!, f.Server.Snapshot(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_ticket_expires_with_its_session_and_only_a_signed_in_client_gets_one()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        using var tickets = new BackendTicketValidator(f.Server);
        var a = Ticket(alice);
        // One second short of 30 days is still admitted. Two more seconds put the clock one second
        // past the end, where the same pair is refused and the session itself can no longer ask
        // for a ticket.
        f.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        Assert.True(tickets.Validate(a.UserId!, a.Ticket!));
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.False(tickets.Validate(a.UserId!, a.Ticket!));
        Assert.Contains("expired", Wait<RoomTicketResponse>(alice, alice.RoomTicketRequest).ErrorText, StringComparison.Ordinal);

        var stranger = f.Client();
        StartAndWait(stranger);
        var refused = Wait<RoomTicketResponse>(stranger, stranger.RoomTicketRequest);
        // Comparing a tuple checks both halves of the refusal: the error text is set and no ticket
        // comes with it.
        Assert.Equal(("Not signed in.", null), (refused.ErrorText, refused.Ticket));
    }

    [Fact]
    public void Signing_out_revokes_only_the_ticket_that_session_asked_for()
    {
        using var f = new BackendFixture();
        var (phone, _) = f.NewPlayer("alice");
        // A second client for the same player, with a folder of its own, so phone and desk hold
        // separate sessions.
        var desk = f.Client(Path.Combine(f.Folder, "desk"));
        StartAndWait(desk);
        Assert.False(Wait<AuthenticationResponse>(desk, cb => desk.AuthenticationRequest("alice", "secret-alice", cb)).HasErrors);
        using var tickets = new BackendTicketValidator(f.Server);
        // Order matters: the phone asks first, so the desk's request supersedes its ticket. The
        // phone's later sign-out must then leave the desk's ticket alone.
        Ticket(phone);
        var latest = Ticket(desk);
        phone.Reset();
        phone.Service();
        Assert.True(tickets.Validate(latest.UserId!, latest.Ticket!));
        desk.Reset();
        desk.Service();
        Assert.False(tickets.Validate(latest.UserId!, latest.Ticket!));
    }

    [Fact]
    public async Task Checks_from_another_thread_run_beside_the_requests()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        using var tickets = new BackendTicketValidator(f.Server);
        var first = Ticket(alice);
        using var stop = new CancellationTokenSource();
        var started = new TaskCompletionSource();
        var checks = Task.Run(() =>
        {
            var n = 0;
            // Ends on cancellation, or after 100,000 checks if that comes first.
            for (; !stop.IsCancellationRequested && n < 100_000; n++)
            {
                // The result is ignored because it changes from true to false once the main thread
                // asks for a new ticket. An exception here would surface when checks is awaited.
                tickets.Validate(first.UserId!, first.Ticket!);
                // Runs on each pass, so it must be the Try form: SetResult throws on the second
                // call.
                started.TrySetResult();
            }

            return n;
        });
        // The checks must be running while the tickets change, not merely scheduled.
        await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        RoomTicketResponse last = first;
        for (var i = 0; i < 50; i++)
            last = Ticket(alice);
        stop.Cancel();
        Assert.True(await checks > 0);
        Assert.True(tickets.Validate(last.UserId!, last.Ticket!));
        Assert.False(tickets.Validate(first.UserId!, first.Ticket!));
    }

    [Fact]
    public void A_database_of_the_previous_schema_is_upgraded_with_its_players_kept()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var before = f.Profile(alice).JSON;
        // The server is shut down before the test opens and alters its database file directly.
        f.Server.Dispose();
        // Version 1 is the present schema without the ticket and match tables.
        using (var db = new BackendDatabase(f.Server.DatabasePath))
        {
            db.Execute("DROP TABLE room_tickets");
            db.Execute("DROP TABLE match_players");
            db.Execute("PRAGMA user_version = 1");
        }
        f.Restart();

        // Uses alice's own folder and never sends her password, so being authenticated shows that
        // her stored sign-in outlived the upgrade.
        var again = f.Client(Path.Combine(f.Folder, "alice"));
        StartAndWait(again);
        Assert.True(again.Authenticated);
        Assert.Equal(before, f.Profile(again).JSON);
        using var tickets = new BackendTicketValidator(f.Server);
        var a = Ticket(again);
        Assert.True(tickets.Validate(a.UserId!, a.Ticket!));
        // A plain read-only connection reads the version without going through BackendDatabase, so
        // the check cannot change what it measures.
        using var upgraded = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={f.Server.DatabasePath};Mode=ReadOnly");
        upgraded.Open();
        using var version = upgraded.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        // SQLite integers come back as boxed long values; without the cast an int would not
        // compare equal.
        Assert.Equal((long)BackendDatabase.SchemaVersion, version.ExecuteScalar());
    }
}
