/*
 * Exercises the game's network layer and its property helpers against a real room server run in
 * the test process. The constructor builds one game client and waits until it is connected, so
 * each test starts online but outside a room; those that need one call JoinRoom. The Managers
 * statics reach the client under test, and time passes only through the harness, by Step or
 * RunUntil. Timeouts are therefore counted in harness seconds.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Tests.Rooms;

public sealed class RoomWrapperTests : IDisposable
{
    private readonly TestServers _servers = new();
    private readonly GameClientHarness _c;

    public RoomWrapperTests()
    {
        _c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, "rooms"));
        Assert.True(_c.RunUntil(() => Managers.Network.IsConnected && !Managers.Network.IsConnecting, 2f));
    }

    public void Dispose()
    {
        _c.Dispose();
        _servers.Dispose();
    }

    /// <summary>
    /// CreateRoom only reports that the request was accepted; the room is entered some frames
    /// later, hence the wait. The probe collects a failure text meanwhile, and because arguments
    /// are evaluated in order, the message is built after the wait has ended.
    /// </summary>
    private Room JoinRoom()
    {
        Assert.True(Managers.Network.Rooms.CreateRoom("r1", new RoomOptions { MaxPlayers = 4 }), Managers.Network.Rooms.State.ToString());
        var probe = new Probe();
        Managers.Network.Rooms.AddCallbackTarget(probe);
        Assert.True(_c.RunUntil(() => Managers.Network.InRoom, 1f), probe.Failure + " " + Managers.Network.Rooms.State);
        return Managers.Network.CurrentRoom!;
    }

    [Fact]
    public void The_first_batch_of_names_and_bytes_in_an_outgoing_event_fits_without_growing_it()
    {
        string[] names = ["a", "b", "c", "d", "e", "f", "g", "h"];
        var ids = new byte[EventContent.TypicalBytes];
        var network = Managers.Network;
        // This first event is made outside the measurement, so that one-time allocations do not
        // count against the event measured next.
        network.NewEvent().Add(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var content = network.NewEvent().Add(ids).Add(names);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Index 1 is the names, since the byte array was added first as item 0.
        Assert.Equal(names, content.GetStrings(1).ToArray());
    }

    [Fact]
    public void A_second_connect_within_six_seconds_of_a_running_attempt_does_nothing()
    {
        var network = Managers.Network;
        network.Rooms.Disconnect();
        Assert.True(_c.RunUntil(() => !network.IsConnected, 1f));
        network.Connect();
        Assert.True(network.IsConnecting);
        // The attempt is cut off while it is running. The Connect two frames later falls within
        // the six seconds and starts nothing, so ten more frames leave the client offline. The
        // last wait calls Connect every frame for up to 7 seconds, long enough to pass the end of
        // that window.
        network.Rooms.Disconnect();
        _c.Step(2);
        network.Connect();
        _c.Step(10);
        Assert.False(network.IsConnected);
        Assert.True(_c.RunUntil(() => { network.Connect(); return network.IsConnected; }, 7f));
    }

    [Fact]
    public void Absent_keys_read_as_defaults_and_team_minus_one_is_no_team()
    {
        var room = JoinRoom();
        var local = Managers.Network.LocalPlayer!;
        Assert.Equal(0, local.GetProperty<int>(Constant.KEY_HERO));
        Assert.False(local.GetProperty<bool>(Constant.KEY_READY_PLAYER));
        Assert.Null(local.GetProperty<string[]>(Constant.KEY_AI_LIST));
        // GetProperty is an extension method, so it can be called on a null room and answers with
        // the default.
        Assert.Equal(0, ((Room?)null).GetProperty<int>("C1"));
        // With no seat count stored, the number of players in the room is used; once the key is
        // written as 3 below, that value takes over.
        Assert.Equal(room.PlayerCount, room.OccupiedSeatCount());

        local.SetProperty(Constant.KEY_DISPLAY_ID, "42");
        local.SetProperty(Constant.KEY_SKIN, 3);
        // Joining with hero 5 and team -1 sets the hero and leaves the player without a team,
        // while the display id and skin written earlier survive.
        local.OnJoinedRoom(5, -1);
        Assert.False(local.HasTeam());
        Assert.Equal("42", local.GetProperty<string>(Constant.KEY_DISPLAY_ID));
        Assert.Equal(3, local.GetProperty<int>(Constant.KEY_SKIN));
        Assert.Equal(5, local.GetProperty<int>(Constant.KEY_HERO));

        local.SetTeam(1, 2);
        Assert.True(local.HasTeam());
        room.SetProperty(Constant.KEY_OCCUPIED_SEAT_COUNT, (byte)3);
        Assert.Equal(3, room.OccupiedSeatCount());
        Assert.Same(local, room.GetPlayer(local.UserId));
    }

    [Fact]
    public void A_value_of_the_wrong_type_reads_as_the_default()
    {
        var room = JoinRoom();
        var local = Managers.Network.LocalPlayer!;
        // A string is stored where a byte is expected, and below that a double where an int is
        // read. Each typed read gives its default, 0 or null, with neither a conversion nor an
        // exception.
        local.SetProperty(Constant.KEY_SEAT, "seven");
        room.SetProperty(Constant.KEY_OCCUPIED_SEAT_COUNT, 3.5);
        Assert.Equal((byte)0, local.GetProperty<byte>(Constant.KEY_SEAT));
        Assert.Equal(0, local.GetProperty<int>(Constant.KEY_SEAT));
        Assert.Null(local.GetProperty<string[]>(Constant.KEY_SEAT));
        Assert.Equal(0, room.GetProperty<int>(Constant.KEY_OCCUPIED_SEAT_COUNT));
    }

    [Fact]
    public void Add_ai_on_a_player_without_a_list_keeps_the_ids_in_order()
    {
        JoinRoom();
        var local = Managers.Network.LocalPlayer!;
        local.AddAI(["a", "b"]);
        local.AddAI("c");
        Assert.Equal(["a", "b", "c"], local.GetProperty<string[]>(Constant.KEY_AI_LIST)!);
    }

    [Fact]
    public void Attack_events_need_four_items_and_event_21_sets_the_invite_flag()
    {
        var replayed = new List<bool>();
        Managers.Network.AttackReceived += (_, ultimate) => replayed.Add(ultimate);
        // Three items are one short, so the event is logged and not replayed. With four items it
        // is replayed, and the second argument arrives unchanged as the ultimate flag.
        Managers.Network.HandleAttackRaiseEvent(new RoomEvent(3, [1, 2, "x"], 1), false);
        Assert.Contains(NetworkManager.BAD_ATTACK_TEXT, _c.Log);
        Assert.Empty(replayed);
        Managers.Network.HandleAttackRaiseEvent(new RoomEvent(4, [1, 2, "x", 5], 1), true);
        Assert.Equal([true], replayed);

        JoinRoom();
        // This client is alone in the room, so the flag has to be raised on the sender's own
        // player.
        Managers.Network.SendEvent(Constant.EVT_CLOSE_FRIEND_INVITE, []);
        Assert.True(_c.RunUntil(() => Managers.Client.ActivePlayer.isInvite == 1, 1f));
    }

    [Fact]
    public void A_lost_connection_is_reported_outside_loading_unless_a_message_is_open()
    {
        var network = Managers.Network;
        // The game has not yet left its loading state here, so the loss opens no pop-up. After the
        // switch to the lobby the same loss does, with the cause's name as its text.
        network.Rooms.Disconnect();
        _c.Step(3);
        Assert.False(_c.IsOpen(Constant.UI_POP_UP));

        Managers.Game.SetState(Managers.Game.LobbyState);
        Assert.True(_c.RunUntil(() => { network.Connect(); return network.IsConnected; }, 7f));
        network.Rooms.Disconnect();
        _c.Step(3);
        Assert.Equal("Network Disconnected", _c.Screen(Constant.UI_POP_UP).LastArgs[0]);
        Assert.Equal(nameof(DisconnectCause.DisconnectByClient), _c.Screen(Constant.UI_POP_UP).LastArgs[1]);
    }

    /// <summary>
    /// Both callbacks write one field, so the latest failure is the one shown. The interface's
    /// other callbacks have default bodies and need no code here.
    /// </summary>
    private sealed class Probe : IRoomCallbacks
    {
        public string Failure = "";

        public void OnCreateRoomFailed(RoomErrorCode code, string message) => Failure = message;

        public void OnOperationFailed(RoomOperation operation, RoomErrorCode code, string message) => Failure = message;
    }
}
