/*
 * Drives several game clients at once from the lobby, or from a party, into a started match and
 * asserts on what each client and the shared room show. A test builds a MatchHarness with one name
 * per client, registers them all, starts searches with PlayFromLobby, JoinMatch or CreateMatch,
 * and then advances the clients with RunUntil or Run before it asserts. The room's properties
 * (seat count, computer player list, seats, ready flags) are the state the clients share, while
 * On(client, ...) picks the client whose managers and screens are seen. Order matters throughout:
 * a client that should own a room must be in it before the next one searches, and durations are
 * chosen around the game's own waits.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Screens;
using Tazzeri.Services.Rooms;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>From the lobby's Play into a started match, over the embedded services with several clients.</summary>
public sealed class MatchmakingFlowTests
{
    /// <summary>
    /// Map ids as PlayFromLobby and SetMapRow take them. The id also travels in the search filter,
    /// so a survival search contains "C1 = 1".
    /// </summary>
    private const int Survival = 1;
    private const int Training = 4;

    /// <summary>
    /// A room without the property reads as an empty list, so callers can take Length at any time,
    /// also before the filling has written it.
    /// </summary>
    private static string[] AiOf(Room room) => room.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? [];

    /// <summary>
    /// Ten seats minus three players leaves seven computer players, which take the seats after the
    /// players: 3 to 9. The test follows one match through joining, filling, loading and the common
    /// start.
    /// </summary>
    [Fact]
    public void Three_players_from_the_lobby_meet_in_one_survival_room_computer_players_fill_it_and_play_starts_together()
    {
        using var h = new MatchHarness("alpha", "bravo", "carol");
        h.RegisterAll();
        foreach (var c in h.Clients)
        {
            PlayFromLobby(c, Survival);
        }

        // Each client holds its own view of the room, so the wait ends only when all three of them
        // count three players. A client without a room yields null, which is not 3, and the wait
        // goes on.
        Assert.True(h.RunUntil(() => h.Clients.All(c => RoomOf(c)?.PlayerCount == 3), 10f));
        var roomName = RoomOf(h[0])!.Name;
        Assert.All(h.Clients, c => Assert.Equal(roomName, RoomOf(c)!.Name));
        Assert.All(h.Clients, c => Assert.Equal("Joined: 3/10", On(c, () => c.UI.GetScreen<UIFindingMatch>()!.m_playerCount!.Text)));

        // The master waits the map's 30 s, then fills seven seats one by one.
        Assert.True(h.RunUntil(() => h.Clients.All(Playing), 50f), string.Join("\n", h.Clients.Select(c => On(c, () => $"{Managers.Game.CurrentState?.GetType().Name} game={Managers.Game.CurrentGame?.GetType().Name} playing={Managers.Game.CurrentGame?.playing} wait={Managers.Network.IsWaitingReady} poll={Managers.Network.IsCheckingReady} force={Managers.Network.IsForceStartPending} ready=[{string.Join(",", Managers.Network.CurrentRoom!.Players.Values.Select(p => p.GetProperty<bool>(Constant.KEY_READY_PLAYER)))}] loaded={c.World.Scenes.IsLoaded("Level1")} gs={Managers.Game.GameState.Playing}"))));
        var room = RoomOf(h[1])!;
        var ai = AiOf(room);
        Assert.Equal(7, ai.Length);
        // Range takes a start and a count, so this is 3, 4, 5, 6, 7, 8, 9. The order is checked
        // too: the list must run in seat order.
        Assert.Equal(Enumerable.Range(3, 7), ai.Select(id => AIManager.Unpack(id).index));
        Assert.All(h.Clients, c => Assert.Equal(ai, On(c, () => Managers.AI.InRoomIDList)));
        // The count covers players and computer players together, 3 + 7. It is stored as a byte,
        // so it has to be read and compared as one.
        Assert.Equal((byte)10, room.GetProperty<byte>(Constant.KEY_OCCUPIED_SEAT_COUNT));
        Assert.False(room.IsOpen);

        // Seats in the room's order, the same on every client; every client loaded the map and reported ready.
        var seats = room.Players.Values.Select(p => Net(h[1]).SeatOf(p)).ToArray();
        // SeatOf gives a nullable byte, so a player without a seat would show up as null here and
        // not pass for seat 0.
        Assert.Equal(new byte?[] { 0, 1, 2 }, seats);
        Assert.All(h.Clients, c => Assert.True(On(c, () => c.World.Scenes.IsLoaded(Constant.GAME_SURVIVAL))));
        Assert.All(room.Players.Values, p => Assert.True(p.GetProperty<bool>(Constant.KEY_READY_PLAYER)));
        Assert.All(h.Clients, c => Assert.False(c.IsOpen(Constant.UI_FINDING_MATCH)));

        // Event 1 started everyone in the same frame, at the same room time.
        var starts = h.Clients.Select(c => On(c, () => Managers.Game.GameState.PlayStartTime)).ToArray();
        // Allows one millisecond between the earliest and the latest start time recorded by the
        // clients.
        Assert.InRange(starts.Max() - starts.Min(), 0, 0.001);
        Assert.All(h.Clients, c => Assert.Contains(c.Log, l => l.StartsWith("Play started at room time ", StringComparison.Ordinal)));
        Assert.All(h.Clients, c => Assert.False(Net(c).IsForceStartPending));
    }

    /// <summary>
    /// Registers the clients and shrinks the training map to six seats with a five second wait,
    /// which keeps the filling short. The other columns of the row stay as they were, and a test
    /// may change the row again before it searches. The caller owns the harness and disposes it.
    /// </summary>
    private static MatchHarness SixSeats(params string[] names)
    {
        var h = new MatchHarness(names);
        h.RegisterAll();
        h.SetMapRow(Training, m => m with { maxPlayer = 6, minPlayer = 2, matchWaitTime = 5f });
        return h;
    }

    [Fact]
    public void Two_players_in_six_seats_take_seats_0_and_1_and_the_seat_count_rises_3_4_5_6_with_the_list_at_6()
    {
        using var h = SixSeats("host", "guest");
        PlayFromLobby(h[0], Training);
        // The host has to be in its room before the guest searches. Otherwise there might be no
        // room to find, and the host would not be sure of seat 0.
        Assert.True(h.RunUntil(() => RoomOf(h[0]) is not null, 4f));
        PlayFromLobby(h[1], Training);
        Assert.True(h.RunUntil(() => RoomOf(h[1])?.PlayerCount == 2, 4f));
        Assert.Equal(RoomOf(h[0])!.Name, RoomOf(h[1])!.Name);

        var counts = new List<byte>();
        var listAtCount = new Dictionary<byte, int>();
        // The condition also records: it runs again and again while the clients advance, so it
        // sees the seat count change on the guest's side. It returns true only when both clients
        // play.
        Assert.True(h.RunUntil(() =>
        {
            // Without the HasProperty check, a count that is not there yet would be read as the
            // default 0 and stand first in the list.
            if (RoomOf(h[1]) is { } r && r.HasProperty(Constant.KEY_OCCUPIED_SEAT_COUNT))
            {
                var count = r.GetProperty<byte>(Constant.KEY_OCCUPIED_SEAT_COUNT);
                // Only changes are kept: readings of 3, 3, 4, 4, 5 are stored as 3, 4, 5. The list
                // length is taken at the first reading of each count.
                if (counts.Count == 0 || counts[^1] != count)
                {
                    counts.Add(count);
                    listAtCount[count] = AiOf(r).Length;
                }
            }

            return Playing(h[0]) && Playing(h[1]);
        }, 20f));

        // Two players are seated already, so the first computer player makes the count 3 and the
        // fourth makes it 6.
        Assert.Equal(new byte[] { 3, 4, 5, 6 }, counts);
        // The ids are not published one at a time: the list is still empty at five seats and holds
        // all four ids once the count reaches 6.
        Assert.Equal(0, listAtCount[5]);
        Assert.Equal(4, listAtCount[6]);
        var room = RoomOf(h[1])!;
        Assert.Equal(new byte?[] { 0, 1 }, room.Players.Values.Select(p => Net(h[1]).SeatOf(p)).ToArray());
        Assert.Equal([2, 3, 4, 5], AiOf(room).Select(id => AIManager.Unpack(id).index));

        // Event 1 came: the forced start never fires, and play starts once.
        var started = h.Clients.Select(c => c.Log.Count(l => l.StartsWith("Play started", StringComparison.Ordinal))).ToArray();
        // Runs on well into the match and counts the log lines again. A second start would turn a
        // client's count from 1 into 2.
        h.Run(32f);
        Assert.Equal(started, h.Clients.Select(c => c.Log.Count(l => l.StartsWith("Play started", StringComparison.Ordinal))));
        Assert.Equal([1, 1], started);
        Assert.All(h.Clients, c => Assert.Equal(1, MatchOf(c)!.Starts));
    }

    /// <summary>
    /// Three players and three computer players fill the six seats. When one player goes, the list
    /// must grow to four, and the new entry must carry what the leaver had.
    /// </summary>
    [Fact]
    public void A_player_who_leaves_during_the_barrier_is_replaced_by_a_computer_player_with_his_seat_hero_and_name()
    {
        using var h = SixSeats("host", "guest", "left_behind");
        foreach (var c in h.Clients)
        {
            PlayFromLobby(c, Training);
            // Clients enter one after the other, each waiting for its room, so that the next
            // search can find the room already there.
            Assert.True(h.RunUntil(() => RoomOf(c) is not null, 4f));
        }

        // Right after the switch into the game state, before the first ready check.
        Assert.True(h.RunUntil(() => h.Clients.All(c => Net(c).IsWaitingReady), 20f));
        // The seat and the hero are read while the player is still in the room, because the
        // expected id is built from them after he has left.
        var leaver = RoomOf(h[0])!.Players.Values.Single(p => p.NickName == "left_behind");
        var seat = Net(h[0]).SeatOf(leaver)!.Value;
        var hero = leaver.GetProperty<int>(Constant.KEY_HERO);
        On(h[2], () => Net(h[2]).Rooms.LeaveRoom());

        Assert.True(h.RunUntil(() => Playing(h[0]) && Playing(h[1]), 5f));
        var ai = AiOf(RoomOf(h[1])!);
        // The replacement is appended, so it is the last entry, whatever seat it takes. The
        // earlier entries stay in front of it.
        Assert.Equal(AIManager.MakeId(seat, hero, "left_behind", null), ai[^1]);
        // The name holds an underscore, the same character that separates the parts of an id, so
        // this checks that packing and unpacking bring it back whole.
        Assert.Equal("left_behind", AIManager.Unpack(ai[^1]).nickName);
        Assert.Equal(4, ai.Length);

        // The leaver's own forced start went with the room.
        Assert.False(Net(h[2]).IsForceStartPending);
        // The other two are playing by now. The leaver must not be pulled into play by anything
        // still pending on his side.
        h.Run(32f);
        Assert.False(Playing(h[2]));
    }

    [Fact]
    public void Event_1_and_a_seat_from_a_player_who_is_not_the_master_change_nothing()
    {
        using var h = SixSeats("host", "guest");
        // With two seats, the host and the guest fill the map by themselves, so no computer
        // players are involved.
        h.SetMapRow(Training, m => m with { maxPlayer = 2 });
        PlayFromLobby(h[0], Training);
        Assert.True(h.RunUntil(() => RoomOf(h[0]) is not null, 4f));
        PlayFromLobby(h[1], Training);
        // Both clients must be waiting for the ready check before the guest interferes, since a
        // start event means something only at that point.
        Assert.True(h.RunUntil(() => h.Clients.All(c => Net(c).IsWaitingReady), 8f));
        h.Run(1.5f);
        // The guest's own writes (its ready flag) re-send the seat the master gave it: nothing to refuse.
        Assert.DoesNotContain(h[0].Log, l => l.Contains("not the master: ignored", StringComparison.Ordinal));

        // The guest acts as if it were the master: it sends the start event and claims seat 0,
        // which is the host's.
        On(h[1], () =>
        {
            Net(h[1]).SendEvent(Constant.EVT_GAME_START, []);
            Net(h[1]).Rooms.LocalPlayer.SetProperty(Constant.KEY_SEAT, (byte)0);
        });
        // Long enough for the event and the property to reach the host, and short enough that the
        // regular start has not come. The last assertion then waits for that start and shows the
        // attempt did not block it.
        h.Run(0.2f);
        Assert.False(Playing(h[0]));
        Assert.False(Playing(h[1]));
        // In a match the match's gate refuses it first; outside one the room wrapper does.
        Assert.Contains(h[0].Log, l => l.StartsWith("Refused room event 1 from actor 2", StringComparison.Ordinal) ||
            l.StartsWith("Room event 1 from #2 refused", StringComparison.Ordinal));
        Assert.Contains(h[0].Log, l => l.Contains("not the master: ignored", StringComparison.Ordinal));
        // The guest is looked up by actor number in the host's view of the room, because it is the
        // host's idea of the seat that must stay 1.
        var guest = RoomOf(h[0])!.GetPlayer(Net(h[1]).Rooms.LocalPlayer.ActorNumber)!;
        Assert.Equal((byte)1, Net(h[0]).SeatOf(guest));

        Assert.True(h.RunUntil(() => Playing(h[0]) && Playing(h[1]), 5f));
    }

    [Fact]
    public void Back_on_the_wait_screen_leaves_the_room_stops_the_starter_and_opens_the_map_selection()
    {
        using var h = new MatchHarness("solo");
        h.RegisterAll();
        var c = h[0];
        PlayFromLobby(c, Survival);
        // A starter exists once the client is in the room and waiting for the map's start, so Back
        // is pressed during that wait and not during the search.
        Assert.True(h.RunUntil(() => Net(c).Starter is not null, 4f));
        On(c, () => c.UI.GetScreen<UIFindingMatch>()!.m_BackBtn!.Click());
        // Leaving takes several steps. The client has to be out of the room and connected again
        // before the screens and the launcher are checked.
        Assert.True(h.RunUntil(() => !Net(c).InRoom && Net(c).Rooms.IsConnectedAndReady, 2f));
        Assert.Null(Net(c).Starter);
        Assert.Null(Net(c).CurrentLauncher);
        Assert.True(c.IsOpen(Constant.UI_MAP_SELECTION));
        Assert.False(c.IsOpen(Constant.UI_FINDING_MATCH));
        // Runs past the map's 30 s wait. A starter that was still alive would have gone on to fill
        // the room and leave the lobby state by then.
        h.Run(35f);
        Assert.False(Net(c).InRoom);
        Assert.Equal(Managers.Game.LobbyState, On(c, () => Managers.Game.CurrentState));
    }

    [Fact]
    public void Leaving_the_match_before_play_leaves_the_room_and_cancels_the_forced_start()
    {
        using var h = SixSeats("quitter");
        // One player is enough and there is no waiting time, so a lone client gets to the ready
        // check at once, with computer players for the other two seats.
        h.SetMapRow(Training, m => m with { minPlayer = 1, matchWaitTime = 0f, maxPlayer = 3 });
        var c = h[0];
        PlayFromLobby(c, Training);
        // Either state ends the wait, because a client alone in its room may pass the ready check
        // quickly.
        Assert.True(h.RunUntil(() => Net(c).IsWaitingReady || Playing(c), 8f));
        On(c, () => Net(c).LeaveMatching());
        Assert.True(h.RunUntil(() => Net(c).Rooms.IsConnectedAndReady, 2f));
        Assert.True(c.IsOpen(Constant.UI_LOBBY));
        Assert.Equal(Managers.Game.LobbyState, On(c, () => Managers.Game.CurrentState));
        Assert.False(Net(c).IsForceStartPending);
        // The lobby must hold: a start left pending would bring the client into play during this
        // run.
        h.Run(31f);
        Assert.False(Playing(c));
    }

    /// <summary>
    /// The searcher has rank 10, so the band is 10 to 10, then 9 to 11, 8 to 12 and 7 to 13. The
    /// waiting room's rank lies outside all four, and only the fifth filter, which names the map
    /// and no rank, finds it.
    /// </summary>
    [Fact]
    public void The_rank_band_widens_0_1_2_3_then_the_map_alone_finds_a_room_of_another_rank()
    {
        using var h = new MatchHarness("waiting", "strong");
        h.RegisterAll();
        PlayFromLobby(h[0], Survival);
        Assert.True(h.RunUntil(() => RoomOf(h[0]) is not null, 4f));

        // The rank is set before the search starts, since the filters are built around it.
        On(h[1], () => h[1].Client.ActivePlayer.backpack.rank = 10);
        PlayFromLobby(h[1], Survival);
        // The launcher is taken now because CurrentLauncher is null again once the room is found,
        // while its list of sent filters is still needed.
        var launcher = (RandomRoomLauncher)Net(h[1]).CurrentLauncher!;
        Assert.True(h.RunUntil(() => RoomOf(h[1]) is not null, 12f));
        Assert.Equal(
            [
                "C0 BETWEEN 10 AND 10 AND C1 = 1", "C0 BETWEEN 9 AND 11 AND C1 = 1", "C0 BETWEEN 8 AND 12 AND C1 = 1",
                "C0 BETWEEN 7 AND 13 AND C1 = 1", "C1 = 1",
            ],
            launcher.SentFilters);
        Assert.Equal(RoomOf(h[0])!.Name, RoomOf(h[1])!.Name);
        Assert.Null(Net(h[1]).CurrentLauncher);
    }

    /// <summary>
    /// The one existing room is on the other map, so the first search finds nothing and a second
    /// one has to follow, but only after the answer to the first has come in.
    /// </summary>
    [Fact]
    public void A_search_whose_answer_is_late_is_not_sent_again_meanwhile()
    {
        using var h = new MatchHarness("other", "slow");
        h.RegisterAll();
        PlayFromLobby(h[0], Training);
        Assert.True(h.RunUntil(() => RoomOf(h[0]) is not null, 4f));

        // The slow client's room service is not serviced: its first search stays unanswered.
        On(h[1], () => h[1].Client.ActivePlayer.backpack.rank = 10);
        On(h[1], () => Net(h[1]).Enabled = false);
        PlayFromLobby(h[1], Survival);
        var launcher = (RandomRoomLauncher)Net(h[1]).CurrentLauncher!;
        // In seven seconds an answered search would have been followed by others. Here exactly one
        // filter may have gone out.
        h.Run(7f);
        Assert.Single(launcher.SentFilters);
        // Once serviced again, the client receives the late answer and sends its second filter.
        On(h[1], () => Net(h[1]).Enabled = true);
        Assert.True(h.RunUntil(() => launcher.SentFilters.Count == 2, 4f));
    }

    [Fact]
    public void A_refused_room_creation_is_reported_and_the_search_goes_on()
    {
        // A limit of zero rooms makes the service refuse every creation, so the client can neither
        // find a room nor open one.
        using var h = MatchHarness.WithRoomLimit(0, "unlucky");
        h.RegisterAll();
        var c = h[0];
        PlayFromLobby(c, Survival);
        var launcher = (RandomRoomLauncher)Net(c).CurrentLauncher!;
        h.Run(5f);
        Assert.Contains(c.Log, l => l.StartsWith("Room creation failed (NotAllowed)", StringComparison.Ordinal));
        Assert.False(Net(c).InRoom);
        // A lower bound rather than an exact number: the point is that searching went on after the
        // refusal, not how often it ran in five seconds.
        Assert.True(launcher.SentFilters.Count >= 2);
        Assert.True(c.IsOpen(Constant.UI_FINDING_MATCH));
    }

    [Fact]
    public void Alone_on_an_empty_service_the_first_failed_search_creates_the_room_and_a_tutorial_room_lists_nothing()
    {
        using var h = new MatchHarness("first");
        h.RegisterAll();
        var c = h[0];
        // Starts the launcher directly with the tutorial's map id instead of going through the
        // lobby screens.
        On(c, () => Net(c).JoinMatch<RandomRoomLauncher>([Constant.GAME_TUTORIAL_ID]));
        var launcher = (RandomRoomLauncher)Net(c).CurrentLauncher!;
        Assert.True(h.RunUntil(() => RoomOf(c) is not null, 1f));
        Assert.Single(launcher.SentFilters);
        Assert.True(Net(c).IsMasterClient);
        // With no lobby keys and no C1, the room offers nothing that a filter such as "C1 = 1"
        // could match.
        Assert.Empty(RoomOf(c)!.LobbyPropertyKeys);
        Assert.False(RoomOf(c)!.HasProperty("C1"));
    }
}

/// <summary>Events 1, 19 and 21 outside a match: only from the master or the party leader, by the stamped sender.</summary>
public sealed class PartyEventSenderTests
{
    /// <summary>
    /// The room is made by hand, without a launcher, so no match runs and the events meet only the
    /// checks made outside one. The member enters second and is therefore actor 2, the number in
    /// the log lines.
    /// </summary>
    [Fact]
    public void Event_21_counts_only_from_the_master_and_event_1_from_a_player_is_refused_outside_a_match()
    {
        using var h = new MatchHarness("leader", "member");
        h.RegisterAll();
        var leader = Net(h[0]);
        var member = Net(h[1]);
        On(h[0], () => leader.Rooms.CreateRoom("party", new RoomOptions { MaxPlayers = 3, PublishUserId = true }));
        Assert.True(h.RunUntil(() => leader.InRoom, 2f));
        On(h[1], () => member.Rooms.JoinRoom("party"));
        Assert.True(h.RunUntil(() => leader.CurrentRoom?.PlayerCount == 2 && member.InRoom, 2f));

        On(h[1], () =>
        {
            member.SendEventToOther(Constant.EVT_CLOSE_FRIEND_INVITE, []);
            member.SendEvent(Constant.EVT_GAME_START, []);
        });
        h.Run(0.2f);
        Assert.Equal(0, On(h[0], () => h[0].Client.ActivePlayer.isInvite));
        Assert.Contains(h[0].Log, l => l.StartsWith("Room event 21 from #2 refused", StringComparison.Ordinal));
        Assert.Contains(h[0].Log, l => l.StartsWith("Room event 1 from #2 refused", StringComparison.Ordinal));
        Assert.False(Net(h[0]).HasPlayStarted);

        // The same event from the master does take effect. This shows that the earlier refusal
        // depended on the sender and not on the event.
        On(h[0], () => leader.SendEventToOther(Constant.EVT_CLOSE_FRIEND_INVITE, []));
        Assert.True(h.RunUntil(() => On(h[1], () => h[1].Client.ActivePlayer.isInvite) == 1, 1f));
    }

    [Fact]
    public void A_malformed_computer_player_id_in_the_room_is_left_out_with_one_log_line()
    {
        using var h = new MatchHarness("master", "other");
        h.RegisterAll();
        var master = Net(h[0]);
        On(h[0], () => master.Rooms.CreateRoom("ids", new RoomOptions { MaxPlayers = 3, PublishUserId = true }));
        Assert.True(h.RunUntil(() => master.InRoom, 2f));
        On(h[1], () => Net(h[1]).Rooms.JoinRoom("ids"));
        Assert.True(h.RunUntil(() => Net(h[1]).InRoom, 2f));
        // The middle id has no numbers where the other two have them. The last one carries an
        // escaped underscore in its name and a fourth part.
        On(h[0], () => master.CurrentRoom!.SetProperty(Constant.KEY_AI_LIST, new[] { "ai_2_1_Pip", "ai_x_y", "ai_3_0_a%5Fb_1" }));
        // The property has to reach the other client before that client is told to read its list.
        Assert.True(h.RunUntil(() => AiOf(Net(h[1]).CurrentRoom!).Length == 3, 1f));

        On(h[1], () => Managers.AI.SetAIListFromRoomProperties());
        // The good ids keep their order and their escaped form. A bad entry costs only itself, not
        // the rest of the list.
        Assert.Equal(["ai_2_1_Pip", "ai_3_0_a%5Fb_1"], On(h[1], () => Managers.AI.InRoomIDList));
        Assert.Single(h[1].Log, l => l.Contains("ai_x_y", StringComparison.Ordinal));
    }

    private static string[] AiOf(Room room) => room.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? [];
}

/// <summary>A party: the leader's room, the invitee, the leader's start and the ways it ends.</summary>
public sealed class PartyFlowTests
{
    private const int Survival = 1;

    /// <summary>
    /// Brings h[0] as leader and h[1] as member into one party room and returns the room's name.
    /// Both clients must be registered already. It asserts the starting point as well, so a test
    /// that fails later does not fail over the set-up.
    /// </summary>
    private static string MakeParty(MatchHarness h)
    {
        var created = false;
        // The cast fixes the delegate type: among plain object arguments the lambda would
        // otherwise become a Func<bool>, as the assignment yields a bool.
        On(h[0], () => Net(h[0]).CreateMatch<FriendInviteLauncher>([Survival, (Func)(() => created = true)]));
        Assert.True(h.RunUntil(() => created && Net(h[0]).InRoom, 2f));
        var name = Net(h[0]).CurrentRoom!.Name;
        // The party room is hidden, so the member joins by its name and not by a search.
        Assert.False(Net(h[0]).CurrentRoom!.IsVisible);
        On(h[1], () => Net(h[1]).JoinMatch<FriendInviteLauncher>([name, Survival]));
        Assert.True(h.RunUntil(() => Net(h[0]).CurrentRoom?.PlayerCount == 2 && Net(h[1]).InRoom, 2f));
        Assert.All(h.Clients, c => Assert.True(c.IsOpen(Constant.UI_Invite_To_Match)));
        var leaderParty = On(h[0], () => h[0].UI.GetScreen<InviteToMatchUI>()!);
        var memberParty = On(h[1], () => h[1].UI.GetScreen<InviteToMatchUI>()!);
        // Only the leader can start: the same screen hides the play button from the member.
        Assert.True(leaderParty.PlayBtn!.GameObject.ActiveSelf);
        Assert.False(memberParty.PlayBtn!.GameObject.ActiveSelf);
        Assert.Equal(2, memberParty.friendSlots.Count(s => !s.IsEmpty));
        return name;
    }

    /// <summary>
    /// The leader's search fails, he returns to the party room, and that room itself becomes the
    /// public match, with the member in it all along.
    /// </summary>
    [Fact]
    public void A_leader_who_finds_no_public_room_comes_back_and_event_19_starts_the_party_room_for_everyone()
    {
        using var h = new MatchHarness("leader", "member");
        h.RegisterAll();
        var party = MakeParty(h);

        On(h[0], () => h[0].UI.GetScreen<InviteToMatchUI>()!.PlayBtn!.Click());
        Assert.True(h.RunUntil(() => h[1].IsOpen(Constant.UI_FINDING_MATCH), 2f));
        Assert.False(h[1].IsOpen(Constant.UI_Invite_To_Match));
        Assert.Equal(1, On(h[0], () => h[0].Client.ActivePlayer.isInvite));
        Assert.Equal(1, On(h[1], () => h[1].Client.ActivePlayer.isInvite));

        // No public room: the leader is back in the party room, which opens to strangers at the map's size.
        Assert.True(h.RunUntil(() => Net(h[0]).Starter is not null && Net(h[1]).Starter is not null, 4f));
        Assert.Equal(party, Net(h[0]).CurrentRoom!.Name);
        var room = Net(h[1]).CurrentRoom!;
        Assert.True(h.RunUntil(() => room.IsVisible && room.MaxPlayers == 10, 1f));
        // The limit covers the map's 30 s wait and the filling of the seats that strangers do not
        // take.
        Assert.True(h.RunUntil(() => h.Clients.All(Playing), 50f));
    }

    [Fact]
    public void A_member_who_never_hears_from_the_leader_returns_to_the_party_screen()
    {
        using var h = new MatchHarness("leader", "member");
        h.RegisterAll();
        MakeParty(h);
        // The leader closes the invitations and then gives up without a word.
        On(h[0], () => Net(h[0]).SendEventToOther(Constant.EVT_CLOSE_FRIEND_INVITE, []));
        Assert.True(h.RunUntil(() => h[1].IsOpen(Constant.UI_FINDING_MATCH), 1f));
        // Stops short of the timeout to show that the member still waits, and the next run passes
        // it. Using the constant keeps both checks around the right moment if its value changes.
        h.Run(FriendInviteLauncher.MemberWaitTimeout - 1f);
        Assert.True(h[1].IsOpen(Constant.UI_FINDING_MATCH));
        h.Run(1.5f);
        Assert.False(h[1].IsOpen(Constant.UI_FINDING_MATCH));
        Assert.True(h[1].IsOpen(Constant.UI_Invite_To_Match));
        // Giving up the wait closes the screen only. The member remains in the party room.
        Assert.True(Net(h[1]).InRoom);
    }
}

/// <summary>Seats a party leader keeps for friends are not given to computer players while they are kept.</summary>
public sealed class KeptSeatTests
{
    [Fact]
    public void The_filling_waits_for_a_kept_seat_until_it_expires()
    {
        using var h = new MatchHarness("master", "leader");
        h.RegisterAll();
        // With one player required and a wait of one second, the filling would begin almost at
        // once. Any longer delay therefore comes from the kept seat.
        h.SetMapRow(4, m => m with { maxPlayer = 4, minPlayer = 1, matchWaitTime = 1f });
        PlayFromLobby(h[0], 4);
        // The first client must be in the room before the second searches, so that it is the
        // master that does the filling.
        Assert.True(h.RunUntil(() => Net(h[0]).InRoom, 2f));
        // The leader keeps a seat for a friend who never comes.
        On(h[1], () => Net(h[1]).Rooms.LocalPlayer.SetProperty(Constant.KEY_KEPT_SEATS, new[] { "999999" }));
        PlayFromLobby(h[1], 4);
        Assert.True(h.RunUntil(() => Net(h[0]).CurrentRoom?.PlayerCount == 2, 2f));

        // Far beyond the one second wait but still before the kept seat expires: the room is open
        // and the filling has not taken its first seat.
        h.Run(RoomStarter.KeptSeatTimeout - 3f);
        Assert.True(Net(h[0]).CurrentRoom!.IsOpen);
        Assert.False(Net(h[0]).CurrentRoom!.HasProperty(Constant.KEY_OCCUPIED_SEAT_COUNT));
        Assert.True(h.RunUntil(() => h.Clients.All(Playing), 15f));
        // Four seats minus two players leaves two computer players, so the seat kept for the
        // friend was given away after it expired.
        Assert.Equal(2, (Net(h[0]).CurrentRoom!.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? []).Length);

        // The kept seats go with the room: the next room does not wait for that friend.
        On(h[1], () => Net(h[1]).Rooms.LeaveRoom());
        Assert.True(h.RunUntil(() => Net(h[1]).Rooms.IsConnectedAndReady, 2f));
        Assert.False(Net(h[1]).Rooms.LocalPlayer.HasProperty(Constant.KEY_KEPT_SEATS));
    }
}
