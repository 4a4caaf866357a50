/*
 * Runs a room server and its clients inside one process on a simulated clock, so time passes only
 * when a test asks for frames. RoomHarness hands the server options and its clients a closure over
 * one time field; RunFrames moves that field on and services the clients in the order they were
 * added. Connect, CreateRoom and JoinRoom build on one another and return once the wanted state is
 * reached, or fail the test through RunUntil. Each room client sits in a TestClient, which
 * registers for its callbacks and keeps them as text lines, events and objects to assert on.
 */
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Rooms;

/// <summary>Embedded services, a stepped clock shared by server and clients, and recording clients.</summary>
internal sealed class RoomHarness : IDisposable
{
    public const string Version = "2021080912";

    /// <summary>
    /// Seconds, starting at 0 and moved only by RunFrames. The closures read the field afresh at
    /// each call, so server and clients agree on the time.
    /// </summary>
    private double _now;
    private readonly List<TestClient> _clients = [];

    /// <summary>The harness's clock, seed and guest rule replace those of <paramref name="options"/>.</summary>
    public RoomHarness(bool allowGuests = true, RoomServerOptions? options = null)
    {
        Tokens = new InMemoryTokenIssuer();
        var settings = options ?? new RoomServerOptions();
        // Copied option by option: a setting missing from this list keeps its default even when
        // the test passed another value, so a test that needs a further option must have it copied
        // here.
        Services = new EmbeddedRoomServices(Tokens, new RoomServerOptions
        {
            Clock = () => _now,
            RandomSeed = 7,
            AllowGuests = allowGuests,
            ReservationTimeout = settings.ReservationTimeout,
            RoomBudgetBytes = settings.RoomBudgetBytes,
            ConnectionBudgetBytes = settings.ConnectionBudgetBytes,
            Log = settings.Log,
        });
    }

    public InMemoryTokenIssuer Tokens { get; }

    public EmbeddedRoomServices Services { get; }

    public double Now => _now;

    /// <summary>A signed-in client, ready for matchmaking.</summary>
    public TestClient Connect(string userId, string? nickName = null)
    {
        var client = AddClient();
        client.Client.NickName = nickName ?? userId;
        client.Client.Connect(Version, userId, Tokens.Issue(userId));
        RunUntil(() => client.Client.IsConnectedAndReady);
        // Drops the lines of the sign-in, so the log begins with what the test itself does.
        client.Log.Clear();
        return client;
    }

    /// <summary>
    /// The client is not connected yet, but from here on RunFrames services it and Dispose disposes
    /// it.
    /// </summary>
    public TestClient AddClient()
    {
        var client = new TestClient(Services.CreateRoomClient(() => _now));
        _clients.Add(client);
        return client;
    }

    /// <summary>Steps the clock a frame at a time, servicing every client each frame.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Time moves before the first client is serviced, so within a frame they see the same
            // clock value; 60 frames make one second.
            _now += 1.0 / 60;
            foreach (var client in _clients)
                client.Client.Service();
        }
    }

    /// <summary>
    /// The condition is checked before each frame, so one that already holds costs no time, and
    /// once more after the loop, so it must have no side effects. The default of 600 frames is ten
    /// simulated seconds.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
            RunFrames(1);
        Assert.True(condition(), "condition not reached in time");
    }

    /// <summary>
    /// Options passed in replace the default ones as a whole, including the four seats and the
    /// published user ids. The log is cleared once the room is entered.
    /// </summary>
    public TestClient CreateRoom(string userId, string? name = null, RoomOptions? options = null, TypedLobby lobby = default)
    {
        var client = Connect(userId);
        Assert.True(client.Client.CreateRoom(name, options ?? new RoomOptions { MaxPlayers = 4, PublishUserId = true }, lobby));
        RunUntil(() => client.Client.InRoom);
        client.Log.Clear();
        return client;
    }

    /// <summary>
    /// Unlike CreateRoom this keeps the log, so a test can still count the "joined" line.
    /// </summary>
    public TestClient JoinRoom(string userId, string name)
    {
        var client = Connect(userId);
        Assert.True(client.Client.JoinRoom(name));
        RunUntil(() => client.Client.InRoom);
        return client;
    }

    /// <summary>Room "r" created by user "1" and joined by user "2", both settled.</summary>
    public (TestClient Master, TestClient Other) RoomOfTwo()
    {
        var master = CreateRoom("1", "r");
        var other = JoinRoom("2", "r");
        // The second client being in the room does not show that the first has heard of it; these
        // frames let such notices arrive before a test clears logs or counts lines.
        RunFrames(3);
        return (master, other);
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Client.Dispose();
        Services.Dispose();
    }
}

/// <summary>A room client that records every notification as a line of text.</summary>
internal sealed class TestClient : IRoomCallbacks
{
    public TestClient(RoomClient client)
    {
        Client = client;
        client.AddCallbackTarget(this);
    }

    public RoomClient Client { get; }

    public List<string> Log { get; } = [];

    public List<RoomEvent> Events { get; } = [];

    public List<NetworkObject> Created { get; } = [];

    /// <summary>
    /// Code of the latest failure. Clearing the log does not reset it.
    /// </summary>
    public RoomErrorCode LastError { get; private set; }

    public string? RequestedScene { get; private set; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    public void OnConnectedToMaster() => Log.Add("connected");

    public void OnDisconnected(DisconnectCause cause, string reason) => Log.Add($"disconnected {cause}");

    public void OnCreatedRoom() => Log.Add("created");

    public void OnCreateRoomFailed(RoomErrorCode code, string message) { LastError = code; Log.Add($"create failed {code}"); }

    public void OnJoinedRoom() => Log.Add("joined");

    public void OnJoinRoomFailed(RoomErrorCode code, string message) { LastError = code; Log.Add($"join failed {code}"); }

    public void OnJoinRandomFailed(RoomErrorCode code, string message) { LastError = code; Log.Add($"random failed {code}"); }

    public void OnLeftRoom() => Log.Add("left");

    public void OnMasterClientSwitched(RoomPlayer newMaster) => Log.Add($"master {newMaster.ActorNumber}");

    public void OnPlayerEnteredRoom(RoomPlayer player) => Log.Add($"entered {player.ActorNumber}");

    public void OnPlayerLeftRoom(RoomPlayer player) => Log.Add($"player left {player.ActorNumber}");

    public void OnRoomPropertiesUpdate(PropertyTable changed) => Log.Add($"room props {string.Join(",", changed.Keys)}");

    public void OnPlayerPropertiesUpdate(RoomPlayer target, PropertyTable changed) => Log.Add($"player props {target.ActorNumber} {string.Join(",", changed.Keys)}");

    /// <summary>
    /// The list outlives the callback, so the result of Detached() is kept instead of the instance
    /// handed in.
    /// </summary>
    public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent.Detached());

    /// <summary>
    /// Entries stay when an object is destroyed, which only adds a log line, so the count is of
    /// creations and not of living objects.
    /// </summary>
    public void OnNetworkObjectCreated(NetworkObject networkObject) => Created.Add(networkObject);

    public void OnNetworkObjectDestroyed(NetworkObject networkObject) => Log.Add($"destroyed {networkObject.ViewId}");

    public void OnOwnershipTransferred(NetworkObject networkObject, int previousOwner) =>
        Log.Add($"owner {networkObject.ViewId} {previousOwner}->{networkObject.OwnerActorNumber}");

    public void OnSceneChangeRequested(string sceneName) => RequestedScene = sceneName;

    public void OnOperationFailed(RoomOperation operation, RoomErrorCode code, string message) { LastError = code; Log.Add($"refused {operation} {code}"); }
}
