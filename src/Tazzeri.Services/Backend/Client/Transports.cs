using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Services.Backend;

/// <summary>
/// One request to the backend: method, path below the endpoint, content type and body bytes. A body given by
/// <see cref="Deferred"/> is written when a transport first reads it: on the transport's own thread for one that has
/// one, so the sender's thread does not serialise it.
/// </summary>
public sealed record TransportRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    private Func<byte[]>? _write;
    private Func<byte[]>? _rewrite;

    /// <summary>The body bytes (written on first read for a deferred request; read from one thread).</summary>
    public byte[] Body
    {
        get
        {
            if (_write is { } write)
            {
                _write = null;
                field = write();
            }

            return field;
        }

        init;
    } = Body;

    /// <summary>A request whose body <paramref name="write"/> makes on first read; it must not touch the sender's state.</summary>
    public static TransportRequest Deferred(string method, string path, string? contentType, Func<byte[]> write) =>
        new(method, path, contentType, []) { _write = write };

    // One request object sent again and again: each send writes its body afresh (see RepeatedLogEvent).
    internal static TransportRequest Repeated(string method, string path, string? contentType, Func<byte[]> write) =>
        new(method, path, contentType, []) { _write = write, _rewrite = write };

    /// <summary>Makes a repeated request write its body again on the next read; call only once its last send was answered.</summary>
    internal void Rewind() => _write = _rewrite;
}

/// <summary>
/// How a <see cref="BackendClient"/> reaches its backend. Replies go to the callback either during
/// <see cref="Pump"/> (in-process) or on a pool thread (network); the client queues them for its own thread.
/// A reply with status 0 is a transport failure whose body is the failure text.
/// </summary>
public interface IBackendTransport : IDisposable
{
    /// <summary>The base the server's relative URLs (upload and file URLs) are joined to.</summary>
    string Endpoint { get; }

    /// <summary>Sends a request. Called on the client's thread.</summary>
    void Send(TransportRequest request, Action<BackendResponseMessage> onReply);

    /// <summary>Runs work that must happen on the client's thread; called by <see cref="BackendClient.Service"/>.</summary>
    void Pump();
}

/// <summary>
/// The embedded backend: requests wait in a queue and the server serves them when the client is serviced,
/// so a game run is deterministic and never waits on another thread. The bytes are the same as over HTTP.
/// </summary>
public sealed class InProcessTransport(BackendServer server) : IBackendTransport
{
    public const string Scheme = "inproc://backend";

    private readonly Queue<(TransportRequest Request, Action<BackendResponseMessage> OnReply)> _pending = new();

    public string Endpoint => Scheme;

    public void Send(TransportRequest request, Action<BackendResponseMessage> onReply) => _pending.Enqueue((request, onReply));

    public void Pump()
    {
        // Requests sent by completions run in the next pump, as they would over a network.
        for (var n = _pending.Count; n > 0; n--)
        {
            var (request, onReply) = _pending.Dequeue();
            onReply(server.Route(request.Method, request.Path, request.ContentType, request.Body));
        }
    }

    public void Dispose() => _pending.Clear();
}

/// <summary>
/// The embedded backend on a thread of its own: requests are served there one after another, in the order sent,
/// and each reply goes to the callback on that thread (the client queues it for its <see cref="BackendClient.Service"/>,
/// as it does a reply over HTTP). A request's database and JSON work is then never done on the game's thread. The
/// bytes are the same as over HTTP. With <c>frameExact</c> (headless runs and tests) <see cref="Pump"/> waits until
/// every request sent before it has been answered, so each reply is handled in the frame after its request, as with
/// <see cref="InProcessTransport"/>, whatever the machine's speed; without it (the window) a frame never waits.
/// </summary>
public sealed class ThreadedInProcessTransport : IBackendTransport
{
    private readonly BackendServer _server;
    private readonly BlockingCollection<(TransportRequest Request, Action<BackendResponseMessage> OnReply)> _pending = new();
    private readonly Thread _thread;
    private readonly bool _frameExact;
    private readonly object _answeredGate = new();
    private long _sent;
    private long _answered;

