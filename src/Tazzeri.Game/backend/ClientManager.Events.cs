using System.Text.Json;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Services.Backend;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

// The custom events of the profile, match end and progression, each with its local effect.
public sealed partial class ClientManager
{
    private int _renameRequest;

    private static void LogError(string text) => Debug.LogError(text);

    internal void Send(string eventKey, Action<LogEventRequest>? attributes, Action<ScriptData> handler, Callback? onFail = null,
        bool failWhenUnreadable = false)
    {
        var request = Backend.LogEventRequest(eventKey);
        attributes?.Invoke(request);
        request.Send(response =>
        {
            if (response.HasErrors)
            {
                LogError($"{eventKey} failed: {response.Errors}");
                onFail?.Invoke([response.ErrorText ?? ""]);
                return;
            }

            ReplyReader.Run(response.ScriptData, eventKey, handler, LogError,
                failWhenUnreadable && onFail is not null ? line => onFail([line]) : null);
        });
    }

    private HeroTable Heroes => Managers.instance is { } ? Managers.Table.Heroes : new HeroTable();

    // Profile.

    /// <summary>
    /// Loads the profile (with the share data and the friend list first); the callback gets [profile], onFail the
    /// backend's error text when the load is refused.
    /// </summary>
    public void GetUserData(Callback? onLoaded, Callback? onFail = null)
    {
        CreateShareData();
        GetFriendsList(null);
        Send(Constant.LOAD_PLAYER_PROFILE, null, data =>
        {
            var profile = ConvertPlayer(data);
            profile.DownloadAvatar(picture => ShowLobbyAvatar(profile, picture));
            ActivePlayer = profile;
            if (Managers.instance is not null)
            {
                Managers.Network.SetNetNickName(profile.name ?? "");
            }

            onLoaded?.Invoke([profile]);
        }, onFail);
    }

    // A picture that arrives after another profile load is not this player's any more.
    private void ShowLobbyAvatar(PlayerProfile profile, object[] picture)
    {
        if (ReferenceEquals(profile, ActivePlayer) && Managers.instance is not null && Managers.UI.GetScreen<Lobby>() is { } lobby)
        {
            lobby.UpdateAvatar(picture.Length > 0 ? picture[0] as Sprite : null);
        }
    }

    private PlayerProfile ConvertPlayer(ScriptData data) =>
        PlayerProfile.FromReply(data.Element("player", JsonValueKind.Object), Heroes);

    /// <summary>
    /// The friend list by friend id; the callback gets [the map] when given. An entry without an id, or with one
    /// that came before, is left out.
    /// </summary>
    public void GetFriendsList(Callback? onSuccess) =>
        Send(Constant.GET_FRIENDS_LIST, null, data =>
        {
            var map = new Dictionary<string, Friend>(StringComparer.Ordinal);
            foreach (var friend in data.Records<Friend>("data"))
            {
                if (!string.IsNullOrEmpty(friend.id))
                {
                    map.TryAdd(friend.id, friend);
                }
            }

            FriendList = map;
            FriendListChanged?.Invoke();
            onSuccess?.Invoke([map]);
        });

    /// <summary>Upgrades a hero; the profile is replaced by the reply's; onSuccess gets [profile].</summary>
    public void Upgrade(int heroId, Callback? onSuccess, Callback? onFail) =>
        Send(Constant.UPGRADE, r => r.SetEventAttribute("heroId", heroId), data =>
        {
            var profile = ConvertPlayer(data);
            ActivePlayer = profile;
            onSuccess?.Invoke([profile]);
        }, onFail ?? NoFail);

    /// <summary>
    /// Selects a hero and skin; once the backend agreed the local selection is the one it stores (the hero, then
    /// its "selectedSkin").
    /// </summary>
    public void ChangeHero(int heroId, int skinId) =>
        Send(Constant.CHANGE_HERO, r => r.SetEventAttribute("heroId", heroId).SetEventAttribute("skinId", skinId), data =>
        {
            ActivePlayer.selectedHero = heroId;
            ActivePlayer.selectedSkin = data.Int("selectedSkin");
        });

    /// <summary>
    /// Changes the display name and returns it. The profile keeps its name until the backend accepts the new one,
    /// then takes the backend's spelling of it and onSuccess gets [name]; a refusal keeps the old name and onFail
    /// gets the backend's text. Only the latest rename counts: an earlier reply that lands after it is dropped.
    /// </summary>
    public string Rename(string name, Callback? onSuccess = null, Callback? onFail = null)
    {
        var player = ActivePlayer;
        var request = ++_renameRequest;
        Backend.ChangeDisplayNameRequest(name, response =>
        {
            if (request != _renameRequest || !ReferenceEquals(player, ActivePlayer))
            {
                return;
            }

            if (response.HasErrors)
            {
                LogError($"Rename refused: {response.Errors}");
                onFail?.Invoke([response.ErrorText ?? "The name was refused."]);
                return;
            }

            player.name = response.Root.GetString("displayName") ?? name;
            onSuccess?.Invoke([player.name]);
        });
        return name;
    }

