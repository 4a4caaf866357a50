/*
 * Maps each event key to a handler and holds the handlers for first set-up, the profile, game
 * data, hero upgrades, hero choice and the spin wheel. A handler gets one EventContext, reads its
 * attributes with c.Int, c.Text or c.Object, and compares them with the seed data and the state in
 * c.Player. It then changes c.Player in place and builds its answer from the changed state, often
 * through Records. Checks come before the first change, and prices and rewards come from the seed
 * or PlayerRules, not from the client. The handlers for matches, progress and social features
 * belong to the same partial class and are reached through the same table.
 */
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server.Events;

/// <summary>
/// Every custom event the game sends, by event key. A handler checks its attributes, applies the rules to
/// the signed-in player and returns the script data with every key the client reads; it throws a
/// <see cref="BackendException"/> to refuse, and then nothing it changed is kept.
/// </summary>
internal static partial class GameEvents
{
    /// <summary>
    /// Keys match by exact case because of the ordinal comparer. The lambda entries bind a flag, so
    /// two events can share one handler, such as the ruby and jade versions of BuySkin. The indexer
    /// syntax lets a repeated key replace the earlier one silently, so check that a new key is
    /// free.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<EventContext, JsonObject>> Handlers =
        new Dictionary<string, Func<EventContext, JsonObject>>(StringComparer.Ordinal)
        {
            ["CREATE_PLAYER_SHARE_DATA"] = CreateShareData,
            ["REGISTER"] = Register,
            ["LOAD_PLAYER_PROFILE"] = LoadProfile,
            ["DOWNLOAD_GAMEDATA"] = DownloadGameData,
            ["UPGRADE"] = Upgrade,
            ["CHANGE_HERO"] = ChangeHero,
            ["BOUNTY_GAME_END"] = BountyGameEnd,
            ["SURVIVAL_GAME_END"] = SurvivalGameEnd,
            ["BATTLE_LOG"] = BattleLog,
            ["GET_BATTLELOG_LIST"] = GetBattleLogList,
            ["REWARD_REQUEST"] = RewardRequest,
            ["DAILY_REWARD"] = DailyReward,
            ["TROPHY_ROAD"] = TrophyRoad,
            ["TROPHY_CLAIMED"] = TrophyClaimed,
            ["BATTLEPASS_CLAIM"] = BattlePassClaim,
            ["BUY_BATTLEPASS"] = BuyBattlePass,
            ["SEASON_QUESTS"] = SeasonQuests,
            ["DAILY_QUEST_CLAIM"] = c => QuestClaim(c, daily: true),
            ["EVENT_QUEST_CLAIM"] = c => QuestClaim(c, daily: false),
            ["ADS"] = Ads,
            ["BUY_HERO"] = BuyHero,
            ["BUY_SKIN"] = c => BuySkin(c, jade: false),
            ["BUY_JDSKIN"] = c => BuySkin(c, jade: true),
            ["GET_FRIENDS_LIST"] = GetFriendsList,
            ["SEARCH_PLAYER"] = SearchPlayer,
            ["ADD_FRIENDS"] = AddFriend,
            ["UNFRIEND"] = Unfriend,
            ["GFOS"] = FriendsOnlineStatus,
            ["FP"] = FriendProfile,
            ["REPORT"] = Report,
            ["FEEDBACK"] = Feedback,
            ["MAILDATA"] = MailData,
            ["MAILBOX"] = ClaimMail,
            ["READMAIL"] = ReadMail,
            ["DELETEMAIL"] = DeleteMail,
            ["UPLOADID"] = UploadId,
            ["TUTORIAL_COMPLETE"] = TutorialComplete,
        };

    /// <summary>The player finished the tutorial: no longer a new user, so every map is offered from now on.</summary>
    private static JsonObject TutorialComplete(EventContext c)
    {
        // MatchEnd clears the same flag, so a player who skips the tutorial stops being new with
        // the first paid match.
        c.Player.IsNewUser = false;
        return new() { ["isNewUser"] = false };
    }

    private static JsonObject CreateShareData(EventContext c) => new() { ["playerId"] = c.Player.Id };

    /// <summary>First set-up of a new player. The starting heroes come from the seed, whatever the client lists.</summary>
    private static JsonObject Register(EventContext c)
    {
        var heroList = c.Object("herolist");
        if (heroList["list"] is not JsonArray) throw new BackendException("Attribute \"herolist\" must hold a list.");
        // Hero ids equal their row index, which GameData.Validate enforces, so HeroCount - 1 is
        // the highest valid id.
        var hero = c.Int("hero", 0, c.Data.HeroCount - 1);
        var skin = c.Int("skin", 0, 100);
        var p = c.Player;
        // A repeated REGISTER changes nothing and gets the current profile back, so a client may
        // send it again after a lost answer.
        if (!p.SetupDone)
        {
            p.SetupDone = true;
            // A hero or skin the player does not hold is ignored, not refused: set-up still counts
            // as done and the earlier selection stays. Skin 0 needs no ownership entry.
            if (p.Heroes.ContainsKey(hero) && (skin == 0 || p.Skins.Contains(c.Data.Skin(hero, skin)?.SkinName ?? "")))
            {
                p.SelectedHero = hero;
                p.SelectedSkin = skin;
            }
        }
        return new JsonObject { ["player"] = Records.Profile(c.Core, p) };
    }

