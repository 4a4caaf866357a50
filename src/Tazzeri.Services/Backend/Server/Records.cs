/*
 * Builds the JSON objects sent to the client from a PlayerState, the seed data and a few database
 * queries. Profile is the large one and assembles most of its parts from the smaller builders,
 * which can also be called alone. Nothing here changes the player, so calendar-bound values are
 * only current if PlayerRules.Refresh ran beforehand. The key spellings, including their mixed
 * styles, are what the client reads and must stay as they are.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Tazzeri.Services.Backend.Server;

/// <summary>The JSON records the client maps field by field: the profile and every smaller record.</summary>
internal static class Records
{
    public static JsonObject Profile(BackendCore core, PlayerState p)
    {
        // If day 2 was claimed yesterday and the reward table goes on, this gives (3, 2); once
        // today's is claimed it gives (3, 3).
        var (daysInARow, claimDay) = PlayerRules.DailyStreak(core, p);
        var seed = core.Data.Seed;
        // The hours left are rounded up from this moment, so 90 minutes before it the client is
        // told 2.
        var nextMidnight = (core.Today + 1) * PlayerRules.DayMs;
        // The end of an event is the start of the next one. With epoch day 100, 7-day events and
        // index 2, the event covers days 114 to 120 and ends as day 121 begins.
        var eventEnd = (seed.Rules.SeasonEpochDay + (p.EventIndex + 1) * seed.Rules.EventDays) * PlayerRules.DayMs;
        var seasonEnd = (PlayerRules.SeasonStartDay(core, p.Season) + seed.Rules.SeasonDays) * PlayerRules.DayMs;
        var backpack = new JsonObject { ["rank"] = core.Data.LeagueFor(p.Trophy), ["trophy"] = p.Trophy };
        // Writes one key per hero id, card_0 upwards, including heroes with no cards, so the
        // client finds a number for each slot.
        for (var i = 0; i < p.Cards.Length; i++) backpack["card_" + i] = p.Cards[i];
        return new JsonObject
        {
            ["gsUserId"] = p.Id,
            ["userId"] = p.DisplayId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["name"] = p.Name,
            ["gold"] = p.Gold,
            ["ruby"] = p.Ruby,
            ["jadeDinger"] = p.JadeDinger,
            ["selectedHero"] = p.SelectedHero,
            ["selectedSkin"] = p.SelectedSkin,
            ["backpack"] = backpack,
            ["chests"] = Chests(p),
            ["isNewUser"] = p.IsNewUser,
            ["trophyRoad"] = Ints(p.TrophyRoadClaimed),
            ["max_trophy"] = p.MaxTrophy,
            ["avatarUploadId"] = p.AvatarUploadId,
            ["battleLogLists"] = BattleLogList(core, p.Id),
            ["skins"] = SkinList(core, p),
            ["mailbox"] = new JsonArray(),
            ["mostPlayedHeroes"] = new JsonArray(p.PlayedHeroes.OrderByDescending(h => h.Value)
                .Select(h => (JsonNode)new JsonObject { ["id"] = h.Key, ["count"] = h.Value }).ToArray()),
            ["rounds"] = p.Rounds,
            ["daysInARow"] = daysInARow,
            ["claimDay"] = claimDay,
            ["league"] = League(core, core.Data.LeagueFor(p.Trophy)),
            ["isInvite"] = 0,
            ["paidBattlePass"] = p.PaidBattlePass,
            ["playerToken"] = PlayerToken(p),
            ["freeClaimedList"] = Ints(p.FreeClaimed),
            ["paidClaimedList"] = Ints(p.PaidClaimed),
            ["questList"] = Quests(p.SeasonQuests, seed.Quests.Season),
            ["seasonDaysLeft"] = CeilDays(seasonEnd - core.NowMs),
            ["hoursLeftForToday"] = (int)Math.Ceiling((nextMidnight - core.NowMs) / 3_600_000.0),
            ["dailyQuestList"] = Quests(p.DailyQuests, seed.Quests.Daily),
            ["dailyQuestClaimedList"] = Ints(p.DailyClaimed),
            ["dailyQuestDaysLeft"] = 1,
            ["dailyPlayerToken"] = p.DailyTokens,
            ["isDailyGrandRewardClaimed"] = p.DailyGrandClaimed,
            ["eventQuestList"] = Quests(p.EventQuests, seed.Quests.Event),
            ["eventQuestClaimedList"] = Ints(p.EventClaimed),
            ["eventQuestDaysLeft"] = CeilDays(eventEnd - core.NowMs),
            ["eventPlayerToken"] = p.EventTokens,
            ["isEventGrandRewardClaimed"] = p.EventGrandClaimed,
            ["unlockHeroes"] = Heroes(p),
        };
    }

    /// <summary>
    /// Heroes come out in ascending id order because the player's dictionary is sorted by key.
    /// </summary>
    public static JsonObject Heroes(PlayerState p) => new()
    {
        ["list"] = new JsonArray(p.Heroes.Select(h =>
            (JsonNode)new JsonObject { ["heroId"] = h.Key, ["level"] = h.Value.Level, ["free"] = h.Value.Free }).ToArray()),
    };

    public static JsonArray Chests(PlayerState p) => new(p.Chests.Select(c =>
        (JsonNode)new JsonObject { ["fragment"] = c.Fragment, ["time"] = c.Time, ["lastRequest"] = c.LastRequest }).ToArray());

    /// <summary>
    /// Both token fields carry the same season total, and the id is the season number.
    /// </summary>
    public static JsonObject PlayerToken(PlayerState p) => new()
    {
        ["id"] = p.Season, ["currentToken"] = p.PassTokens, ["token"] = p.PassTokens, ["card"] = 0, ["gold"] = 0, ["ruby"] = 0,
    };

    /// <summary>
    /// The seeds must be the list the quests were made from, since each quest stores only an index
    /// into it. A daily quest passed with the event list would show the wrong title or run out of
    /// range.
    /// </summary>
    public static JsonArray Quests(List<QuestProgress> quests, List<QuestSeed> seeds)
    {
        var a = new JsonArray();
        for (var i = 0; i < quests.Count; i++)
        {
            var q = quests[i];
            var s = seeds[q.Seed];
            a.Add(new JsonObject
            {
                ["title"] = s.Title,
                ["heroId"] = s.HeroId,
                ["rewardToken"] = s.RewardToken,
                ["questType"] = s.QuestType,
                ["startTime"] = q.StartTime,
                ["endTime"] = q.EndTime,
                ["isActive"] = !PlayerRules.IsComplete(q, s),
                ["questId"] = i,
                ["rewardGold"] = s.RewardGold,
                ["questTask"] = new JsonObject
                {
                    ["maxCount"] = s.MaxCount, ["count"] = q.Count, ["heroId"] = s.HeroId, ["winCount"] = q.WinCount,
                    ["killCount"] = q.KillCount, ["runeCount"] = 0, ["ultimateSkillCount"] = 0,
                },
            });
        }
        return a;
    }

    public static JsonObject Skin(SkinSeed s) => new()
    {
        ["Id"] = s.Id, ["heroId"] = s.HeroId, ["skinName"] = s.SkinName, ["rubyPrice"] = s.RubyPrice,
        ["jadePrice"] = s.JadePrice, ["skinType"] = s.SkinType, ["isBuyable"] = s.IsBuyable,
    };

    /// <summary>The skins the player has acquired (every owned hero's default skin is owned without a record).</summary>
    public static JsonArray SkinList(BackendCore core, PlayerState p) => new(p.Skins
        .Select(n => core.Data.SkinsByName.GetValueOrDefault(n)).OfType<SkinSeed>()
        .OrderBy(s => s.HeroId).ThenBy(s => s.Id).Select(s => (JsonNode)Skin(s)).ToArray());

    public static JsonObject Skins(BackendCore core, PlayerState p) => new() { ["list"] = SkinList(core, p) };

    /// <summary>
    /// Throws when no league row has this id, so callers must pass one that exists, as Profile does
    /// with the result of LeagueFor.
    /// </summary>
    public static JsonObject League(BackendCore core, int id)
    {
        var l = core.Data.Seed.League.First(x => x.Id == id);
        return new JsonObject
        {
            ["id"] = l.Id, ["name"] = l.Name, ["heroTrophy"] = l.HeroTrophy, ["rewardJade"] = l.RewardJade, ["rewardDinger"] = l.RewardDinger,
        };
    }

    /// <summary>
    /// Returns the newest entries first and at most BattleLogKeep of them. Each stored entry is
    /// already JSON, so it is parsed and passed on unchanged.
    /// </summary>
    public static JsonArray BattleLogList(BackendCore core, string playerId) => new(core.Db.Query(
            "SELECT entry FROM battle_log WHERE player_id = $p ORDER BY battle_id DESC LIMIT $n",
            r => JsonNode.Parse(r.GetString(0))!, ("$p", playerId), ("$n", core.Data.Seed.Rules.BattleLogKeep))
        .ToArray());

    /// <summary>Friend records of players by id, in the given order; unknown ids are skipped.</summary>
    public static List<JsonObject> Friends(BackendCore core, string sqlWhere, params (string, object?)[] args) =>
        core.Db.Query(
            "SELECT id, display_id, name, max_trophy, last_seen, avatar FROM players " + sqlWhere,
            r => Friend(core, r), args);

    /// <summary>
    /// Reads columns by position, so the order must match the SELECT in Friends: max_trophy is 3
    /// and last_seen is 4. Any other query that uses this method has to select the same six columns
    /// in that order.
    /// </summary>
    public static JsonObject Friend(BackendCore core, SqliteDataReader r) => new()
    {
        ["id"] = r.GetString(0),
        ["display_id"] = r.GetInt32(1),
        ["display_name"] = r.GetString(2),
        ["is_online"] = IsOnline(core, r.GetInt64(4)),
        ["max_trophy"] = r.GetInt32(3),
        ["avatar"] = r.GetString(5),
    };

    /// <summary>
    /// A last-seen time of 0 counts as offline whatever the clock says. The limit itself is still
    /// online: with OnlineSeconds at 60, a gap of exactly 60,000 ms passes and 60,001 does not. The
    /// long factor keeps the product from overflowing an int.
    /// </summary>
    public static bool IsOnline(BackendCore core, long lastSeenMs) =>
        lastSeenMs > 0 && core.NowMs - lastSeenMs <= core.Data.Seed.Rules.OnlineSeconds * 1000L;

    /// <summary>
    /// Each number becomes a new node, which matters because a JsonNode can have only one parent.
    /// </summary>
    public static JsonArray Ints(IEnumerable<int> values) => new(values.Select(v => (JsonNode)v).ToArray());

    /// <summary>
    /// A started day counts as whole: 1 ms left gives 1, exactly two days give 2, and a time
    /// already past gives 0 rather than a negative number.
    /// </summary>
    private static int CeilDays(long ms) => (int)Math.Max(0, Math.Ceiling(ms / (double)PlayerRules.DayMs));
}
