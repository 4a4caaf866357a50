using Tazzeri.Game.Core;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

// Requests about other players that the profile and match screens send: search, another player's profile, add
// and remove a friend, report, the own rank.
public sealed partial class ClientManager
{
    /// <summary>The leaderboard the profile reads the rank from.</summary>
    public const string LEADERBOARD = "LEADERBOARD";

    /// <summary>
    /// Finds players by name (sent lower-cased, with id 0) or by public id (with an empty name) ("SEARCH_PLAYER");
    /// onSuccess gets [list of <see cref="Friend"/>] without the player's own entry.
    /// </summary>
    public void SearchFriends(Callback? onSuccess, string name, int id) =>
        Send(Constant.SEARCH_FRIEND, r => r.SetEventAttribute("name", (name ?? "").ToLowerInvariant()).SetEventAttribute("id", id), data =>
        {
            var own = ActivePlayer.userId;
            var found = data.Records<Friend>("data")
                .Where(f => f.display_id.ToString(System.Globalization.CultureInfo.InvariantCulture) != own)
                .ToList();
            onSuccess?.Invoke([found]);
        });

    /// <summary>Another player's public profile ("FP"); onSuccess gets [the <see cref="ProfileData"/>].</summary>
    public void GetFriendProfile(string friendId, Callback? onSuccess) =>
        Send(Constant.GET_FRIEND_PROFILE, r => r.SetEventAttribute("id", friendId ?? ""),
            data => onSuccess?.Invoke([data.Record<ProfileData>("data")]));

    /// <summary>
    /// Adds a friend ("ADD_FRIENDS"): the reply's record joins <see cref="FriendList"/> under the given id, then
    /// onSuccess gets []; a refusal is logged and onFail gets [error text].
    /// </summary>
    public void AddFriend(Callback? onSuccess, string id, Callback? onFail = null) =>
        Send(Constant.ADD_FRIEND, r => r.SetEventAttribute("id", id), data =>
        {
            FriendList[id] = data.Record<Friend>("friend");
            onSuccess?.Invoke([]);
        }, onFail);

    /// <summary>Reports a player with a reason ("REPORT"); onSuccess gets [], onFail [error text] after the log line.</summary>
    public void Report(Callback? onSuccess, string id, string reason, Callback? onFail = null) =>
        Send(Constant.REPORT, r => r.SetEventAttribute("id", id).SetEventAttribute("reason", reason), _ => onSuccess?.Invoke([]), onFail);

    /// <summary>Removes a friend ("UNFRIEND"); a missing id changes nothing; onSuccess gets an empty array.</summary>
    public void Unfriend(Callback? onSuccess, string id) =>
        Send(Constant.UNFRIEND, r => r.SetEventAttribute("id", id ?? ""), _ =>
        {
            FriendList.Remove(id ?? "");
            onSuccess?.Invoke(Empty);
        });

    /// <summary>
    /// The first 50 lines of the leaderboard "LEADERBOARD", in reply order; onSuccess gets [list of
    /// <see cref="GSLeaderboardData"/>]. A refusal, or a line without "TROPHY" or "WINS", is logged and calls nothing.
    /// </summary>
    public void GetLeaderBoard(Callback? onSuccess) =>
        Backend.LeaderboardDataRequest(LEADERBOARD, 50, 0, response =>
        {
            if (response.HasErrors)
            {
                LogError("Leaderboard request failed: " + response.Errors);
                return;
            }

            var lines = new List<GSLeaderboardData>(response.Entries.Count);
            foreach (var entry in response.Entries)
            {
                if (entry.Data.GetNumber("TROPHY") is not { } trophy || entry.Data.GetNumber("WINS") is not { } wins)
                {
                    LogError("Leaderboard line without TROPHY or WINS: " + entry.Data.JSON);
                    return;
                }

                var c = System.Globalization.CultureInfo.InvariantCulture;
                lines.Add(new GSLeaderboardData(entry.UserId, entry.UserName, trophy.ToString(c), entry.Rank, wins.ToString(c)));
            }

            onSuccess?.Invoke([lines]);
        });

    /// <summary>The player's rank in the leaderboard "LEADERBOARD"; onSuccess gets [rank]. A reply without it calls nothing.</summary>
    public void GetMyRank(Callback? onSuccess) =>
        Backend.LeaderboardsEntriesRequest([LEADERBOARD], response =>
        {
            if (response.HasErrors)
            {
                LogError("Own rank request failed: " + response.Errors);
                return;
            }

            if (response.Results?.GetObject(LEADERBOARD)?.GetInt("rank") is { } rank)
            {
                onSuccess?.Invoke([rank]);
            }
        });
}
