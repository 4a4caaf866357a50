using System.Globalization;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// Room tickets: what a signed-in player shows the room and chat services, which know players only by their
/// public id. One ticket per player, 32 random bytes stored only as a SHA-256 hash, bound to the player and to
/// the session that asked for it, valid as long as that session. Asking again replaces the ticket; ending the
/// session revokes it. Used under the server's lock; <see cref="BackendTicketValidator"/> checks tickets.
/// </summary>
internal static class RoomTickets
{
    /// <summary>
    /// The ticket hash and expiry of a public id. Read by the validator on its own read-only connection, so
    /// the room and chat threads never enter the request connection.
    /// </summary>
    public const string LookupSql =
        "SELECT t.ticket_hash, t.expires FROM room_tickets t JOIN players p ON p.id = t.player_id WHERE p.display_id = $d";

    /// <summary>Issues the player's ticket for the session that asked; the reply names the public id it is for.</summary>
    public static JsonObject Issue(BackendCore core, PlayerState player, string sessionToken)
    {
        var session = Accounts.LiveSession(core, sessionToken);
        var ticket = Accounts.NewToken();
        core.Db.Execute(
            "INSERT INTO room_tickets (player_id, ticket_hash, session_hash, expires) VALUES ($p, $t, $s, $e) " +
            "ON CONFLICT (player_id) DO UPDATE SET ticket_hash = excluded.ticket_hash, session_hash = excluded.session_hash, expires = excluded.expires",
            ("$p", player.Id), ("$t", Accounts.TokenHash(ticket)), ("$s", Accounts.TokenHash(sessionToken)), ("$e", session.Expires));
        return new JsonObject
        {
            ["userId"] = player.DisplayId.ToString(CultureInfo.InvariantCulture),
            ["ticket"] = ticket,
            ["expires"] = session.Expires,
        };
    }

    /// <summary>Revokes the ticket a session asked for (another session's ticket of the same player stays).</summary>
    public static void RevokeForSession(BackendCore core, byte[] sessionHash) =>
        core.Db.Execute("DELETE FROM room_tickets WHERE session_hash = $s", ("$s", sessionHash));

    /// <summary>The public id a room user id names, when it is one in its only spelling (no sign, blank or leading zero).</summary>
    public static bool TryParsePublicId(string userId, out int publicId) =>
        int.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out publicId) && publicId > 0 &&
        userId == publicId.ToString(CultureInfo.InvariantCulture);
}
