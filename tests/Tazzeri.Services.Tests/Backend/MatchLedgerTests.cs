/*
 * Checks when the backend pays a reported match result: the ledger needs a round that started in
 * the named room with the claimant inside, and pays each such player one time for it. The first
 * three tests record rounds with the fixture's StartMatch and report results as SURVIVAL_GAME_END
 * or BOUNTY_GAME_END events. The last runs an embedded room server that shares the backend's
 * MatchLedger, so its rounds come from a player closing a room. Two clocks are in play: f.Clock
 * for payment spacing and the result window, and a local frame time for the room server.
 */
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Tests.Rooms;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>A match result is paid only for a round the room service saw start with the player in it, once.</summary>
public sealed class MatchLedgerTests
{
    /// <summary>
    /// Reports first place of ten with two kills, a valid result worth 10 trophies, so a refusal
    /// comes from the ledger's rules and not from the numbers.
    /// </summary>
    private static LogEventResponse Survival(BackendClient client, string room) =>
        Event(client, "SURVIVAL_GAME_END", ("max_players", 10), ("rank", 1), ("kill_count", 2), ("room_name", room));

    private static LogEventResponse Bounty(BackendClient client, string room) =>
        Event(client, "BOUNTY_GAME_END", ("result", 0), ("rank", 1), ("kill_count", 0), ("dead_count", 0), ("isInvite", 0), ("room_name", room));

    [Fact]
    public void Results_are_paid_once_per_started_round_and_only_to_its_players()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var (bob, _) = f.NewPlayer("bobby");
        var snapshot = f.Server.Snapshot();

        // Made-up wins: no round started, or none named.
        Assert.Contains("No match in this room", Survival(alice, Arena).ErrorText, StringComparison.Ordinal);
        Assert.Contains("room_name", Event(alice, "SURVIVAL_GAME_END", ("max_players", 10), ("rank", 1), ("kill_count", 2)).ErrorText,
            StringComparison.Ordinal);
        // Refused claims must leave the stored state exactly as it was.
        Assert.Equal(snapshot, f.Server.Snapshot());

        f.StartMatch(alice);
        // Alice alone is in this round, so bob is refused in the right room and alice in a wrong
        // one.
        Assert.Contains("No match in this room", Survival(bob, Arena).ErrorText, StringComparison.Ordinal);
        Assert.Contains("No match in this room", Survival(alice, "elsewhere").ErrorText, StringComparison.Ordinal);
        Assert.Equal(10, Ok(Survival(alice, Arena)).GetObject("rewards")!.GetInt("trophy"));

        // The same round again: refused within the spacing, and after it because it was paid.
        Assert.Contains("moments ago", Survival(alice, Arena).ErrorText, StringComparison.Ordinal);
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        // A different kind of result is refused too: payment is tied to the round, not to the
        // event that claimed it.
        Assert.Contains("was paid", Bounty(alice, Arena).ErrorText, StringComparison.Ordinal);
        Assert.Equal(10, f.Profile(alice).GetObject("backpack")!.GetInt("trophy"));

