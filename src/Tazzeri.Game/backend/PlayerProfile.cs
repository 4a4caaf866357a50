using System.Text.Json;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

/// <summary>
/// The signed-in player's profile as the backend returns it (reply key "player"). The backend client owns the
/// one live instance; game thread only.
/// </summary>
public sealed class PlayerProfile
{
    /// <summary>The reply key of the owned-hero list inside "player".</summary>
    public const string UnlockHeroesKey = "unlockHeroes";

    public string? gsUserId;
    public string? userId;
    public string? name;
    public int gold;
    public int ruby;
    public int jadeDinger;
    public int selectedHero;
    public int selectedSkin;
    /// <summary>Owned heroes by hero id, built from the reply's "unlockHeroes", never mapped.</summary>
    public Dictionary<int, HeroData> heroList = [];
    public Backpack backpack = new();
    /// <summary>Chest states indexed by <see cref="Chest"/>.</summary>
    public List<GSChest> chests = [];
    public bool isNewUser;
    public DateTime loginTime;
    public List<int> trophyRoad = [];
    public int max_trophy;
    public string? avatarUploadId;
    /// <summary>The avatar picture; made by the first <see cref="DownloadAvatar"/>, never mapped.</summary>
    [NotMapped]
    public AvatarImage? avatarImage;
    public List<GSBattleLog> battleLogLists = [];
    public List<skin> skins = [];
    public List<mail> mailbox = [];
    public List<MostPlayedHero> mostPlayedHeroes = [];
    public int rounds;
    public int daysInARow;
    public DateTime lastClaimReward;
    public int claimDay;
    public LeagueData league;
    public int isInvite;
    public bool paidBattlePass;
    public PlayerToken playerToken = new();
    public List<int> freeClaimedList = [];
    public List<int> paidClaimedList = [];
    public List<GSQuestItem> questList = [];
    public int seasonDaysLeft;
    public int hoursLeftForToday;
    public List<GSQuestItem> dailyQuestList = [];
    public List<int> dailyQuestClaimedList = [];
    public int dailyQuestDaysLeft;
    public int dailyPlayerToken;
    public bool isDailyGrandRewardClaimed;
    public List<GSQuestItem> eventQuestList = [];
    public List<int> eventQuestClaimedList = [];
    public int eventQuestDaysLeft;
    public int eventPlayerToken;
    public bool isEventGrandRewardClaimed;

    /// <summary>
    /// Builds a profile from a reply's "player" object: every field by the mapping rule, then the hero map from
    /// its "unlockHeroes" (empty when absent).
    /// </summary>
    public static PlayerProfile FromReply(JsonElement player, HeroTable heroes)
    {
        ArgumentNullException.ThrowIfNull(heroes);
        var profile = JsonRecordMapper.Map<PlayerProfile>(player);
        var owned = player.ValueKind == JsonValueKind.Object && player.TryGetProperty(UnlockHeroesKey, out var list)
            ? list
            : default;
        profile.RebuildHeroes(owned, heroes);
        return profile;
    }

    /// <summary>
    /// Replaces the hero map from an object of the form of <see cref="HeroCollection"/> (a reply's "heroes");
    /// anything but such an object leaves the player owning no hero.
    /// </summary>
    public void RebuildHeroes(JsonElement collection, HeroTable heroes)
    {
        ArgumentNullException.ThrowIfNull(heroes);
        heroList = JsonRecordMapper.Map<HeroCollection>(collection).ToHeroMap(heroes);
    }

    /// <summary>The owned hero's row; a hero that is not owned gives a row with every field 0, empty or false.</summary>
    public HeroData GetHeroProfile(int heroId) => heroList.TryGetValue(heroId, out var hero) ? hero : default;

    /// <summary>Makes <see cref="avatarImage"/> from <see cref="avatarUploadId"/> on first use and asks it for the picture.</summary>
    public void DownloadAvatar(Callback? callback) => (avatarImage ??= new AvatarImage(avatarUploadId)).DownloadAvatar(callback);

    /// <summary>
    /// The avatar picture held, or the default one (also before the first download); set after the player's own
    /// upload.
    /// </summary>
    public Sprite? AvatarTexture
    {
        get => avatarImage?.GetAvatarTexture() ?? AvatarImage.GetDefaultAvatar();
        set => (avatarImage ??= new AvatarImage(avatarUploadId)).SetAvatarTexture(value);
    }

    /// <summary>The row of the selected hero; the all-zero row when it is not owned.</summary>
    public HeroData CurrentHero => GetHeroProfile(selectedHero);
}
