/*
 * Fixes the numbers and texts that the rest of the game uses to name screens, resources, room
 * events, backend requests and scenes, so both sides of such an exchange use one spelling. Members
 * declared const are copied into the calling code when it is compiled, so an assembly that uses
 * one must be rebuilt after its value changes. The lists and time spans cannot be const; they are
 * static readonly fields, set once by the type's initializer and read from there at run time. Path
 * templates do nothing alone: callers such as CommonUtilities.HeroImage fill their placeholders
 * with string.Format and pass the result to Resources.Load.
 */
namespace Tazzeri.Game.Core;

/// <summary>
/// Game-wide constants: tuning, screen names, resource paths, room and backend keys, tags, layers, hero level
/// coefficients, analytics names and chat signal texts. Read from any thread; nothing here changes at run time.
/// </summary>
public static class Constant
{
    // Match and lobby tuning.
    public const float RUNEBOX_HEALTH_CAPACITY = 200f;
    /// <summary>
    /// The only entry, 0, is the same number as ID_MMLL. The read-only wrapper makes an attempt to
    /// write through a cast to IList throw, so one caller cannot change the list for the others.
    /// </summary>
    public static readonly IReadOnlyList<int> DEFAULT_HEROES = Array.AsReadOnly([0]);
    public static readonly IReadOnlyList<string> RUNES = Array.AsReadOnly(["RuneProtection", "RuneDamage"]);
    public const int TOTAL_BOX = 30;
    public const int CAMERA_ANGLE = 45;
    public const bool USE_CULLING = true;
    public static readonly TimeSpan SILVERBOX_DURATION = TimeSpan.FromHours(2);
    /// <summary>
    /// Read this through TotalHours or compare whole TimeSpans: the Hours component of 24 hours is
    /// 0, because the value is held as one day.
    /// </summary>
    public static readonly TimeSpan GOLDBOX_DURATION = TimeSpan.FromHours(24);
    /// <summary>
    /// 84 hours is three and a half days, so Days gives 3 and Hours gives 12; only TotalHours gives
    /// 84.
    /// </summary>
    public static readonly TimeSpan JADEBOX_DURATION = TimeSpan.FromHours(84);
    public const int GOLDBOX_FRAGMENTS = 20;
    public const int JADEBOX_FRAGMENTS = 10;
    public const float DISABLE_HIDDING_DURATION = 4f;
    /// <summary>
    /// Valid indices are 0 to 2; another index throws ArgumentOutOfRangeException. Adding a hero to
    /// code that indexes this list needs a further entry here.
    /// </summary>
    public static readonly IReadOnlyList<int> HERO_PRICE = Array.AsReadOnly([30000, 30000, 30000]);

    // Screen names: each equals the name of its screen template.
    public const string UI_SPLASH = "SplashUI";
    public const string UI_LOADING = "LoadingUI";
    public const string UI_LOGIN = "Login";
    /// <summary>
    /// LOBBY_SCENE holds the same text, but this one names a screen template and that one a scene,
    /// so they may change separately.
    /// </summary>
    public const string UI_LOBBY = "Lobby";
    public const string UI_POP_UP = "PopUpUI";
    public const string UI_CONFIRM = "ConfirmUI";
    public const string UI_REWARDS = "RewardListUI";
    public const string UI_HERO_SELECTION = "HeroSelection";
    public const string UI_HERO_PREVIEW = "HeroPreview";
    public const string UI_SKINBUY_POP_UP = "BuySkinUI";
    public const string UI_SHOP = "ShopUI";
    public const string UI_MAP_SELECTION = "MapSelectionUI";
    public const string UI_FINDING_MATCH = "FindingMatch";
    public const string UI_Invite_To_Match = "InviteToMatch";
    public const string UI_INVITE = "InviteUI";
    public const string UI_READY = "ReadyUI";
    public const string UI_TEAM_FIGHT = "TeamFightReadyUI";
    public const string UI_TUTORIAL_READY = "TutorialReadyUI";
    public const string UI_SURVIVAL_INGAME_UI = "SurvivalInGameUI";
    public const string UI_BOUNTY_INGAME_UI = "BountyInGameUI";
    public const string UI_GAME_OVER = "GameOverUI";
    public const string UI_BOUNTY_GAME_OVER = "BountyGameOverUI";
    public const string UI_TUTORIAL_COMPLETE = "TutorialCompleteUI";
    /// <summary>
    /// Holds the same text as UI_TUTORIAL_COMPLETE, so the two must change together. They cannot
    /// both be case labels of one switch, since equal labels do not compile. TUTORIAL_COMPLETE is a
    /// different text, a backend key.
    /// </summary>
    public const string TUTORIAL_COMPLETE_UI = "TutorialCompleteUI";
    public const string REPORT_UI = "ReportUI";
    public const string UI_FRIEND_LIST = "FriendUI";
    public const string UI_ADD_FRIEND = "AddFriendUI";
    public const string UI_PROFILE = "ProfileUI";
    /// <summary>
    /// The value does not follow the constant's name; a search for the screen template has to use
    /// this exact text.
    /// </summary>
    public const string UI_CHANGE_AVATAR = "AvaterPanel";
    public const string UI_BATTLELOG = "BattleLogUI";
    public const string UI_RENAME = "Rename";
    public const string UI_QUEST_UI = "QuestsUI";
    public const string UI_TZ_PASS = "TazzeriPassUI";
    public const string UI_TROPHYROAD = "TrophyRoadUI";
    public const string UI_LEAGUE = "LeagueUI";
    public const string UI_LEADERBOARD = "Leaderboard";
    public const string UI_MAILBOX = "MailBoxUI";
    public const string UI_MAILBOX_POP_UP = "MailBoxPopUp";
    public const string UI_SPIN_WHEEL = "SpinWheel";
    public const string UI_FEEDBACK = "FeedbackUI";
    public const string UI_DAILYREWARD = "DailyReward";
    public const string UI_CHEAT = "CheatUI";
    public const string TUTORIAL_LOADING_UI = "TutorialLoadingUI";