    // Match end.

    /// <summary>
    /// Reports a bounty result (0 win, 1 lose, 2 draw) for the match of the current room; onSuccess gets [rewards], onFail [error text]
    /// for a refusal and also for a reply it cannot read (the match waits for one or the other).
    /// </summary>
    public void BountyGameEnd(int result, int rank, int killCount, int deadCount, int isInvite, Callback? onSuccess, Callback? onFail = null) =>
        Send(Constant.BOUNTY_GAME_END, r => r
            .SetEventAttribute("result", result).SetEventAttribute("rank", rank).SetEventAttribute("kill_count", killCount)
            .SetEventAttribute("dead_count", deadCount).SetEventAttribute("isInvite", isInvite)
            .SetEventAttribute("room_name", MatchRoomName),
            data => GameEnd(data, onSuccess), onFail, failWhenUnreadable: true);

    /// <summary>
    /// Reports a survival result for the match of the current room; onSuccess gets [rewards], onFail [error text]
    /// for a refusal and also for a reply it cannot read (the match waits for one or the other).
    /// </summary>
    public void SurvivalGameEnd(int rank, int killCount, Callback? onSuccess, Callback? onFail = null)
    {
        var maxPlayers = Managers.instance is not null ? Managers.Game.ActiveMap.maxPlayer : 0;
        Send(Constant.SURVIVAL_GAME_END, r => r
            .SetEventAttribute("max_players", maxPlayers).SetEventAttribute("rank", rank).SetEventAttribute("kill_count", killCount)
            .SetEventAttribute("room_name", MatchRoomName),
            data => GameEnd(data, onSuccess), onFail, failWhenUnreadable: true);
    }

    /// <summary>The backend pays a result only for a match the room service saw start in the room it names.</summary>
    private static string MatchRoomName => Managers.instance is not null ? Managers.Network.CurrentRoom?.Name ?? "" : "";

    private void GameEnd(ScriptData data, Callback? onSuccess)
    {
        var rewards = data.Record<RewardCollection>("rewards");
        BattleLog(rewards);
        var player = ActivePlayer;
        player.backpack.trophy += rewards.trophy;
        // The backend keeps the best count as it pays; the trophy road reads it before the next profile load.
        player.max_trophy = Math.Max(player.max_trophy, player.backpack.trophy);
        RewardApplication.Apply(RewardRequest.MatchEnd, player, rewards);
        player.chests = data.Records<GSChest>("chests");
        player.dailyQuestList = data.Records<GSQuestItem>("dailyQuestList");
        player.dailyPlayerToken = data.Int("dailyPlayerToken");
        player.eventQuestList = data.Records<GSQuestItem>("eventQuestList");
        player.eventPlayerToken = data.Int("eventPlayerToken");
        player.questList = data.Records<GSQuestItem>("questList");
        player.playerToken = data.Record<PlayerToken>("playerToken");
        onSuccess?.Invoke([rewards]);
    }

    /// <summary>Records the match in the battle log; its reply replaces the profile's log.</summary>
    public void BattleLog(RewardCollection rewards)
    {
        var player = ActivePlayer;
        var gameType = Managers.instance is not null ? Managers.Game.ActiveMap.id : 0;
        Send(Constant.BATTLELOG, r => r
            .SetEventAttribute("RANK", rewards.rank).SetEventAttribute("GAMETYPE", gameType)
            .SetEventAttribute("SELECTEDHERO", player.selectedHero)
            .SetEventAttribute("LEVEL", player.GetHeroProfile(player.selectedHero).level)
            .SetEventAttribute("KILL", rewards.kill).SetEventAttribute("TROPHY", rewards.trophy)
            .SetEventAttribute("GOLD", rewards.gold),
            data => ActivePlayer.battleLogLists = data.Record<GSBattleLogList>("BattleLog").list ?? []);
    }

    /// <summary>A player's battle log; onSuccess gets [list of <see cref="GSBattleLog"/>].</summary>
    public void GetBattleLogLists(Callback? onSuccess, string userId) =>
        Send(Constant.GET_BATTLELOG_LIST, r => r.SetEventAttribute("id", userId ?? ""),
            data => onSuccess?.Invoke([new List<GSBattleLog>(data.Record<GSBattleLogList>("GSbattleLogLists").list ?? [])]));

