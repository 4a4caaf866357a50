using System.Globalization;
using System.Text.Json;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Backend;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

// Friends, search, profiles of others (also for the profile and match screens), reports, feedback, mail and the
// leaderboard. An odd entry in a list reply is skipped or given a default; it never drops the rest of the reply.
public sealed partial class ClientManager
{
    /// <summary>The leaderboard the lobby and the league screens read.</summary>
    public const string LEADERBOARD = "LEADERBOARD";

    /// <summary>The friend list was replaced by a new one from the backend (inside the backend client's service).</summary>
    public event Action? FriendListChanged;

    /// <summary>How many leaderboard lines one request asks for.</summary>
    public const int LeaderboardEntryCount = 50;

    /// <summary>
    /// Players by name (sent lower-cased) or, with an empty name, by public id; onSuccess gets [list of
    /// <see cref="Friend"/>] without the player's own entry.
    /// </summary>
    public void SearchFriends(Callback? onSuccess, string name, int id) =>
        Send(Constant.SEARCH_FRIEND, r => r.SetEventAttribute("name", (name ?? "").ToLowerInvariant()).SetEventAttribute("id", id), data =>
        {
            var own = ActivePlayer.userId;
            var found = new List<Friend>();
            foreach (var friend in data.Records<Friend>("data"))
            {
                if (friend.display_id.ToString(CultureInfo.InvariantCulture) != own)
                {
                    found.Add(friend);
                }
            }

            onSuccess?.Invoke([found]);
        });

    /// <summary>
    /// Adds a friend ("ADD_FRIENDS", mutual on the backend): the reply's record joins <see cref="FriendList"/> under
    /// <paramref name="id"/>, then onSuccess gets []; an id already there changes nothing and calls nothing; a
    /// refusal is logged and onFail gets [error text].
    /// </summary>
    public void AddFriend(Callback? onSuccess, string id, Callback? onFail = null) =>
        Send(Constant.ADD_FRIEND, r => r.SetEventAttribute("id", id ?? ""), data =>
        {
            var friend = data.Record<Friend>("friend");
            if (!FriendList.TryAdd(id ?? "", friend))
            {
                return;
            }

            onSuccess?.Invoke(Empty);
        }, onFail);

    /// <summary>Ends a friendship (both sides); the id leaves <see cref="FriendList"/>; onSuccess gets an empty array.</summary>
    public void Unfriend(Callback? onSuccess, string id) =>
        Send(Constant.UNFRIEND, r => r.SetEventAttribute("id", id ?? ""), _ =>
        {
            FriendList.Remove(id ?? "");
            onSuccess?.Invoke(Empty);
        });

