using System.Collections;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// The party room: the inviter creates it invisible, invitees join it by name, the party screen shows who is in.
/// After the leader's Play (event 21) a member waits here for the leader's outcome: the room the leader found,
/// or event 19 when the leader came back; a member who hears nothing within <see cref="MemberWaitTimeout"/>
/// returns to the party screen. Use on the world's thread.
/// </summary>
public sealed class FriendInviteLauncher : Launcher, IRoomCallbacks
{
    /// <summary>Seconds a member waits after event 21 for the leader's outcome.</summary>
    public const float MemberWaitTimeout = 30f;

    /// <summary>The resource path of the pop-up for a party room that cannot be joined.</summary>
    public const string NO_ROOM_POPUP = "UI/Elements/NoRoomPopUp";

    /// <summary>Run once the party room has been created.</summary>
    public Func? OnCreatedRoomCallback;

    private Routine? _memberWait;

    /// <summary>The user id of the leader who closed the invitations (event 21), or null.</summary>
    public string? LeaderUserId { get; private set; }

    /// <summary>[map id, action]: chooses the map and creates the invisible party room.</summary>
    public override void CreateRoom(object[] param)
    {
        OnCreatedRoomCallback = Arg<Func>(param, 1);
        Managers.Game.SetMap(Arg<int>(param, 0));
        var map = Managers.Game.ActiveMap;
        var options = new RoomOptions
        {
            MaxPlayers = (byte)Math.Clamp(map.friendSlot + 1, 1, byte.MaxValue),
            CleanupCacheOnLeave = false,
            PublishUserId = true,
            IsVisible = false,
            CustomRoomProperties = new PropertyTable { ["C0"] = Managers.Client.ActivePlayer.backpack.rank, ["C1"] = map.id },
            CustomRoomPropertiesForLobby = ["C0", "C1"],
        };
        if (!Rooms.CreateRoom(null, options, Lobby))
        {
            Debug.LogError("Party room creation could not be sent.");
        }
    }

    /// <summary>[room name, map id]: joins a party room by name.</summary>
    public override void JoinMatch(object[] param)
    {
        if (!Managers.Network.IsConnected)
        {
            Debug.LogError("Party join while not connected to the room service.");
            return;
        }

        Managers.Game.SetMap(Arg<int>(param, 1));
        Rooms.JoinRoom(Arg<string>(param, 0) ?? "");
    }

    /// <summary>Event 21 from the leader: the party screens close and the wait screen shows.</summary>
    public void HandleInviteClose(string leaderUserId)
    {
        LeaderUserId = leaderUserId;
        var ui = Managers.UI;
        ui.CloseUI(Constant.UI_Invite_To_Match);
        ui.CloseUI(Constant.UI_FRIEND_LIST);
        ui.ShowUI(Constant.UI_FINDING_MATCH, []);
        StopRoutine(_memberWait);
        _memberWait = StartRoutine(WaitForLeader());
    }

    /// <summary>Event 19: the leader is back in the party room, which opens to strangers; everyone boots the match.</summary>
    public void HandelRoomOpen()
    {
        StopRoutine(_memberWait);
        var room = Rooms.CurrentRoom;
        if (room is not null && Rooms.IsMasterClient)
        {
            room.MaxPlayers = Managers.Game.ActiveMap.maxPlayer;
            room.IsVisible = true;
        }

        Managers.Network.BootMatch();
    }

    /// <summary>The party screen again, as the room holds it now.</summary>
    public void ReturnToPartyScreen()
    {
        StopRoutine(_memberWait);
        LeaderUserId = null;
        if (Rooms.CurrentRoom is not { } room)
        {
            return;
        }

        var ui = Managers.UI;
        ui.CloseUI(Constant.UI_FINDING_MATCH);
        ui.ShowUI(Constant.UI_Invite_To_Match, [Managers.Game.ActiveMap.id, new List<RoomPlayer>(room.Players.Values), Rooms.IsMasterClient]);
    }

    private IEnumerator WaitForLeader()
    {
        yield return Wait.Seconds(MemberWaitTimeout);
        Debug.LogWarning("The party leader found no match in time; back to the party.");
        ReturnToPartyScreen();
    }

    void IRoomCallbacks.OnCreatedRoom() => OnCreatedRoomCallback?.Invoke();

    void IRoomCallbacks.OnJoinedRoom()
    {
        var room = Rooms.CurrentRoom!;
        var map = Managers.Game.ActiveMap;
        var masterFriend = -1;
        if (map.isTeamMode)
        {
            if (Rooms.IsMasterClient)
            {
                masterFriend = int.TryParse(Managers.Client.ActivePlayer.userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1;
                room.SetProperty(Constant.KEY_MASTER_FRIEND, masterFriend);
            }
            else
            {
                masterFriend = room.GetProperty<int>(Constant.KEY_MASTER_FRIEND);
            }
        }

        Rooms.LocalPlayer.OnJoinedRoom(Managers.Client.ActivePlayer.selectedHero, masterFriend);
        Managers.UI.CloseAllUI();
        Managers.UI.ShowUI(Constant.UI_Invite_To_Match, [map.id, new List<RoomPlayer>(room.Players.Values), Rooms.IsMasterClient]);
    }

    void IRoomCallbacks.OnJoinRoomFailed(RoomErrorCode code, string message)
    {
        Debug.Log("can't join.");
        Managers.UI.ShowUI(Constant.UI_POP_UP, ["No room", "The party you were invited to is no longer open.", null!, null!]);
    }

    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (newMaster.IsLocal && Managers.UI.GetScreen<InviteToMatchUI>() is { } party)
        {
            party.ShowPlayButton(true);
        }
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        Debug.Log(player.UserId + "##" + player.NickName + " join room.");
        if (LeaderUserId is { } leader && player.UserId == leader)
        {
            // The leader came back; event 19 follows.
            return;
        }

        Managers.UI.GetScreen<InviteToMatchUI>()?.ShowPlayerInfo(player);
    }

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        Debug.Log(player.NickName + " left room.");
        Managers.UI.GetScreen<InviteToMatchUI>()?.ClearPlayerInfo(player.ActorNumber);
    }
}
