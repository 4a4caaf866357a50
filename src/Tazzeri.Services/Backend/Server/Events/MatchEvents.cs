/*
 * Turns a reported match into rewards and a stored battle log entry. BountyGameEnd and
 * SurvivalGameEnd check the reported figures against the seed limits, work out a Reward and pass
 * it to MatchEnd, which applies it to the player. MatchEnd also leaves a PendingBattleLog on the
 * player. A later BATTLE_LOG event uses that up, so it works only after a paid match and once for
 * it. The stored rows are kept per player in battle_log and are read back through
 * Records.BattleLogList.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server.Events;

internal static partial class GameEvents
{
    /// <summary>
    /// The result is an index into the Trophy, Gold and PassTokens tables, where 0 is the win, so
    /// each table needs three entries in the same order.
    /// </summary>
    private static JsonObject BountyGameEnd(EventContext c)
    {
        var b = c.Seed.Match.Bounty;
        var result = c.Int("result", 0, 2);
        var rank = c.Int("rank", 0, b.MaxRank);
        var kills = c.Int("kill_count", 0, b.MaxKills);
        var deaths = c.Int("dead_count", 0, b.MaxDeaths);
        // Only the range check matters here; the value has no part in the reward.
        c.Int("isInvite", 0, 1);
        var room = RoomOf(c);
        var reward = new Reward { Trophy = b.Trophy[result], Gold = b.Gold[result], Kill = kills, Dead = deaths, Rank = rank };
        return MatchEnd(c, room, reward, won: result == 0, kills, passTokens: b.PassTokens[result], gameType: 0);
    }

    /// <summary>
    /// The rank is scaled to a place from 0 to 9, with halves rounded up. Third of five gives 2 *
    /// 9.0 / 4 = 4.5, so place 5. A single player gets place 0 directly, which avoids dividing by
    /// zero.
    /// </summary>
    private static JsonObject SurvivalGameEnd(EventContext c)
    {
        var s = c.Seed.Match.Survival;
        var players = c.Int("max_players", s.MinPlayers, s.MaxPlayers);
        // The player count must be read first, because it limits both the rank and the kills:
        // nobody can beat more than the other players - 1.
        var rank = c.Int("rank", 1, players);
        var kills = c.Int("kill_count", 0, players - 1);
        var room = RoomOf(c);
        // Places are spread over the ten-place table, so first and last always get its ends.
        var place = players == 1 ? 0 : (int)Math.Round((rank - 1) * 9.0 / (players - 1), MidpointRounding.AwayFromZero);
        // The floor of 0 covers only the placing gold, so kills still pay at a low rank. With
        // GoldFirst 50, GoldStep 10 and GoldPerKill 5, rank 7 with 2 kills gives max(0, 50 - 60) +
        // 10 = 10.
        var reward = new Reward
        {
            Trophy = s.TrophyBy10[place],
            Gold = Math.Max(0, s.GoldFirst - s.GoldStep * (rank - 1)) + s.GoldPerKill * kills,
            Kill = kills,
            Rank = rank,
        };
        return MatchEnd(c, room, reward, won: rank == 1, kills, passTokens: s.PassTokens[place], gameType: 1);
    }

    /// <summary>The room a result is for, as the room service named it when the round started.</summary>
    private static string RoomOf(EventContext c) => c.Text("room_name", 128, allowEmpty: false);

    /// <summary>
    /// Applies a checked match result: trophies (never below 0), gold, chest fragments, quests, pass tokens,
    /// league. Only for a round of that room the room service saw start with this player, once.
    /// </summary>
    private static JsonObject MatchEnd(EventContext c, string room, Reward reward, bool won, int kills, int passTokens, int gameType)
    {
        var p = c.Player;
        var m = c.Seed.Match;
        // A LastMatchEndMs of 0 means no result was paid yet, so the first report never waits. The
        // check precedes TrySpend, so a report that comes too early does not reach the ledger.
        if (p.LastMatchEndMs > 0 && c.NowMs - p.LastMatchEndMs < m.MinSecondsBetweenReports * 1000L)
            throw new BackendException("A match result was reported moments ago.");
        if (!MatchLedgerStore.TrySpend(c.Core, room, p.Id))
            throw new BackendException("No match in this room started with this player, or its result was paid.");
        p.LastMatchEndMs = c.NowMs;
        // Limits a loss to what the player has: with 3 trophies and a reward of -8, max(-8, -3)
        // gives -3 and the total becomes 0. The reward itself is changed, so the answer and the
        // log show the real loss.
        reward.Trophy = Math.Max(reward.Trophy, -p.Trophy);
        reward.HeroId = p.SelectedHero;
        p.Trophy += reward.Trophy;
        // Must follow the trophy change. MaxTrophy never falls here, and TrophyClaimed and BuyHero
        // compare against it.
        p.MaxTrophy = Math.Max(p.MaxTrophy, p.Trophy);
        p.Gold += reward.Gold;
        p.Rounds++;
        if (won) p.Wins++;
        p.IsNewUser = false;
        // Counts the hero selected when the report arrives; the client does not name one.
        p.PlayedHeroes[p.SelectedHero] = p.PlayedHeroes.GetValueOrDefault(p.SelectedHero) + 1;
        // Chest 1 is gold and chest 2 is jade, in the order of ChestCodes. Fragments stop at the
        // price of one chest and the surplus is lost: with a limit of 20, 19 + 5 stays 20.
        if (won) p.Chests[1].Fragment = Math.Min(c.Seed.Rules.GoldChestFragments, p.Chests[1].Fragment + m.GoldChestFragmentOnWin);
        if (kills >= m.JadeFragmentMinKills) p.Chests[2].Fragment = Math.Min(c.Seed.Rules.JadeChestFragments, p.Chests[2].Fragment + 1);
        p.PassTokens += passTokens;
        PlayerRules.CountMatch(c.Core, p, won, kills, p.SelectedHero);
        // Runs after the trophies are changed, so the league is worked out from the new total.
        PlayerRules.UpdateLeague(c.Core, p);
        // Replaces a pending entry that was not logged yet, so only the latest match can still be
        // logged.
        p.PendingLog = new PendingBattleLog
        {
            GameType = gameType.ToString(CultureInfo.InvariantCulture),
            Rank = reward.Rank,
            Hero = p.SelectedHero,
            Level = p.Heroes.TryGetValue(p.SelectedHero, out var h) ? h.Level : 1,
            Kill = reward.Kill,
            Trophy = reward.Trophy,
            Gold = reward.Gold,
            EndTime = c.NowMs,
        };
        var q = c.Seed.Quests;
        return new JsonObject
        {
            ["rewards"] = reward.ToJson(),
            ["chests"] = Records.Chests(p),
            ["dailyQuestList"] = Records.Quests(p.DailyQuests, q.Daily),
            ["dailyPlayerToken"] = p.DailyTokens,
            ["eventQuestList"] = Records.Quests(p.EventQuests, q.Event),
            ["eventPlayerToken"] = p.EventTokens,
            ["questList"] = Records.Quests(p.SeasonQuests, q.Season),
            ["playerToken"] = Records.PlayerToken(p),
        };
    }

    /// <summary>Records the last reported match once. The figures are the server's own; the client names only the map.</summary>
    private static JsonObject BattleLog(EventContext c)
    {
        var p = c.Player;
        // The value under GAMETYPE is compared with the map ids of the seed below, and it is
        // stored as text under gameType.
        var map = c.Int("GAMETYPE", 0, int.MaxValue);
        // These figures must be well-formed integers but are then dropped.
        foreach (var key in new[] { "RANK", "SELECTEDHERO", "LEVEL", "KILL", "TROPHY", "GOLD" }) c.Int(key, int.MinValue, int.MaxValue);
        var pending = p.PendingLog ?? throw new BackendException("There is no finished match to log.");
        if (c.Seed.Map.All(x => x.Id != map)) throw new BackendException("Unknown map.");
        // Cleared only after the last check; from here on a second call finds nothing pending and
        // is refused.
        p.PendingLog = null;
        // Battle ids count up per player. MAX over no rows is NULL, which the cast turns into
        // null, so the first id is 1.
        var next = (c.Db.Scalar("SELECT MAX(battle_id) FROM battle_log WHERE player_id = $p", ("$p", p.Id)) as long? ?? 0) + 1;
        var entry = new JsonObject
        {
            ["gameType"] = map.ToString(CultureInfo.InvariantCulture),
            ["rank"] = pending.Rank,
            ["selectedHero"] = pending.Hero,
            ["battleId"] = next,
            ["level"] = pending.Level,
            ["kill"] = pending.Kill,
            ["trophy"] = pending.Trophy,
            ["gold"] = pending.Gold,
            ["endTime"] = pending.EndTime,
        };
        c.Db.Execute("INSERT INTO battle_log (player_id, battle_id, entry) VALUES ($p, $b, $e)",
            ("$p", p.Id), ("$b", next), ("$e", entry.ToJsonString()));
        // Trims the log to the newest entries: with next = 30 and 25 to keep, ids up to 5 go and 6
        // to 30 stay. It runs before the list is read for the answer.
        c.Db.Execute("DELETE FROM battle_log WHERE player_id = $p AND battle_id <= $b",
            ("$p", p.Id), ("$b", next - c.Seed.Rules.BattleLogKeep));
        return new JsonObject { ["BattleLog"] = new JsonObject { ["list"] = Records.BattleLogList(c.Core, p.Id) } };
    }

    /// <summary>
    /// The id may name another player. The lookup tells an unknown player, who is refused, from one
    /// whose list is merely empty.
    /// </summary>
    private static JsonObject GetBattleLogList(EventContext c)
    {
        var id = c.Text("id", 64, allowEmpty: false);
        if (c.Db.Scalar("SELECT 1 FROM players WHERE id = $id", ("$id", id)) == null) throw new BackendException("No such player.");
        return new JsonObject { ["GSbattleLogLists"] = new JsonObject { ["list"] = Records.BattleLogList(c.Core, id) } };
    }
}