    // Chests, daily reward, trophy road.

    /// <summary>Opens a chest; onSuccess gets [rewards], onFail (when given) the error text of a refusal.</summary>
    public void RequestChest(Chest chest, Callback? onSuccess, Callback? onFail = null) =>
        Send(Constant.REWARD_REQUEST, r => r.SetEventAttribute("chest_type", (int)chest), data =>
        {
            var rewards = data.Record<RewardCollection>("rewards");
            RewardApplication.Apply(RewardRequest.Chest, ActivePlayer, rewards);
            ActivePlayer.chests = data.Records<GSChest>("chests");
            onSuccess?.Invoke([rewards]);
        }, onFail);

    /// <summary>
    /// Claims a daily reward; onSuccess gets [rewards] after they are applied and the day is marked claimed as the
    /// backend now holds it, onFail (when given) [error text] for a refusal.
    /// </summary>
    public void GetDailyRequest(int day, Callback? onSuccess, Callback? onFail = null) =>
        Send("DAILY_REWARD", r => r.SetEventAttribute("day", day), data =>
        {
            var rewards = data.Record<RewardCollection>("rewards");
            RewardApplication.Apply(RewardRequest.DailyReward, ActivePlayer, rewards);
            ActivePlayer.daysInARow = day;
            ActivePlayer.claimDay = day;
            onSuccess?.Invoke([rewards]);
        }, onFail);

    /// <summary>
    /// The spin wheel's segment ("ADS", no attributes). The backend draws the segment and pays it at once, so the
    /// reply's "rewards" reach the profile before onSuccess gets [index, rewards]; a refusal, or a reply that cannot
    /// be read, reaches onFail with [error text].
    /// </summary>
    public void SpinRandomNumber(Callback? onSuccess, Callback? onFail = null) =>
        Send(Constant.ADS, null, data =>
        {
            var index = data.Int("index");
            var rewards = data.Record<RewardCollection>("rewards");
            RewardApplication.Apply(RewardRequest.Wheel, ActivePlayer, rewards);
            onSuccess?.Invoke([index, rewards]);
        }, onFail, failWhenUnreadable: true);

    /// <summary>The trophy-road steps; onSuccess gets [list of <see cref="GSTrophyRoad"/>].</summary>
    public void TrophyRoad(Callback? onSuccess) =>
        Send("TROPHY_ROAD", null, data => onSuccess?.Invoke([data.Records<GSTrophyRoad>("trophyRoadCollection")]));

    /// <summary>Records that the player finished the tutorial (the profile's <c>isNewUser</c> turns false for good).</summary>
    public void TutorialComplete(Callback? onSuccess, Callback? onFail = null) =>
        Send(Constant.TUTORIAL_COMPLETE, null, _ => onSuccess?.Invoke([]), onFail);

    /// <summary>Claims a trophy-road step; onSuccess gets [rewards], onFail [error text] on a refusal.</summary>
    public void TrophyRoadClaimed(int stepId, Callback? onSuccess, Callback? onFail = null) =>
        Send("TROPHY_CLAIMED", r => r.SetEventAttribute("trophy_road", stepId), data =>
        {
            ActivePlayer.trophyRoad = data.Ints("trophyRoad");
            var rewards = data.Record<RewardCollection>("rewards");
            RewardApplication.Apply(RewardRequest.TrophyRoad, ActivePlayer, rewards);
            if (rewards.newHero != -1)
            {
                ActivePlayer.RebuildHeroes(data.Element("heroes", JsonValueKind.Object), Heroes);
            }

            onSuccess?.Invoke([rewards]);
        }, onFail);

    // Season pass and quests.

    /// <summary>Claims a season-pass level (free or paid side); onSuccess gets [rewards].</summary>
    public void BattlePassClaimed(int id, bool isFree, Callback? onSuccess, Callback? onFail) =>
        Send("BATTLEPASS_CLAIM", r => r.SetEventAttribute("id", id).SetEventAttribute("isFree", isFree ? 1 : 0), data =>
        {
            var rewards = data.Record<RewardCollection>("rewards");
            RewardApplication.Apply(RewardRequest.BattlePass, ActivePlayer, rewards);
            if (rewards.paidHero > 0)
            {
                ActivePlayer.RebuildHeroes(data.Element("heroes", JsonValueKind.Object), Heroes);
            }

            FinishWithChest(rewards, onSuccess, onFail);
        }, onFail ?? NoFail);

    /// <summary>Buys the season pass: 999 ruby; onSuccess gets an empty array.</summary>
    public void BuyBattlePass(Callback? onSuccess, Callback? onFail) =>
        Send(Constant.BUY_BATTLE_PASS, null, _ =>
        {
            ActivePlayer.ruby -= 999;
            onSuccess?.Invoke(Empty);
        }, onFail ?? NoFail);

