using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>A player inside a room on the server.</summary>
internal sealed class ServerActor(int actorNumber, RoomSession session, PropertyTable properties)
{
    public int ActorNumber { get; } = actorNumber;

    public RoomSession Session { get; } = session;

    public PropertyTable Properties { get; } = properties;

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

    /// <summary>The lobby-listed subset of <see cref="Properties"/>: all that filters see.</summary>
    public PropertyTable LobbyProperties { get; } = [];

    /// <summary>Players in join order: the first is the oldest.</summary>
    public List<ServerActor> Actors { get; } = [];

    public int NextActorNumber { get; set; } = 1;

    public int MasterActor { get; set; }

    /// <summary>User ids holding a reserved seat.</summary>
    public List<string> ExpectedUsers { get; } = [];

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

    /// <summary>Reserved seats whose users are not in the room yet.</summary>
    public int PendingReservations(string? except = null)
    {
        var count = 0;
        foreach (var user in ExpectedUsers)
        {
            if (user != except && !HasUser(user))
                count++;
        }
        return count;
    }

    /// <summary>Whether one more player with this user id fits, plus seats for <paramref name="extraUsers"/> not reserved yet.</summary>
    public bool HasSeatFor(string userId, IReadOnlyCollection<string> extraUsers)
    {
        if (MaxPlayers == 0)
            return true;
        var needed = ExpectedUsers.Contains(userId) ? 0 : 1;
        foreach (var user in extraUsers)
        {
            if (user != userId && !ExpectedUsers.Contains(user) && !HasUser(user))
                needed++;
        }
        return Actors.Count + PendingReservations(userId) + needed <= MaxPlayers
            && Actors.Count < MaxPlayers;
    }

    public void Reserve(IEnumerable<string> users)
    {
        foreach (var user in users)
        {
            if (user.Length > 0 && !ExpectedUsers.Contains(user))
                ExpectedUsers.Add(user);
        }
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

/// <summary>One connection to the room server.</summary>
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
}
