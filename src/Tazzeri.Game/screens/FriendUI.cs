using System.Collections;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "FriendUI": the friend side panel beside the lobby and the party screen. Argument array {map id that
/// invitations carry}. Lists the friends (online ones first once the first poll has answered), polls their status
/// every <see cref="PollSeconds"/> while shown, counts who is online and invites an online friend. An invitation
/// sent while the party screen is open carries the party's map, whoever opened the panel. A friendship made by the
/// other player shows once a poll has named him (the list is asked for again). A poll reply that comes
/// after the panel closed (or was shown again) is dropped. Rows are reused, never destroyed. Use on the world's thread.
/// </summary>
public sealed class FriendUI : UIBase
{
    public const float PollSeconds = 20f;

    /// <summary>The count before the first rebuild has counted.</summary>
    public const string EMPTY_COUNT = "00/00";

    public ScrollRect? friendScrollView;
    public Transform? friendScrollContent;
    public GameObject? friendItemTemplate;
    public Button? addFriend;
    public Label? onlineCountText;
    public int mOnlineCount;
    public int mMapId;
    public List<FriendItem> friendItemList = [];
    public Dictionary<string, FriendItem> friendItemMap = new(StringComparer.Ordinal);
    public Action<Friend>? SendInviteCallBack;

    private readonly List<FriendItem> _sorted = [];
    private int _shown;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        addFriend?.OnClick.AddListener(() => Managers.UI.ShowUI(Constant.UI_ADD_FRIEND, []));
        SendInviteCallBack = Invite;
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        _shown++;
        mOnlineCount = 0;
        mMapId = Objects is [int map, ..] ? map : 0;
        if (onlineCountText is not null) onlineCountText.Text = EMPTY_COUNT;
        UpdateFriendsList();
        Managers.Client.FriendListChanged -= UpdateFriendsList;
        Managers.Client.FriendListChanged += UpdateFriendsList;
        StopAllRoutines();
        StartRoutine(Poll());
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        _shown++;
        Managers.Client.FriendListChanged -= UpdateFriendsList;
        StopAllRoutines();
    }

    /// <summary>Rebinds the rows to the friend list (rows beyond it stay hidden) and counts who is online.</summary>
    public void UpdateFriendsList()
    {
        if (friendScrollContent is not { } content || friendItemTemplate is null)
        {
            return;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            content.GetChild(i).GameObject.SetActive(false);
        }

        friendItemMap.Clear();
        mOnlineCount = 0;
        var i2 = 0;
        foreach (var friend in Managers.Client.FriendList.Values)
        {
            FriendItem row;
            if (i2 < friendItemList.Count)
            {
                row = friendItemList[i2];
            }
            else
            {
                var go = GameObject.Instantiate(friendItemTemplate, content);
                row = go.GetComponent<FriendItem>()!;
                friendItemList.Add(row);
            }

            friendItemMap[friend.id ?? ""] = row;
            row.SetUIData(friend, SendInviteCallBack, false);
            if (friend.is_online)
            {
                mOnlineCount++;
                ShowOnlineCount();
            }

            i2++;
        }

        if (friendScrollView is not null) friendScrollView.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Writes "online/all".</summary>
    public void ShowOnlineCount()
    {
        if (onlineCountText is not null)
        {
            onlineCountText.Text = "<color=#F0E6D2>" + mOnlineCount.ToString(CultureInfo.InvariantCulture) + "</color>/" +
                Managers.Client.FriendList.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A poll reply [map friend id → online]: rows, count and order follow it; unknown ids are skipped.</summary>
    public void UpdateOnlineStatus(object[] result)
    {
        if (result is not [Dictionary<string, bool> states])
        {
            return;
        }

        var online = 0;
        foreach (var (id, flag) in states)
        {
            if (!friendItemMap.TryGetValue(id, out var row))
            {
                continue;
            }

            row.UpdateOnlineStatus(flag);
            if (flag)
            {
                online++;
            }
        }

        mOnlineCount = online;
        ShowOnlineCount();
        SortFriendItems();
    }

    /// <summary>Online rows first (inactive rows count as offline), then the others, each in their current order.</summary>
    public void SortFriendItems()
    {
        if (friendScrollContent is not { } content)
        {
            return;
        }

        _sorted.Clear();
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).GameObject.GetComponent<FriendItem>() is { } row)
            {
                _sorted.Add(row);
            }
        }

        var index = 0;
        foreach (var online in new[] { true, false })
        {
            foreach (var row in _sorted)
            {
                if (row.IsOnline == online)
                {
                    row.Transform.SetSiblingIndex(index++);
                }
            }
        }
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            var shown = _shown;
            Managers.Client.GetFriendsOnlineStatus(result =>
            {
                if (shown == _shown)
                {
                    UpdateOnlineStatus(result);
                }
            });
            yield return Wait.Seconds(PollSeconds);
        }
    }

    // The party's own map when the party screen is open (the panel may have been opened by the lobby with 0).
    private void Invite(Friend friend)
    {
        var ui = Managers.UI;
        var map = ui.IsOpened(Constant.UI_Invite_To_Match) && ui.GetScreen<InviteToMatchUI>() is { m_ActiveMap: >= 0 } party
            ? party.m_ActiveMap
            : mMapId;
        Managers.Network.MatchInvieListener?.SendInviteMessage(friend.display_id.ToString(CultureInfo.InvariantCulture), map);
        if (ui.IsOpened(Constant.UI_LOBBY))
        {
            ui.CloseUI(Constant.UI_LOBBY);
            ui.ShowUI(Constant.UI_Invite_To_Match, [map, Managers.Network.Rooms.LocalPlayer]);
        }
    }
}