    public ThreadedInProcessTransport(BackendServer server, bool frameExact)
    {
        _server = server;
        _frameExact = frameExact;
        _thread = new Thread(Serve) { IsBackground = true, Name = "backend requests" };
        _thread.Start();
    }

    public string Endpoint => InProcessTransport.Scheme;

    public void Send(TransportRequest request, Action<BackendResponseMessage> onReply)
    {
        try
        {
            _pending.Add((request, onReply));
            _sent++;
        }
        catch (InvalidOperationException)
        {
            onReply(HttpTransport.Failure("The backend has stopped."));
        }
    }

    /// <summary>Frame-exact: returns once every request sent so far has been answered. Otherwise nothing.</summary>
    public void Pump()
    {
        if (!_frameExact || Interlocked.Read(ref _answered) >= _sent)
            return;
        lock (_answeredGate)
        {
            while (_answered < _sent)
                Monitor.Wait(_answeredGate);
        }
    }

    /// <summary>Serves what was sent before, then stops the thread; a later send is answered with a failure. Idempotent.</summary>
    public void Dispose()
    {
        // The queue itself is left to the collector: a send after this must still find it and be refused.
        _pending.CompleteAdding();
        _thread.Join();
    }

    private void Serve()
    {
        foreach (var (request, onReply) in _pending.GetConsumingEnumerable())
        {
            BackendResponseMessage reply;
            try
            {
                reply = _server.Route(request.Method, request.Path, request.ContentType, request.Body);
            }
            catch (ObjectDisposedException)
            {
                reply = HttpTransport.Failure("The backend has stopped.");
            }
            onReply(reply);
            lock (_answeredGate)
            {
                _answered++;
                Monitor.PulseAll(_answeredGate);
            }
        }
    }
}

/// <summary>The backend over HTTP with JSON; replies arrive on pool threads.</summary>
public sealed class HttpTransport : IBackendTransport
{
    private readonly HttpClient _http;
    private readonly bool _ownsClient;
    private readonly CancellationTokenSource _closing = new();

    public HttpTransport(Uri endpoint, HttpClient? http = null)
    {
        Endpoint = endpoint.ToString().TrimEnd('/');
        _ownsClient = http == null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Endpoint { get; }

    public void Send(TransportRequest request, Action<BackendResponseMessage> onReply) => _ = SendAsync(request, onReply);

    public void Pump()
    {
    }

    public void Dispose()
    {
        _closing.Cancel();
        if (_ownsClient) _http.Dispose();
        _closing.Dispose();
    }

    private async Task SendAsync(TransportRequest request, Action<BackendResponseMessage> onReply)
    {
        BackendResponseMessage reply;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), Endpoint + request.Path);
            if (request.Method != "GET")
            {
                message.Content = new ByteArrayContent(request.Body);
                // A large body (an upload) waits for the server's go-ahead, so a refusal such as 413 arrives
                // before the body is sent instead of racing the server closing the connection.
                if (request.Body.Length > BackendServer.MaxRequestBytes) message.Headers.ExpectContinue = true;
                if (request.ContentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await _http.SendAsync(message, _closing.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(_closing.Token).ConfigureAwait(false);
            reply = new BackendResponseMessage((int)response.StatusCode, response.Content.Headers.ContentType?.ToString() ?? "", body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or UriFormatException
                                       or ObjectDisposedException or InvalidOperationException or FormatException)
        {
            reply = Failure(e is OperationCanceledException && !_closing.IsCancellationRequested
                ? "The backend did not answer in time."
                : "The backend cannot be reached.");
        }
        onReply(reply);
    }

    internal static BackendResponseMessage Failure(string text) => new(0, "text/plain", System.Text.Encoding.UTF8.GetBytes(text));
}

/// <summary>Thread-safe queue of completions that the client's thread runs in <see cref="BackendClient.Service"/>.</summary>
internal sealed class CompletionQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public void Drain()
    {
        // Completions posted while draining wait for the next call, so one call never runs forever.
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--) action();
    }
}
