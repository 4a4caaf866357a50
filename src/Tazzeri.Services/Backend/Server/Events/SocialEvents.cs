/*
 * Handles friends, player search, reports, feedback, mail and the avatar. Unlike the progress
 * handlers, most of these work on database tables through c.Db, and only the mail claim and the
 * avatar change involve the player object. Values from the client reach the SQL as named
 * parameters. Friendship is stored as two rows, one per direction; AddFriend and Unfriend write
 * and delete them together, and the other queries rely on that by reading one direction. Mail
 * requests are checked for their id range and passed to Mailbox with the signed-in player's id.
 */
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server.Events;

internal static partial class GameEvents
{
    private const int SearchLimit = 20;

    private static JsonObject GetFriendsList(EventContext c) => new()
    {
        ["data"] = new JsonArray(Records.Friends(c.Core,
            "WHERE id IN (SELECT friend_id FROM friends WHERE player_id = $p) ORDER BY name_lower", ("$p", c.Player.Id))
            .Select(f => (JsonNode)f).ToArray()),
    };

    /// <summary>By name (a part of it, any case) or, when the name is empty, by public id.</summary>
    private static JsonObject SearchPlayer(EventContext c)
    {
        // Lower case matches the name_lower column. After Trim, a name of spaces only is empty and
        // the search goes by id.
        var name = c.Text("name", 32).Trim().ToLowerInvariant();
        var id = c.Int("id", 0, int.MaxValue);
        List<JsonObject> found;
        if (name.Length > 0)
        {
            // Makes %, _ and the backslash match literally in LIKE: a_b becomes %a\_b%. The
            // backslash must be replaced first, or the ones added for % and _ would be doubled and
            // stop escaping.
            var pattern = "%" + name.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
            // Players with the highest trophies come first, so the limit cuts off the lowest
            // matches.
            found = Records.Friends(c.Core,
                "WHERE setup_done = 1 AND name_lower LIKE $pattern ESCAPE '\\' ORDER BY max_trophy DESC LIMIT $n",
                ("$pattern", pattern), ("$n", SearchLimit));
        }
        else
        {
            found = Records.Friends(c.Core, "WHERE setup_done = 1 AND display_id = $d", ("$d", id));
        }
        return new JsonObject { ["data"] = new JsonArray(found.Select(f => (JsonNode)f).ToArray()) };
    }

    /// <summary>Friendship is mutual and immediate: both players see each other.</summary>
    private static JsonObject AddFriend(EventContext c)
    {
        var p = c.Player;
        var id = c.Text("id", 64, allowEmpty: false);
        if (id == p.Id) throw new BackendException("You cannot add yourself.");
        // Loads the record that is returned at the end, and so also checks that the player exists
        // and has finished set-up.
        var friend = Records.Friends(c.Core, "WHERE id = $id AND setup_done = 1", ("$id", id)).FirstOrDefault()
            ?? throw new BackendException("No such player.");
        // One direction is enough, because both rows are written together.
        if (c.Db.Scalar("SELECT 1 FROM friends WHERE player_id = $p AND friend_id = $f", ("$p", p.Id), ("$f", id)) != null)
            throw new BackendException("Already friends.");
        // Each side gains a row, so both lists need room. With a limit of 100, a player with 99
        // friends passes and one with 100 is refused.
        foreach (var who in new[] { p.Id, id })
        {
            var count = (long)c.Db.Scalar("SELECT COUNT(*) FROM friends WHERE player_id = $p", ("$p", who))!;
            if (count >= c.Seed.Rules.MaxFriends) throw new BackendException("The friend list is full.");
        }
        // One statement inserts both rows, so a one-sided friendship cannot remain if it fails.
        c.Db.Execute("INSERT INTO friends (player_id, friend_id, since) VALUES ($a, $b, $t), ($b, $a, $t)",
            ("$a", p.Id), ("$b", id), ("$t", c.NowMs));
        return new JsonObject { ["friend"] = friend };
    }

    /// <summary>
    /// Removes both directions. An id that is no friend deletes nothing and is still returned as
    /// done.
    /// </summary>
    private static JsonObject Unfriend(EventContext c)
    {
        var id = c.Text("id", 64, allowEmpty: false);
        c.Db.Execute("DELETE FROM friends WHERE (player_id = $a AND friend_id = $b) OR (player_id = $b AND friend_id = $a)",
            ("$a", c.Player.Id), ("$b", id));
        return new JsonObject { ["id"] = id };
    }

    /// <summary>
    /// One join reads the whole list, so no friend's profile is loaded. The reader's columns follow
    /// the SELECT order: 0 is the id, 1 is last_seen.
    /// </summary>
    private static JsonObject FriendsOnlineStatus(EventContext c) => new()
    {
        ["data"] = new JsonArray(c.Db.Query(
            "SELECT p.id, p.last_seen FROM friends f JOIN players p ON p.id = f.friend_id WHERE f.player_id = $p",
            r => (JsonNode)new JsonObject { ["id"] = r.GetString(0), ["is_online"] = Records.IsOnline(c.Core, r.GetInt64(1)) },
            ("$p", c.Player.Id)).ToArray()),
    };

