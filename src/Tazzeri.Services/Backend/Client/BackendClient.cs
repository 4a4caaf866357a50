using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Services.Backend;

/// <summary>
/// The game's client of the backend. Every request is asynchronous: its completion (and the
/// <see cref="Availability"/> and <see cref="UploadCompleted"/> notifications) run on the thread that calls
/// <see cref="Service"/>, once per frame, in the order the backend answered. All members are to be called on
/// that one thread. The session token is kept in the data folder, readable by the user only, so a player
/// stays signed in across runs until <see cref="Reset"/>.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private readonly IBackendTransport _transport;
    private readonly CompletionQueue _completions = new();
    private readonly SessionStore _session;
    private string? _token;

    public BackendClient(IBackendTransport transport, BackendSettings settings, string? dataFolder)
    {
        _transport = transport;
        Settings = settings;
        _session = new SessionStore(dataFolder);
        (_token, UserId) = _session.Load();
    }

    /// <summary>A client of a backend embedded in this process, served inside <see cref="Service"/> on the caller's thread.</summary>
    public static BackendClient Embedded(BackendServer server, BackendSettings settings, string? dataFolder) =>
        new(new InProcessTransport(server), settings, dataFolder);

    /// <summary>
    /// A client of a backend embedded in this process that serves on a thread of its own
    /// (<see cref="ThreadedInProcessTransport"/>): no request's work is done on the game's thread. Frame-exact, each
    /// reply is handled in the frame after its request (a frame waits for it); otherwise whenever it arrives.
    /// </summary>
    public static BackendClient EmbeddedOnOwnThread(BackendServer server, BackendSettings settings, string? dataFolder, bool frameExact) =>
        new(new ThreadedInProcessTransport(server, frameExact), settings, dataFolder);

    /// <summary>A client of a backend served over HTTP at the endpoint (for example http://127.0.0.1:5080).</summary>
    public static BackendClient OverHttp(Uri endpoint, BackendSettings settings, string? dataFolder) =>
        new(new HttpTransport(endpoint), settings, dataFolder);

    /// <summary>Raised once per <see cref="Start"/> with whether the backend answered.</summary>
    public event Action<bool>? Availability;

    /// <summary>
    /// Raised on any thread when a reply has been queued for <see cref="Service"/>; lets a host that does not
    /// run a frame loop wake up instead of polling. Handlers must only signal, never touch the client.
    /// </summary>
    public event Action? CompletionQueued;

    /// <summary>Raised when an upload has been stored, with its upload id.</summary>
    public event Action<UploadCompleteMessage>? UploadCompleted;

    public BackendSettings Settings { get; }

    /// <summary>True once the backend has answered <see cref="Start"/>.</summary>
    public bool Available { get; private set; }

    /// <summary>True while the client holds a session (from this run or a stored one).</summary>
    public bool Authenticated => _token != null;

    /// <summary>The signed-in player's backend user id.</summary>
    public string? UserId { get; private set; }

    /// <summary>The base of the URLs the backend hands out.</summary>
    public string Endpoint => _transport.Endpoint;

    /// <summary>
    /// Connects: asks the backend whether it is there and whether a stored session is still valid (an
    /// expired one is dropped), then raises <see cref="Availability"/>.
    /// </summary>
    public void Start() => Api(new JsonObject { ["kind"] = "Ping" }, reply =>
    {
        var ping = new BackendResponse(reply);
        if (ping.HasErrors)
        {
            Available = false;
            Availability?.Invoke(false);
            return;
        }
        if (_token == null)
        {
            Ready();
            return;
        }
        Api(new JsonObject { ["kind"] = "Session" }, session =>
        {
            var r = new AuthenticationResponse(session);
            if (r.HasErrors && r.Status != 0) DropSession();
            Ready();
        });
    });

    /// <summary>Runs the pending work of an embedded backend and every completion that has arrived.</summary>
    public void Service()
    {
        _transport.Pump();
        _completions.Drain();
    }

    /// <summary>Signs out: ends the session at the backend and forgets the stored token.</summary>
    public void Reset()
    {
        if (_token != null) Api(new JsonObject { ["kind"] = "EndSession", ["authToken"] = _token }, _ => { });
        DropSession();
    }

    public void AuthenticationRequest(string userName, string password, Action<AuthenticationResponse> onResponse) =>
        SignIn(new JsonObject { ["kind"] = "Authentication", ["userName"] = userName, ["password"] = password }, onResponse);

    /// <summary>Creates an account and signs it in; the reply's <see cref="AuthenticationResponse.NewPlayer"/> is true.</summary>
    public void RegistrationRequest(string displayName, string password, string userName, Action<AuthenticationResponse> onResponse) =>
        SignIn(new JsonObject { ["kind"] = "Registration", ["displayName"] = displayName, ["password"] = password, ["userName"] = userName }, onResponse);

    /// <summary>Signs in with a social-network access token; a first sign-in creates the player.</summary>
    public void SocialConnectRequest(string accessToken, bool doNotLinkToCurrentPlayer, bool switchIfPossible, Action<AuthenticationResponse> onResponse) =>
        SignIn(new JsonObject
        {
            ["kind"] = "SocialAuthentication", ["accessToken"] = accessToken,
            ["doNotLinkToCurrentPlayer"] = doNotLinkToCurrentPlayer, ["switchIfPossible"] = switchIfPossible,
        }, onResponse);

    /// <summary>Starts a custom event; add attributes, then <see cref="Backend.LogEventRequest.Send"/>.</summary>
    public LogEventRequest LogEventRequest(string eventKey) => new(this, eventKey);

    /// <summary>
    /// A custom event made once and sent again with new values, allocating nothing on the client's thread; see
    /// <see cref="RepeatedLogEvent{T}"/>.
    /// </summary>
    public RepeatedLogEvent<T> RepeatedLogEvent<T>(string eventKey, string[] attributeNames, Func<LogEventResponse, T> prepare,
        Action<T> onPrepared) => new(this, eventKey, attributeNames, prepare, onPrepared);

    /// <summary>
    /// The plain request of a catalogue key (<see cref="EventCatalogue"/>): only the key's own attributes, each of its
    /// kind, are taken. Throws <see cref="ArgumentException"/> for a key the catalogue lacks.
    /// </summary>
    public CatalogueEventRequest CatalogueRequest(string eventKey) => new(this, CatalogueEntry(eventKey), null);

    /// <summary>
    /// The challenge request of a catalogue key: the key's attributes plus the challenge instance it is for. Throws
    /// <see cref="ArgumentException"/> for a key the catalogue lacks or an empty instance id.
    /// </summary>
    public CatalogueEventRequest ChallengeRequest(string eventKey, string challengeInstanceId)
    {
        ArgumentException.ThrowIfNullOrEmpty(challengeInstanceId);
        return new(this, CatalogueEntry(eventKey), challengeInstanceId);
    }

    private static CatalogueEvent CatalogueEntry(string eventKey) =>
        EventCatalogue.Find(eventKey) ?? throw new ArgumentException($"\"{eventKey}\" is not a catalogue event.", nameof(eventKey));

    public void PropertyRequest(string shortCode, Action<PropertyResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "Property", ["propertyShortCode"] = shortCode }, r => onResponse(new PropertyResponse(r)));

    /// <summary>Lists the store goods that carry every given tag; disabled goods only when asked.</summary>
    public void ListVirtualGoodsRequest(IEnumerable<string> tags, bool includeDisabled, Action<ListVirtualGoodsResponse> onResponse) =>
        Api(new JsonObject
        {
            ["kind"] = "ListVirtualGoods", ["tags"] = new JsonArray(tags.Select(t => (JsonNode)t).ToArray()), ["includeDisabled"] = includeDisabled,
        }, r => onResponse(new ListVirtualGoodsResponse(r)));

    /// <summary>Buys goods with one currency (1 gold, 2 ruby, 3 jade dinger).</summary>
    public void BuyVirtualGoodsRequest(string shortCode, int currencyType, int quantity, Action<BuyVirtualGoodsResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "BuyVirtualGoods", ["shortCode"] = shortCode, ["currencyType"] = currencyType, ["quantity"] = quantity },
            r => onResponse(new BuyVirtualGoodsResponse(r)));

    /// <summary>Consumes owned goods; a chest answers with the cards it granted under the script data's "items".</summary>
    public void ConsumeVirtualGoodRequest(string shortCode, int quantity, Action<LogEventResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "ConsumeVirtualGood", ["shortCode"] = shortCode, ["quantity"] = quantity },
            r => onResponse(new LogEventResponse(r)));

    public void LeaderboardDataRequest(string leaderboard, int entryCount, int offset, Action<LeaderboardDataResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "LeaderboardData", ["leaderboardShortCode"] = leaderboard, ["entryCount"] = entryCount, ["offset"] = offset },
            r => onResponse(new LeaderboardDataResponse(r)));

    /// <summary>The signed-in player's own entries in the named leaderboards.</summary>
    public void LeaderboardsEntriesRequest(IEnumerable<string> leaderboards, Action<LeaderboardsEntriesResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "LeaderboardEntries", ["leaderboards"] = new JsonArray(leaderboards.Select(l => (JsonNode)l).ToArray()) },
            r => onResponse(new LeaderboardsEntriesResponse(r)));

    public void ChangeDisplayNameRequest(string displayName, Action<BackendResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "ChangeDisplayName", ["displayName"] = displayName }, r => onResponse(new BackendResponse(r)));

    /// <summary>
    /// The signed-in player's room ticket: the user id (the public id) and ticket to give
    /// <c>RoomClient.Connect</c> and <c>ChatClient.Connect</c>. Asking again replaces the previous ticket;
    /// <see cref="Reset"/> revokes it.
    /// </summary>
    public void RoomTicketRequest(Action<RoomTicketResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "RoomTicket" }, r => onResponse(new RoomTicketResponse(r)));

    /// <summary>A one-use URL to post one picture to with <see cref="UploadFile"/>.</summary>
    public void GetUploadUrlRequest(Action<UrlResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "UploadUrl" }, r => onResponse(new UrlResponse(r, Endpoint)));

    /// <summary>The download URL of an uploaded file.</summary>
    public void GetUploadedRequest(string uploadId, Action<UrlResponse> onResponse) =>
        Api(new JsonObject { ["kind"] = "UploadedFile", ["uploadId"] = uploadId }, r => onResponse(new UrlResponse(r, Endpoint)));

    /// <summary>
    /// Posts a multipart form with one file field "file" to an upload URL. On success the backend's
    /// upload-complete message follows through <see cref="UploadCompleted"/>, after the completion.
    /// </summary>
    public void UploadFile(string url, string fileName, string contentType, byte[] data, Action<HttpResult> onResponse)
    {
        var boundary = "----tazzeri" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var safeName = new string(fileName.Where(ch => ch >= ' ' && ch != '"' && ch != '\\').ToArray());
        var head = Encoding.UTF8.GetBytes(
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"{safeName}\"\r\nContent-Type: {contentType}\r\n\r\n");
        var tail = Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n");
        var body = new byte[head.Length + data.Length + tail.Length];
        head.CopyTo(body, 0);
        data.CopyTo(body, head.Length);
        tail.CopyTo(body, head.Length + data.Length);
        Raw("POST", url, "multipart/form-data; boundary=" + boundary, body, result =>
        {
            onResponse(result);
            if (result.Error == null && ScriptData.Parse(result.Text)?.GetString("uploadId") is { } id)
                UploadCompleted?.Invoke(new UploadCompleteMessage(id));
        });
    }

    /// <summary>Downloads a URL of this backend (an uploaded file).</summary>
    public void Download(string url, Action<HttpResult> onResponse) => Raw("GET", url, null, [], onResponse);

    /// <summary>Posts JSON to the backend's REST interface at a path such as "/rs/{credential}/{secret}/GetPropertyRequest".</summary>
    public void PostRest(string path, string json, Action<HttpResult> onResponse) =>
        Raw("POST", Endpoint + path, "application/json", Encoding.UTF8.GetBytes(json), onResponse);

    /// <summary>The REST path of a request with this build's credential and secret.</summary>
    public string RestPath(string request) => $"/rs/{Settings.RestCredential}/{Settings.RestSecret}/{request}";

    public void Dispose() => _transport.Dispose();

    internal void SendEvent<T>(string eventKey, JsonObject attributes, Func<LogEventResponse, T> prepare, Action<T> onPrepared) =>
        Api(LogEventBody(eventKey, (JsonObject)attributes.DeepClone()), r => prepare(new LogEventResponse(r)), onPrepared);

    /// <summary>The request of a custom event, before the key and token are stamped on it.</summary>
    internal static JsonObject LogEventBody(string eventKey, JsonObject attributes) =>
        new() { ["kind"] = "LogEvent", ["eventKey"] = eventKey, ["attributes"] = attributes };

    internal void SendChallengeEvent(string eventKey, string challengeInstanceId, JsonObject attributes, Action<LogEventResponse> onResponse) =>
        Api(new JsonObject
        {
            ["kind"] = "LogChallengeEvent", ["eventKey"] = eventKey, ["challengeInstanceId"] = challengeInstanceId,
            ["attributes"] = attributes.DeepClone(),
        }, r => onResponse(new LogEventResponse(r)));

    private void Ready()
    {
        Available = true;
        Availability?.Invoke(true);
    }

    private void SignIn(JsonObject request, Action<AuthenticationResponse> onResponse) => Api(request, reply =>
    {
        var r = new AuthenticationResponse(reply);
        if (!r.HasErrors && r.AuthToken != null)
        {
            _token = r.AuthToken;
            UserId = r.UserId;
            _session.Save(_token, UserId);
        }
        onResponse(r);
    });

    private void DropSession()
    {
        _token = null;
        UserId = null;
        _session.Clear();
    }

    private void Api(JsonObject request, Action<BackendResponseMessage> onReply) => Api(request, static reply => reply, onReply);

    // The request is serialised, and the reply prepared, where the transport works: on its own thread for one that
    // has one, so the caller's thread gets the finished result. The request object is the transport's from here on.
    private void Api<T>(JsonObject request, Func<BackendResponseMessage, T> prepare, Action<T> deliver)
    {
        Stamp(request, _token);
        _transport.Send(TransportRequest.Deferred("POST", "/api", "application/json", () => JsonSerializer.SerializeToUtf8Bytes(request)),
            reply => PrepareAndQueue(reply, prepare, deliver));
    }

    /// <summary>
    /// Reads a reply where it arrives and queues the result for the client's thread; what <paramref name="prepare"/>
    /// throws is thrown there instead, where a handler's own failure would be (during Service). <paramref name="settle"/>
    /// runs on the client's thread first, either way.
    /// </summary>
    internal void PrepareAndQueue<T>(BackendResponseMessage reply, Func<BackendResponseMessage, T> prepare, Action<T> deliver, Action? settle = null)
    {
        T prepared;
        try
        {
            prepared = prepare(reply);
        }
        catch (Exception e)
        {
            var failure = ExceptionDispatchInfo.Capture(e);
            Queue(() =>
            {
                settle?.Invoke();
                failure.Throw();
            });
            return;
        }

        Queue(() =>
        {
            settle?.Invoke();
            deliver(prepared);
        });
    }

    private void Raw(string method, string url, string? contentType, byte[] body, Action<HttpResult> onResponse)
    {
        if (!url.StartsWith(Endpoint + "/", StringComparison.Ordinal))
        {
            // Only this backend's own URLs are fetched; anything else could point the client anywhere.
            Queue(() => onResponse(new HttpResult(HttpTransport.Failure("The URL is not one of this backend's."))));
            return;
        }
        var path = url[Endpoint.Length..];
        _transport.Send(new TransportRequest(method, path, contentType, body), reply => Queue(() => onResponse(new HttpResult(reply))));
    }

    internal string? Token => _token;

    // Every API request carries the key and, once signed in, the session's token (unless it names one itself).
    internal void Stamp(JsonObject request, string? token)
    {
        request["apiKey"] = Settings.ApiKey;
        if (token != null && !request.ContainsKey("authToken")) request["authToken"] = token;
    }

    internal IBackendTransport Transport => _transport;

    internal void Queue(Action completion)
    {
        _completions.Post(completion);
        CompletionQueued?.Invoke();
    }
}

