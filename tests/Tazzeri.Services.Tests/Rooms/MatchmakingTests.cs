/*
 * Drives random and by-name joins through a RoomHarness, with test clients talking to a room
 * server, and checks which room, if any, each search ends in. Rooms carry their rank in C0 and map
 * in C1, and searches filter on those keys within one shared lobby. Most cases seat hosts first,
 * then send a seeker through RandomJoin, which boils the outcome down to one string: the room name
 * or the logged failure. Changes made by a client only count once the harness has run frames, so
 * setup that is not awaited is followed by RunFrames.
 */
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class MatchmakingTests
{
    private static readonly TypedLobby Rank = new("RankLobby", LobbyKind.SqlFilter);

    /// <summary>
    /// Builds options for a room that filters can find: C0 and C1 are set as properties and also
    /// listed for the lobby. A filter that uses another key needs that key in both places.
    /// </summary>
    private static RoomOptions RankRoom(int rank, int map, byte max = 3) => new()
    {
        MaxPlayers = max,
        PublishUserId = true,
        CleanupCacheOnLeave = false,
        CustomRoomProperties = new PropertyTable { ["C0"] = rank, ["C1"] = map },
        CustomRoomPropertiesForLobby = ["C0", "C1"],
    };

    /// <summary>
    /// Runs one search to its end and returns the room name on success, or the first log line on
    /// failure. The log is cleared first, because the wait ends at the first entry and a leftover
    /// one would be taken for the answer. The client must be connected and outside a room.
    /// </summary>
    private static string RandomJoin(RoomHarness h, TestClient c, string filter, byte max = 3, string[]? expected = null, MatchmakingMode mode = MatchmakingMode.FillRoom)
    {
        c.Log.Clear();
        Assert.True(c.Client.JoinRandomRoom(null, max, mode, Rank, filter, expected));
        h.RunUntil(() => c.Log.Count > 0);
        return c.Client.InRoom ? c.Client.CurrentRoom!.Name : c.Log[0];
    }

    [Fact]
    public void A_widening_rank_band_finds_the_room_only_once_the_band_reaches_it()
    {
        using var h = new RoomHarness();
        var host = h.Connect("1");
        host.Client.CreateRoom("far", RankRoom(rank: 8, map: 1), Rank);
        h.RunUntil(() => host.Client.InRoom);
        var seeker = h.Connect("2");

        // The bands tried are 5 to 5, 4 to 6 and 3 to 7, all short of rank 8. The search after the
        // loop uses 2 to 8, which reaches it only because BETWEEN includes its upper bound.
        for (var band = 0; band < 3; band++)
            Assert.Equal("random failed NoMatchFound", RandomJoin(h, seeker, $"C0 BETWEEN {5 - band} AND {5 + band} AND C1 = 1"));
        Assert.Equal("far", RandomJoin(h, seeker, "C0 BETWEEN 2 AND 8 AND C1 = 1"));
    }

    [Fact]
    public void Two_join_or_create_searches_at_the_same_moment_meet_in_one_room()
    {
        using var h = new RoomHarness();
        var first = h.Connect("1");
        var second = h.Connect("2");
        // Both requests are issued before the harness runs again, so neither client has seen a
        // room when it asks. The first must end up creating the room, hence its being master, and
        // the second must land in that room instead of creating its own.
        Assert.True(first.Client.JoinRandomOrCreateRoom(null, 3, MatchmakingMode.FillRoom, Rank, "C1 = 1", RankRoom(0, 1)));
        Assert.True(second.Client.JoinRandomOrCreateRoom(null, 3, MatchmakingMode.FillRoom, Rank, "C1 = 1", RankRoom(0, 1)));
        h.RunUntil(() => first.Client.InRoom && second.Client.InRoom && first.Client.CurrentRoom!.PlayerCount == 2);
        Assert.Equal(first.Client.CurrentRoom!.Name, second.Client.CurrentRoom!.Name);
        Assert.True(first.Client.IsMasterClient);
        Assert.Equal(2, first.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void Failed_random_join_reports_the_room_count()
    {
        using var h = new RoomHarness();
        var seeker = h.Connect("2");
        Assert.Equal("random failed NoMatchFound", RandomJoin(h, seeker, "C1 = 1"));
        Assert.Equal(0, seeker.Client.CountOfRooms);
    }

    [Fact]
    public void Closed_invisible_full_and_other_map_rooms_are_never_picked()
    {
        using var h = new RoomHarness();
        // Each room breaks just one condition of the first search: closed, invisible, full or on
        // another map. A room that slipped through would therefore point to the check that failed.
        var closed = h.CreateRoom("1", "closed", RankRoom(5, 1), Rank);
        closed.Client.CurrentRoom!.IsOpen = false;
        var hidden = h.Connect("2");
        var invisible = RankRoom(5, 1);
        invisible.IsVisible = false;
        hidden.Client.CreateRoom("hidden", invisible, Rank);
        // With a limit of 1 the creator alone fills the room.
        var full = h.CreateRoom("3", "full", RankRoom(5, 1, max: 1), Rank);
        h.CreateRoom("4", "othermap", RankRoom(5, 2), Rank);
        // Gives the IsOpen change and the unawaited creation of the hidden room time to reach the
        // server before anyone searches.
        h.RunFrames(10);

        var seeker = h.Connect("5");
        // The size passed is 0 instead of the default 3, as the full room was created with a limit
        // of 1.
        Assert.Equal("random failed NoMatchFound", RandomJoin(h, seeker, "C1 = 1", max: 0));
        // Shows that the seeker can still find a room in this lobby, so the failure above was not
        // caused by a broken search.
        Assert.Equal("othermap", RandomJoin(h, seeker, "C1 = 2"));
    }

    [Fact]
    public void Joins_by_name_report_closed_full_and_missing_rooms_but_admit_invisible_ones()
    {
        using var h = new RoomHarness();
        var closed = h.CreateRoom("1", "closed", RankRoom(5, 1));
        closed.Client.CurrentRoom!.IsOpen = false;
        h.CreateRoom("2", "full", RankRoom(5, 1, max: 1));
        var invisible = RankRoom(5, 1);
        invisible.IsVisible = false;
        h.CreateRoom("3", "party", invisible);
        h.RunFrames(10);

        var joiner = h.Connect("4");
        // Each name yields a different error code, so the wait in one pass cannot be satisfied by
        // the error left from the pass before.
        foreach (var (name, expected) in new[] { ("closed", RoomErrorCode.RoomClosed), ("full", RoomErrorCode.RoomFull), ("nowhere", RoomErrorCode.RoomNotFound) })
        {
            joiner.Client.JoinRoom(name);
            h.RunUntil(() => joiner.LastError == expected);
        }
        joiner.Client.JoinRoom("party");
        h.RunUntil(() => joiner.Client.InRoom);
    }

    [Fact]
    public void Expected_users_keep_their_seats_against_strangers()
    {
        using var h = new RoomHarness();
        h.CreateRoom("1", "public", RankRoom(5, 1, max: 3), Rank);
        var leader = h.Connect("10");
        // The leader takes the second seat and names user 11 as expected, which holds the third: 2
        // seated + 1 held = 3, the room's limit.
        Assert.Equal("public", RandomJoin(h, leader, "C1 = 1", expected: ["11"]));

        // Two of three seats are taken or kept: a stranger no longer fits, the friend does.
        var stranger = h.Connect("99");
        Assert.Equal("random failed NoMatchFound", RandomJoin(h, stranger, "C1 = 1"));
        // The held seat must also count when the room is asked for by name, not only in a random
        // search.
        stranger.Client.JoinRoom("public");
        h.RunUntil(() => stranger.LastError == RoomErrorCode.RoomFull);
        var friend = h.JoinRoom("11", "public");
        Assert.Equal(3, friend.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_party_needing_more_seats_than_free_is_not_placed()
    {
        using var h = new RoomHarness();
        h.CreateRoom("1", "public", RankRoom(5, 1, max: 3), Rank);
        var leader = h.Connect("10");
        // The host has one seat, and the leader with two expected users needs three more: 1 + 3 =
        // 4, over the limit of 3.
        Assert.Equal("random failed NoMatchFound", RandomJoin(h, leader, "C1 = 1", expected: ["11", "12"]));
    }

    [Fact]
    public void Fill_room_mode_picks_the_fullest_room()
    {
        using var h = new RoomHarness();
        // The emptier room is created first, so picking by creation order would give the wrong
        // answer. At search time it holds 1 of 5 players and the other holds 2 of 5.
        h.CreateRoom("1", "emptier", RankRoom(5, 1, max: 5), Rank);
        h.CreateRoom("2", "fuller", RankRoom(5, 1, max: 5), Rank);
        h.JoinRoom("3", "fuller");
        var seeker = h.Connect("4");
        Assert.Equal("fuller", RandomJoin(h, seeker, "C1 = 1", max: 5));
    }

    [Fact]
    public void Bad_filters_fail_the_join_with_a_clear_code()
    {
        using var h = new RoomHarness();
        var seeker = h.Connect("4");
        Assert.Equal("random failed InvalidFilter", RandomJoin(h, seeker, "C1 = 1; DROP TABLE rooms"));
        // A bad filter costs only the join; the connection survives and the client can search
        // again.
        Assert.True(seeker.Client.IsConnectedAndReady);
    }
}
