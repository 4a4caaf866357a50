using System.Collections;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// Starts the room of a match: the master client waits for the map's wait time and minimum of players, closes the
/// room, seats the humans ("p3", room order) and fills the other seats with computer players one by one
/// ("SeatCount", then "ai" with the last step); every client switches into the game state once the room counts as
/// full. <see cref="NetworkManager"/> holds at most one, on its own object "RoomStarter", and hands it the room
/// service's notifications. Use on the world's thread.
/// <para>
/// Seats are given only once the service has confirmed the room closed, so the humans seated and the computer
/// players added are counted from the same, final player list. Seats a party leader keeps for friends ("p8")
/// count as taken until a friend claims one or <see cref="KeptSeatTimeout"/> passes.
/// </para>
/// </summary>
public sealed class RoomStarter : Behaviour, IRoomCallbacks
{
    /// <summary>Seconds a seat kept for a friend stays kept.</summary>
    public const float KeptSeatTimeout = 20f;

    /// <summary>Seconds between two checks of the seat poll.</summary>
    public const float SeatPollInterval = 0.1f;

    private Routine? mWaitPlayers;
    private Routine? cCheckOccupySeat;
    private Routine? _filling;
    private readonly float m_WaitInterval = 5f;
    private float m_StartTime;
    private readonly Dictionary<string, float> _keptSince = new(StringComparer.Ordinal);
    private bool _closeConfirmed;

    private static NetworkManager Network => Managers.Network;

    private Random Random => World.GetService<Random>() ?? Random.Shared;

    /// <summary>Engine time when the starter booted.</summary>
    public float StartTime => m_StartTime;

    /// <summary>The player wait is running (master client).</summary>
    public bool IsWaitingForPlayers => mWaitPlayers?.IsRunning ?? false;

    /// <summary>The filling routine is running (master client).</summary>
    public bool IsFilling => _filling?.IsRunning ?? false;

    /// <summary>Starts: the player wait on the master, the seat poll everywhere, or the switch at once when full.</summary>
    public void Boot()
    {
        m_StartTime = World.Time.Time;
        if (Network.IsMasterClient && !Network.IsRoomFilled)
        {
            StartWaitPlayers(m_StartTime, m_WaitInterval);
        }

        if (Network.IsRoomFilled)
        {
            Network.StartGameState(2f);
            return;
        }

        cCheckOccupySeat = StartRoutine(CheckOccupySeat());
    }

    /// <summary>Stops a running player wait and starts a new one.</summary>
    public void StartWaitPlayers(float startTime, float waitInterval)
    {
        StopRoutine(mWaitPlayers);
        mWaitPlayers = StartRoutine(WaitPlayers(startTime, waitInterval));
    }

    /// <summary>Stops the player wait.</summary>
    public void StopWaitPlayers() => StopRoutine(mWaitPlayers);

    /// <summary>Stops every routine of the starter.</summary>
    public void StopRoutines()
    {
        StopAllRoutines();
        mWaitPlayers = cCheckOccupySeat = _filling = null;
    }

    /// <summary>Leaves the room, stops every routine and destroys the starter's object.</summary>
    public void Stop()
    {
        StopRoutines();
        if (Network.InRoom)
        {
            Network.Rooms.LeaveRoom();
        }

        GameObject.Destroy(GameObject);
    }

    /// <summary>Gives every human of the room a seat, 0, 1, 2, ... in the room's order, each with its own write.</summary>
    public void SetPlayerSeat()
    {
        if (Network.CurrentRoom is not { } room)
        {
            return;
        }

        byte seat = 0;
        foreach (var player in room.Players.Values)
        {
            if (player is null)
            {
                continue;
            }

            player.SetProperty(Constant.KEY_SEAT, seat);
            seat++;
        }
    }

    /// <summary>Seats kept for friends that nobody has claimed and that have not expired.</summary>
    public int PendingKeptSeats()
    {
        if (Network.CurrentRoom is not { } room)
        {
            return 0;
        }

        var now = World.Time.Time;
        var pending = 0;
        foreach (var player in room.Players.Values)
        {
            foreach (var friend in player.GetProperty<string[]>(Constant.KEY_KEPT_SEATS) ?? [])
            {
                if (string.IsNullOrEmpty(friend) || room.GetPlayer(friend) is not null)
                {
                    continue;
                }

                if (!_keptSince.TryGetValue(friend, out var since))
                {
                    _keptSince[friend] = since = now;
                }

                if (now - since < KeptSeatTimeout)
                {
                    pending++;
                }
            }
        }

        return pending;
    }

    private IEnumerator WaitPlayers(float startTime, float waitInterval)
    {
        var map = Managers.Game.ActiveMap;
        while (true)
        {
            var room = Network.CurrentRoom;
            if (room is not null && World.Time.Time >= startTime + map.matchWaitTime && room.PlayerCount >= map.minPlayer &&
                PendingKeptSeats() == 0)
            {
                StopRoutine(_filling);
                _filling = StartRoutine(FillRoom());
                yield break;
            }

            yield return Wait.Seconds(waitInterval);
        }
    }

    private IEnumerator CheckOccupySeat()
    {
        while (!Network.IsRoomFilled)
        {
            yield return Wait.Seconds(SeatPollInterval);
        }

        if (Network.IsMasterClient && !IsFilling)
        {
            SetPlayerSeat();
        }

        Network.StartGameState(0f);
    }

    private IEnumerator FillRoom()
    {
        if (Network.CurrentRoom is not { } room)
        {
            yield break;
        }

        // Closed as the service confirms it: every join it admitted before the close has reached us by then, so
        // the seats and the computer players are counted from the final list of humans.
        _closeConfirmed = false;
        room.IsOpen = false;
        yield return Wait.Until(() => Network.CurrentRoom != room || _closeConfirmed);
        if (Network.CurrentRoom != room)
        {
            yield break;
        }

        SetPlayerSeat();
        var map = Managers.Game.ActiveMap;
        var aiIndex = room.PlayerCount;
        var aiCount = Math.Max(0, map.maxPlayer - aiIndex);
        var aiList = new string[aiCount];
        for (var k = 0; k < aiCount; k++)
        {
            aiList[k] = Managers.AI.GenerateID((byte)(aiIndex + k));
        }

        for (var i = 1; i <= aiCount; i++)
        {
            // The list goes first, so a client that sees the last seat count already has it.
            if (i == aiCount)
            {
                room.SetProperty(Constant.KEY_AI_LIST, aiList);
            }

            room.SetProperty(Constant.KEY_OCCUPIED_SEAT_COUNT, (byte)(aiIndex + i));
            yield return Wait.Seconds(0.5f + (float)Random.NextDouble() * 0.5f);
        }

        yield return null;
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (!Network.IsRoomFilled)
        {
            return;
        }

        StopRoutine(cCheckOccupySeat);
        if (Network.IsMasterClient)
        {
            SetPlayerSeat();
        }

        Network.StartGameState(2f);
    }

    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (newMaster.IsLocal && !IsFilling)
        {
            StartWaitPlayers(m_StartTime, m_WaitInterval);
        }
    }

    void IRoomCallbacks.OnLeftRoom() => StopRoutines();

    void IRoomCallbacks.OnRoomStateUpdate(bool isOpen, bool isVisible, byte maxPlayers) => _closeConfirmed |= !isOpen;

    void IRoomCallbacks.OnRoomPropertiesUpdate(PropertyTable changed) =>
        Debug.Log("Room properties changed: " + string.Join(", ", changed.Keys));

    internal static string Describe(float seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
