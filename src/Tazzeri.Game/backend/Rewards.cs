namespace Tazzeri.Game.Backend;

/// <summary>What a match, chest, claim or mail granted (reply key "rewards").</summary>
public sealed class RewardCollection
{
    public int trophy;
    public int gold;
    public int ruby;
    /// <summary>Jade dinger paid with the reward (the jade chest's, a consumed chest's).</summary>
    public int jadeDinger;
    /// <summary>Hero granted with the reward; the backend sends -1 for none (absent reads as 0).</summary>
    public int newHero;
    public List<HeroCard> cards = [];
    public int kill;
    public int rank;
    public int Id;
    public int heroId;
    public int skinHero;
    /// <summary>A skin granted with the reward when above 0.</summary>
    public int skin;
    public int dead;
    /// <summary>Short code of a chest virtual good granted with the reward; null when none.</summary>
    public string? paidChest;
    /// <summary>A hero granted with the reward when above 0.</summary>
    public int paidHero;
}

/// <summary>The chests, in the order of the profile's chest list.</summary>
public enum Chest
{
    Silver = 0,
    Gold = 1,
    Jade = 2,
}

/// <summary>One chest's state.</summary>
public struct GSChest
{
    public int fragment;
    /// <summary>Milliseconds since 1970-01-01 UTC; for the silver chest the moment it becomes available.</summary>
    public long time;
    public long lastRequest;
}

/// <summary>Season-pass progress (key "playerToken").</summary>
public sealed class PlayerToken
{
    public int id;
    /// <summary>Season-pass tokens collected.</summary>
    public int currentToken;
    public int token;
    public int card;
    public int gold;
    public int ruby;
}

/// <summary>A trophy road step (elements of "trophyRoadCollection").</summary>
public sealed class GSTrophyRoad
{
    public int id;
    /// <summary>Trophies needed.</summary>
    public int trophy;
    public int gold;
    public int heroId;
    public int card;
}

/// <summary>One entry of the daily-reward list. Its picture is set beside it by the screen.</summary>
public sealed class Reward
{
    public int reward;
    /// <summary>The entry's picture, set with the screen's list; never mapped.</summary>
    [NotMapped]
    public Tazzeri.Engine.Sprite? sprite;
}
