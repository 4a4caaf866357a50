/*
 * Exercises the room server at its limits: oversized writes, memory budgets, seat reservations, a
 * fault while handling a message, names written to the log, and the release of closed rooms. Most
 * tests drive several clients through RoomHarness and compare the sender's log with what the other
 * clients or the server hold. Blob makes payloads of known size and Size measures them after the
 * trip. Requests are answered only as frames run, so a test has to step the harness between an
 * action and its assertion.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class RoomLimitTests
{
    /// <summary>About <paramref name="bytes"/> of encoded data, in strings of 1000 bytes (a byte array holds at most 4096).</summary>
    private static string[] Blob(int bytes) => [.. Enumerable.Repeat(new string('x', 1000), bytes / 1000)];

    /// <summary>
    /// Characters equal bytes here because Blob uses only 'x': Blob(15_000) is 15 strings of 1000,
    /// which sum to 15 000. Null or another type throws and so fails the test.
    /// </summary>
    private static int Size(object? blob) => ((string[])blob!).Sum(s => s.Length);

    [Fact]
    public void A_room_holding_more_than_one_frame_reaches_a_late_joiner_in_full()
    {
        using var h = new RoomHarness();
        var master = h.CreateRoom("1", "big", new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false });
        master.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["map"] = Blob(15_000) });
        // A single write of 20 000 bytes is refused, as the next test shows, so the volume comes
        // from many smaller ones: 15 objects, the map and one deck are 17 × 15 000 = 255 000 bytes
        // of text.
        for (var i = 0; i < 15; i++)
            Assert.NotNull(master.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0, [Blob(15_000)]));
        var second = h.JoinRoom("2", "big");
        second.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["deck"] = Blob(15_000) });
        h.RunFrames(5);
        // A refused write would otherwise show up only as data missing at the late joiner. The
        // second player's own write is proved by the deck checked further down.
        Assert.DoesNotContain(master.Log, l => l.StartsWith("refused"));

        var late = h.JoinRoom("3", "big");

        // About 270 KB: several messages, one join.
        Assert.Equal(15, late.Created.Count);
        Assert.All(late.Created, o => Assert.Equal(15_000, Size(o.InstantiationData[0])));
        Assert.Equal(15_000, Size(late.Client.CurrentRoom!.Properties["map"]));
        Assert.Equal(15_000, Size(late.Client.CurrentRoom.GetPlayer(second.Actor)!.Properties["deck"]));
        Assert.Equal(3, late.Client.CurrentRoom.PlayerCount);
        // The state arrives in several messages, yet the callback may come only once, after the
        // whole of it. JoinRoom leaves the log uncleared, so a repeated line would be seen here.
        Assert.Single(late.Log, "joined");
    }

    [Theory]
    [InlineData("room", 20_000)]
    [InlineData("player", 20_000)]
    [InlineData("object", 20_000)]
    public void A_write_past_a_size_limit_is_refused_with_its_code_and_changes_nothing(string what, int bytes)
    {
        // 20 000 bytes lies between two other cases: 15 000 is accepted by the server, and 70 000
        // already throws in the client. This size therefore leaves the client and is refused by
        // the server's answer.
        using var h = new RoomHarness();
        var (master, other) = h.RoomOfTwo();
        // Removes the lines of the setup, so a refusal found below belongs to the write under
        // test.
        master.Log.Clear();
        switch (what)
        {
            case "room": master.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["k"] = Blob(bytes) }); break;
            case "player": master.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["k"] = Blob(bytes) }); break;
            default: master.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0, [Blob(bytes)]); break;
        }
        h.RunFrames(5);

        // Room and player properties report the same operation; only the object case has its own.
        var operation = what == "object" ? RoomOperation.NetworkObject : RoomOperation.SetProperties;
        Assert.Contains($"refused {operation} {RoomErrorCode.LimitExceeded}", master.Log);
        // The three checks on the other client run for each case; those that do not concern the
        // case at hand hold trivially.
        Assert.Empty(other.Created);
        Assert.DoesNotContain(other.Log, l => l.Contains("props"));
        Assert.False(other.Client.CurrentRoom!.Properties.ContainsKey("k"));
    }

    [Fact]
    public void Budgets_refuse_what_a_connection_or_a_room_would_hold_past_them()
    {
        // Counting text alone, with 15 000 bytes an object: a connection holds two (30 000 of 40
        // 000) and a third would make 45 000; the room holds three (45 000 of 55 000) and a fourth
        // would make 60 000. The slack leaves space for the encoding around the text.
        using var h = new RoomHarness(options: new RoomServerOptions { ConnectionBudgetBytes = 40_000, RoomBudgetBytes = 55_000 });
        var master = h.CreateRoom("1", "r", new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = false });
        var other = h.JoinRoom("2", "r");
        for (var i = 0; i < 3; i++)
            master.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0, [Blob(15_000)]);
        h.RunFrames(5);
        // Reads the server's own room at each call, so it shows what is really held and not a
        // client's copy.
        int Held() => h.Services.RoomServer.FindRoom("r")!.Objects.Count;
        // Two objects fit the connection's 40 000 bytes, the third does not.
        Assert.Equal(2, Held());
        Assert.Equal(2, other.Created.Count);
        Assert.Single(master.Log, l => l == $"refused NetworkObject {RoomErrorCode.LimitExceeded}");

        // The other player has its own budget, but the room's 55 000 bytes run out after one more object.
        other.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0, [Blob(15_000)]);
        // With this one the connection would hold only 30 000 of its 40 000 bytes, so the refusal
        // can come only from the room's budget.
        other.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0, [Blob(15_000)]);
        h.RunFrames(5);
        Assert.Equal(3, Held());
        Assert.Single(other.Log, l => l == $"refused NetworkObject {RoomErrorCode.LimitExceeded}");

        // Destroying gives the budget back.
        master.Client.Destroy(other.Created[0]);
        h.RunFrames(3);
        Assert.Equal(2, Held());
        // The room is back at 30 000 bytes, so this object brings it to 45 000 and fits, where the
        // same request was refused before.
        other.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0, [Blob(15_000)]);
        h.RunFrames(5);
        Assert.Equal(3, Held());
        // Still the one refusal from before: the last request added none.
        Assert.Single(other.Log, l => l == $"refused NetworkObject {RoomErrorCode.LimitExceeded}");
    }

    [Fact]
    public void A_client_write_too_large_for_any_message_throws_at_the_call_and_the_client_goes_on()
    {
        using var h = new RoomHarness();
        var (master, other) = h.RoomOfTwo();

        Assert.Throws<ArgumentException>(() => master.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["a"] = Blob(70_000) }));
        // The throw must come before the local copy is changed, or this client would show a value
        // the others never receive.
        Assert.False(master.Client.LocalPlayer.Properties.ContainsKey("a"));
        master.Client.RaiseEvent(1, [], RaiseEventOptions.ToAll);
        h.RunFrames(5);
        // The event raised after the throw arrives exactly once, so the failed call left nothing
        // behind that blocks later sends.
        Assert.Single(other.Events);
    }

    private sealed class ThrowingValidator : IUserTokenValidator
    {
        /// <summary>
        /// Only "boom" throws, and its message carries a line break so that the escaping of the log
        /// can be checked; other users pass with whatever token they bring.
        /// </summary>
        public bool Validate(string userId, string token) =>
            userId == "boom" ? throw new InvalidOperationException("validator failed\nforged line") : true;
    }

    [Fact]
    public void A_fault_while_handling_one_message_is_logged_escaped_and_costs_only_that_message()
    {
        var log = new List<string>();
        double now = 0;
        // Wired by hand because RoomHarness brings its own token issuer and this test needs the
        // throwing validator.
        var network = new InProcessNetwork();
        using var server = new RoomServer(network.ServerTransport, new ThrowingValidator(), new RoomServerOptions { Clock = () => now, Log = log.Add });
        // The loop below services only the clients; the server gets its turns through the pump
        // handed to the network.
        network.SetServerPump(server.Pump);
        var failing = new TestClient(new RoomClient(network.CreateClient(), () => now));
        var fine = new TestClient(new RoomClient(network.CreateClient(), () => now));
        failing.Client.Connect("v", "boom", "t");
        fine.Client.Connect("v", "ok", "t");
        // A fixed number of frames, since the failing client reaches no state that could be waited
        // for.
        for (var i = 0; i < 10; i++)
        {
            now += 1.0 / 60;
            failing.Client.Service();
            fine.Client.Service();
        }

        Assert.True(fine.Client.IsConnectedAndReady);
        Assert.DoesNotContain(failing.Log, l => l.StartsWith("disconnected"));
        var line = Assert.Single(log, l => l.Contains("failed and was skipped"));
        // The verbatim string expects a backslash followed by 'n', two characters, where the
        // exception's message had a real line break.
        Assert.Contains(@"validator failed\nforged line", line);
        Assert.DoesNotContain('\n', line);
        Assert.Equal(1, server.PlayerCount);
    }

    [Fact]
    public void Seat_reservations_end_when_the_reserver_leaves_or_the_time_runs_out()
    {
        using var h = new RoomHarness(options: new RoomServerOptions { ReservationTimeout = TimeSpan.FromSeconds(30) });
        var lobby = new TypedLobby("L", LobbyKind.Default);
        // Three seats: the host, the reserver and the reserved "ghost" fill the room.
        var host = h.CreateRoom("1", "r", new RoomOptions { MaxPlayers = 3 }, lobby);
        var reserver = h.Connect("2");
        Assert.True(reserver.Client.JoinRandomRoom(null, 0, MatchmakingMode.FillRoom, lobby, null, ["ghost"]));
        h.RunUntil(() => reserver.Client.InRoom);

        // The made-up user holds the last seat.
        var third = h.Connect("3");
        third.Client.JoinRoom("r");
        // Connect cleared the log, so the first line to appear is the answer to the join.
        h.RunUntil(() => third.Log.Count > 0);
        Assert.Equal(RoomErrorCode.RoomFull, third.LastError);

        // The reserver leaves: its reservation goes with it, and both seats are free.
        reserver.Client.LeaveRoom();
        h.RunUntil(() => reserver.Client.IsConnectedAndReady);
        third.Client.JoinRoom("r");
        h.RunUntil(() => third.Client.InRoom);
        // Leaves only the host inside, so that the reserver and its reservation can fill the room
        // a second time.
        third.Client.LeaveRoom();
        h.RunUntil(() => third.Client.IsConnectedAndReady);

        // Reserved again, the seat stays held until the time-out passes.
        reserver.Client.JoinRandomRoom(null, 0, MatchmakingMode.FillRoom, lobby, null, ["ghost"]);
        h.RunUntil(() => reserver.Client.InRoom);
        third.Log.Clear();
        third.Client.JoinRoom("r");
        h.RunUntil(() => third.Log.Count > 0);
        Assert.Equal(["join failed RoomFull"], third.Log);
        // 31 × 60 frames are 31 simulated seconds, one more than the reservation lasts.
        h.RunFrames(31 * 60);
        third.Client.JoinRoom("r");
        // At most one further second is allowed, so the seat has to be free by now.
        h.RunUntil(() => third.Client.InRoom, 60);
        h.RunFrames(2);
        Assert.Equal(3, host.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Names_a_client_chose_reach_the_log_escaped()
    {
        var log = new List<string>();
        using var h = new RoomHarness(options: new RoomServerOptions { Log = log.Add });
        h.CreateRoom("1", "evil\nroom 'x' created by 'admin'\u001b[2J");
        var line = Assert.Single(log, l => l.EndsWith("visible True)"));
        Assert.Equal(@"room 'evil\nroom \'x\' created by \'admin\'\u001b[2J' created by '1' in lobby '' (max 4, visible True)", line);
        Assert.All(log, l => Assert.DoesNotContain(l, c => char.IsControl(c)));
    }

    [Fact]
    public void A_closed_room_lets_go_of_everything_it_held()
    {
        using var h = new RoomHarness();
        // The harness stays alive past the assertions, so the room can be collected only if the
        // running server has dropped it.
        var (room, data) = FillAndClose(h);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what became unreachable only once the finalizers had run.
        GC.Collect();
        Assert.False(room.IsAlive, "the closed room is still referenced");
        Assert.False(data.IsAlive, "creation data of the closed room is still referenced");
        Assert.Equal(0, h.Services.RoomServer.RoomCount);
    }

    /// <summary>
    /// Strong references to the server's room exist only in this method's frame. Were it inlined,
    /// the caller's frame could keep them through the collections and the room would look alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Room, WeakReference Data) FillAndClose(RoomHarness h)
    {
        var master = h.CreateRoom("1", "r", new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = false });
        master.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["map"] = Blob(10_000) });
        master.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0, [Blob(10_000)]);
        var other = h.JoinRoom("2", "r");
        h.RunFrames(3);
        var serverRoom = h.Services.RoomServer.FindRoom("r")!;
        // Taken while the room is open, since it could not be looked up after closing. Data[0] is
        // the array of strings the object was created with.
        var result = (new WeakReference(serverRoom), new WeakReference(serverRoom.Objects.GetAt(0).Value.Data[0]));
        master.Client.LeaveRoom();
        other.Client.LeaveRoom();
        h.RunUntil(() => master.Client.IsConnectedAndReady && other.Client.IsConnectedAndReady);
        return result;
    }
}
