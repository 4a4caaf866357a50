/*
 * Runs whole client sessions against the room server inside a RoomHarness: signing in, creating,
 * joining and leaving rooms, then sharing properties, events, objects, observed values and room
 * state. Each test seats its clients, performs an action on one of them, lets the harness run
 * frames until the effect has travelled, and compares what the others hold or logged. Many tests
 * pair a permitted action with a forbidden one, checking both the refusal logged by the sender and
 * the unchanged state elsewhere. Actor numbers needed after a leave are stored beforehand.
 */
using System.Numerics;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class RoomFlowTests
{
    [Fact]
    public void A_user_id_without_a_valid_token_is_refused()
    {
        using var h = new RoomHarness();
        var impostor = h.AddClient();
        impostor.Client.Connect(RoomHarness.Version, "1001", "not-a-token");
        h.RunUntil(() => impostor.Log.Count > 0);
        Assert.Equal(["disconnected AuthenticationFailed"], impostor.Log);

        var bare = h.AddClient();
        // A token does exist for this user, but the client presents an empty one. Knowing a
        // registered id must not be enough to sign in.
        h.Tokens.Issue("1002");
        bare.Client.Connect(RoomHarness.Version, "1002", "");
        h.RunUntil(() => bare.Log.Count > 0);
        Assert.Equal(["disconnected AuthenticationFailed"], bare.Log);
    }

    [Fact]
    public void A_client_without_id_and_token_becomes_a_guest_only_where_allowed()
    {
        using var h = new RoomHarness();
        var guest = h.AddClient();
        guest.Client.Connect(RoomHarness.Version, "", "");
        h.RunUntil(() => guest.Client.IsConnectedAndReady);
        Assert.StartsWith("guest-", guest.Client.UserId);

        // The same empty id and token are refused once guests are switched off, so the outcome
        // depends on the server setting and not on the client.
        using var strict = new RoomHarness(allowGuests: false);
        var refused = strict.AddClient();
        refused.Client.Connect(RoomHarness.Version, "", "");
        strict.RunUntil(() => refused.Log.Count > 0);
        Assert.Equal(["disconnected AuthenticationFailed"], refused.Log);
    }

    [Fact]
    public void Creating_then_leaving_reports_in_order_and_is_ready_again()
    {
        using var h = new RoomHarness();
        var a = h.Connect("1");
        // No name is given, so the server side has to supply one, recognisable by its room-
        // prefix.
        a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        h.RunUntil(() => a.Client.InRoom);
        Assert.StartsWith("room-", a.Client.CurrentRoom!.Name);
        Assert.True(a.Client.IsMasterClient);
        a.Client.LeaveRoom();
        h.RunUntil(() => a.Client.IsConnectedAndReady);
        // The whole log is compared, so order and number both count: created comes before joined,
        // and leaving yields left, then connected once the client can act again.
        Assert.Equal(["created", "joined", "left", "connected"], a.Log);
        // The room disappears with its last player.
        Assert.Equal(0, h.Services.RoomServer.RoomCount);
    }

    [Fact]
    public void The_master_hands_over_to_the_oldest_remaining_player_before_the_leave_is_announced()
    {
        using var h = new RoomHarness();
        var first = h.CreateRoom("1", "r");
        var second = h.JoinRoom("2", "r");
        var third = h.JoinRoom("3", "r");
        // Lets the join notices arrive before the logs are cleared; otherwise they could land
        // later and upset the exact comparison below.
        h.RunFrames(10);
        third.Log.Clear();
        second.Log.Clear();

        var firstActor = first.Actor;
        first.Client.LeaveRoom();
        h.RunUntil(() => third.Log.Count >= 2);
        // The new master is named before the departure, so code handling the departure can already
        // rely on a valid master. The second client takes over because it joined before the third.
        Assert.Equal([$"master {second.Actor}", $"player left {firstActor}"], third.Log);
        Assert.True(second.Client.IsMasterClient);
        Assert.False(third.Client.IsMasterClient);
    }

    [Fact]
    public void A_leaver_stays_readable_in_the_player_left_notification()
    {
        using var h = new RoomHarness();
        var a = h.CreateRoom("1", "r");
        var b = h.JoinRoom("2", "r");
        b.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["p1"] = 7 });
        h.RunFrames(10);
        RoomPlayer? left = null;
        // The probe keeps the player object handed to the callback. Its properties must stay
        // readable even though looking up the same actor in the room afterwards gives null.
        a.Client.AddCallbackTarget(new LeftProbe(p => left = p));
        b.Client.LeaveRoom();
        h.RunUntil(() => left is not null);
        Assert.Equal(7, left!.Properties["p1"]);
        Assert.Null(a.Client.CurrentRoom!.GetPlayer(b.Actor));
    }

    /// <summary>
    /// Implements a single callback and leaves the rest of IRoomCallbacks to the interface's
    /// default implementations.
    /// </summary>
    private sealed class LeftProbe(Action<RoomPlayer> onLeft) : IRoomCallbacks
    {
        public void OnPlayerLeftRoom(RoomPlayer player) => onLeft(player);
    }

    [Fact]
    public void Properties_merge_last_write_wins_and_are_carried_into_the_next_room()
    {
        using var h = new RoomHarness();
        var master = h.CreateRoom("1", "r");
        var player = h.Connect("2");
        // Set while outside any room, so these values have to travel with the join for the master
        // to see them.
        player.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["p1"] = 3, ["p6"] = "2" });
        player.Client.JoinRoom("r");
        h.RunUntil(() => player.Client.InRoom);
        h.RunFrames(10);
        // Fetched once and reused below, so the later property checks also require this object to
        // be updated in place.
        var seen = master.Client.CurrentRoom!.GetPlayer(player.Actor)!;
        Assert.Equal(3, seen.Properties["p1"]);

        // A write merges by key: p1 goes from 3 to 5, p4 is added and p6 keeps its value.
        player.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["p4"] = true, ["p1"] = 5 });
        // Two writes go out back to back with no frames between them. They must be applied in
        // order, so SeatCount ends at 3.
        master.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["SeatCount"] = (byte)2 });
        master.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["SeatCount"] = (byte)3, ["ai"] = new[] { "ai_2_1_x" } });
        h.RunFrames(20);
        Assert.Equal(new PropertyTable { ["p1"] = 5, ["p6"] = "2", ["p4"] = true }, seen.Properties);
        Assert.Equal((byte)3, player.Client.CurrentRoom!.Properties["SeatCount"]);
        // The notification lists only the keys of that write, in the order they were written; the
        // untouched p6 is not among them.
        Assert.Contains($"player props {player.Actor} p4,p1", master.Log);

        player.Client.LeaveRoom();
        h.RunUntil(() => player.Client.IsConnectedAndReady);
        h.CreateRoom("3", "r2");
        player.Client.JoinRoom("r2");
        h.RunUntil(() => player.Client.InRoom);
        Assert.Equal(5, player.Client.LocalPlayer.Properties["p1"]);
    }

    [Fact]
    public void Only_the_master_writes_room_properties_and_other_players_properties()
    {
        using var h = new RoomHarness();
        var master = h.CreateRoom("1", "r");
        var a = h.JoinRoom("2", "r");
        var b = h.JoinRoom("3", "r");
        h.RunFrames(10);

        // Two separate violations by an ordinary member: writing a room property and writing
        // another player's property. Each must produce its own refusal.
        a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["ai"] = new[] { "evil" } });
        a.Client.CurrentRoom.GetPlayer(b.Actor)!.SetCustomProperties(new PropertyTable { ["p2"] = 1 });
        h.RunFrames(20);
        Assert.Equal(["refused SetProperties NotAllowed", "refused SetProperties NotAllowed"], a.Log.Where(l => l.StartsWith("refused")));
        Assert.False(master.Client.CurrentRoom!.Properties.ContainsKey("ai"));
        // The sender's own copy is checked too, since a client that kept its refused write would
        // drift away from everyone else.
        Assert.False(a.Client.CurrentRoom.Properties.ContainsKey("ai"));
        Assert.False(b.Client.LocalPlayer.Properties.ContainsKey("p2"));
        Assert.False(a.Client.CurrentRoom.GetPlayer(b.Actor)!.Properties.ContainsKey("p2"));

        // The same kind of write is accepted from the master and shows up on the target's own
        // LocalPlayer.
        master.Client.CurrentRoom.GetPlayer(b.Actor)!.SetCustomProperties(new PropertyTable { ["p2"] = 1, ["p3"] = (byte)2 });
        h.RunFrames(20);
        Assert.Equal(1, b.Client.LocalPlayer.Properties["p2"]);
    }

    [Fact]
    public void Events_arrive_in_send_order_stamped_with_the_sender_and_all_includes_the_sender()
    {
        using var h = new RoomHarness();
        var a = h.CreateRoom("1", "r");
        var b = h.JoinRoom("2", "r");
        var c = h.JoinRoom("3", "r");
        h.RunFrames(10);

        // Twenty events in one burst, numbered by their second argument, so that any loss,
        // duplicate or reordering breaks the comparison with 0 to 19.
        for (var i = 0; i < 20; i++)
            a.Client.RaiseEvent(9, ["victim", (float)i], RaiseEventOptions.ToAll);
        b.Client.RaiseEvent(3, [Vector3.Zero, Vector3.One, "b", 10], RaiseEventOptions.ToOthers);
        c.Client.RaiseEvent(7, ["c"], RaiseEventOptions.ToMaster);
        // The four calls cover the four ways of addressing: all, others, master, and an explicit
        // actor list.
        c.Client.RaiseEvent(5, [new byte[] { 1 }], new RaiseEventOptions { TargetActors = [b.Actor] });
        h.RunFrames(30);

        foreach (var receiver in new[] { a, b, c })
        {
            var nines = receiver.Events.Where(e => e.Code == 9).ToList();
            // Runs for the sender as well, since ToAll includes it.
            Assert.Equal(Enumerable.Range(0, 20).Select(i => (float)i), nines.Select(e => (float)e.Content[1]!));
            Assert.All(nines, e => Assert.Equal(a.Actor, e.Sender));
        }
        // Sent by b to the others, so a and c receive it and b does not.
        Assert.Equal([a.Actor, c.Actor], new[] { a, b, c }.Where(r => r.Events.Any(e => e.Code == 3)).Select(r => r.Actor));
        // The room's creator a is master, so it is the sole receiver.
        Assert.Equal([a.Actor], new[] { a, b, c }.Where(r => r.Events.Any(e => e.Code == 7)).Select(r => r.Actor));
        Assert.Equal([b.Actor], new[] { a, b, c }.Where(r => r.Events.Any(e => e.Code == 5)).Select(r => r.Actor));
        Assert.Equal(b.Actor, a.Events.Single(e => e.Code == 3).Sender);
    }

    [Fact]
    public void A_late_joiner_sees_objects_with_their_creation_data_and_the_scene()
    {
        using var h = new RoomHarness();
        // The master sets everything up before the late client connects, so nothing that client
        // sees can come from having been present when it happened.
        var master = h.CreateRoom("1", "r", new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = false });
        master.Client.AutomaticallySyncScene = true;
        master.Client.LoadScene("Map_2");
        object?[] data = [(byte)0, "1", "Ann", false, 3, 5, "gs-1"];
        var hero = master.Client.Instantiate("Hero", new Vector3(1, 0, 2), Quaternion.Identity, 0, data)!;
        h.RunFrames(10);
        // The creator is told of its object once, with the very instance Instantiate returned; no
        // second copy may appear for its own creation.
        Assert.Same(hero, Assert.Single(master.Created));

        var late = h.Connect("2");
        // Set before joining, as the scene was loaded earlier and the client learns of it on
        // entering.
        late.Client.AutomaticallySyncScene = true;
        late.Client.JoinRoom("r");
        h.RunUntil(() => late.Created.Count == 1);
        Assert.Equal("Map_2", late.RequestedScene);
        var copy = late.Created[0];
        // The copy shares the view id and creation data but belongs to the master, so IsMine is
        // false here.
        Assert.Equal(hero.ViewId, copy.ViewId);
        Assert.Equal("Hero", copy.TemplateName);
        Assert.Equal(new Vector3(1, 0, 2), copy.Position);
        Assert.Equal(data, copy.InstantiationData);
        Assert.False(copy.IsMine);
        Assert.Equal(master.Actor, copy.OwnerActorNumber);
    }

    [Fact]
    public void A_leavers_objects_are_kept_or_removed_as_the_room_says()
    {
        foreach (var cleanup in new[] { true, false })
        {
            using var h = new RoomHarness();
            var master = h.CreateRoom("1", "r", new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = cleanup });
            var leaver = h.JoinRoom("2", "r");
            var obj = leaver.Client.Instantiate("Hero", Vector3.Zero, Quaternion.Identity)!;
            // The master must know the object before its owner leaves; otherwise its absence
            // afterwards would prove nothing about cleanup.
            h.RunUntil(() => master.Client.NetworkObjects.ContainsKey(obj.ViewId));
            leaver.Client.LeaveRoom();
            h.RunUntil(() => master.Client.CurrentRoom!.PlayerCount == 1);
            // With cleanup on the object is gone, and with cleanup off it stays, hence the
            // negation.
            Assert.Equal(!cleanup, master.Client.NetworkObjects.ContainsKey(obj.ViewId));
        }
    }

    [Fact]
    public void Only_the_master_transfers_ownership_and_everyone_hears_of_it()
    {
        using var h = new RoomHarness();
        // Cleanup is off so that the hero outlives its owner; the transfer after the leave needs
        // an object still there.
        var master = h.CreateRoom("1", "r", new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = false });
        var host = h.JoinRoom("2", "r");
        var leaver = h.JoinRoom("3", "r");
        var hero = leaver.Client.Instantiate("Hero", Vector3.Zero, Quaternion.Identity)!;
        h.RunUntil(() => host.Client.NetworkObjects.ContainsKey(hero.ViewId) && master.Client.NetworkObjects.ContainsKey(hero.ViewId));

        // The host tries to take the object for itself, which is refused because it is not the
        // master, and the owner stays as it was.
        host.Client.TransferOwnership(host.Client.NetworkObjects[hero.ViewId], host.Actor);
        h.RunFrames(10);
        Assert.Contains("refused NetworkObject NotAllowed", host.Log);
        Assert.Equal(leaver.Actor, master.Client.NetworkObjects[hero.ViewId].OwnerActorNumber);

        var leaverActor = leaver.Actor;
        leaver.Client.LeaveRoom();
        h.RunUntil(() => master.Client.CurrentRoom!.PlayerCount == 2);
        // The owner has left by now, yet the master can still hand its object on. The log entries
        // must name the departed actor as the previous owner.
        master.Client.TransferOwnership(master.Client.NetworkObjects[hero.ViewId], host.Actor);
        h.RunUntil(() => host.Client.NetworkObjects[hero.ViewId].IsMine);
        Assert.Contains($"owner {hero.ViewId} {leaverActor}->{host.Actor}", master.Log);
        Assert.Contains($"owner {hero.ViewId} {leaverActor}->{host.Actor}", host.Log);
    }

    [Fact]
    public void Objects_are_destroyed_by_their_owner_or_the_master_only()
    {
        using var h = new RoomHarness();
        var master = h.CreateRoom("1", "r");
        var owner = h.JoinRoom("2", "r");
        var other = h.JoinRoom("3", "r");
        // Two objects, one for each permitted way of destroying: the first by its owner, the
        // second by the master.
        var first = owner.Client.Instantiate("Hero", Vector3.Zero, Quaternion.Identity)!;
        var second = owner.Client.Instantiate("Hero", Vector3.One, Quaternion.Identity)!;
        h.RunUntil(() => other.Client.NetworkObjects.Count == 2 && master.Client.NetworkObjects.Count == 2);

        // This client neither owns the object nor is master. The object must survive on the
        // master's side after the refusal.
        other.Client.Destroy(other.Client.NetworkObjects[first.ViewId]);
        h.RunFrames(10);
        Assert.Contains("refused NetworkObject NotAllowed", other.Log);
        Assert.True(master.Client.NetworkObjects.ContainsKey(first.ViewId));

        owner.Client.Destroy(first);
        master.Client.Destroy(master.Client.NetworkObjects[second.ViewId]);
        h.RunUntil(() => other.Client.NetworkObjects.Count == 0 && master.Client.NetworkObjects.Count == 0 && owner.Client.NetworkObjects.Count == 0);
        // The handle returned by Instantiate is marked dead too, so code still holding it can
        // notice.
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void A_view_id_outside_the_senders_range_is_refused()
    {
        using var h = new RoomHarness();
        var master = h.CreateRoom("1", "r");
        var cheat = h.JoinRoom("2", "r");
        h.RunFrames(5);
        // Forge a creation in the master's id range through the wire message itself.
        var forged = new NetObjectInfo(master.Actor * ServerRoom.ViewIdsPerActor + 1, 0, 0, "Hero", Vector3.Zero, Quaternion.Identity, 0, []);
        cheat.Client.Enqueue(new InstantiateMessage(forged));
        h.RunFrames(10);
        // The refusal is InvalidArgument, unlike the NotAllowed given for missing rights, and the
        // object must not reach the master.
        Assert.Contains("refused NetworkObject InvalidArgument", cheat.Log);
        Assert.Empty(master.Client.NetworkObjects);
    }

    /// <summary>
    /// Serves as writer on the owning client and reader on the copies. WriteState and ReadState
    /// must handle the same values in the same order; here that is one float. Reads counts
    /// deliveries so the test can measure the rate.
    /// </summary>
    private sealed class HealthObserver : INetworkObserver
    {
        public float Health;
        public int Reads;

        public void WriteState(StateWriter writer) => writer.Write(Health);

        public void ReadState(ref StateReader reader, StateInfo info)
        {
            Health = reader.ReadSingle();
            Reads++;
        }
    }

    [Fact]
    public void Observed_values_flow_from_the_owner_only_at_the_serialisation_rate()
    {
        using var h = new RoomHarness();
        var owner = h.CreateRoom("1", "r");
        var other = h.JoinRoom("2", "r");
        var watcher = h.JoinRoom("3", "r");
        var hero = owner.Client.Instantiate("Hero", Vector3.Zero, Quaternion.Identity)!;
        var ownerSide = new HealthObserver { Health = 80 };
        hero.Observer = ownerSide;
        h.RunUntil(() => other.Client.NetworkObjects.ContainsKey(hero.ViewId) && watcher.Client.NetworkObjects.ContainsKey(hero.ViewId));
        // Starts at an unlikely value, so reading 80 later shows that the owner's value arrived
        // and replaced it.
        var copySide = new HealthObserver { Health = 999 };
        other.Client.NetworkObjects[hero.ViewId].Observer = copySide;
        var watcherSide = new HealthObserver();
        watcher.Client.NetworkObjects[hero.ViewId].Observer = watcherSide;

        h.RunFrames(60);
        Assert.Equal(80, copySide.Health);
        // 8 to 11 reads over 60 frames is about one every six frames, so values go out at their
        // own rate and not on each frame.
        Assert.InRange(copySide.Reads, 8, 11);

        // A client that does not own the object cannot speak for it, even if it tries.
        var forged = other.Client.NetworkObjects[hero.ViewId];
        // Changes the owner on this client only, making its local copy look like its own object so
        // that it has a reason to send.
        forged.OwnerActorNumber = other.Actor;
        copySide.Health = 1;
        // The real owner changes its value as well, so the watcher must move from 80 to 70. It
        // shows that genuine updates still flow while the forged 1 reaches neither side.
        ownerSide.Health = 70;
        h.RunFrames(30);
        Assert.Equal(70, ownerSide.Health);
        Assert.Equal(70, watcherSide.Health);
    }

    [Fact]
    public void Room_state_changes_are_for_the_master_and_shared()
    {
        using var h = new RoomHarness();
        var master = h.CreateRoom("1", "party", new RoomOptions { MaxPlayers = 3, IsVisible = false });
        var member = h.JoinRoom("2", "party");
        // A member's attempt to close the room must leave it open in both copies, including the
        // one it wrote to.
        member.Client.CurrentRoom!.IsOpen = false;
        h.RunFrames(10);
        Assert.True(master.Client.CurrentRoom!.IsOpen);
        Assert.True(member.Client.CurrentRoom.IsOpen);
        Assert.Contains("refused RoomState NotAllowed", member.Log);

        // The same kind of assignment by the master reaches the member: the limit rises from 3 to
        // 6 and the room turns visible.
        master.Client.CurrentRoom.MaxPlayers = 6;
        master.Client.CurrentRoom.IsVisible = true;
        h.RunFrames(10);
        Assert.Equal(6, member.Client.CurrentRoom!.MaxPlayers);
        Assert.True(member.Client.CurrentRoom.IsVisible);
    }

    [Fact]
    public void The_room_clock_and_counts_come_from_the_server()
    {
        using var h = new RoomHarness();
        var a = h.CreateRoom("1", "r");
        h.RunFrames(120);
        // Compared to three decimal places, after enough frames for the client to follow the
        // server's clock.
        Assert.Equal(h.Now, a.Client.ServerTime, 3);
        Assert.Equal(1, a.Client.CountOfRooms);
        Assert.Equal(1, a.Client.CountOfPlayers);
    }

    [Fact]
    public void Nicknames_reach_the_other_players()
    {
        using var h = new RoomHarness();
        var a = h.CreateRoom("1", "r");
        var b = h.JoinRoom("2", "r");
        h.RunFrames(5);
        // Until a nickname is set, the others see the id the client was seated with.
        Assert.Equal("2", a.Client.CurrentRoom!.GetPlayer(b.Actor)!.NickName);
        b.Client.LocalPlayer.NickName = "Zed";
        h.RunFrames(10);
        Assert.Equal("Zed", a.Client.CurrentRoom!.GetPlayer(b.Actor)!.NickName);
    }
}