        // A second round in the same room pays again; a refused result leaves its round unspent.
        f.StartMatch(alice, bob);
        // Rank 11 cannot occur among 10 players, which makes this claim invalid while the round
        // itself is good.
        Assert.True(Event(alice, "SURVIVAL_GAME_END", ("max_players", 10), ("rank", 11), ("kill_count", 0), ("room_name", Arena)).HasErrors);
        Ok(Bounty(alice, Arena));
        Ok(Bounty(bob, Arena));
        // 10 from the first round plus 8 for the bounty win; the refused claim added nothing.
        Assert.Equal(18, f.Profile(alice).GetObject("backpack")!.GetInt("trophy"));
    }

    [Fact]
    public void A_round_is_no_longer_paid_after_the_result_window()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        f.StartMatch(alice);
        // One hour and one second after its start the round has lapsed, even though nobody has
        // claimed it.
        f.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.True(Survival(alice, Arena).HasErrors);
    }

    [Fact]
    public void A_result_survives_a_restart_of_the_backend_once_its_round_was_written()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice", Path.Combine(f.Folder, "alice"));
        f.StartMatch(alice);
        // The round has to reach the database before the restart, since the result is claimed from
        // the reopened server. This request goes through the backend in between.
        f.Profile(alice);
        f.Restart();
        var again = f.Client(Path.Combine(f.Folder, "alice"));
        StartAndWait(again);
        Ok(Survival(again, Arena));
    }

    [Fact]
    public void The_room_server_reports_each_closed_room_once_with_the_players_inside()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var (bob, _) = f.NewPlayer("bobby");
        var (carol, _) = f.NewPlayer("carol");
        using var tickets = new BackendTicketValidator(f.Server);
        var now = 0.0;
        using var services = new EmbeddedRoomServices(tickets, new RoomServerOptions { Clock = () => now, MatchLedger = f.Server.MatchLedger });
        // The ticket comes from the backend and is checked by a validator over the same server, so
        // the room player carries the backend's user id, by which a later claim can be matched.
        TestClient InRooms(BackendClient backend)
        {
            var ticket = Wait<RoomTicketResponse>(backend, backend.RoomTicketRequest);
            var client = new TestClient(services.CreateRoomClient(() => now));
            client.Client.Connect("v1", ticket.UserId!, ticket.Ticket!);
            return client;
        }
        var aliceRoom = InRooms(alice);
        var bobRoom = InRooms(bob);
        var carolRoom = InRooms(carol);
        var all = new[] { aliceRoom, bobRoom, carolRoom };
        // Moves room time by a sixtieth of a second per frame and services all three clients each
        // time, so changes travel between them without real waiting.
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                now += 1.0 / 60;
                foreach (var c in all) c.Client.Service();
            }
        }
        // Gives up after 600 frames, ten seconds of room time; the final assert turns a condition
        // that was not met into a failure.
        void Until(Func<bool> condition)
        {
            for (var i = 0; i < 600 && !condition(); i++) Frames(1);
            Assert.True(condition());
        }
        try
        {
            Until(() => all.All(c => c.Client.IsConnectedAndReady));
            aliceRoom.Client.CreateRoom("duel", new RoomOptions { MaxPlayers = 3 });
            Until(() => aliceRoom.Client.InRoom);
            bobRoom.Client.JoinRoom("duel");
            Until(() => aliceRoom.Client.CurrentRoom?.PlayerCount == 2);

            // Closed by the filler and again on the switch into the game: one round.
            aliceRoom.Client.CurrentRoom!.IsOpen = false;
            Until(() => bobRoom.Client.CurrentRoom?.IsOpen == false);
            aliceRoom.Client.CurrentRoom!.IsOpen = false;
            // No condition can show that the second close arrived, as the room was closed already,
            // so a fixed number of frames lets it through.
            Frames(10);

            Ok(Survival(alice, "duel"));
            Ok(Bounty(bob, "duel"));
            // Carol is connected to the room server but was outside the room when it closed.
            Assert.Contains("No match", Survival(carol, "duel").ErrorText, StringComparison.Ordinal);
            // Gets past the spacing, so that the refusal is about the paid round and not about
            // timing.
            f.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Contains("was paid", Survival(alice, "duel").ErrorText, StringComparison.Ordinal);

            // Opened again, joined and closed: a new round.
            aliceRoom.Client.CurrentRoom!.IsOpen = true;
            Until(() => bobRoom.Client.CurrentRoom?.IsOpen == true);
            carolRoom.Client.JoinRoom("duel");
            Until(() => aliceRoom.Client.CurrentRoom?.PlayerCount == 3);
            aliceRoom.Client.CurrentRoom!.IsOpen = false;
            Until(() => carolRoom.Client.CurrentRoom?.IsOpen == false);
            Ok(Survival(carol, "duel"));
            // Needs no further clock step: alice's last paid claim is a minute old, and the
            // refused one did not restart the spacing.
            Ok(Survival(alice, "duel"));
        }
        finally
        {
            // Runs before the using declarations dispose the room services, so the clients go
            // first even when an assert fails.
            foreach (var c in all) c.Client.Dispose();
        }
    }
}