    /// <summary>The season quests; onSuccess gets [list of <see cref="GSQuestItem"/>].</summary>
    public void QuestList(Callback? onSuccess) =>
        Send(Constant.SEASON_QUESTS, null, data => onSuccess?.Invoke([data.Records<GSQuestItem>("questCollection")]));

    /// <summary>Claims a daily quest or the daily grand reward; onSuccess gets [rewards].</summary>
    public void DailyQuestClaimed(int questId, int isGrandReward, Callback? onSuccess, Callback? onFail) =>
        ClaimQuest(questId, isGrandReward, onSuccess, onFail, Constant.DAILY_QUEST_CLAIM);

    /// <summary>Claims an event quest or the event grand reward; onSuccess gets [rewards].</summary>
    public void EventQuestClaimed(int questId, int isGrandReward, Callback? onSuccess, Callback? onFail) =>
        ClaimQuest(questId, isGrandReward, onSuccess, onFail, Constant.EVENT_QUEST_CLAIM);

    /// <summary>The claim of a quest list named by its event key.</summary>
    public void ClaimQuest(int questId, int isGrandReward, Callback? onSuccess, Callback? onFail, string eventKey) =>
        Send(eventKey, r => r.SetEventAttribute("id", questId).SetEventAttribute("isGrandReward", isGrandReward), data =>
        {
            var rewards = data.Record<RewardCollection>("rewards");
            RewardApplication.Apply(RewardRequest.Quest, ActivePlayer, rewards);
            if (rewards.skin > 0)
            {
                ActivePlayer.skins = data.Record<skins>("skins").list ?? [];
            }

            FinishWithChest(rewards, onSuccess, onFail);
        }, onFail ?? NoFail);

    /// <summary>The current season number; onSuccess gets [number].</summary>
    public void GetCurrentSeason(Callback? onSuccess) =>
        Backend.PropertyRequest("SEASON", response =>
        {
            if (response.Property?.GetInt("Season") is { } season)
            {
                onSuccess?.Invoke([season]);
            }
        });

    // A claim whose reward names a paid chest opens it first and answers with the chest's cards; what the chest
    // paid besides (gold, jade dinger) is counted and shown with the claim's own. A chest that cannot be opened
    // is reported to onFail with the backend's text.
    private void FinishWithChest(RewardCollection rewards, Callback? onSuccess, Callback? onFail)
    {
        if (string.IsNullOrEmpty(rewards.paidChest))
        {
            onSuccess?.Invoke([rewards]);
            return;
        }

        ConsumeChest(rewards.paidChest, opened =>
        {
            rewards.cards = opened.cards;
            rewards.gold += opened.gold;
            rewards.ruby += opened.ruby;
            rewards.jadeDinger += opened.jadeDinger;
            onSuccess?.Invoke([rewards]);
        }, error => onFail?.Invoke([error]));
    }

    /// <summary>
    /// Consumes one unit of a chest good: its cards go into the backpack and its currencies into the balances;
    /// <paramref name="onOpened"/> gets what it paid (cards as the list of them), <paramref name="onFail"/> the
    /// error text when the backend refuses.
    /// </summary>
    internal void ConsumeChest(string shortCode, Action<RewardCollection> onOpened, Action<string> onFail, int quantity = 1) =>
        Backend.ConsumeVirtualGoodRequest(shortCode, quantity, response =>
        {
            if (response.HasErrors || response.ScriptData is not { } data)
            {
                LogError($"Consuming {shortCode} failed: {response.Errors}");
                onFail(response.ErrorText ?? $"Consuming {shortCode} failed.");
                return;
            }

            var opened = new RewardCollection();
            foreach (var item in data.GetObjectList("items") ?? [])
            {
                var code = item.GetString("shortCode") ?? "";
                var quantity = item.GetInt("quantity") ?? 0;
                if (code.StartsWith("card_", StringComparison.Ordinal) && int.TryParse(code.AsSpan(5), out var hero))
                {
                    ActivePlayer.backpack.AddCard(hero, quantity);
                    opened.cards.Add(new HeroCard { heroId = hero, count = quantity });
                }
            }

            // The chest's own currencies; cards were taken from "items" above.
            if (data.GetJson("rewards") is not null)
            {
                var paid = data.Record<RewardCollection>("rewards");
                opened.gold = paid.gold;
                opened.ruby = paid.ruby;
                opened.jadeDinger = paid.jadeDinger;
                RewardApplication.AddCurrencies(ActivePlayer, opened);
            }

            onOpened(opened);
        });

    private static void NoFail(object[] _)
    {
    }
}
