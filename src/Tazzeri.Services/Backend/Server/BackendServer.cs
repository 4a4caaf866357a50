using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tazzeri.Services.Backend.Server.Events;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The game backend: opened on a data folder, it answers the client API's JSON requests, the REST version
/// check, uploads and downloads through one entry, <see cref="Route"/>, which the in-process transport and
/// the HTTP host both call. Thread-safe: requests that write are served one at a time, each in its own
/// transaction, so a refused or failed request leaves the database as it was; requests that only read run on
/// the writer when it is idle and otherwise beside it on read-only connections, each on one snapshot (the
/// state before or after a write, never between).
/// </summary>
public sealed class BackendServer : IDisposable
{
    /// <summary>Largest accepted API request body.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    private readonly object _gate = new();

    /// <summary>Idle reader cores; as many are opened as requests read at once.</summary>
    private readonly Stack<BackendCore> _readers = new();
    private readonly BackendCore _core;
    private readonly Action<string>? _log;
    private bool _disposed;

    /// <summary>Rounds the room service reported, not yet written; guarded by itself.</summary>
    private readonly List<MatchLedgerStore.StartedMatch> _startedMatches = [];
    private bool _startedMatchesQueued;

    /// <param name="options">Where and how to open the database.</param>
    /// <param name="log">Receives one line per refused request or fault; never a secret.</param>
    public BackendServer(BackendServerOptions options, Action<string>? log = null)
    {
        _core = new BackendCore(options);
        _log = log;
        MatchLedger = new RoomMatchLedger(this);
    }

    /// <summary>
    /// Give this to the room server (<see cref="RoomServerOptions.MatchLedger"/>) that the players of this
    /// backend play in: a match result is paid only for a round that server reported with the player in it,
    /// once. It never blocks the room server's thread: a pool thread writes the report.
    /// </summary>
    public IMatchLedger MatchLedger { get; }

    /// <summary>Opens the embedded backend on the user data folder with its settings file.</summary>
    public static BackendServer Open(string dataFolder, Action<string>? log = null) =>
        new(new BackendServerOptions { DataFolder = dataFolder, Settings = BackendSettings.LoadOrCreate(dataFolder) }, log);

    public string DatabasePath => _core.Db.Path;

    /// <summary>The clock requests are timed by; the ticket validator checks expiry against the same one.</summary>
    internal IBackendClock Clock => _core.Clock;

    /// <summary>
    /// Serves one request: POST "/api" (the client API), POST "/rs/{credential}/{secret}/{request}" (REST),
    /// POST "/upload/{ticket}" (multipart picture), GET "/files/{id}". Never throws for bad input. Any thread.
    /// </summary>
    public BackendResponseMessage Route(string method, string path, string? contentType, ReadOnlySpan<byte> body)
    {
        var segments = path.Split('?')[0].Trim('/').Split('/');
        try
        {
            return (method, segments) switch
            {
                ("POST", ["api"]) => HandleApi(body),
                ("POST", ["rs", var credential, var secret, var request]) => HandleRest(credential, secret, request, body),
                ("POST", ["upload", var ticket]) => HandleUpload(ticket, contentType, body),
                ("GET", ["files", var id]) => HandleDownload(id),
                _ => Json(404, Error("Not found.")),
            };
        }
        catch (Exception e) when (e is not ObjectDisposedException)
        {
            _log?.Invoke($"backend: request to /{segments[0]} failed: {e.GetType().Name}");
            return Json(500, Error("The backend could not serve this request."));
        }
    }

    /// <summary>The client API on a JSON text, for callers that hold text. Any thread.</summary>
    public string Handle(string requestJson)
    {
        var reply = Route("POST", "/api", "application/json", Encoding.UTF8.GetBytes(requestJson));
        return Encoding.UTF8.GetString(reply.Body);
    }

    /// <summary>Changes a stored player directly; for tests and tools that set up a situation.</summary>
    internal void EditPlayer(string playerId, Action<PlayerState> edit) => Locked(() => _core.Db.InTransaction(() =>
    {
        var p = _core.LoadPlayer(playerId) ?? throw new InvalidOperationException("No such player.");
        edit(p);
        _core.SavePlayer(p);
        return 0;
    }));

    /// <summary>Sends a player a mail; for tests and tools.</summary>
    internal void SendMail(string playerId, string title, Reward reward) =>
        Locked(() => _core.Db.InTransaction(() =>
        {
            Mailbox.Send(_core, playerId, title, "", reward);
            return 0;
        }));

