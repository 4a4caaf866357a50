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
        request.Send(response => Handle(eventKey, response, handler, onFail, failWhenUnreadable));
    }

    /// <summary>
    /// As <see cref="Send(string, Action{LogEventRequest}?, Action{ScriptData}, Callback?, bool)"/>, with the reply parsed
    /// and <paramref name="read"/> into records on the backend client's transport thread (a large reply costs the game's
    /// thread nothing but <paramref name="apply"/>). <paramref name="read"/> must touch no game state; a key it lacks is
    /// reported on the game's thread as the plain form reports it.
    /// </summary>
    internal void Send<T>(string eventKey, Action<LogEventRequest>? attributes, Func<ScriptData, T> read, Action<T> apply,
        Callback? onFail = null, bool failWhenUnreadable = false)
    {
        var request = Backend.LogEventRequest(eventKey);
        attributes?.Invoke(request);
        request.Send(response => PreparedReply<T>.Read(response, read),
            prepared => Handle(eventKey, prepared.Response, _ => apply(prepared.Value), onFail, failWhenUnreadable));
    }

    private static void Handle(string eventKey, LogEventResponse response, Action<ScriptData> handler, Callback? onFail, bool failWhenUnreadable) =>
        Handle(eventKey, response, handler, onFail, failWhenUnreadable ? Unreadable(onFail) : null);

    // A handler run over a reply: a refusal goes to onFail; an unreadable reply is logged and handed to unreadable.
    private static void Handle(string eventKey, LogEventResponse response, Action<ScriptData> handler, Callback? onFail,
        Action<string>? unreadable)
    {
        if (response.HasErrors)
        {
            LogError($"{eventKey} failed: {response.Errors}");
            onFail?.Invoke([response.ErrorText ?? ""]);
            return;
        }

        ReplyReader.Run(response.ScriptData, eventKey, handler, LogError, unreadable);
    }

    private static Action<string>? Unreadable(Callback? onFail) => onFail is null ? null : line => onFail([line]);

    // A reply and the records read from it off the game's thread; a missing key is thrown again when applied.
    private sealed class PreparedReply<T>
    {
        private ReplyReader.MissingKeyException? _missing;
        private T _value = default!;

        private PreparedReply(LogEventResponse response) => Response = response;

        public LogEventResponse Response { get; }

        public T Value => _missing is { } missing ? throw missing : _value;

        public static PreparedReply<T> Read(LogEventResponse response, Func<ScriptData, T> read)
        {
            var prepared = new PreparedReply<T>(response);
            if (!response.HasErrors && response.ScriptData is { } data)
            {
                try
                {
                    prepared._value = read(data);
                }
                catch (ReplyReader.MissingKeyException e)
                {
                    prepared._missing = e;
                }
            }

            return prepared;
        }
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

    private static readonly string[] BountyEndAttributes = ["result", "rank", "kill_count", "dead_count", "isInvite", "room_name"];
    private static readonly string[] SurvivalEndAttributes = ["max_players", "rank", "kill_count", "room_name"];
    private static readonly string[] BattleLogAttributes = ["RANK", "GAMETYPE", "SELECTEDHERO", "LEVEL", "KILL", "TROPHY", "GOLD"];

    // The match's end is sent from plain values through request objects made once, and its reply applied through
    // delegates made once, so a match's last frames cost the game's thread nothing.
    private MatchEndReports? _matchEnd;

    private MatchEndReports MatchEnd => _matchEnd ??= new MatchEndReports(this);

    /// <summary>Makes the match-end requests ahead, so the match's end makes none.</summary>
    public void PrepareMatchEnd() => _ = MatchEnd;

    /// <summary>
    /// Reports a bounty result (0 win, 1 lose, 2 draw) for the match of the current room; onSuccess gets [rewards], onFail [error text]
    /// for a refusal and also for a reply it cannot read (the match waits for one or the other). The array onSuccess
    /// gets is used again for the next report.
    /// </summary>
    public void BountyGameEnd(int result, int rank, int killCount, int deadCount, int isInvite, Callback? onSuccess, Callback? onFail = null)
    {
        var reports = MatchEnd;
        if (reports.Awaiting)
        {
            SendBountyGameEnd(result, rank, killCount, deadCount, isInvite, onSuccess, onFail);
            return;
        }

        reports.Await(Constant.BOUNTY_GAME_END, onSuccess, onFail);
        reports.Bounty.Set(0, result).Set(1, rank).Set(2, killCount).Set(3, deadCount).Set(4, isInvite).Set(5, MatchRoomName).Send();
    }

    // A second report while one is awaited goes as a request of its own (its closures kept out of the plain path).
    private void SendBountyGameEnd(int result, int rank, int killCount, int deadCount, int isInvite, Callback? onSuccess, Callback? onFail) =>
        Send(Constant.BOUNTY_GAME_END, r => r
            .SetEventAttribute("result", result).SetEventAttribute("rank", rank).SetEventAttribute("kill_count", killCount)
            .SetEventAttribute("dead_count", deadCount).SetEventAttribute("isInvite", isInvite)
            .SetEventAttribute("room_name", MatchRoomName),
            MatchEndReply.Read, reply => GameEnd(reply, onSuccess), onFail, failWhenUnreadable: true);

    /// <summary>
    /// Reports a survival result for the match of the current room; onSuccess gets [rewards], onFail [error text]
    /// for a refusal and also for a reply it cannot read (the match waits for one or the other). The array onSuccess
    /// gets is used again for the next report.
    /// </summary>
    public void SurvivalGameEnd(int rank, int killCount, Callback? onSuccess, Callback? onFail = null)
    {
        var maxPlayers = Managers.instance is not null ? Managers.Game.ActiveMap.maxPlayer : 0;
        var reports = MatchEnd;
        if (reports.Awaiting)
        {
            SendSurvivalGameEnd(maxPlayers, rank, killCount, onSuccess, onFail);
            return;
        }

        reports.Await(Constant.SURVIVAL_GAME_END, onSuccess, onFail);
        reports.Survival.Set(0, maxPlayers).Set(1, rank).Set(2, killCount).Set(3, MatchRoomName).Send();
    }

    private void SendSurvivalGameEnd(int maxPlayers, int rank, int killCount, Callback? onSuccess, Callback? onFail) =>
        Send(Constant.SURVIVAL_GAME_END, r => r
            .SetEventAttribute("max_players", maxPlayers).SetEventAttribute("rank", rank).SetEventAttribute("kill_count", killCount)
            .SetEventAttribute("room_name", MatchRoomName),
            MatchEndReply.Read, reply => GameEnd(reply, onSuccess), onFail, failWhenUnreadable: true);

    /// <summary>The backend pays a result only for a match the room service saw start in the room it names.</summary>
    private static string MatchRoomName => Managers.instance is not null ? Managers.Network.CurrentRoom?.Name ?? "" : "";

    // Applied in the reply's order; what follows a missing key is not applied ("handling stops there").
    private void GameEnd(MatchEndReply reply, Callback? onSuccess)
    {
        var rewards = reply.Rewards ?? throw reply.Missing!;
        BattleLog(rewards);
        var player = ActivePlayer;
        player.backpack.trophy += rewards.trophy;
        // The backend keeps the best count as it pays; the trophy road reads it before the next profile load.
        player.max_trophy = Math.Max(player.max_trophy, player.backpack.trophy);
        RewardApplication.Apply(RewardRequest.MatchEnd, player, rewards);
        player.chests = reply.Chests ?? throw reply.Missing!;
        player.dailyQuestList = reply.DailyQuests ?? throw reply.Missing!;
        player.dailyPlayerToken = reply.DailyPlayerToken ?? throw reply.Missing!;
        player.eventQuestList = reply.EventQuests ?? throw reply.Missing!;
        player.eventPlayerToken = reply.EventPlayerToken ?? throw reply.Missing!;
        player.questList = reply.Quests ?? throw reply.Missing!;
        player.playerToken = reply.PlayerToken ?? throw reply.Missing!;
        var args = MatchEnd.Args;
        args[0] = rewards;
        onSuccess?.Invoke(args);
    }

    // The match-end and battle-log requests of one client, each made once, and the callbacks of the report awaited.
    private sealed class MatchEndReports
    {
        private readonly Action<ScriptData> _applyReport;
        private readonly Action<string> _unreadable;
        private readonly Action<ScriptData> _applyBattleLog;
        private string _eventKey = "";
        private Callback? _onSuccess;
        private Callback? _onFail;
        private PreparedReply<MatchEndReply>? _report;
        private PreparedReply<List<GSBattleLog>>? _battleLog;

        public MatchEndReports(ClientManager client)
        {
            var backend = client.Backend;
            Func<LogEventResponse, PreparedReply<MatchEndReply>> readReport = static r => PreparedReply<MatchEndReply>.Read(r, MatchEndReply.Read);
            Bounty = backend.RepeatedLogEvent(Constant.BOUNTY_GAME_END, BountyEndAttributes, readReport, ApplyReport);
            Survival = backend.RepeatedLogEvent(Constant.SURVIVAL_GAME_END, SurvivalEndAttributes, readReport, ApplyReport);
            BattleLog = backend.RepeatedLogEvent(Constant.BATTLELOG, BattleLogAttributes,
                static r => PreparedReply<List<GSBattleLog>>.Read(r, ReadBattleLog), ApplyBattleLog);
            _applyReport = _ => client.GameEnd(_report!.Value, _onSuccess);
            _unreadable = line => _onFail?.Invoke([line]);
            _applyBattleLog = _ => client.ActivePlayer.battleLogLists = _battleLog!.Value;
        }

        public RepeatedLogEvent<PreparedReply<MatchEndReply>> Bounty { get; }

        public RepeatedLogEvent<PreparedReply<MatchEndReply>> Survival { get; }

        public RepeatedLogEvent<PreparedReply<List<GSBattleLog>>> BattleLog { get; }

        /// <summary>A report is sent and its reply not yet applied.</summary>
        public bool Awaiting => Survival.InFlight || Bounty.InFlight;

        /// <summary>What onSuccess gets: [rewards], kept for the next report.</summary>
        public object[] Args { get; } = new object[1];

        public void Await(string eventKey, Callback? onSuccess, Callback? onFail) =>
            (_eventKey, _onSuccess, _onFail) = (eventKey, onSuccess, onFail);

        public static List<GSBattleLog> ReadBattleLog(ScriptData data) => data.Record<GSBattleLogList>("BattleLog").list ?? [];

        private void ApplyReport(PreparedReply<MatchEndReply> prepared)
        {
            _report = prepared;
            try
            {
                Handle(_eventKey, prepared.Response, _applyReport, _onFail, _onFail is null ? null : _unreadable);
            }
            finally
            {
                _report = null;
                (_onSuccess, _onFail) = (null, null);
            }
        }

        private void ApplyBattleLog(PreparedReply<List<GSBattleLog>> prepared)
        {
            _battleLog = prepared;
            try
            {
                Handle(Constant.BATTLELOG, prepared.Response, _applyBattleLog, null, null);
            }
            finally
            {
                _battleLog = null;
            }
        }
    }

    /// <summary>The records of a match-end reply, read in its order up to the first key it lacks.</summary>
    private sealed class MatchEndReply
    {
        public RewardCollection? Rewards { get; private set; }

        public List<GSChest>? Chests { get; private set; }

        public List<GSQuestItem>? DailyQuests { get; private set; }

        public int? DailyPlayerToken { get; private set; }

        public List<GSQuestItem>? EventQuests { get; private set; }

        public int? EventPlayerToken { get; private set; }

        public List<GSQuestItem>? Quests { get; private set; }

        public PlayerToken? PlayerToken { get; private set; }

        public ReplyReader.MissingKeyException? Missing { get; private set; }

        public static MatchEndReply Read(ScriptData data)
        {
            var reply = new MatchEndReply();
            try
            {
                reply.Rewards = data.Record<RewardCollection>("rewards");
                reply.Chests = data.Records<GSChest>("chests");
                reply.DailyQuests = data.Records<GSQuestItem>("dailyQuestList");
                reply.DailyPlayerToken = data.Int("dailyPlayerToken");
                reply.EventQuests = data.Records<GSQuestItem>("eventQuestList");
                reply.EventPlayerToken = data.Int("eventPlayerToken");
                reply.Quests = data.Records<GSQuestItem>("questList");
                reply.PlayerToken = data.Record<PlayerToken>("playerToken");
            }
            catch (ReplyReader.MissingKeyException e)
            {
                reply.Missing = e;
            }

            return reply;
        }
    }

    /// <summary>Records the match in the battle log; its reply replaces the profile's log.</summary>
    public void BattleLog(RewardCollection rewards)
    {
        var player = ActivePlayer;
        var gameType = Managers.instance is not null ? Managers.Game.ActiveMap.id : 0;
        var level = player.GetHeroProfile(player.selectedHero).level;
        var log = MatchEnd.BattleLog;
        log.Set(0, rewards.rank).Set(1, gameType).Set(2, player.selectedHero).Set(3, level)
            .Set(4, rewards.kill).Set(5, rewards.trophy).Set(6, rewards.gold).Send();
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
