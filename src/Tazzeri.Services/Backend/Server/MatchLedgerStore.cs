using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The rounds the room service saw start: one row per (room, match number, player), written when a room's
/// master closed it with that player inside, and spent by that player's one match result naming the room.
/// A row older than <see cref="BackendServerOptions.MatchResultWindow"/> is no longer paid. Used under the
/// server's lock.
/// </summary>
internal static class MatchLedgerStore
{
    /// <summary>One room's round as the room service reported it, timed when it arrived.</summary>
    public readonly record struct StartedMatch(string Room, string[] UserIds, long StartedMs);

    /// <summary>Writes reported rounds; players are named by their public id, guests and unknown ids are skipped.</summary>
    public static void Record(BackendCore core, IEnumerable<StartedMatch> matches)
    {
        core.Db.Execute("DELETE FROM match_players WHERE started < $oldest", ("$oldest", Oldest(core)));
        foreach (var match in matches)
        {
            var number = (long)core.Db.Scalar("SELECT COALESCE(MAX(match), 0) + 1 FROM match_players WHERE room = $r", ("$r", match.Room))!;
            foreach (var userId in match.UserIds)
            {
                if (!RoomTickets.TryParsePublicId(userId, out var publicId)
                    || core.Db.Scalar("SELECT id FROM players WHERE display_id = $d", ("$d", publicId)) is not string playerId)
                    continue;
                core.Db.Execute("INSERT OR IGNORE INTO match_players (room, match, player_id, started) VALUES ($r, $m, $p, $s)",
                    ("$r", match.Room), ("$m", number), ("$p", playerId), ("$s", match.StartedMs));
            }
        }
    }

    /// <summary>Spends the player's oldest unpaid round of the room; false when there is none.</summary>
    public static bool TrySpend(BackendCore core, string room, string playerId)
    {
        var match = core.Db.Scalar(
            "SELECT MIN(match) FROM match_players WHERE room = $r AND player_id = $p AND started >= $oldest AND started <= $now",
            ("$r", room), ("$p", playerId), ("$oldest", Oldest(core)), ("$now", core.NowMs));
        if (match is not long number) return false;
        core.Db.Execute("DELETE FROM match_players WHERE room = $r AND match = $m AND player_id = $p",
            ("$r", room), ("$m", number), ("$p", playerId));
        return true;
    }

    private static long Oldest(BackendCore core) => core.NowMs - (long)core.Options.MatchResultWindow.TotalMilliseconds;
}

/// <summary>The room service's side of the ledger: queues each reported round for the backend's next write.</summary>
internal sealed class RoomMatchLedger(BackendServer server) : IMatchLedger
{
    public void MatchStarted(string roomName, IReadOnlyList<string> userIds) => server.QueueStartedMatch(roomName, [.. userIds]);
}
