using System.Collections;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// Searches the lobby alone every 2 s with a widening rank band (0, 1, 2, 3, then the map alone) and creates a
/// room when nothing fits. One search is in flight at a time: a tick that comes while the last answer is
/// outstanding waits for the next one. The room is created by a join-or-create with the last search's filter, so
/// players whose searches fail at the same moment meet in one new room instead of each making one. Use on the
/// world's thread.
/// </summary>
public sealed class RandomRoomLauncher : Launcher, IRoomCallbacks
{
    /// <summary>The widest rank band.</summary>
    public const int MAX_DEPRIVATION = 3;

    /// <summary>Seconds between two searches.</summary>
    public const float SearchInterval = 2f;

    /// <summary>The filter with the rank band: rank minus band, rank plus band, map id.</summary>
    public const string RankFilter = "C0 BETWEEN {0} AND {1} AND C1 = {2}";

    /// <summary>The filter of the map alone.</summary>
    public const string MapFilter = "C1 = {0}";

    private int m_Deprivation;
    private Routine? cFindRoom;
    private bool _searchInFlight;
    private bool _creating;
    private string _lastFilter = "";

    /// <summary>The half-width of the next search's rank band; -1 means the map alone.</summary>
    public int Deprivation => m_Deprivation;

    /// <summary>Filters sent so far, in order (diagnostics and tests).</summary>
    public List<string> SentFilters { get; } = [];

    /// <summary>[map id]: chooses the map and starts the search loop.</summary>
    public override void JoinMatch(object[] param)
    {
        Managers.Game.SetMap(Arg<int>(param, 0));
        StartSearch();
    }

    /// <inheritdoc/>
    public override void Cancel()
    {
        StopSearch();
        base.Cancel();
    }

    /// <summary>The filter for a rank, band and map.</summary>
    public static string FilterFor(int rank, int band, int mapId) => band < 0
        ? string.Format(CultureInfo.InvariantCulture, MapFilter, mapId)
        : string.Format(CultureInfo.InvariantCulture, RankFilter, rank - band, rank + band, mapId);

    private void StartSearch()
    {
        StopSearch();
        cFindRoom = StartRoutine(FindRoom());
    }

    private void StopSearch()
    {
        StopRoutine(cFindRoom);
        cFindRoom = null;
        m_Deprivation = 0;
    }

    private IEnumerator FindRoom()
    {
        while (true)
        {
            var rank = Managers.Client.ActivePlayer.backpack.rank;
            Debug.Log("Find Room Rank - " + rank.ToString(CultureInfo.InvariantCulture) + "Deprivation - " +
                m_Deprivation.ToString(CultureInfo.InvariantCulture));
            Search(rank);
            yield return Wait.Seconds(SearchInterval);
        }
    }

    private void Search(int rank)
    {
        if (!Managers.Network.IsConnected)
        {
            Debug.LogError("Room search while not connected to the room service.");
            return;
        }

        if (_searchInFlight || _creating || Rooms.InRoom)
        {
            return;
        }

        var map = Managers.Game.ActiveMap;
        var filter = FilterFor(rank, m_Deprivation, map.id);
        if (Rooms.JoinRandomRoom(null, map.maxPlayer, MatchmakingMode.FillRoom, Lobby, filter))
        {
            _searchInFlight = true;
            _lastFilter = filter;
            SentFilters.Add(filter);
            Debug.Log("Filter - " + filter);
        }
    }

    void IRoomCallbacks.OnJoinRandomFailed(RoomErrorCode code, string message)
    {
        _searchInFlight = false;
        if (m_Deprivation < 0 || Rooms.CountOfRooms <= 0)
        {
            StopSearch();
            CreateMatchRoom();
            return;
        }

        m_Deprivation++;
        if (m_Deprivation > MAX_DEPRIVATION)
        {
            m_Deprivation = -1;
        }
    }

    private void CreateMatchRoom()
    {
        var map = Managers.Game.ActiveMap;
        var rank = Managers.Client.ActivePlayer.backpack.rank;
        var options = new RoomOptions
        {
            MaxPlayers = map.maxPlayer,
            CleanupCacheOnLeave = false,
            PublishUserId = true,
        };
        if (map.id != Constant.GAME_TUTORIAL_ID)
        {
            options.CustomRoomProperties = new PropertyTable { ["C0"] = rank, ["C1"] = map.id };
            options.CustomRoomPropertiesForLobby = ["C0", "C1"];
        }

        _creating = Rooms.JoinRandomOrCreateRoom(null, map.maxPlayer, MatchmakingMode.FillRoom, Lobby, _lastFilter, options);
        if (!_creating)
        {
            Debug.LogError("Room creation could not be sent; searching again.");
            StartSearch();
        }
    }

    void IRoomCallbacks.OnCreateRoomFailed(RoomErrorCode code, string message)
    {
        // Reported, then back to searching: the wait screen never waits on a room that will not come.
        _creating = false;
        Debug.LogError("Room creation failed (" + code + "): " + message + "; searching again.");
        StartSearch();
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        _searchInFlight = false;
        _creating = false;
        Debug.Log("Joined room " + Rooms.CurrentRoom?.Name);
        StopSearch();
        Rooms.LocalPlayer.OnJoinedRoom(Managers.Client.ActivePlayer.selectedHero, -1);
        Managers.Network.BootMatch();
    }
}