/// <summary>A custom event being built: attributes in the order they are set, then one <see cref="Send"/>.</summary>
public sealed class LogEventRequest
{
    private readonly BackendClient _client;
    private readonly string _eventKey;
    private readonly JsonObject _attributes = [];

    internal LogEventRequest(BackendClient client, string eventKey)
    {
        _client = client;
        _eventKey = eventKey;
    }

    public LogEventRequest SetEventAttribute(string name, long value)
    {
        _attributes[name] = value;
        return this;
    }

    public LogEventRequest SetEventAttribute(string name, string value)
    {
        _attributes[name] = value;
        return this;
    }

    /// <summary>An object attribute from JSON text; throws <see cref="ArgumentException"/> when it is not a JSON object.</summary>
    public LogEventRequest SetEventAttributeObject(string name, string json)
    {
        _attributes[name] = ScriptData.Parse(json) is null
            ? throw new ArgumentException("The attribute is not a JSON object.", nameof(json))
            : JsonNode.Parse(json);
        return this;
    }

    public void Send(Action<LogEventResponse> onResponse) => _client.SendEvent(_eventKey, _attributes, static r => r, onResponse);

    /// <summary>
    /// Sends the event; <paramref name="prepare"/> reads the reply where it arrives (the transport's thread, for a
    /// transport that has one), and <paramref name="onPrepared"/> gets its result on the client's thread in
    /// <see cref="BackendClient.Service"/>, as a plain reply would. <paramref name="prepare"/> must touch no state of
    /// the caller's thread; what it throws is thrown again in <see cref="BackendClient.Service"/>.
    /// </summary>
    public void Send<T>(Func<LogEventResponse, T> prepare, Action<T> onPrepared) => _client.SendEvent(_eventKey, _attributes, prepare, onPrepared);
}