    // Resource paths: {0} is a hero's file stem, a league, chest or emote name; {1} a skin id.
    public const string ICON_HERO_LARGE = "Sprites/{0}_Preview_large";
    /// <summary>
    /// HeroImage fills {0} with the file field of the hero's table row: a stem "abc" gives
    /// "Sprites/abc_Preview_small".
    /// </summary>
    public const string ICON_HERO_SMALL = "Sprites/{0}_Preview_small";
    public const string ICON_TAZZERI = "Sprites/icon_tazzeri";
    public const string ICON_NO_CONNECTION = "Sprites/icon_noconnection";
    public const string ICON_NO_MONEY = "Sprites/icon_nomoney";
    public const string ICON_COIN = "Sprites/coin";
    public const string ICON_HERO_CARD = "Sprites/heroCard";
    public const string ICON_DEFAULT_AVATAR = "Sprites/img_default_profile";
    /// <summary>
    /// The stem appears twice, as folder and as file name, so SkinImage passes it once for both
    /// places: stem "abc" and skin id 2 give "UI/Skin/abc_Skin/abc_Preview_small_2". Formatting
    /// with the stem alone throws FormatException, because {1} then has no argument.
    /// </summary>
    public const string SKIN_HERO_SMALL = "UI/Skin/{0}_Skin/{0}_Preview_small_{1}";
    public const string GAMEPLAY_PREFAB = "Gameplay/{0}";
    public const string ICON_LEAGUE = "Sprites/League/{0}";
    public const string ICON_CHEST = "Sprites/Chest/{0}";
    public const string ICON_EMOTE = "Sprites/Emote/{0}";

    // Skins, store and mail.
    public const string DEFAULT_SKIN = "Default";
    public const string UNBUYABLE_SKIN = "UnBuyable";
    public const string BUY_SKIN = "BUY_SKIN";
    public const string BUY_JDSKIN = "BUY_JDSKIN";
    public const string MAIL = "MAILDATA";
    public const string MAILBOX = "MAILBOX";

    // Room service: rates per second and player time-to-live in milliseconds.
    public const int SerializationRate = 10;
    /// <summary>
    /// 12 sends a second is one about every 83 ms, against one serialization every 100 ms at
    /// SerializationRate, so sends come slightly more often than new state.
    /// </summary>
    public const int SendRate = 12;
    public const int PLAYER_TTL_NO_RECONNECT = 0;
    /// <summary>
    /// 30000 ms gives a dropped player 30 seconds to come back; the value 0 above leaves no such
    /// time.
    /// </summary>
    public const int PLAYER_TTL_RECONNECT = 30000;

    // Room and player property keys.
    public const string KEY_AI_LIST = "ai";
    public const string KEY_OCCUPIED_SEAT_COUNT = "SeatCount";
    /// <summary>
    /// Keys of one property table must differ, or one value overwrites another. Clients sharing a
    /// room must also agree on them: a client that writes under another key is not understood by
    /// those reading "p1".
    /// </summary>
    public const string KEY_HERO = "p1";
    public const string KEY_TEAM = "p2";
    public const string KEY_SEAT = "p3";
    public const string KEY_READY_PLAYER = "p4";
    public const string KEY_MASTER_FRIEND = "p5";
    public const string KEY_DISPLAY_ID = "p6";
    public const string KEY_SKIN = "p7";
    /// <summary>Player: the user ids a party leader keeps seats for in the match room (string array).</summary>
    public const string KEY_KEPT_SEATS = "p8";

