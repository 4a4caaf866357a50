/*
 * Scans the rooms once, drops those that miss a requirement of the request, and lets its mode
 * choose among the rest; null means that no room fits.
 */
namespace Tazzeri.Services.Rooms;

/// <summary>Picks the room a random join lands in.</summary>
internal static class Matchmaker
{
    public static ServerRoom? Pick(List<ServerRoom> rooms, RoomSession session, JoinRandomRoomMessage request, LobbyFilter? filter, Random random, double now)
    {
        ServerRoom? best = null;
        var matches = 0;
        foreach (var room in rooms)
        {
            if (!Fits(room, session, request, filter, now))
                continue;
            matches++;
            // FillRoom keeps the earlier room on a tie, since the test is strict. With three
            // matches, random mode keeps the first with chance 1 * 1/2 * 2/3 = 1/3, like the
            // others.
            best = request.Mode switch
            {
                MatchmakingMode.FillRoom => best is null || room.Actors.Count > best.Actors.Count ? room : best,
                MatchmakingMode.SerialMatching => best ?? room,
                // Reservoir sampling: each match is kept with chance 1/matches.
                _ => random.Next(matches) == 0 ? room : best,
            };
        }
        return best;
    }

    private static bool Fits(ServerRoom room, RoomSession session, JoinRandomRoomMessage request, LobbyFilter? filter, double now)
    {
        if (!room.IsOpen || !room.IsVisible || room.AppVersion != session.AppVersion || room.Lobby != request.Lobby)
            return false;
        if (request.ExpectedMaxPlayers != 0 && room.MaxPlayers != request.ExpectedMaxPlayers)
            return false;
        if (!room.HasSeatFor(session.UserId, request.ExpectedUsers, now))
            return false;
        foreach (var (key, value) in request.ExpectedProperties)
        {
            // Equals on boxed values also compares types, so byte 1 differs from int 1, while the
            // filter below widens both to long.
            if (!room.Properties.TryGetValue(key, out var actual) || !Equals(actual, value))
                return false;
        }
        return filter is null || filter.Matches(room.LobbyProperties);
    }
}
