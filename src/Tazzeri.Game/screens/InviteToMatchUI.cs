using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "InviteToMatch": the chosen map and the party, with the friend list beside it; Play starts matchmaking.
/// Arguments: {map id, the local room player} alone, or {map id, list of the party room's players, this client is
/// the party's master}. Use on the world's thread.
/// </summary>
public sealed class InviteToMatchUI : UIBase
{
    public Label? m_playBtntxt;
    public Label? m_MatchName;
    public Button? BackBtn;
    public Button? PlayBtn;
    public int m_ActiveMap = -1;
    public List<InvitedFriendsItem> friendSlots = [];

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        BackBtn?.OnClick.AddListener(Back);
        PlayBtn?.OnClick.AddListener(Play);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        var mapId = Objects.Length > 0 && Objects[0] is int m ? m : 0;
        ClearSlots();
        ShowMapInfo(mapId);
        Managers.UI.ShowUI(Constant.UI_FRIEND_LIST, [mapId]);
        if (Objects.Length == 2)
        {
            if (Objects[1] is RoomPlayer single)
            {
                ShowPlayerInfo(single);
            }

            ShowPlayButton(true);
        }
        else if (Objects.Length >= 3)
        {
            if (Objects[1] is IEnumerable<RoomPlayer> players)
            {
                ShowPlayerInfo(players);
            }

            ShowPlayButton(Objects[2] is true);
        }
    }

    /// <summary>The map's name and its friendSlot + 1 slots (a map shown already changes nothing).</summary>
    public void ShowMapInfo(int mapId)
    {
        if (mapId == m_ActiveMap)
        {
            return;
        }

        m_ActiveMap = mapId;
        var map = Managers.Table.Map.Get(mapId);
        if (m_MatchName is not null) m_MatchName.Text = map.name ?? "";
        for (var i = 0; i < friendSlots.Count; i++)
        {
            friendSlots[i].GameObject.SetActive(i <= map.friendSlot);
        }
    }

    /// <summary>Empties every slot.</summary>
    public void ClearSlots()
    {
        foreach (var slot in friendSlots)
        {
            slot.Clear();
        }
    }

    /// <summary>Puts a player into the first empty active slot; none free, nothing.</summary>
    public void ShowPlayerInfo(RoomPlayer player) => GetEmptySlot()?.Show(player);

    /// <summary>Puts players into the slots in list order.</summary>
    public void ShowPlayerInfo(IEnumerable<RoomPlayer> players)
    {
        foreach (var player in players)
        {
            ShowPlayerInfo(player);
        }
    }

    /// <summary>Shows or hides the Play button.</summary>
    public void ShowPlayButton(bool toggle) => PlayBtn?.GameObject.SetActive(toggle);

    /// <summary>Clears the slot of an actor number.</summary>
    public void ClearPlayerInfo(int actorNum) => Get(actorNum)?.Clear();

    /// <summary>The first empty, active slot, or null.</summary>
    public InvitedFriendsItem? GetEmptySlot()
    {
        foreach (var slot in friendSlots)
        {
            if (slot.IsEmpty && slot.GameObject.ActiveSelf)
            {
                return slot;
            }
        }

        return null;
    }

    /// <summary>The first slot showing that actor number, or null.</summary>
    public InvitedFriendsItem? Get(int actorNum)
    {
        foreach (var slot in friendSlots)
        {
            if (slot.ActorNum == actorNum)
            {
                return slot;
            }
        }

        return null;
    }

    /// <summary>Leaves the party (and its room) and returns to the lobby.</summary>
    public void Back()
    {
        Managers.Network.CancelFindMatch();
        Managers.UI.CloseUI(Constant.UI_Invite_To_Match);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    /// <summary>The party leader's or a lone player's start.</summary>
    public void Play()
    {
        var network = Managers.Network;
        var profile = Managers.Client.ActivePlayer;
        if (network.InRoom && network.CurrentRoom is { } room)
        {
            if (!network.IsMasterClient)
            {
                return;
            }

            Managers.UI.ShowUI(Constant.UI_FINDING_MATCH, []);
            if (room.PlayerCount >= 2)
            {
                network.SendEventToOther(Constant.EVT_CLOSE_FRIEND_INVITE, []);
                network.JoinMatch<TeamMasterLauncher>([m_ActiveMap, new List<RoomPlayer>(room.Players.Values), room]);
                profile.isInvite = 1;
                return;
            }
        }
        else
        {
            Managers.UI.ShowUI(Constant.UI_FINDING_MATCH, []);
        }

        // A solo match, also for a master alone in its party room.
        profile.isInvite = 0;
        if (network.InRoom)
        {
            network.Rooms.LeaveRoom();
        }

        network.JoinMatch<RandomRoomLauncher>([m_ActiveMap]);
    }
}