/// <summary>
/// A catalogue event being built (<see cref="EventCatalogue"/>), plain or for a challenge instance: each setter takes
/// only an attribute of the key, of its kind, and throws <see cref="ArgumentException"/> otherwise; then one
/// <see cref="Send"/>. Attributes go in the catalogue's order whatever order they were set in.
/// </summary>
public sealed class CatalogueEventRequest
{
    private readonly BackendClient _client;
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);

    internal CatalogueEventRequest(BackendClient client, CatalogueEvent entry, string? challengeInstanceId)
    {
        _client = client;
        Event = entry;
        ChallengeInstanceId = challengeInstanceId;
    }

    /// <summary>The key and its attributes.</summary>
    public CatalogueEvent Event { get; }

    /// <summary>The challenge instance of a challenge request; null for the plain request.</summary>
    public string? ChallengeInstanceId { get; }

    /// <summary>A number attribute (a 32-bit whole number).</summary>
    public CatalogueEventRequest Set(string name, int value) => Put(name, CatalogueAttributeKind.Number, JsonValue.Create(value));

    /// <summary>A text attribute.</summary>
    public CatalogueEventRequest Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Put(name, CatalogueAttributeKind.Text, JsonValue.Create(value));
    }

    /// <summary>An object attribute from JSON text; throws <see cref="ArgumentException"/> when it is not a JSON object.</summary>
    public CatalogueEventRequest SetObject(string name, string json) =>
        Put(name, CatalogueAttributeKind.Object, ScriptData.Parse(json) is null
            ? throw new ArgumentException("The attribute is not a JSON object.", nameof(json))
            : JsonNode.Parse(json)!);

    public void Send(Action<LogEventResponse> onResponse)
    {
        var attributes = new JsonObject();
        foreach (var a in Event.Attributes)
        {
            if (_values.TryGetValue(a.Name, out var value)) attributes[a.Name] = value.DeepClone();
        }

        if (ChallengeInstanceId is null) _client.SendEvent(Event.Key, attributes, static r => r, onResponse);
        else _client.SendChallengeEvent(Event.Key, ChallengeInstanceId, attributes, onResponse);
    }

    private CatalogueEventRequest Put(string name, CatalogueAttributeKind kind, JsonNode value)
    {
        var attribute = Event.Attribute(name)
            ?? throw new ArgumentException($"\"{Event.Key}\" has no attribute \"{name}\".", nameof(name));
        if (attribute.Kind != kind)
            throw new ArgumentException($"Attribute \"{name}\" of \"{Event.Key}\" is a {attribute.Kind.ToString().ToLowerInvariant()}.", nameof(name));
        _values[name] = value;
        return this;
    }
}

/// <summary>The stored session: "backend-session.json" in the data folder, owner-only; nothing when no folder is given.</summary>
internal sealed class SessionStore(string? dataFolder)
{
    public const string FileName = "backend-session.json";

    private string? Path => dataFolder == null ? null : System.IO.Path.Combine(dataFolder, FileName);

    public (string? Token, string? UserId) Load()
    {
        if (Path is not { } path || !File.Exists(path)) return (null, null);
        var data = ScriptData.Parse(File.ReadAllText(path));
        return (data?.GetString("authToken"), data?.GetString("userId"));
    }

    public void Save(string token, string? userId)
    {
        if (Path is not { } path) return;
        Directory.CreateDirectory(dataFolder!);
        PrivateFile.WriteAllText(path, new JsonObject { ["authToken"] = token, ["userId"] = userId }.ToJsonString());
    }

    public void Clear()
    {
        if (Path is { } path && File.Exists(path)) File.Delete(path);
    }
}