    /// <summary>Every row of every table as text, to show that a refused request changed nothing.</summary>
    internal string Snapshot() => Locked(() =>
    {
        var sb = new StringBuilder();
        var tables = _core.Db.Query("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name", r => r.GetString(0));
        foreach (var table in tables)
        {
            sb.Append('[').Append(table).Append("]\n");
            // Table names come from sqlite_master, not from input.
            foreach (var row in _core.Db.Query($"SELECT * FROM \"{table}\" ORDER BY 1, 2", Row))
                sb.Append(row).Append('\n');
        }
        return sb.ToString();
    });

    private static string Row(Microsoft.Data.Sqlite.SqliteDataReader r) => string.Join('|', Enumerable.Range(0, r.FieldCount).Select(i =>
        r.IsDBNull(i) ? "null"
        : r.GetValue(i) is byte[] b ? Convert.ToHexString(b)
        : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)));

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                WriteStartedMatches();
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                _log?.Invoke($"backend: started rounds lost at shutdown: {e.SqliteErrorCode}");
            }
            lock (_readers)
            {
                _disposed = true;
                while (_readers.TryPop(out var reader)) reader.Dispose();
            }
            _core.Dispose();
        }
    }

    private BackendResponseMessage HandleApi(ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxRequestBytes) return Json(413, Error("The request is too large."));
        if (ParseRequest(body, out var unreadable) is not { } request) return Json(400, Error(unreadable));
        return Json(200, HandleApi(request));
    }

    /// <summary>
    /// The body as a JSON object whose every key and text can be read, or null and the reason. Keys, texts
    /// and repeated keys surface only when first read (invalid UTF-8, an escaped lone surrogate), so all are
    /// read here, before any of them decides what the request does.
    /// </summary>
    private static JsonObject? ParseRequest(ReadOnlySpan<byte> body, out string error)
    {
        error = "";
        try
        {
            if (JsonNode.Parse(body) is not JsonObject request)
            {
                error = "The request is not a JSON object.";
                return null;
            }
            try
            {
                _ = request.Count;
            }
            catch (ArgumentException)
            {
                error = "The request repeats a key.";
                return null;
            }
            ReadEverything(request);
            return request;
        }
        catch (JsonException)
        {
            error = "The request is not a JSON object.";
        }
        catch (ArgumentException)
        {
            error = "A value of the request is malformed: an object repeats a key.";
        }
        catch (InvalidOperationException)
        {
            error = "The request holds a key or text that is not valid UTF-8.";
        }
        return null;
    }

    private static void ReadEverything(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o) ReadEverything(value);
                break;
            case JsonArray a:
                foreach (var value in a) ReadEverything(value);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    private JsonObject HandleApi(JsonObject request)
    {
        var kind = request["kind"] is JsonValue k && k.GetValueKind() == JsonValueKind.String ? k.GetValue<string>() : "";
        try
        {
            // Parsing and writing JSON, and password hashing, happen outside the lock; only the database
            // work is serialised.
            var password = HashPasswordOutsideLock(kind, request);
            JsonObject Write() => _core.Db.InTransaction(() => Dispatch(_core, kind, request, password));
            if (password == null && UsuallyReads(kind, request))
            {
                // An idle writer serves a read best (its page cache is warm); a busy one leaves it to a reader.
                if (!ReadersFirst && TryLocked(Write) is { } served) return served;
                if (OnReader(kind, request) is { } read) return read;
            }
            return Locked(Write);
        }
        catch (BackendException e)
        {
            _log?.Invoke($"backend: {kind} {EventKeyOf(request)} refused: {e.Message}");
            return Error(e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or OverflowException or ArgumentException)
        {
            // A value of the wrong type or a repeated key deep inside an object attribute.
            _log?.Invoke($"backend: {kind} {EventKeyOf(request)} had a malformed value: {e.GetType().Name}");
            return Error("A value of the request is malformed.");
        }
    }

    /// <summary>Requests that usually only read; a reader runs them beside the writer.</summary>
    private static readonly HashSet<string> ReadingKinds =
        ["Ping", "Session", "Property", "ListVirtualGoods", "LeaderboardData", "LeaderboardEntries", "UploadedFile"];

    /// <summary>Events that usually only read (a calendar roll-over or a "last seen" stamp sends one to the writer).</summary>
    private static readonly HashSet<string> ReadingEvents =
    [
        "LOAD_PLAYER_PROFILE", "DOWNLOAD_GAMEDATA", "GET_BATTLELOG_LIST", "TROPHY_ROAD", "SEASON_QUESTS",
        "GET_FRIENDS_LIST", "SEARCH_PLAYER", "GFOS", "FP", "MAILDATA",
    ];

    private static bool UsuallyReads(string kind, JsonObject r) =>
        ReadingKinds.Contains(kind) ||
        kind == "LogEvent" && r["eventKey"] is JsonValue v && v.GetValueKind() == JsonValueKind.String && ReadingEvents.Contains(v.GetValue<string>());

    /// <summary>
    /// Runs a request on a reader: its own read-only connection, one read transaction (one snapshot), beside
    /// the writer and other readers. Null when the request turned out to write: it wrote nothing and runs
    /// again on the writer, so every change still happens in one serialised transaction.
    /// </summary>
    private JsonObject? OnReader(string kind, JsonObject request)
    {
        var reader = RentReader();
        try
        {
            reader.BeginRequest();
            return reader.Db.InTransaction(() => Dispatch(reader, kind, request, null));
        }
        catch (WriterNeededException)
        {
            return null;
        }
        finally
        {
            ReturnReader(reader);
        }
    }

    private BackendCore RentReader()
    {
        lock (_readers)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_readers.TryPop(out var pooled)) return pooled;
        }
        return _core.OpenReader();
    }

    private void ReturnReader(BackendCore reader)
    {
        lock (_readers)
        {
            if (!_disposed)
            {
                _readers.Push(reader);
                return;
            }
        }
        reader.Dispose();
    }

    /// <summary>The database log's size on disk now; for tests of its upkeep.</summary>
    internal long WalBytes => _core.Db.WalBytes;

    internal (int Restarts, int Held, double LongestMs) LogRestartCounts =>
        (_core.Db.LogRestarts, _core.Db.LogRestartsHeld, _core.Db.LongestRestartMs);

    /// <summary>Runs the log's checkpoint now, on this thread; for tests.</summary>
    internal void Checkpoint() => Locked(() =>
    {
        _core.Db.Checkpoint();
        return 0;
    });

    /// <summary>Sends every reading request to a reader even when the writer is idle; for tests of the readers.</summary>
    internal bool ReadersFirst { get; set; }

    /// <summary>Called inside a writing request's transaction before its commit; lets tests hold a write open.</summary>
    internal Action? WriteCommitting
    {
        get => _core.Db.Committing;
        set => _core.Db.Committing = value;
    }

    /// <summary>Called while a password is hashed, outside the lock; lets tests hold a sign-in there.</summary>
    internal Action? PasswordHashing { get; set; }

    /// <summary>
    /// PBKDF2 takes some 100 ms; done under the lock it would hold up every other player's request. A sign-in
    /// reads the account's salt in a short locked step, hashes here, and compares in its own transaction.
    /// </summary>
    private PasswordHash? HashPasswordOutsideLock(string kind, JsonObject r)
    {
        if (kind is not ("Authentication" or "Registration")) return null;
        if (!ApiKeyMatches(Str(r, "apiKey", 128))) throw new BackendException("Unknown API key.");
        var userName = Str(r, "userName", 64);
        var password = Str(r, "password", 256);
        var iterations = _core.Options.PasswordIterations;
        if (kind == "Registration")
        {
            PasswordHashing?.Invoke();
            return Accounts.NewPassword(userName, password, iterations);
        }
        var key = Locked(() => Accounts.PasswordKey(_core, userName));
        PasswordHashing?.Invoke();
        return Accounts.HashAttempt(password, key, iterations);
    }

    private JsonObject Dispatch(BackendCore core, string kind, JsonObject r, PasswordHash? password)
    {
        if (!ApiKeyMatches(Str(r, "apiKey", 128))) throw new BackendException("Unknown API key.");
        switch (kind)
        {
            case "Ping":
                return new JsonObject { ["available"] = true };
            case "Authentication":
                return SignedIn(core, Accounts.Authenticate(core, Str(r, "userName", 64), password!), created: false);
            case "Registration":
            {
                var (registered, created) = Accounts.Register(core, Str(r, "userName", 64), password!, Str(r, "displayName", 64));
                return SignedIn(core, registered, created);
            }
            case "SocialAuthentication":
            {
                var (social, created) = Accounts.SocialSignIn(core, Str(r, "accessToken", 256));
                return SignedIn(core, social, created);
            }
            case "EndSession":
                Accounts.EndSession(core, Str(r, "authToken", 128));
                return [];
        }

        var (player, loadedJson, lastSeen) = Signed(core, r);
        PlayerRules.Refresh(core, player);
        var reply = kind switch
        {
            "Session" => new JsonObject { ["userId"] = player.Id, ["displayName"] = player.Name, ["newPlayer"] = !player.SetupDone },
            "LogEvent" => LogEvent(core, player, r),
            "LogChallengeEvent" => ChallengeEvents.Handle(r),
            "Property" => Property(core, Str(r, "propertyShortCode", 64)),
            "ListVirtualGoods" => Store.List(core, r["tags"] as JsonArray, r["includeDisabled"] is JsonValue v && v.GetValueKind() == JsonValueKind.True),
            "BuyVirtualGoods" => Store.Buy(core, player, Str(r, "shortCode", 64), Int(r, "currencyType"), Int(r, "quantity")),
            "ConsumeVirtualGood" => Store.Consume(core, player, Str(r, "shortCode", 64), Int(r, "quantity")),
            "LeaderboardData" => Leaderboard.Data(core, Str(r, "leaderboardShortCode", 64), Int(r, "entryCount"), Int(r, "offset")),
            "LeaderboardEntries" => Leaderboard.Entries(core, player, r["leaderboards"] as JsonArray),
            "ChangeDisplayName" => ChangeName(player, Str(r, "displayName", 64)),
            "UploadUrl" => new JsonObject { ["url"] = "/upload/" + Uploads.IssueTicket(core, player.Id) },
            "UploadedFile" => UploadedFile(core, Str(r, "uploadId", 64)),
            "RoomTicket" => RoomTickets.Issue(core, player, Str(r, "authToken", 128)),
            _ => throw new BackendException("Unknown request kind."),
        };
        core.SavePlayerIfChanged(player, loadedJson, lastSeen);
        return reply;
    }

    private static JsonObject LogEvent(BackendCore core, PlayerState player, JsonObject r)
    {
        var key = Str(r, "eventKey", 64);
        if (!GameEvents.Handlers.TryGetValue(key, out var handler))
        {
            // Catalogue keys the game never sends (the cheat, referrals, migrations) are defined but not served.
            throw new BackendException(EventCatalogue.Find(key) is not null
                ? $"The event \"{Printable(key)}\" is not served by this backend."
                : $"Unknown event key \"{Printable(key)}\".");
        }
        var attributes = r["attributes"] as JsonObject ?? [];
        return new JsonObject { ["scriptData"] = handler(new EventContext(core, player, attributes)) };
    }

    private static JsonObject SignedIn(BackendCore core, PlayerState player, bool created) => new()
    {
        ["authToken"] = Accounts.IssueSession(core, player.Id),
        ["userId"] = player.Id,
        ["displayName"] = player.Name,
        ["newPlayer"] = created || !player.SetupDone,
    };

    private static (PlayerState, string, long) Signed(BackendCore core, JsonObject r)
    {
        var id = Accounts.PlayerOfSession(core, r["authToken"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null);
        return core.LoadSignedInPlayer(id) ?? throw new BackendException("Not signed in.");
    }

    private static JsonObject Property(BackendCore core, string shortCode) => shortCode switch
    {
        "VERSION" => new JsonObject { ["property"] = new JsonObject { ["deployTime"] = core.Options.DeployTime } },
        "SEASON" => new JsonObject { ["property"] = new JsonObject { ["Season"] = PlayerRules.CurrentSeason(core) } },
        _ when core.Data.Seed.Properties.TryGetValue(shortCode, out var p) => new JsonObject { ["property"] = p.DeepClone() },
        _ => throw new BackendException("Unknown property."),
    };

    private static JsonObject ChangeName(PlayerState player, string name)
    {
        player.Name = Names.CheckDisplayName(name);
        return new JsonObject { ["displayName"] = player.Name };
    }

    private static JsonObject UploadedFile(BackendCore core, string id) => Uploads.Exists(core, id)
        ? new JsonObject { ["url"] = "/files/" + id }
        : throw new BackendException("No such upload.");

    /// <summary>The version check: the credential and secret in the path must be this backend's.</summary>
    private BackendResponseMessage HandleRest(string credential, string secret, string request, ReadOnlySpan<byte> body)
    {
        var settings = _core.Options.Settings;
        if (credential != settings.RestCredential || !FixedEquals(secret, settings.RestSecret))
            return Json(401, Error("Unknown REST credential."));
        if (request != "GetPropertyRequest") return Json(404, Error("Unknown REST request."));
        var r = ParseRequest(body, out _);
        if (r == null || r["@class"] is not JsonValue c || c.GetValueKind() != JsonValueKind.String || c.GetValue<string>() != ".GetPropertyRequest")
            return Json(400, Error("The body is not a property request."));
        var code = r["propertyShortCode"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
        try
        {
            var property = Locked(() => Property(_core, code)["property"]!.DeepClone());
            return Json(200, new JsonObject { ["@class"] = ".GetPropertyResponse", ["property"] = property });
        }
        catch (BackendException e)
        {
            return Json(404, Error(e.Message));
        }
    }

    private BackendResponseMessage HandleUpload(string ticket, string? contentType, ReadOnlySpan<byte> body)
    {
        try
        {
            // Any attempt spends the ticket, whatever the body holds; the picture is decoded outside the lock.
            var player = Locked(() => _core.Db.InTransaction(() => Uploads.SpendTicket(_core, ticket)));
            var (type, file) = Uploads.ReadPicture(_core.Options, contentType, body);
            var id = Locked(() => _core.Db.InTransaction(() => Uploads.Store(_core, player, type, file)));
            return Json(200, new JsonObject { ["uploadId"] = id });
        }
        catch (BackendException e)
        {
            _log?.Invoke($"backend: upload refused: {e.Message}");
            return Json(e.Message.Contains("too large", StringComparison.Ordinal) ? 413 : 400, Error(e.Message));
        }
    }

    private BackendResponseMessage HandleDownload(string id) => Locked(() => Uploads.Find(_core, id)) is { } file
        ? new BackendResponseMessage(200, file.ContentType, file.Data)
        : Json(404, Error("No such file."));

    /// <summary>Queues a round the room service saw start; any thread, returns at once.</summary>
    internal void QueueStartedMatch(string room, string[] userIds)
    {
        var startedMs = new DateTimeOffset(DateTime.SpecifyKind(_core.Clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        lock (_startedMatches)
        {
            _startedMatches.Add(new MatchLedgerStore.StartedMatch(room, userIds, startedMs));
            if (_startedMatchesQueued) return;
            _startedMatchesQueued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                Locked(() => 0);
            }
            catch (ObjectDisposedException)
            {
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                _log?.Invoke($"backend: started rounds not written yet: {e.SqliteErrorCode}");
            }
        }, null);
    }

    /// <summary>
    /// Writes the queued rounds in a transaction of their own, before the request that holds the lock: a
    /// result always sees every round reported before it, and a refused request does not undo them.
    /// </summary>
    private void WriteStartedMatches()
    {
        MatchLedgerStore.StartedMatch[] batch;
        lock (_startedMatches)
        {
            _startedMatchesQueued = false;
            if (_startedMatches.Count == 0) return;
            batch = [.. _startedMatches];
            _startedMatches.Clear();
        }
        try
        {
            _core.Db.InTransaction(() =>
            {
                MatchLedgerStore.Record(_core, batch);
                return 0;
            });
        }
        catch
        {
            lock (_startedMatches) _startedMatches.InsertRange(0, batch);
            throw;
        }
    }

    /// <summary>The work under the lock when the lock is free now; null (nothing done) when it is held.</summary>
    private T? TryLocked<T>(Func<T> work) where T : class
    {
        if (!Monitor.TryEnter(_gate)) return null;
        try
        {
            BeginLocked();
            return work();
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private T Locked<T>(Func<T> work)
    {
        lock (_gate)
        {
            BeginLocked();
            return work();
        }
    }

    private void BeginLocked()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _core.BeginRequest();
        WriteStartedMatches();
    }

    private bool ApiKeyMatches(string key) => FixedEquals(key, _core.Options.Settings.ApiKey);

    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    private static string Str(JsonObject r, string key, int max)
    {
        if (r[key] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) throw new BackendException($"\"{key}\" must be a text.");
        var s = v.GetValue<string>();
        return s.Length <= max ? s : throw new BackendException($"\"{key}\" is too long.");
    }

    private static int Int(JsonObject r, string key) =>
        r[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n)
            ? n
            : throw new BackendException($"\"{key}\" must be a whole number.");

    private static string EventKeyOf(JsonObject r) => r["eventKey"] is JsonValue v && v.GetValueKind() == JsonValueKind.String
        ? Printable(v.GetValue<string>())
        : "";

    private static string Printable(string s) => new(s.Take(40).Select(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_' ? ch : '?').ToArray());

    private static JsonObject Error(string text) => new() { ["errors"] = new JsonObject { ["error"] = text } };

    private static BackendResponseMessage Json(int status, JsonObject body) =>
        new(status, "application/json", JsonSerializer.SerializeToUtf8Bytes(body));
}
