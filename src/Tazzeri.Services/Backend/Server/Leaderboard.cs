/*
 * Serves one ranking held in the players table, either as a page of rows or as the standing of a
 * single player. Data lets the database sort and numbers the rows as they are read, while Entries
 * counts the players who sort ahead of the one asked about. Both queries spell out the same order,
 * so a change to one must be repeated in the other or the ranks will disagree.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The one leaderboard "LEADERBOARD": every set-up player ordered by trophies, then wins, then public id;
/// entries carry "TROPHY" and "WINS".
/// </summary>
internal static class Leaderboard
{
    public const string Name = "LEADERBOARD";
    public const int MaxEntries = 100;

    public static JsonObject Data(BackendCore core, string name, int entryCount, int offset)
    {
        Require(name);
        if (entryCount is < 1 or > MaxEntries) throw new BackendException($"Ask for 1 to {MaxEntries} entries.");
        if (offset < 0) throw new BackendException("The offset must not be negative.");
        var rank = offset;
        // The reader callback runs once per row in sorted order and raises rank before using it,
        // so offset 20 numbers the first row 21.
        var rows = core.Db.Query(
            "SELECT id, name, trophy, wins FROM players WHERE setup_done = 1 ORDER BY trophy DESC, wins DESC, display_id LIMIT $n OFFSET $o",
            r => (JsonNode)Entry(r.GetString(0), r.GetString(1), ++rank, r.GetInt32(2), r.GetInt32(3)),
            ("$n", entryCount), ("$o", offset));
        return new JsonObject { ["data"] = new JsonArray(rows.ToArray()) };
    }

    public static JsonObject Entries(BackendCore core, PlayerState p, JsonArray? names)
    {
        var result = new JsonObject();
        foreach (var n in names ?? [])
        {
            if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String) throw new BackendException("\"leaderboards\" must be a list of texts.");
            Require(v.GetValue<string>());
            // The name is checked first, so an unknown one still throws, but a player outside the
            // ranking gets no entry.
            if (!p.SetupDone) continue;
            // Full ties fall to the lower display_id. With three players ahead the rank is 4, with
            // none it is 1.
            var above = (long)core.Db.Scalar(
                "SELECT COUNT(*) FROM players WHERE setup_done = 1 AND (trophy > $t OR (trophy = $t AND wins > $w) OR " +
                "(trophy = $t AND wins = $w AND display_id < $d))",
                ("$t", p.Trophy), ("$w", p.Wins), ("$d", p.DisplayId))!;
            result[Name] = Entry(p.Id, p.Name, (int)above + 1, p.Trophy, p.Wins);
        }
        return new JsonObject { ["results"] = result };
    }

    private static JsonObject Entry(string id, string name, int rank, int trophy, int wins) => new()
    {
        ["userId"] = id, ["userName"] = name, ["rank"] = rank, ["TROPHY"] = trophy, ["WINS"] = wins,
    };

    private static void Require(string name)
    {
        if (name != Name) throw new BackendException("Unknown leaderboard.");
    }
}
