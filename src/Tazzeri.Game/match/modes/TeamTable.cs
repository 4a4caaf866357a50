namespace Tazzeri.Game.Match;

/// <summary>One player to seat: its id, its hero and the leader of its party (below 0 for a solo player).</summary>
public readonly record struct TeamEntry(string Id, int Hero, int PartyLeader = -1);

/// <summary>
/// The seating of a two-team match: parties first (the first party met takes team 0, the second team 1), then the
/// computer players and then the solo humans, each list sorted by hero and dealt to the teams in turn. A third
/// party, or the members of a party its team cannot hold, are seated as solo players; once both teams are full
/// the rest stays out. Pure logic, no room access.
/// </summary>
public static class TeamTable
{
    public const int TEAM_COUNT = 2;

    /// <summary>The table: row = team, column = place; null for an empty seat.</summary>
    public static string?[][] Group(int teamSize, IReadOnlyList<TeamEntry> humans, IReadOnlyList<TeamEntry> computers, out List<string> unseated)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(teamSize);
        var table = new string?[TEAM_COUNT][];
        for (var t = 0; t < TEAM_COUNT; t++)
        {
            table[t] = new string?[teamSize];
        }

        var fill = new int[TEAM_COUNT];
        var leaders = new List<int>();
        var solos = new List<TeamEntry>();
        unseated = [];
        foreach (var human in humans)
        {
            if (human.PartyLeader < 0)
            {
                solos.Add(human);
                continue;
            }

            var slot = leaders.IndexOf(human.PartyLeader);
            if (slot < 0)
            {
                slot = leaders.Count;
                leaders.Add(human.PartyLeader);
            }

            // A third party, or a party member its team has no place for, plays as a solo player.
            if (slot >= TEAM_COUNT || fill[slot] >= teamSize)
            {
                solos.Add(human);
                continue;
            }

            table[slot][fill[slot]++] = human.Id;
        }

        Deal(table, fill, teamSize, computers, unseated);
        Deal(table, fill, teamSize, solos, unseated);
        return table;
    }

    // Sorted by hero, the entries take the teams in turn from team 0; a full team is skipped.
    private static void Deal(string?[][] table, int[] fill, int teamSize, IEnumerable<TeamEntry> entries, List<string> unseated)
    {
        var turn = 0;
        foreach (var entry in entries.OrderBy(e => e.Hero))
        {
            var team = fill[turn] < teamSize ? turn : 1 - turn;
            if (fill[team] >= teamSize)
            {
                unseated.Add(entry.Id);
                continue;
            }

            table[team][fill[team]++] = entry.Id;
            turn = 1 - turn;
        }
    }

    /// <summary>
    /// How many of <paramref name="count"/> computer players each of <paramref name="players"/> hosts, in order: the
    /// whole share, and one more for the first (count mod players).
    /// </summary>
    public static int[] Shares(int count, int players)
    {
        if (players <= 0)
        {
            return [];
        }

        var shares = new int[players];
        for (var i = 0; i < players; i++)
        {
            shares[i] = (count / players) + (i < count % players ? 1 : 0);
        }

        return shares;
    }

    /// <summary>The seat index of a place in a team.</summary>
    public static int SeatIndex(int team, int place, int teamSize) => (team * teamSize) + place;
}
