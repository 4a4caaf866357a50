using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>A player seated in a room, with the properties the server holds for it. Server thread only.</summary>
internal sealed class ServerActor(int actorNumber, RoomSession session, PropertyTable properties)
{
    public int ActorNumber { get; } = actorNumber;

    public RoomSession Session { get; } = session;

    public PropertyTable Properties { get; } = properties;

    /// <summary>Encoded size of <see cref="Properties"/>, kept with every change.</summary>
    public int PropertyBytes { get; set; }

    public ActorInfo ToInfo(bool publishUserId) =>
        new(ActorNumber, publishUserId ? Session.UserId : "", Session.NickName, Properties);
}

/// <summary>A room's server state. Touched only on the server's thread.</summary>
internal sealed class ServerRoom
{
    /// <summary>View ids are actor number × this + a per-actor counter, so creators never collide.</summary>
    public const int ViewIdsPerActor = 10_000;

    public const int MaxObjects = 4096;

    public const int MaxPropertyKeys = 256;

    public ServerRoom(string name, string appVersion, TypedLobby lobby, RoomOptions options, long order)
    {
        Name = name;
        AppVersion = appVersion;
        Lobby = lobby;
        Order = order;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        CleanupCacheOnLeave = options.CleanupCacheOnLeave;
        PublishUserId = options.PublishUserId;
        LobbyKeys = [.. options.CustomRoomPropertiesForLobby];
        Properties = [];
        Properties.Merge(options.CustomRoomProperties);
        RefreshLobbyProperties();
    }

    public string Name { get; }

    /// <summary>Where in each send beat the room's clients send, in 65 536ths of a beat (given by the server, see <see cref="RoomServer.SpreadBeatPhase"/>).</summary>
    public ushort BeatPhase { get; init; }

    public string AppVersion { get; }

    public TypedLobby Lobby { get; }

    /// <summary>Creation order, for "oldest first".</summary>
    public long Order { get; }

    public byte MaxPlayers { get; set; }

    public bool IsOpen { get; set; }

    public bool IsVisible { get; set; }

    /// <summary>True from the close that started a round until the room is opened again.</summary>
    public bool MatchReported { get; set; }

    public bool CleanupCacheOnLeave { get; }

    public bool PublishUserId { get; }

    public string[] LobbyKeys { get; }

    public PropertyTable Properties { get; }

    /// <summary>Encoded size of <see cref="Properties"/>, kept with every change.</summary>
    public int PropertyBytes { get; set; }

    /// <summary>Encoded bytes of everything the room holds: its properties, its players' and its objects.</summary>
    public long HeldBytes { get; set; }

    /// <summary>The lobby-listed subset of <see cref="Properties"/>: all that filters see.</summary>
    public PropertyTable LobbyProperties { get; } = [];

    /// <summary>Players in join order: the first is the oldest.</summary>
    public List<ServerActor> Actors { get; } = [];

    /// <summary>The current send beat's number (from 1) and how many players were heard in it.</summary>
    public long Beat { get; set; } = 1;

    public int BeatHeardCount { get; set; }

    /// <summary>Every player was heard in the current beat: the pump's end releases the room's relays.</summary>
    public bool BeatComplete { get; set; }

    public int NextActorNumber { get; set; } = 1;

    public int MasterActor { get; set; }

    /// <summary>Seats held for expected users who have not come yet.</summary>
    public List<Reservation> Reservations { get; } = [];

    /// <summary>Network objects in creation order, with their cached creation data.</summary>
    public OrderedDictionary<int, NetObjectInfo> Objects { get; } = [];

    public string SceneName { get; set; } = "";

    public ServerActor? FindActor(int actorNumber)
    {
        foreach (var actor in Actors)
        {
            if (actor.ActorNumber == actorNumber)
                return actor;
        }
        return null;
    }

    public bool HasUser(string userId)
    {
        foreach (var actor in Actors)
        {
            if (actor.Session.UserId == userId)
                return true;
        }
        return false;
    }