    private static JsonObject FriendProfile(EventContext c)
    {
        var id = c.Text("id", 64, allowEmpty: false);
        // For the player's own id, the object already in use is taken, so there is no second copy
        // and changes made in this request are included.
        var other = id == c.Player.Id ? c.Player : c.Core.LoadPlayer(id) ?? throw new BackendException("No such player.");
        var friends = (long)c.Db.Scalar("SELECT COUNT(*) FROM friends WHERE player_id = $p", ("$p", id))!;
        // Heroes marked Free are left out of the count, and the rank follows the current trophies,
        // not the highest total.
        return new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["id"] = other.Id,
                ["userId"] = other.DisplayId,
                ["name"] = other.Name,
                ["heroCount"] = other.Heroes.Count(h => !h.Value.Free),
                ["maxTrophy"] = other.MaxTrophy,
                ["currentTrophy"] = other.Trophy,
                ["rank"] = c.Data.LeagueFor(other.Trophy),
                ["friendCount"] = (int)friends,
                ["avatarUploadId"] = other.AvatarUploadId,
            },
        };
    }

    /// <summary>One report per reporter, reported player and day; the reason is kept as plain text.</summary>
    private static JsonObject Report(EventContext c)
    {
        var id = c.Text("id", 64, allowEmpty: false);
        var reason = c.Text("reason", 200, allowEmpty: false);
        if (id == c.Player.Id) throw new BackendException("You cannot report yourself.");
        if (c.Db.Scalar("SELECT 1 FROM players WHERE id = $id", ("$id", id)) == null) throw new BackendException("No such player.");
        // Today is a day number, so multiplying by the length of a day gives its start in
        // milliseconds, the unit of the time column. A report stored exactly at that moment counts
        // as today.
        var dayStart = c.Core.Today * PlayerRules.DayMs;
        if (c.Db.Scalar("SELECT 1 FROM reports WHERE reporter = $a AND reported = $b AND time >= $t",
                ("$a", c.Player.Id), ("$b", id), ("$t", dayStart)) != null)
            throw new BackendException("You already reported this player today.");
        c.Db.Execute("INSERT INTO reports (reporter, reported, reason, time) VALUES ($a, $b, $r, $t)",
            ("$a", c.Player.Id), ("$b", id), ("$r", reason), ("$t", c.NowMs));
        return new JsonObject { ["newReport"] = new JsonObject { ["id"] = id, ["reason"] = reason } };
    }

    /// <summary>
    /// The title is required, while the description may be empty. The answer is an empty object, as
    /// there is nothing for the client to update.
    /// </summary>
    private static JsonObject Feedback(EventContext c)
    {
        var type = c.Int("type", 0, 20);
        var title = c.Text("title", 100, allowEmpty: false);
        var desc = c.Text("desc", 2000);
        c.Db.Execute("INSERT INTO feedback (player_id, type, title, description, time) VALUES ($p, $k, $t, $d, $time)",
            ("$p", c.Player.Id), ("$k", type), ("$t", title), ("$d", desc), ("$time", c.NowMs));
        return [];
    }

    private static JsonObject MailData(EventContext c) => new()
    {
        ["mailData"] = new JsonObject { ["list"] = Mailbox.List(c.Core, c.Player.Id) },
        ["indexData"] = new JsonObject { ["unread"] = Mailbox.Unread(c.Core, c.Player.Id) },
    };

    /// <summary>
    /// Mailbox.Claim gets the player object and not just the id, because the mail's contents are
    /// credited to it.
    /// </summary>
    private static JsonObject ClaimMail(EventContext c) =>
        new() { ["rewards"] = Mailbox.Claim(c.Core, c.Player, c.Int("mailId", 1, int.MaxValue)).ToJson() };

    private static JsonObject ReadMail(EventContext c)
    {
        var id = c.Int("mailId", 1, int.MaxValue);
        Mailbox.MarkRead(c.Core, c.Player.Id, id);
        return new JsonObject { ["mailId"] = id };
    }

    /// <summary>
    /// This event names the mail under id, while reading and claiming use mailId.
    /// </summary>
    private static JsonObject DeleteMail(EventContext c)
    {
        var id = c.Int("id", 1, int.MaxValue);
        Mailbox.Delete(c.Core, c.Player.Id, id);
        return new JsonObject { ["id"] = id };
    }

    /// <summary>Only a picture this player uploaded can become the avatar.</summary>
    private static JsonObject UploadId(EventContext c)
    {
        var id = c.Text("avaterid", 64, allowEmpty: false);
        // The query matches the id and the owner together, so another player's upload gets the
        // same refusal as one that does not exist.
        if (c.Db.Scalar("SELECT 1 FROM uploads WHERE id = $id AND player_id = $p", ("$id", id), ("$p", c.Player.Id)) == null)
            throw new BackendException("No such upload.");
        c.Player.AvatarUploadId = id;
        return new JsonObject { ["avatarUploadId"] = id };
    }
}
