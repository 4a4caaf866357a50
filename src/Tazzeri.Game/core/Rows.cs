namespace Tazzeri.Game.Core;

/// <summary>
/// A hero row. The table holds level-1 rows; <see cref="HeroTable.Get(int, int)"/> derives any other level.
/// A value type: every read is a copy.
/// </summary>
public struct HeroData
{
    public int id;
    public string? name;
    /// <summary>Asset stem of the hero's sprites, models and skins.</summary>
    public string? file;
    public float health;
    public int damage1;
    public int damage2;
    /// <summary>Index into <see cref="Constant.HERO_PRICE"/>.</summary>
    public int heroType;
    public float critical1;
    public float critChance1;
    public float critical2;
    public float critChance2;
    public int unlockTrophy;
    public int level;
    /// <summary>Gold to upgrade from this level.</summary>
    public int updateCost;
    /// <summary>Hero cards to upgrade from this level.</summary>
    public int updateCard;
    /// <summary>The player's own hero-entry flag; false in downloaded rows.</summary>
    public bool free;
}

/// <summary>A text shown for a map.</summary>
public struct Description
{
    public string? title;
    public string? desc;
}

/// <summary>A map row. A value type: every read is a copy.</summary>
public struct MapData
{
    public int id;
    public string? name;
    /// <summary>Mode template name under "Gameplay/".</summary>
    public string? gamePlayPrefab;
    public string? sceneName;
    public byte maxPlayer;
    public byte minPlayer;
    /// <summary>Seconds the room waits for players.</summary>
    public float matchWaitTime;
    public bool isComingSoon;
    public bool destroyOnDisconnect;
    public bool enableNetworkCulling;
    public bool enableViewCulling;
    public Description[] descriptions;
    public int friendSlot;
    public bool isTeamMode;
}

/// <summary>A league rank row: the rank begins at <see cref="heroTrophy"/> trophies.</summary>
public struct LeagueData
{
    public int id;
    public string? name;
    public int heroTrophy;
    public int rewardJade;
    public int rewardDinger;
}

/// <summary>A season-pass level row. A reference type shared with its table.</summary>
public sealed class GSTZPass
{
    public int id;
    /// <summary>Pass tokens of the level.</summary>
    public int token;
    public int freeGold;
    /// <summary>Virtual-good code of the paid track's chest.</summary>
    public string? paidChest;
    /// <summary>Hero of the paid track; 0 when none.</summary>
    public int paidHero;
}

/// <summary>An authored skin row; <see cref="id"/> is also its position in its hero's skin list.</summary>
public struct SkinData
{
    public int id;
    public int heroId;
    public string? skinName;
    public int price;
    /// <summary>A skin kind, among them <see cref="Constant.DEFAULT_SKIN"/> and <see cref="Constant.UNBUYABLE_SKIN"/>.</summary>
    public string? skinType;
    public bool isBuyable;
}

/// <summary>The hero preview's texts for one hero (<see cref="id"/> is the hero id).</summary>
public struct StoryData
{
    public int id;
    public string? role;
    public string? normalDmgName;
    public string? normalDmgUnit;
    public string? normalDmgDetial;
    public string? ultimateDmgName;
    public string? ultimateDmgUnit;
    public string? ultimateDmgDetial;
    public string? story;
}

/// <summary>A status sign: its name and the resource path of its template. Its index in the table is its code.</summary>
public sealed class SignData
{
    public string? name;
    public string? prefab;
}
