using System.Collections;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

// Launchers, the room starter and the ready barrier.
public sealed partial class NetworkManager
{
    /// <summary>Seconds between two checks of the ready poll.</summary>
    public const float ReadyPollInterval = 1f;

    /// <summary>Replaces the launcher (the room stays) with a new one of that kind, on its own object "Launcher".</summary>
    public T CreateLauncher<T>() where T : Launcher, new()
    {
        DestroyLauncher(false);
        var go = new GameObject(World, "Launcher");
        go.Transform.SetParent(Transform);
        var launcher = go.AddComponent<T>();
        mLauncher = launcher;
        return launcher;
    }

    /// <summary>A new launcher of that kind, then its <see cref="Launcher.JoinMatch"/>.</summary>
    public T JoinMatch<T>(object[] param) where T : Launcher, new()
    {
        var launcher = CreateLauncher<T>();
        launcher.JoinMatch(param);
        return launcher;
    }

    /// <summary>A new launcher of that kind, then its <see cref="Launcher.CreateRoom"/>.</summary>
    public T CreateMatch<T>(object[] param) where T : Launcher, new()
    {
        var launcher = CreateLauncher<T>();
        launcher.CreateRoom(param);
        return launcher;
    }

    /// <summary>Ends the current launcher, leaving its room first when asked.</summary>
    public void DestroyLauncher(bool doExitRoom)
    {
        if (mLauncher is not { } launcher)
        {
            return;
        }

        mLauncher = null;
        if (doExitRoom)
        {
            launcher.Cancel();
        }

        launcher.StopAllRoutines();
        GameObject.Destroy(launcher.GameObject);
    }

    /// <summary>Gives matchmaking up: the starter and the launcher end and the room is left; "FindingMatch" closes.</summary>
    public void CancelFindMatch()
    {
        StopStarter(leaveRoom: true);
        DestroyLauncher(true);
        if (InRoom)
        {
            Rooms.LeaveRoom();
        }

        Managers.UI.CloseUI(Constant.UI_FINDING_MATCH);
    }

    /// <summary>The launcher hands over to a new room starter (an old one is stopped first), which boots.</summary>
    public void BootMatch()
    {
        DestroyLauncher(false);
        StopStarter(leaveRoom: false);
        var go = new GameObject(World, "RoomStarter");
        go.Transform.SetParent(Transform);
        mStarter = go.AddComponent<RoomStarter>();
        mStarter.Boot();
    }

    /// <summary>Starts the switch into the game state after a delay; the room starter ends.</summary>
    public void StartGameState(float delay)
    {
        StopStarter(leaveRoom: false);
        if (_switchIntoGame?.IsRunning == true)
        {
            return;
        }

        _switchIntoGame = StartRoutine(SwitchIntoGame(delay));
    }

