namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The game rules shared by several events: calendar roll-overs (daily quests, event week, season, daily
/// reward streak), granting cards, heroes and chests, quest progress, leagues and the upgrade costs.
/// </summary>
internal static class PlayerRules
{
    public const long DayMs = 86_400_000L;

    /// <summary>Brings the player's calendar-bound state up to the request's day. Run before every event.</summary>
    public static void Refresh(BackendCore core, PlayerState p)
    {
        var seed = core.Data.Seed;
        var today = core.Today;
        if (p.DailyQuestDate != today)
        {
            p.DailyQuestDate = today;
            p.DailyClaimed.Clear();
            p.DailyTokens = 0;
            p.DailyGrandClaimed = false;
            p.DailyQuests = PickDaily(seed.Quests, today, p.DisplayId, today * DayMs, (today + 1) * DayMs);
        }
        var eventIndex = (today - seed.Rules.SeasonEpochDay) / seed.Rules.EventDays;
        if (p.EventIndex != eventIndex)
        {
            p.EventIndex = eventIndex;
            p.EventClaimed.Clear();
            p.EventTokens = 0;
            p.EventGrandClaimed = false;
            var start = (seed.Rules.SeasonEpochDay + eventIndex * seed.Rules.EventDays) * DayMs;
            p.EventQuests = All(seed.Quests.Event, start, start + seed.Rules.EventDays * DayMs);
        }
        var season = CurrentSeason(core);
        if (p.Season != season)
        {
            p.Season = season;
            p.PaidBattlePass = false;
            p.PassTokens = 0;
            p.FreeClaimed.Clear();
            p.PaidClaimed.Clear();
            var start = SeasonStartDay(core, season) * DayMs;
            p.SeasonQuests = All(seed.Quests.Season, start, start + seed.Rules.SeasonDays * DayMs);
        }
    }

    public static int CurrentSeason(BackendCore core)
    {
        var r = core.Data.Seed.Rules;
        return (int)Math.Max(0, (core.Today - r.SeasonEpochDay) / r.SeasonDays) + 1;
    }

    public static long SeasonStartDay(BackendCore core, int season) =>
        core.Data.Seed.Rules.SeasonEpochDay + (long)(season - 1) * core.Data.Seed.Rules.SeasonDays;

    /// <summary>The daily-reward streak as the screen reads it: (day to claim now, last claimed day).</summary>
    public static (int DaysInARow, int ClaimDay) DailyStreak(BackendCore core, PlayerState p)
    {
        var today = core.Today;
        var days = core.Data.Seed.DailyRewards.Count;
        if (p.DailyStreakDate == today) return (p.DailyStreakDay, p.DailyStreakDay);
        if (p.DailyStreakDate == today - 1 && p.DailyStreakDay + 1 < days) return (p.DailyStreakDay + 1, p.DailyStreakDay);
        return (0, -1);
    }

    /// <summary>Gold to upgrade from a level: C(level + 1, 100, 0.5, 0.2, 10).</summary>
    public static int UpgradeGold(int level) => LevelCost(level + 1, 100, 0.5f, 0.2f, 10);

    /// <summary>Cards to upgrade from a level: C(level + 1, 1, 0.8, 0.2, 10).</summary>
    public static int UpgradeCards(int level) => LevelCost(level + 1, 1, 0.8f, 0.2f, 10);

    /// <summary>The game's level curve in single precision, rounded half to even, so both sides agree.</summary>
    public static int LevelCost(int n, int baseValue, float low, float high, int limit)
    {
        if (n <= limit) return (int)MathF.Round(baseValue * MathF.Pow(1 + low, n - 1), MidpointRounding.ToEven);
        var first = (float)(baseValue * MathF.Pow(1 + low, limit - 1));
        return (int)MathF.Round(first * MathF.Pow(1 + high, n - limit), MidpointRounding.ToEven);
    }

    public static void AddCards(PlayerState p, Reward r, int heroId, int count)
    {
        if (heroId < 0 || heroId >= p.Cards.Length || count <= 0) return;
        p.Cards[heroId] += count;
        r.Cards.Add((heroId, count));
    }

    /// <summary>Cards split into stacks, each for a random owned hero.</summary>
    public static void AddRandomCards(BackendCore core, PlayerState p, Reward r, int count, int stacks)
    {
        var owned = p.Heroes.Keys.ToArray();
        stacks = Math.Clamp(stacks, 1, Math.Max(1, count));
        for (var s = 0; s < stacks && count > 0; s++)
        {
            var share = s == stacks - 1 ? count : count / (stacks - s);
            AddCards(p, r, owned[core.Random.Next(owned.Length)], share);
            count -= share;
        }
    }

    /// <summary>Opens a chest of the seed's chest table into the reward.</summary>
    public static void OpenChest(BackendCore core, PlayerState p, Reward r, string chestCode)
    {
        var chest = core.Data.Seed.Chests[chestCode];
        var gold = core.Random.Next(chest.GoldMin, chest.GoldMax + 1);
        p.Gold += gold;
        r.Gold += gold;
        p.JadeDinger += chest.JadeDinger;
        r.JadeDinger += chest.JadeDinger;
        AddRandomCards(core, p, r, core.Random.Next(chest.CardsMin, chest.CardsMax + 1), chest.CardStacks);
    }

    /// <summary>Grants a hero; a hero already owned (and not only on trial) turns into cards of it.</summary>
    public static void GrantHero(BackendCore core, PlayerState p, Reward r, int heroId)
    {
        if (p.Heroes.TryGetValue(heroId, out var owned) && !owned.Free)
        {
            AddCards(p, r, heroId, core.Data.Seed.Rules.DuplicateHeroCards);
            return;
        }
        p.Heroes[heroId] = new OwnedHero { Level = owned?.Level ?? 1 };
    }

    public static void GrantGood(PlayerState p, string code, int quantity) =>
        p.Goods[code] = p.Goods.GetValueOrDefault(code) + quantity;

    /// <summary>Counts a finished match into every quest list; season quests pay their tokens when they complete.</summary>
    public static void CountMatch(BackendCore core, PlayerState p, bool won, int kills, int hero)
    {
        var q = core.Data.Seed.Quests;
        Count(p.DailyQuests, q.Daily, won, kills, hero);
        Count(p.EventQuests, q.Event, won, kills, hero);
        foreach (var done in Count(p.SeasonQuests, q.Season, won, kills, hero))
            p.PassTokens += q.Season[done.Seed].RewardToken;
    }

    public static bool IsComplete(QuestProgress quest, QuestSeed seed) => quest.Count >= seed.MaxCount;

    /// <summary>Moves the player's league after a trophy change; a league reached for the first time mails its reward.</summary>
    public static void UpdateLeague(BackendCore core, PlayerState p)
    {
        var league = core.Data.LeagueFor(p.Trophy);
        while (p.BestLeague < league)
        {
            p.BestLeague++;
            var row = core.Data.Seed.League.FirstOrDefault(l => l.Id == p.BestLeague);
            if (row == null || (row.RewardDinger == 0 && row.RewardJade == 0)) continue;
            p.JadeDinger += row.RewardJade;
            Mailbox.Send(core, p.Id, $"{row.Name} reached!",
                $"You reached the league {row.Name}. Here is your league gold; {row.RewardJade} jade dinger are already in your purse.",
                new Reward { Gold = row.RewardDinger });
        }
    }

    private static List<QuestProgress> Count(List<QuestProgress> quests, List<QuestSeed> seeds, bool won, int kills, int hero)
    {
        var completed = new List<QuestProgress>();
        foreach (var quest in quests)
        {
            var seed = seeds[quest.Seed];
            if (IsComplete(quest, seed) || (seed.HeroId >= 0 && seed.HeroId != hero)) continue;
            if (seed.QuestType == 0 && won) quest.WinCount = Math.Min(seed.MaxCount, quest.WinCount + 1);
            if (seed.QuestType == 1) quest.KillCount = Math.Min(seed.MaxCount, quest.KillCount + kills);
            quest.Count = seed.QuestType == 0 ? quest.WinCount : quest.KillCount;
            if (IsComplete(quest, seed)) completed.Add(quest);
        }
        return completed;
    }

    private static List<QuestProgress> PickDaily(QuestsSeed q, long day, int displayId, long start, long end)
    {
        var list = new List<QuestProgress>();
        if (q.Daily.Count == 0) return list;
        var first = (int)((day * 3 + displayId) % q.Daily.Count);
        for (var i = 0; i < Math.Min(q.DailyPerDay, q.Daily.Count); i++)
            list.Add(new QuestProgress { Seed = (first + i) % q.Daily.Count, StartTime = start, EndTime = end });
        return list;
    }

    private static List<QuestProgress> All(List<QuestSeed> seeds, long start, long end) =>
        seeds.Select((_, i) => new QuestProgress { Seed = i, StartTime = start, EndTime = end }).ToList();
}
