/*
 * Parses one JSON text into two views: Root, the raw nodes copied out to clients, and Seed, the
 * typed rows the rules read. Parse is the way in, as the constructor is private; it deserializes,
 * runs Validate and only then builds the object and its lookup tables. Validate guarantees the row
 * order that lets ids serve as list indexes in Hero, in the handlers and in their range checks.
 * The seed classes further down are plain targets for the deserializer, whose initial values apply
 * when a key is absent. They have setters, so treat the loaded rows as read-only: requests on
 * several threads share them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The seed data the rules run on (heroes, maps, leagues, pass levels, skins, goods, chests, quests, trophy
/// road, daily rewards, wheel segments), loaded once from the JSON shipped beside the backend. Immutable.
/// </summary>
public sealed class GameData
{
    /// <summary>
    /// Ignoring case lets keys such as heroSkins fill HeroSkins. Strict refuses a number written as
    /// a quoted string.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private GameData(JsonObject root, SeedFile seed)
    {
        Root = root;
        Seed = seed;
        // ToDictionary throws on a repeated key, so two skins with the same name, even for
        // different heroes, or two goods with the same code stop the load.
        SkinsByName = seed.HeroSkins.ToDictionary(s => s.SkinName, StringComparer.Ordinal);
        GoodsByCode = seed.Goods.ToDictionary(g => g.ShortCode, StringComparer.Ordinal);
        // JSON nodes build their members on first read, which is not thread-safe; requests on several
        // threads copy from these, so every node is built here once.
        _ = root.DeepClone();
        // These objects were created by the deserializer and are not part of root, so the clone
        // above does not cover them.
        foreach (var property in seed.Properties.Values) _ = property.DeepClone();
    }

    /// <summary>
    /// Never attach these nodes to an answer: a node can have only one parent. CopyList hands out
    /// clones.
    /// </summary>
    internal JsonObject Root { get; }
    internal SeedFile Seed { get; }
    internal IReadOnlyDictionary<string, SkinSeed> SkinsByName { get; }
    internal IReadOnlyDictionary<string, GoodSeed> GoodsByCode { get; }

    /// <summary>
    /// Handlers use HeroCount - 1 as the highest hero id they accept, which holds because ids run
    /// from 0 without gaps.
    /// </summary>
    public int HeroCount => Seed.Heroes.Count;

    /// <summary>The data shipped with the service.</summary>
    public static GameData LoadDefault() => Parse(GameDataSeed.Json);

    public static GameData Parse(string json)
    {
        // Malformed text throws a JsonException from the parser; valid JSON that is not an object,
        // including a bare null, ends here.
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("Seed data is not a JSON object.");
        var seed = root.Deserialize<SeedFile>(Options) ?? throw new InvalidDataException("Seed data is empty.");
        // Must come before the constructor, so that no instance exists with rows out of order.
        Validate(seed);
        return new GameData(root, seed);
    }

    /// <summary>A fresh copy of one of the downloadable lists ("heroes", "map", "heroSkins", "league", "tzPass").</summary>
    internal JsonNode CopyList(string key) => Root[key]!.DeepClone();

    /// <summary>
    /// Returns null for an id out of range. The direct index is right only because Validate
    /// requires Id to equal the row.
    /// </summary>
    internal HeroSeed? Hero(int id) => id >= 0 && id < Seed.Heroes.Count ? Seed.Heroes[id] : null;

    /// <summary>
    /// A skin id is unique only within its hero, so both ids are needed. Returns null if no row
    /// matches, and the first row if several do.
    /// </summary>
    internal SkinSeed? Skin(int heroId, int skinId) =>
        Seed.HeroSkins.FirstOrDefault(s => s.HeroId == heroId && s.Id == skinId);

    /// <summary>
    /// Returns the highest league id whose threshold is met, so the rows need no order. With ids 0,
    /// 1 and 2 at 0, 100 and 300 trophies, 150 gives 1. A total below every threshold gives 0.
    /// </summary>
    internal int LeagueFor(int trophy)
    {
        var id = 0;
        foreach (var l in Seed.League)
            if (trophy >= l.HeroTrophy) id = Math.Max(id, l.Id);
        return id;
    }

    /// <summary>
    /// Checks the rules the code relies on without testing them again, so bad seed data stops the
    /// load and not a later request.
    /// </summary>
    private static void Validate(SeedFile seed)
    {
        for (var i = 0; i < seed.Heroes.Count; i++)
            if (seed.Heroes[i].Id != i) throw new InvalidDataException($"Hero row {i} has id {seed.Heroes[i].Id}.");
        for (var i = 0; i < seed.TzPass.Count; i++)
            if (seed.TzPass[i].Id != i) throw new InvalidDataException($"Pass level {i} has id {seed.TzPass[i].Id}.");
        // Trophy road ids start at 1, unlike hero and pass ids; TrophyClaimed subtracts 1 to find
        // the row.
        for (var i = 0; i < seed.TrophyRoad.Count; i++)
            if (seed.TrophyRoad[i].Id != i + 1) throw new InvalidDataException($"Trophy road step {i} must have id {i + 1}.");
        if (seed.League.Count == 0 || seed.League[0].HeroTrophy != 0) throw new InvalidDataException("The first league must start at 0 trophies.");
        // Ads picks a row from the wheel, and DailyReward uses Count - 1 as its highest day, so
        // neither list may be empty.
        if (seed.SpinWheel.Count == 0 || seed.DailyRewards.Count == 0) throw new InvalidDataException("Wheel and daily rewards need entries.");
        foreach (var p in seed.TzPass)
            if (p.PaidChest is { } c && !seed.Chests.ContainsKey(c)) throw new InvalidDataException($"Pass level {p.Id} names unknown chest {c}.");
    }
}

/// <summary>
/// The top-level keys of the seed JSON. An absent list stays empty and not null, so loops over it
/// need no null check.
/// </summary>
internal sealed class SeedFile
{
    public StartSeed Start { get; set; } = new();
    public RulesSeed Rules { get; set; } = new();
    public MatchSeed Match { get; set; } = new();
    public List<HeroSeed> Heroes { get; set; } = [];
    public List<MapSeed> Map { get; set; } = [];
    public List<LeagueSeed> League { get; set; } = [];
    public List<PassSeed> TzPass { get; set; } = [];
    public List<SkinSeed> HeroSkins { get; set; } = [];
    public List<GoodSeed> Goods { get; set; } = [];
    /// <summary>
    /// Keyed by chest code; Validate looks up the PaidChest of each pass level here.
    /// </summary>
    public Dictionary<string, ChestSeed> Chests { get; set; } = [];
    public QuestsSeed Quests { get; set; } = new();
    public List<RoadSeed> TrophyRoad { get; set; } = [];
    public List<DailySeed> DailyRewards { get; set; } = [];
    public List<WheelSeed> SpinWheel { get; set; } = [];
    public Dictionary<string, JsonObject> Properties { get; set; } = [];
}

internal sealed class StartSeed
{
    public int Gold { get; set; }
    public int Ruby { get; set; }
    public int JadeDinger { get; set; }
    /// <summary>
    /// If the seed names no starting heroes, the list holds hero 0 alone.
    /// </summary>
    public List<int> Heroes { get; set; } = [0];
    public int SelectedHero { get; set; }
    public int SelectedSkin { get; set; }
    public int WelcomeMailGold { get; set; }
}

internal sealed class RulesSeed
{
    public int SilverChestHours { get; set; } = 2;
    public int GoldChestFragments { get; set; } = 20;
    public int JadeChestFragments { get; set; } = 10;
    public int MaxLevel { get; set; } = 25;
    /// <summary>
    /// Indexed by HeroType, and BuyHero uses the last price for higher types. It needs at least one
    /// entry for BuyHero to work.
    /// </summary>
    public List<int> HeroPrice { get; set; } = [];
    public int BattlePassRuby { get; set; } = 999;
    public int SeasonDays { get; set; } = 28;
    public int EventDays { get; set; } = 7;
    public int SpinsPerDay { get; set; } = 10;
    public int MaxFriends { get; set; } = 100;
    public int OnlineSeconds { get; set; } = 300;
    /// <summary>
    /// The number of entries BattleLog keeps per player; older ones are deleted when a new one is
    /// added.
    /// </summary>
    public int BattleLogKeep { get; set; } = 25;
    public int DuplicateHeroCards { get; set; } = 30;
    public int SeasonEpochDay { get; set; }
}

internal sealed class MatchSeed
{
    public BountySeed Bounty { get; set; } = new();
    public SurvivalSeed Survival { get; set; } = new();
    public int GoldChestFragmentOnWin { get; set; }
    /// <summary>
    /// MatchEnd gives one jade fragment when the kills reach this number, so 0 gives one for each
    /// paid match, won or lost.
    /// </summary>
    public int JadeFragmentMinKills { get; set; }
    /// <summary>
    /// Multiplied by 1000 and compared with the time since the last paid result.
    /// </summary>
    public int MinSecondsBetweenReports { get; set; }
}

/// <summary>
/// The three lists are indexed by the reported result, 0 to 2, and the maxima are the highest
/// figures a report may carry.
/// </summary>
internal sealed class BountySeed
{
    public List<int> Trophy { get; set; } = [];
    public List<int> Gold { get; set; } = [];
    public List<int> PassTokens { get; set; } = [];
    public int MaxKills { get; set; }
    public int MaxDeaths { get; set; }
    public int MaxRank { get; set; }
}

internal sealed class SurvivalSeed
{
    /// <summary>
    /// Indexed by the scaled place, 0 for first to 9 for last, so it needs ten entries, as does
    /// PassTokens below.
    /// </summary>
    public List<int> TrophyBy10 { get; set; } = [];
    public int GoldFirst { get; set; }
    public int GoldStep { get; set; }
    public int GoldPerKill { get; set; }
    public List<int> PassTokens { get; set; } = [];
    public int MinPlayers { get; set; }
    public int MaxPlayers { get; set; }
}

internal sealed class HeroSeed
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public int HeroType { get; set; }
    /// <summary>
    /// Compared with the highest trophy total, so a hero once unlocked can still be bought after
    /// losses.
    /// </summary>
    public int UnlockTrophy { get; set; }
}

internal sealed class MapSeed
{
    public int Id { get; set; }
    public int MaxPlayer { get; set; }
    public bool IsTeamMode { get; set; }
    public bool IsComingSoon { get; set; }
}

internal sealed class LeagueSeed
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public int HeroTrophy { get; set; }
    public int RewardJade { get; set; }
    public int RewardDinger { get; set; }
}

internal sealed class PassSeed
{
    public int Id { get; set; }
    /// <summary>
    /// The total of pass tokens needed, not the step from the level before, since claiming does not
    /// spend them.
    /// </summary>
    public int Token { get; set; }
    public int FreeGold { get; set; }
    public string? PaidChest { get; set; }
    /// <summary>
    /// 0 means no hero, so hero 0 cannot be a pass reward. It is used only when PaidChest is null.
    /// </summary>
    public int PaidHero { get; set; }
}

internal sealed class SkinSeed
{
    [JsonPropertyName("Id")] public int Id { get; set; }
    public int HeroId { get; set; }
    /// <summary>
    /// Players' owned skins and vouchers are held by this name, so renaming a skin in the seed cuts
    /// existing owners off from it.
    /// </summary>
    public string SkinName { get; set; } = "";
    public int RubyPrice { get; set; }
    public int JadePrice { get; set; }
    public string SkinType { get; set; } = "";
    public bool IsBuyable { get; set; }
}

internal sealed class GoodSeed
{
    public string ShortCode { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public List<string> Tags { get; set; } = [];
    public long Currency1Cost { get; set; }
    public long Currency2Cost { get; set; }
    public long Currency3Cost { get; set; }
    public bool Disabled { get; set; }

    /// <summary>
    /// A currency other than 1 to 3 gives 0, which looks the same as a good that costs nothing, so
    /// callers must check the number themselves.
    /// </summary>
    public long Cost(int currency) => currency switch { 1 => Currency1Cost, 2 => Currency2Cost, 3 => Currency3Cost, _ => 0 };
}

internal sealed class ChestSeed
{
    public int GoldMin { get; set; }
    public int GoldMax { get; set; }
    public int CardsMin { get; set; }
    public int CardsMax { get; set; }
    public int CardStacks { get; set; } = 1;
    public int JadeDinger { get; set; }
}

internal sealed class QuestSeed
{
    public string Title { get; set; } = "";
    public int QuestType { get; set; }
    public int MaxCount { get; set; }
    public int RewardToken { get; set; }
    public int RewardGold { get; set; }
    /// <summary>
    /// Defaults to -1 because 0 is a valid hero id.
    /// </summary>
    public int HeroId { get; set; } = -1;
}

/// <summary>
/// A player's quest refers to its row here by index, so reordering or removing rows changes what
/// quests in progress ask for and pay. Add new rows at the end.
/// </summary>
internal sealed class QuestsSeed
{
    public int DailyPerDay { get; set; } = 4;
    public List<QuestSeed> Daily { get; set; } = [];
    public List<QuestSeed> Event { get; set; } = [];
    public List<QuestSeed> Season { get; set; } = [];
    public DailyGrandSeed DailyGrand { get; set; } = new();
    public EventGrandSeed EventGrand { get; set; } = new();
}

internal sealed class DailyGrandSeed
{
    public int Tokens { get; set; }
    public int Gold { get; set; }
    public string PaidChest { get; set; } = "";
}

internal sealed class EventGrandSeed
{
    public int Tokens { get; set; }
    public int HeroId { get; set; }
    public int SkinId { get; set; }
    /// <summary>
    /// The good granted when the skin cannot be, because the player has it or the seed lacks it.
    /// </summary>
    public string FallbackChest { get; set; } = "";
}

internal sealed class RoadSeed
{
    public int Id { get; set; }
    public int Trophy { get; set; }
    public int Gold { get; set; }
    /// <summary>
    /// 0 means the step gives no hero, so hero 0 cannot be a trophy road reward.
    /// </summary>
    public int HeroId { get; set; }
    public int Card { get; set; }
}

internal sealed class DailySeed
{
    public int Gold { get; set; }
    public int Cards { get; set; }
}

/// <summary>
/// One wheel segment. Ads draws a row number evenly, so listing a prize in two rows doubles its
/// chance.
/// </summary>
internal sealed class WheelSeed
{
    public string Label { get; set; } = "";
    public int Gold { get; set; }
    public int Ruby { get; set; }
    public int Cards { get; set; }
}