    /// <summary>Every player of the room has reported ready ("p4" true; absent counts as not ready).</summary>
    public bool IsAllReady()
    {
        if (CurrentRoom is not { } room)
        {
            return false;
        }

        foreach (var player in room.Players.Values)
        {
            if (!player.GetProperty<bool>(Constant.KEY_READY_PLAYER))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Starts play on this client after a delay unless event 1 comes first or the room is left.</summary>
    public void ForceStartPlay(float delay) => Schedule(FORCE_START, StartPlay, delay);

    /// <summary>Cancels the pending forced start.</summary>
    public void CancelForceStart() => CancelScheduled(FORCE_START);

    /// <summary>
    /// Starts play on this client, once per match (event 1 and the forced start may both come): the game state
    /// logs it and the match starts its play; without a match object the client goes back to the lobby.
    /// </summary>
    public void StartPlay()
    {
        IsWaitingReady = false;
        StopRoutine(m_CheckReadyState);
        m_CheckReadyState = null;
        CancelForceStart();
        if (_match == 0 || _playStartedFor == _match)
        {
            return;
        }

        _playStartedFor = _match;
        Managers.Game.GameState.BeginPlay(Rooms.ServerTime);
        if (Managers.Game.CurrentGame is { } match)
        {
            match.StartPlay(1);
            StartMatchChat();
        }
        else
        {
            Debug.LogWarning("No match object to start: back to the lobby.");
            LeaveMatching();
        }
    }

    /// <summary>Gives the match up: the ready poll stops, the room is left, and the lobby shows.</summary>
    public void LeaveMatching()
    {
        if (m_CheckReadyState is not null)
        {
            StopRoutine(m_CheckReadyState);
            m_CheckReadyState = null;
            IsWaitingReady = false;
        }

        CancelForceStart();
        DestroyLauncher(true);
        if (InRoom)
        {
            Rooms.LeaveRoom();
        }

        Managers.Game.ChangeState(Managers.Game.LobbyState);
        Managers.UI.CloseAllUI();
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    /// <summary>Adds a computer player to the room's "ai" for a player who left: the leaver's seat, hero and name.</summary>
    public void MakeAI(RoomPlayer leaver)
    {
        if (CurrentRoom is not { } room)
        {
            return;
        }

        if (SeatOf(leaver) is not { } seat)
        {
            Debug.LogWarning("Leaver " + leaver + " had no seat; not replaced.");
            return;
        }

        var hero = leaver.GetProperty<int>(Constant.KEY_HERO);
        var id = Managers.AI.GenerateID(seat, hero, leaver.NickName, leaver.UserId);
        var current = room.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? [];
        room.SetProperty<string[]>(Constant.KEY_AI_LIST, [.. current, id]);
        Debug.Log("Leaver " + leaver + " replaced by " + id);
    }

    private void StopStarter(bool leaveRoom)
    {
        if (mStarter is not { } starter)
        {
            return;
        }

        mStarter = null;
        if (leaveRoom)
        {
            starter.Stop();
        }
        else
        {
            starter.StopRoutines();
            GameObject.Destroy(starter.GameObject);
        }
    }

    private IEnumerator SwitchIntoGame(float delay)
    {
        Debug.Log("IStartGameState with delay - " + delay.ToString(CultureInfo.InvariantCulture) + "at Time - " +
            World.Time.Time.ToString(CultureInfo.InvariantCulture));
        if (IsMasterClient && CurrentRoom is { IsOpen: true } room)
        {
            room.IsOpen = false;
        }

        if (delay > 0f)
        {
            yield return Wait.Seconds(delay);
        }

        _match++;
        Managers.AI.SetAIListFromRoomProperties();
        Managers.Game.ChangeState(Managers.Game.GameState);
        var ui = Managers.UI;
        ui.CloseUI(Constant.UI_FINDING_MATCH);
        ui.CloseUI(Constant.UI_Invite_To_Match);
        ui.CloseUI(Constant.UI_FRIEND_LIST);
        IsWaitingReady = true;
        if (IsMasterClient)
        {
            StartReadyPoll();
        }

        ForceStartPlay(WaitReadyTimeout);
    }

    private void StartReadyPoll()
    {
        StopRoutine(m_CheckReadyState);
        m_CheckReadyState = StartRoutine(CheckReadyState());
    }

    /// <summary>The ready poll: once every player is ready, event 1 to all.</summary>
    public IEnumerator CheckReadyState()
    {
        while (true)
        {
            yield return Wait.Seconds(ReadyPollInterval);
            if (IsAllReady())
            {
                IsWaitingReady = false;
                SendEvent(Constant.EVT_GAME_START, []);
                yield break;
            }
        }
    }

    // Seats as the master wrote them: a player's own "p3" write does not move it.
    private void NoteSeat(RoomPlayer target, Services.Codec.PropertyTable changed, int sender)
    {
        if (!changed.TryGetValue(Constant.KEY_SEAT, out var value) || value is not byte seat || CurrentRoom is not { } room)
        {
            return;
        }

        if (sender != room.MasterClientId)
        {
            // A player's every write re-sends its whole table, the master's seat included: only another seat is news.
            if (!_seats.TryGetValue(target.ActorNumber, out var noted) || noted != seat)
            {
                LogRefusedOnce(0, sender, "Seat of " + target + " written by #" + sender.ToString(CultureInfo.InvariantCulture) + ", not the master: ignored.");
            }

            return;
        }

        _seats[target.ActorNumber] = seat;
    }

    // Events 1, 19 and 21 only from who may send them (the stamped sender).
    private bool MaySend(RoomEvent roomEvent)
    {
        var room = CurrentRoom;
        var fromMaster = room is not null && roomEvent.Sender == room.MasterClientId;
        var allowed = roomEvent.Code switch
        {
            Constant.EVT_GAME_START or Constant.EVT_CLOSE_FRIEND_INVITE => fromMaster,
            Constant.EVT_OPEN_ROOM => fromMaster || (mLauncher is FriendInviteLauncher { LeaderUserId: { } leader } &&
                room?.GetPlayer(roomEvent.Sender)?.UserId == leader),
            _ => true,
        };
        if (!allowed)
        {
            LogRefusedOnce(roomEvent.Code, roomEvent.Sender,
                "Room event " + roomEvent.Code.ToString(CultureInfo.InvariantCulture) + " from #" +
                roomEvent.Sender.ToString(CultureInfo.InvariantCulture) + " refused: not the master or party leader.");
        }

        return allowed;
    }

    // A player reports its own seat (as the master gave it); the master also reports the computer players' seats.
    private bool MaySeatReady(int sender, byte seat)
    {
        if (CurrentRoom is not { } room || room.GetPlayer(sender) is not { } player)
        {
            return false;
        }

        var own = SeatOf(player) ?? (sender == room.MasterClientId ? player.GetProperty<byte>(Constant.KEY_SEAT) : (byte?)null);
        if (own == seat)
        {
            return true;
        }

        if (sender != room.MasterClientId)
        {
            return false;
        }

        foreach (var id in Managers.AI.InRoomIDList)
        {
            if (AIManager.Unpack(id).index == seat)
            {
                return true;
            }
        }

        return false;
    }

    private bool MayReportSeat(int sender, byte seat)
    {
        if (MaySeatReady(sender, seat))
        {
            return true;
        }

        LogRefusedOnce(Constant.EVT_PLAYER_READY, sender, "Room event 2 from #" + sender.ToString(CultureInfo.InvariantCulture) +
            " refused: seat " + seat.ToString(CultureInfo.InvariantCulture) + " is neither its own nor, from the master, a computer player's.");
        return false;
    }

    private void LogRefusedOnce(byte code, int sender, string line)
    {
        if (_refused.Add((code, sender)))
        {
            Debug.LogWarning(line);
        }
    }

    private void DispatchMatchmakingEvent(RoomEvent roomEvent)
    {
        switch (roomEvent.Code)
        {
            case Constant.EVT_GAME_START:
                CancelForceStart();
                StartPlay();
                break;
            case Constant.EVT_PLAYER_READY:
                if (roomEvent.Values is { Count: > 0 } items && items.TagAt(0) == ValueTag.Byte && items.GetByte(0) is var seat
                    && MayReportSeat(roomEvent.Sender, seat))
                {
                    PlayerReadyReceived?.Invoke(seat);
                }

                break;
            case Constant.EVT_OPEN_ROOM:
                if (mLauncher is FriendInviteLauncher openLauncher)
                {
                    openLauncher.HandelRoomOpen();
                }

                break;
            case Constant.EVT_CLOSE_FRIEND_INVITE:
                if (mLauncher is FriendInviteLauncher closeLauncher)
                {
                    closeLauncher.HandleInviteClose(CurrentRoom?.GetPlayer(roomEvent.Sender)?.UserId ?? "");
                }

                Managers.Client.ActivePlayer.isInvite = 1;
                break;
        }
    }

    /// <summary>The chat of the running match (signals and emotes), or null outside play.</summary>
    public InGameChat? MatchChat { get; private set; }

    private void StartMatchChat()
    {
        StopMatchChat();
        MatchChat = InGameChat.Create();
    }

    // The match's chat ends with its room.
    private void StopMatchChat()
    {
        if (MatchChat is not { } chat)
        {
            return;
        }

        MatchChat = null;
        chat.Disconnect();
        GameObject.Destroy(chat.GameObject);
    }

    private void OnLeftMatchRoom()
    {
        StopMatchChat();
        // Leaving ends every routine of the match start, the forced start included.
        StopAllRoutines();
        m_CheckReadyState = null;
        _switchIntoGame = null;
        CancelForceStart();
        IsWaitingReady = false;
        _seats.Clear();
        _refused.Clear();
        // Seats kept for friends belong to the room just left, not to the next one.
        if (LocalPlayer is { } local && local.HasProperty(Constant.KEY_KEPT_SEATS))
        {
            local.RemoveProperty(Constant.KEY_KEPT_SEATS);
        }
    }
}