    // Room event codes.
    public const byte EVT_GAME_START = 1;
    /// <summary>
    /// Each event needs its own code, since the receiver has only this byte to tell events apart.
    /// The codes in use are 1 to 23, 40 and 41; a new one must avoid these and fit a byte (at most
    /// 255).
    /// </summary>
    public const byte EVT_PLAYER_READY = 2;
    public const byte EVT_BASIC_ATTACK = 3;
    public const byte EVT_ULTIMATE_ATTACK = 4;
    public const byte EVT_RUNE_LIST = 5;
    public const byte EVT_SPAWN_RUNE = 6;
    public const byte EVT_COLLECT_RUNE = 7;
    public const byte EVT_PLAYER_DIE = 8;
    /// <summary>
    /// This is an event code, not a status sign: stun is 9 here but 0 as SIGN_STUN. Both are bytes,
    /// so the compiler does not notice when one is passed for the other.
    /// </summary>
    public const byte EVT_STUN = 9;
    public const byte EVT_SLOW = 10;
    public const byte EVT_SILENCE = 11;
    public const byte EVT_TEAM_DATA = 12;
    public const byte EVT_MARK = 13;
    public const byte EVT_ROCK_MARK = 14;
    public const byte EVT_TAUNT = 15;
    public const byte EVT_SHIELD = 16;
    public const byte EVT_GAME_END = 17;
    public const byte EVT_DRAG = 18;
    public const byte EVT_OPEN_ROOM = 19;
    public const byte EVT_KNOCK = 20;
    public const byte EVT_CLOSE_FRIEND_INVITE = 21;
    public const byte EVT_WATERBALL_SHIELD = 22;

    /// <summary>A hero's owner brought it back after its death (the two-team mode); item 0 is the hero's id.</summary>
    public const byte EVT_HERO_RESPAWN = 23;

    // Ability events: the first item is the hero the event speaks for (the skull's caster, the orb's carrier).
    public const byte EVT_SKULL_SHOT = 40;
    public const byte EVT_ORB_BURST = 41;

    // Backend event keys.
    public const string LOAD_PLAYER_PROFILE = "LOAD_PLAYER_PROFILE";
    public const string REGISTER = "REGISTER";
    public const string UPGRADE = "UPGRADE";
    public const string CHANGE_HERO = "CHANGE_HERO";
    public const string SURVIVAL_GAME_END = "SURVIVAL_GAME_END";
    public const string TUTORIAL_COMPLETE = "TUTORIAL_COMPLETE";
    public const string BOUNTY_GAME_END = "BOUNTY_GAME_END";
    public const string REWARD_REQUEST = "REWARD_REQUEST";
    public const string CHEAT = "CHEAT";
    public const string UNLOCK = "UNLOCK";
    public const string FEEDBACK = "FEEDBACK";
    public const string VERSION = "VERSION";
    public const string BUY_HERO = "BUY_HERO";
    public const string GET_FRIENDS_LIST = "GET_FRIENDS_LIST";
    public const string GET_BATTLELOG_LIST = "GET_BATTLELOG_LIST";
    public const string UNFRIEND = "UNFRIEND";
    public const string ADS = "ADS";
    public const string READMAIL = "READMAIL";
    public const string DELETEMAIL = "DELETEMAIL";
    public const string Give_JadeDinger = "Give_JadeDinger";
    public const string SEASON_QUESTS = "SEASON_QUESTS";
    public const string DAILY_QUESTS = "DAILY_QUESTS";
    public const string DAILY_QUEST_CLAIM = "DAILY_QUEST_CLAIM";
    public const string EVENT_QUEST_CLAIM = "EVENT_QUEST_CLAIM";
    public const string REPORT = "REPORT";
    /// <summary>
    /// The value is an abbreviation, and several keys below also differ from their constants'
    /// names. Do not replace the constants with nameof: here it would give
    /// "GET_FRIENDS_ONLINE_STATUS" instead of "GFOS".
    /// </summary>
    public const string GET_FRIENDS_ONLINE_STATUS = "GFOS";
    public const string SEARCH_FRIEND = "SEARCH_PLAYER";
    public const string ADD_FRIEND = "ADD_FRIENDS";
    public const string CREATE_SHARE_DATA = "CREATE_PLAYER_SHARE_DATA";
    public const string AVATER_UPLOAD_ID = "UPLOADID";
    public const string GET_FRIEND_PROFILE = "FP";
    public const string BATTLELOG = "BATTLE_LOG";
    public const string BUY_BATTLE_PASS = "BUY_BATTLEPASS";