    private static JsonObject LoadProfile(EventContext c) => new() { ["player"] = Records.Profile(c.Core, c.Player) };

    /// <summary>
    /// Each list is a deep copy because a JsonNode can have only one parent; the shared seed nodes
    /// could not be attached to a second answer.
    /// </summary>
    private static JsonObject DownloadGameData(EventContext c) => new()
    {
        ["heroes"] = c.Data.CopyList("heroes"),
        ["map"] = c.Data.CopyList("map"),
        ["heroSkins"] = c.Data.CopyList("heroSkins"),
        ["league"] = c.Data.CopyList("league"),
        ["tzPass"] = c.Data.CopyList("tzPass"),
    };

    /// <summary>
    /// Raises an owned hero by one level for cards and gold. A hero whose entry is marked Free
    /// counts as not owned here, although ChangeHero lets the player select it.
    /// </summary>
    private static JsonObject Upgrade(EventContext c)
    {
        var p = c.Player;
        var heroId = c.Int("heroId", 0, c.Data.HeroCount - 1);
        if (!p.Heroes.TryGetValue(heroId, out var hero) || hero.Free) throw new BackendException("You do not own this hero.");
        if (hero.Level >= c.Seed.Rules.MaxLevel) throw new BackendException("This hero is at the highest level.");
        // Both costs depend on the level before the upgrade, so they must be read before
        // hero.Level changes.
        var cards = PlayerRules.UpgradeCards(hero.Level);
        var gold = PlayerRules.UpgradeGold(hero.Level);
        // Both balances are checked before either is reduced, so neither can drop below zero here.
        if (p.Cards[heroId] < cards) throw new BackendException($"Not enough cards: {cards} needed.");
        if (p.Gold < gold) throw new BackendException($"Not enough gold: {gold} needed.");
        p.Cards[heroId] -= cards;
        p.Gold -= gold;
        hero.Level++;
        return new JsonObject { ["player"] = Records.Profile(c.Core, p) };
    }

    private static JsonObject ChangeHero(EventContext c)
    {
        var p = c.Player;
        var heroId = c.Int("heroId", 0, c.Data.HeroCount - 1);
        var skinId = c.Int("skinId", 0, 100);
        if (!p.Heroes.ContainsKey(heroId)) throw new BackendException("You do not own this hero.");
        // The skin must exist in the seed even for id 0, so a hero can be selected with its
        // default look only if the seed has a row for it.
        var skin = c.Data.Skin(heroId, skinId) ?? throw new BackendException("No such skin.");
        // Skin 0 is never looked up in p.Skins; other ids must be there by name.
        if (skinId != 0 && !p.Skins.Contains(skin.SkinName)) throw new BackendException("You do not own this skin.");
        p.SelectedHero = heroId;
        p.SelectedSkin = skinId;
        return new JsonObject { ["selectedHero"] = heroId, ["selectedSkin"] = skinId };
    }

    private static JsonObject Ads(EventContext c)
    {
        var p = c.Player;
        var today = (int)c.Core.Today;
        // The counter is reset by the first spin of a new day, so no timed job is needed.
        // SpinsToday means something only together with SpinDate.
        if (p.SpinDate != today)
        {
            p.SpinDate = today;
            p.SpinsToday = 0;
        }
        if (p.SpinsToday >= c.Seed.Rules.SpinsPerDay) throw new BackendException("No more spins today.");
        p.SpinsToday++;
        // Next excludes its upper bound, so index runs from 0 to Count - 1. GameData.Validate
        // refuses an empty wheel. The index returned to the client is the row in SpinWheel, so row
        // order matters to it.
        var index = c.Random.Next(c.Seed.SpinWheel.Count);
        var segment = c.Seed.SpinWheel[index];
        // Reward only describes the prize for the answer; the balances are raised separately
        // below, and both must show the same amounts.
        var reward = new Reward { Gold = segment.Gold, Ruby = segment.Ruby };
        p.Gold += segment.Gold;
        p.Ruby += segment.Ruby;
        PlayerRules.AddRandomCards(c.Core, p, reward, segment.Cards, 1);
        return new JsonObject { ["index"] = index, ["rewards"] = reward.ToJson() };
    }
}