    /// <summary>
    /// The friends' online flags: each known friend's <c>is_online</c> is updated; onSuccess gets [map id → flag].
    /// An entry for an id that is not in the list (a friendship another player made since the list came) is
    /// skipped, and the list is asked for again.
    /// </summary>
    public void GetFriendsOnlineStatus(Callback? onSuccess) =>
        Send(Constant.GET_FRIENDS_ONLINE_STATUS, null, data =>
        {
            var states = new Dictionary<string, bool>(StringComparer.Ordinal);
            var stale = false;
            foreach (var entry in data.Element("data", JsonValueKind.Array).EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object ||
                    !entry.TryGetProperty("id", out var idValue) || idValue.ValueKind != JsonValueKind.String ||
                    !entry.TryGetProperty("is_online", out var flag) || flag.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    continue;
                }

                var id = idValue.GetString()!;
                if (!FriendList.TryGetValue(id, out var friend))
                {
                    stale = true;
                    continue;
                }

                friend.is_online = flag.GetBoolean();
                states[id] = friend.is_online;
            }

            onSuccess?.Invoke([states]);
            if (stale)
            {
                GetFriendsList(null);
            }
        });

    /// <summary>Another player's public profile; onSuccess gets [the <see cref="ProfileData"/>].</summary>
    public void GetFriendProfile(string id, Callback? onSuccess) =>
        Send(Constant.GET_FRIEND_PROFILE, r => r.SetEventAttribute("id", id ?? ""),
            data => onSuccess?.Invoke([data.Record<ProfileData>("data")]));

    /// <summary>Reports a player with a reason ("REPORT"); onSuccess gets [], onFail [error text] after the log line.</summary>
    public void Report(Callback? onSuccess, string id, string reason, Callback? onFail = null) =>
        Send(Constant.REPORT, r => r.SetEventAttribute("id", id ?? "").SetEventAttribute("reason", reason ?? ""),
            _ => onSuccess?.Invoke(Empty), onFail);

    /// <summary>Sends feedback; onSuccess gets an empty array, onFail (when given) [error text].</summary>
    public void Feedback(int type, string title, string description, Callback? onSuccess, Callback? onFail = null) =>
        Send(Constant.FEEDBACK, r => r.SetEventAttribute("type", type).SetEventAttribute("title", title ?? "")
            .SetEventAttribute("desc", description ?? ""), _ => onSuccess?.Invoke(Empty), onFail);

    /// <summary>The mailbox; onsuccess gets [list of <see cref="mail"/>].</summary>
    public void GetMailList(Callback? onsuccess) =>
        Send(Constant.MAIL, null, data =>
        {
            if (data.GetJson("indexData") is { } index)
            {
                Debug.Log("Mail index: " + index);
            }

            var box = data.Element("mailData", JsonValueKind.Object);
            var list = box.TryGetProperty("list", out var items) ? JsonRecordMapper.MapList<mail>(items) : [];
            onsuccess?.Invoke([list]);
        });

    /// <summary>
    /// Claims a mail's rewards on the backend ([mail id]); onSuccess gets [the granted <see cref="RewardCollection"/>]
    /// after its gold and cards are added to the profile, onFail [error text] for a refusal (already claimed).
    /// </summary>
    public void UpdateMailBox(object[] args, Callback? onSuccess = null, Callback? onFail = null)
    {
        if (args is not [int mailId, ..])
        {
            LogError("MAILBOX needs [mail id].");
            return;
        }

        Send(Constant.MAILBOX, r => r.SetEventAttribute("mailId", mailId), data =>
        {
            var rewards = data.Record<RewardCollection>("rewards");
            ActivePlayer.gold += rewards.gold;
            foreach (var card in rewards.cards ?? [])
            {
                ActivePlayer.backpack.AddCard(card.heroId, card.count);
            }

            onSuccess?.Invoke([rewards]);
        }, onFail);
    }

    /// <summary>Marks a mail read.</summary>
    public void ReadMail(int mailId) => Send(Constant.READMAIL, r => r.SetEventAttribute("mailId", mailId), _ => { });

    /// <summary>Deletes a mail.</summary>
    public void DeleteMail(int mailId) => Send(Constant.DELETEMAIL, r => r.SetEventAttribute("id", mailId), _ => { });

    /// <summary>
    /// The top 50 by trophies; onSuccess gets [list of <see cref="GSLeaderboardData"/>] in reply order. A value
    /// the entry lacks reads as "0".
    /// </summary>
    public void GetLeaderBoard(Callback? onSuccess) =>
        Backend.LeaderboardDataRequest(LEADERBOARD, LeaderboardEntryCount, 0, response =>
        {
            if (response.HasErrors)
            {
                Debug.Log("Error Retrieving Leaderboard Data...");
                return;
            }

            var list = new List<GSLeaderboardData>(response.Entries.Count);
            foreach (var entry in response.Entries)
            {
                list.Add(new GSLeaderboardData(entry.UserId, entry.UserName, ValueText(entry.Data, "TROPHY"), entry.Rank,
                    ValueText(entry.Data, "WINS")));
            }

            onSuccess?.Invoke([list]);
        });

    /// <summary>The player's rank on the leaderboard; onSuccess gets [rank]. A reply without it calls nothing.</summary>
    public void GetMyRank(Callback? onSuccess) =>
        Backend.LeaderboardsEntriesRequest([LEADERBOARD], response =>
        {
            if (response.HasErrors)
            {
                LogError("Own rank failed: " + response.Errors);
                return;
            }

            if (response.Results?.GetObject(LEADERBOARD)?.GetInt("rank") is { } rank)
            {
                onSuccess?.Invoke([rank]);
            }
        });

    /// <summary>
    /// The display name of the friend whose chat user id (public id in decimal) this is, or null for a stranger.
    /// Chat senders are stamped by the chat service, so this names them by who they are, not by what they claim.
    /// </summary>
    public string? FriendNameOf(string chatUserId)
    {
        foreach (var friend in FriendList.Values)
        {
            if (!string.IsNullOrEmpty(friend.display_name) && friend.display_id.ToString(CultureInfo.InvariantCulture) == chatUserId)
            {
                return friend.display_name;
            }
        }

        return null;
    }

    private static string ValueText(ScriptData data, string key) =>
        data.GetLong(key) is { } number ? number.ToString(CultureInfo.InvariantCulture) : data.GetString(key) ?? "0";
}
