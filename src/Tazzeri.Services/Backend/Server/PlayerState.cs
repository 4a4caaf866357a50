/*
 * Holds a player's whole progress in memory and converts it to and from JSON through a
 * source-generated serializer context. The initial values matter: several are chosen so that the
 * first PlayerRules.Refresh or DailyStreak call sees a new player as out of date or without a
 * streak. Quests are stored as positions in the seed lists plus counters, so their texts and
 * targets are looked up there whenever they are needed.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// One player's progress as stored in the players table's state column. Searchable values (name, trophies,
/// wins, last seen) are also kept in their own columns, written from here on every save.
/// </summary>
internal sealed class PlayerState
{
    public string Id { get; set; } = "";
    public int DisplayId { get; set; }
    public string Name { get; set; } = "";
    public bool SetupDone { get; set; }
    public bool IsNewUser { get; set; } = true;
    public long CreatedMs { get; set; }

    public int Gold { get; set; }
    public int Ruby { get; set; }
    public int JadeDinger { get; set; }
    public int SelectedHero { get; set; }
    public int SelectedSkin { get; set; }
    public SortedDictionary<int, OwnedHero> Heroes { get; set; } = [];
    /// <summary>
    /// Indexed by hero id; PlayerRules.AddCards ignores ids outside the array. Loading replaces the
    /// array with the stored one, so a new length here does not resize saved players.
    /// </summary>
    public int[] Cards { get; set; } = new int[14];
    public int Trophy { get; set; }
    public int MaxTrophy { get; set; }
    public int Wins { get; set; }
    public int Rounds { get; set; }
    /// <summary>
    /// UpdateLeague raises this one league at a time and does not lower it when trophies fall, so
    /// regaining a league mails no second reward.
    /// </summary>
    public int BestLeague { get; set; }
    public SortedDictionary<int, int> PlayedHeroes { get; set; } = [];
    public List<ChestState> Chests { get; set; } = [];
    public List<int> TrophyRoadClaimed { get; set; } = [];
    public string AvatarUploadId { get; set; } = "";
    public List<string> Skins { get; set; } = [];
    public List<string> SkinVouchers { get; set; } = [];
    public Dictionary<string, int> Goods { get; set; } = [];

    public long LastMatchEndMs { get; set; }
    public PendingBattleLog? PendingLog { get; set; }

    /// <summary>
    /// Zero-based day of the last claim. The starting pair of -1 and long.MinValue matches neither
    /// today nor yesterday, so DailyStreak answers (0, -1).
    /// </summary>
    public int DailyStreakDay { get; set; } = -1;
    public long DailyStreakDate { get; set; } = long.MinValue;

    public int SpinDate { get; set; } = -1;
    public int SpinsToday { get; set; }

    /// <summary>
    /// Seasons count from 1, so the starting 0 makes the first Refresh fill in the season quests.
    /// </summary>
    public int Season { get; set; }
    public bool PaidBattlePass { get; set; }
    public int PassTokens { get; set; }
    public List<int> FreeClaimed { get; set; } = [];
    public List<int> PaidClaimed { get; set; } = [];
    public List<QuestProgress> SeasonQuests { get; set; } = [];

    public long DailyQuestDate { get; set; } = -1;
    public List<QuestProgress> DailyQuests { get; set; } = [];
    public List<int> DailyClaimed { get; set; } = [];
    public int DailyTokens { get; set; }
    public bool DailyGrandClaimed { get; set; }

    public long EventIndex { get; set; } = -1;
    public List<QuestProgress> EventQuests { get; set; } = [];
    public List<int> EventClaimed { get; set; } = [];
    public int EventTokens { get; set; }
    public bool EventGrandClaimed { get; set; }

    public string Serialize() => JsonSerializer.Serialize(this, PlayerStateJson.Default.PlayerState);

    /// <summary>
    /// The exception covers the JSON text "null"; malformed JSON already throws inside the
    /// serializer.
    /// </summary>
    public static PlayerState Deserialize(string json) =>
        JsonSerializer.Deserialize(json, PlayerStateJson.Default.PlayerState) ?? throw new InvalidDataException("Empty player state.");
}

internal sealed class OwnedHero
{
    public int Level { get; set; } = 1;
    /// <summary>
    /// Marks a trial hero. GrantHero replaces such an entry with an owned one at the same level,
    /// whereas a hero already owned turns into cards.
    /// </summary>
    public bool Free { get; set; }
}

internal sealed class ChestState
{
    public int Fragment { get; set; }
    public long Time { get; set; }
    public long LastRequest { get; set; }
}

/// <summary>A quest in a player's list: the seed row it came from and its counters.</summary>
internal sealed class QuestProgress
{
    /// <summary>
    /// Position in the daily, event or season seed list, so reordering those rows would attach
    /// saved progress to a different quest.
    /// </summary>
    public int Seed { get; set; }
    /// <summary>
    /// Copy of WinCount or KillCount, whichever the quest type uses, and the value IsComplete
    /// compares with the target.
    /// </summary>
    public int Count { get; set; }
    public int WinCount { get; set; }
    public int KillCount { get; set; }
    public long StartTime { get; set; }
    public long EndTime { get; set; }
}

/// <summary>What the last match-end report granted, kept until the battle log records it.</summary>
internal sealed class PendingBattleLog
{
    public string GameType { get; set; } = "";
    public int Rank { get; set; }
    public int Hero { get; set; }
    public int Level { get; set; }
    public int Kill { get; set; }
    public int Trophy { get; set; }
    public int Gold { get; set; }
    public long EndTime { get; set; }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(PlayerState))]
internal sealed partial class PlayerStateJson : JsonSerializerContext;
