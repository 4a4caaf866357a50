using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>A backend on a temporary folder with a stepped clock, and embedded clients that are pumped to completion.</summary>
internal sealed class BackendFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    private readonly List<BackendClient> _clients = [];

    private readonly long _walLimitBytes;

    public BackendFixture(long walLimitBytes = BackendDatabase.DefaultWalLimitBytes)
    {
        _walLimitBytes = walLimitBytes;
        Folder = Path.Combine(Path.GetTempPath(), "tazzeri-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Settings = BackendSettings.CreateRandom();
        Server = OpenServer();
    }

    public string Folder { get; }
    public BackendSettings Settings { get; }
    public ManualBackendClock Clock { get; } = new(Start);
    public BackendServer Server { get; private set; }
    public List<string> Log { get; } = [];

    public BackendServer OpenServer() => new(new BackendServerOptions
    {
        DataFolder = Folder,
        Settings = Settings,
        Clock = Clock,
        RandomSeed = 7,
        PasswordIterations = 1000,
        WalLimitBytes = _walLimitBytes,
    }, line => { lock (Log) Log.Add(line); });

    /// <summary>Closes the server and opens a new one on the same folder, as a restart of the service would.</summary>
    public void Restart()
    {
        foreach (var c in _clients) c.Dispose();
        _clients.Clear();
        Server.Dispose();
        Server = OpenServer();
    }

    public BackendClient Client(string? dataFolder = null)
    {
        var client = BackendClient.Embedded(Server, Settings, dataFolder);
        _clients.Add(client);
        return client;
    }

    /// <summary>Starts a request and services the client until its completion ran.</summary>
    public static T Wait<T>(BackendClient client, Action<Action<T>> start) where T : class
    {
        T? result = null;
        start(r => result = r);
        for (var i = 0; i < 10 && result == null; i++) client.Service();
        return result ?? throw new InvalidOperationException("The request did not complete.");
    }

    /// <summary>Starts the client and services it until availability was reported; returns the flag.</summary>
    public static bool StartAndWait(BackendClient client)
    {
        bool? available = null;
        client.Availability += a => available = a;
        client.Start();
        for (var i = 0; i < 10 && available == null; i++) client.Service();
        return available ?? throw new InvalidOperationException("No availability report.");
    }

    public static LogEventResponse Event(BackendClient client, string key, params (string Name, object Value)[] attributes)
    {
        var request = client.LogEventRequest(key);
        foreach (var (name, value) in attributes)
        {
            switch (value)
            {
                case string s: request.SetEventAttribute(name, s); break;
                case int i: request.SetEventAttribute(name, i); break;
                case long l: request.SetEventAttribute(name, l); break;
                case JsonText j: request.SetEventAttributeObject(name, j.Json); break;
                default: throw new ArgumentException(name);
            }
        }
        return Wait<LogEventResponse>(client, request.Send);
    }

    public static ScriptData Ok(LogEventResponse r) =>
        r.HasErrors ? throw new InvalidOperationException("Event refused: " + r.Errors) : r.ScriptData!;

    /// <summary>Registers a user and runs the new-player set-up, as the sign-in flow does.</summary>
    public (BackendClient Client, string UserId) NewPlayer(string name, string? dataFolder = null)
    {
        var client = Client(dataFolder ?? Path.Combine(Folder, name));
        StartAndWait(client);
        var auth = Wait<AuthenticationResponse>(client, cb => client.RegistrationRequest(name, "secret-" + name, name, cb));
        Assert.False(auth.HasErrors, auth.Errors);
        Assert.True(auth.NewPlayer);
        Ok(Event(client, "CREATE_PLAYER_SHARE_DATA"));
        Ok(Event(client, "REGISTER", ("herolist", new JsonText("""{"list":[{"heroId":0,"level":1,"free":false}]}""")), ("hero", 0), ("skin", 0)));
        return (client, auth.UserId!);
    }

    public ScriptData Profile(BackendClient client) => Ok(Event(client, "LOAD_PLAYER_PROFILE")).GetObject("player")!;

    /// <summary>The room every test match is played in.</summary>
    public const string Arena = "arena";

    /// <summary>Tells the backend, as the room server does when a room closes, that a round started with these players.</summary>
    public void StartMatch(params BackendClient[] players) => StartMatchIn(Arena, players);

    public void StartMatchIn(string room, params BackendClient[] players) =>
        Server.MatchLedger.MatchStarted(room, [.. players.Select(p => Profile(p).GetString("userId")!)]);

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal sealed record JsonText(string Json);