    /// <summary>Whether one more player with this user id fits, plus seats for <paramref name="extraUsers"/> not reserved yet.</summary>
    public bool HasSeatFor(string userId, IReadOnlyCollection<string> extraUsers, double now)
    {
        DropExpiredReservations(now);
        if (MaxPlayers == 0)
            return true;
        var needed = 1;
        var pending = 0;
        foreach (var reservation in Reservations)
        {
            if (reservation.UserId == userId)
                needed = 0;
            else
                pending++;
        }
        foreach (var user in extraUsers)
        {
            if (user != userId && !IsReserved(user) && !HasUser(user))
                needed++;
        }
        return Actors.Count + pending + needed <= MaxPlayers && Actors.Count < MaxPlayers;
    }

    /// <summary>
    /// Holds seats for <paramref name="users"/> on behalf of actor <paramref name="reservedBy"/> until
    /// <paramref name="expires"/> (room clock). Users already in the room or already expected are skipped.
    /// </summary>
    public void Reserve(IEnumerable<string> users, int reservedBy, double expires)
    {
        foreach (var user in users)
        {
            if (user.Length > 0 && !IsReserved(user) && !HasUser(user))
                Reservations.Add(new Reservation(user, reservedBy, expires));
        }
    }

    /// <summary>Ends the reservation of a user who took the seat.</summary>
    public void ClaimReservation(string userId) => Reservations.RemoveAll(r => r.UserId == userId);

    /// <summary>Ends the reservations an actor made: nobody waits for players a leaver invited.</summary>
    public void DropReservationsBy(int actorNumber) => Reservations.RemoveAll(r => r.ReservedBy == actorNumber);

    private void DropExpiredReservations(double now)
    {
        for (var i = Reservations.Count - 1; i >= 0; i--)
        {
            if (Reservations[i].Expires <= now)
                Reservations.RemoveAt(i);
        }
    }

    private bool IsReserved(string userId)
    {
        foreach (var reservation in Reservations)
        {
            if (reservation.UserId == userId)
                return true;
        }
        return false;
    }

    public void RefreshLobbyProperties()
    {
        LobbyProperties.Clear();
        foreach (var key in LobbyKeys)
        {
            if (Properties.TryGetValue(key, out var value))
                LobbyProperties[key] = value;
        }
    }

    public RoomOptions StateSnapshot() => new()
    {
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        CleanupCacheOnLeave = CleanupCacheOnLeave,
        PublishUserId = PublishUserId,
        CustomRoomProperties = Properties,
        CustomRoomPropertiesForLobby = LobbyKeys,
    };
}

/// <summary>A seat held for <see cref="UserId"/> by actor <see cref="ReservedBy"/> until <see cref="Expires"/> (room clock).</summary>
internal readonly record struct Reservation(string UserId, int ReservedBy, double Expires);

/// <summary>The server's state of one connection, from its opening to its close. Server thread only.</summary>
internal sealed class RoomSession(int connectionId)
{
    public int ConnectionId { get; } = connectionId;

    /// <summary>Reliable messages waiting for the end of the current pump.</summary>
    public BatchBuilder Reliable { get; } = new(FrameBatch.MaxReliableBytes);

    /// <summary>Observed values waiting for the end of the current pump.</summary>
    public BatchBuilder Sequenced { get; } = new(FrameBatch.MaxUnreliableBytes);

    /// <summary>Listed for the end-of-pump flush.</summary>
    public bool HasPending { get; set; }

    public bool Closed { get; set; }

    public bool Authenticated { get; set; }

    public string UserId { get; set; } = "";

    public string AppVersion { get; set; } = "";

    public string NickName { get; set; } = "";

    public ServerRoom? Room { get; set; }

    public ServerActor? Actor { get; set; }

    /// <summary>Encoded bytes this connection holds in its room: its player properties and the objects it created.</summary>
    public long HeldBytes { get; set; }

    /// <summary>The room's beat in which this player was last heard, and the pump that heard it.</summary>
    public long BeatHeard { get; set; }

    public long BeatPump { get; set; }
}