    // Tags and physics layers.
    public const string TAG_SPAWN_POINT = "Respawn";
    public const string TAG_PLAYER = "Player";
    public const string TAG_RUNE_BOX = "RuneBox";
    /// <summary>
    /// Unlike the player and the rune box, whose tag and layer share one text, a rune has the tag
    /// "RuneHealth" but the layer "Rune", so the two constants cannot stand in for each other.
    /// </summary>
    public const string TAG_RUNE = "RuneHealth";
    public const string LAYER_PLAYER = "Player";
    public const string LAYER_RUNE_BOX = "RuneBox";
    public const string LAYER_RUNE = "Rune";

    // Hero and skin ids.
    public const int ID_MMLL = 0;
    public const int ID_TGG = 1;
    public const int ID_CHM = 2;
    public const int ID_SKIN_MMLL = 0;

    // Status-sign codes: indices into the sign table.
    public const byte SIGN_STUN = 0;
    public const byte SIGN_SLOW = 1;
    public const byte SIGN_SILENCE = 2;
    public const byte SIGN_DIE = 3;
    public const byte SIGN_SPAWN_IMMUNE = 4;
    public const byte SIGN_SPAWN = 5;

    // Hero level coefficients (see HeroTable.Get).
    public const float UP_HEALTH = 0.005f;
    public const float UP_DMG = 0.008f;
    public const float UP_COST_LOW = 0.5f;
    /// <summary>
    /// A float factor times an int base gives a float: BASE_CARD times this is 0.8, which a cast to
    /// int cuts to 0, so the place where a result is rounded matters.
    /// </summary>
    public const float UP_CARD_LOW = 0.8f;
    public const float UP_COST_HIGH = 0.2f;
    public const float UP_CARD_HIGH = 0.2f;
    public const int LIMIT_LEVEL_COST = 10;
    public const int LIMIT_LEVEL_DMG = 24;
    public const int MAX_LEVEL = 25;
    public const int BASE_CARD = 1;
    public const int BASE_COST = 100;

    // Animator states and the hit parameter suffix.
    public const string ANIM_IDLE = "Idle";
    public const string ANIM_WALK = "Walking";
    public const string ANIM_BASIC_ATK = "BasicAttack";
    public const string ANIM_ULTIMATE_ATK = "Ultimate";
    /// <summary>
    /// Starts with its own underscore, so the text put before it should not end with one.
    /// </summary>
    public const string IS_HIT = "_IsHit";

    // Games and scenes.
    public const int GAME_TUTORIAL_ID = 3;
    public const int GAME_FOCUS_ID = 0;
    public const string LOBBY_SCENE = "Lobby";
    public const string GAME_SURVIVAL = "Level1";
    public const string GAME_TUTORIAL = "Tutorial";

    // Analytics event names.
    public const string USER_HERO_EVENT = "Tazzeri_Event_UsedHero";
    public const string BUY_RUBY_EVENT = "Tazzeri_Event_BuyRuby";
    public const string ENTER_SHOP_EVENT = "Tazzeri_Event_EnterShop";
    /// <summary>
    /// Ends in a colon, unlike the complete event names above, which leaves room for a further part
    /// after it.
    /// </summary>
    public const string HERO_USE_EVENT = "Hero:Selection:";

    // Chat channel and in-match signal texts.
    public const string GLOBAL_CHANNEL = "GLOBAL_CHANNEL";
    /// <summary>
    /// The marks around these signal texts keep ordinary typed chat from matching by chance. Sender
    /// and receiver must use the identical text, as a changed character makes the signal an
    /// ordinary message.
    /// </summary>
    public const string MSG_TYPE_SINGAL = "#*_Signal_*#";
    public const string ATTACK_SINGAL = "#*_Attack_*#";
    public const string RETREAT_SINGAL = "#*_Retreat_*#";
    public const string GATHER_SINGAL = "#*_Gather_*#";
    public const string LAUGH_EMOTE = "#*_Laugh_*#";

    // Team colour indices.
    public const int OWN_COLOR_ID = 0;
    public const int ENEMY_COLOR_ID = 1;
    public const int FRIEND_COLOR_ID = 2;
}
