using Tazzeri.Game.Core;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

// Requests about other players that the match screens send.
public sealed partial class ClientManager
{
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
}
