using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Chat;
using Tazzeri.Services.Http;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Server;

/// <summary>
/// The hosted services. The room and chat servers run on one thread: each step pumps both, then waits at
/// most a millisecond for the next packets. The backend answers HTTP on its own threads. Stops cleanly
/// when asked.
/// </summary>
internal sealed class ServiceHost : IAsyncDisposable
{
    // No spinning: the 1 ms wait between pumps should cost no CPU.
    private readonly ManualResetEventSlim _stopRequested = new(false, 0);
    private readonly UdpServerTransport _roomTransport;
    private readonly UdpServerTransport _chatTransport;
    private readonly RoomServer _rooms;
    private readonly ChatServer _chat;
    private readonly IUserTokenValidator _tokens;
    private readonly BackendServer? _backend;
    private BackendHttpHost? _backendHttp;

    private ServiceHost(ServerOptions options, Action<string> log, Action<string>? transportWarning, BackendServer? backend)
    {
        _backend = backend;
        try
        {
            _tokens = CreateTokenValidator(options, backend, log);
            _roomTransport = new UdpServerTransport(options.Bind, options.RoomPort, ServiceAddress.RoomConnectionKey);
            _chatTransport = new UdpServerTransport(options.Bind, options.ChatPort, ServiceAddress.ChatConnectionKey);
            _roomTransport.Warning = transportWarning;
            _chatTransport.Warning = transportWarning;
        }
        catch
        {
            _roomTransport?.Dispose();
            (_tokens as IDisposable)?.Dispose();
            throw;
        }
        var serviceLog = options.Verbose ? log : null;
        // With the backend here, it learns who plays each started room and pays results only for those.
        _rooms = new RoomServer(_roomTransport, _tokens,
            new RoomServerOptions { AllowGuests = options.AllowGuests, Log = serviceLog, MatchLedger = backend?.MatchLedger });
        _chat = new ChatServer(_chatTransport, _tokens, serviceLog);
        log($"room service on udp {options.Bind}:{_roomTransport.Port}, chat on udp {options.Bind}:{_chatTransport.Port}");
    }

    /// <summary>The bound room port (the option's, or the one picked for port 0).</summary>
    internal int RoomPort => _roomTransport.Port;

    /// <summary>The bound chat port.</summary>
    internal int ChatPort => _chatTransport.Port;

    /// <summary>The backend's base URL, or null with --no-backend.</summary>
    internal Uri? BackendEndpoint => _backendHttp?.Endpoint;

    /// <summary>Binds every service; throws <see cref="InvalidOperationException"/> or <see cref="IOException"/> when a port is taken.</summary>
    public static async Task<ServiceHost> StartAsync(ServerOptions options, Action<string> log, Action<string>? transportWarning = null)
    {
        // The backend opens first: the room and chat services check its tickets from their first packet.
        BackendServer? backend = null;
        if (options.HostBackend)
            backend = BackendServer.Open(options.DataFolder, options.Verbose ? log : null);
        ServiceHost host;
        try
        {
            host = new ServiceHost(options, log, transportWarning, backend);
        }
        catch
        {
            backend?.Dispose();
            throw;
        }
        try
        {
            if (backend is not null)
            {
                host._backendHttp = await BackendHttpHost.StartAsync(backend, options.Bind.ToString(), options.BackendPort);
                log($"backend on {host._backendHttp.Endpoint} (data in {options.DataFolder})");
            }
            else
            {
                log("backend: not hosted (--no-backend)");
            }
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        return host;
    }

    /// <summary>
    /// The validator the room and chat services check session tokens with. With the backend hosted here, a
    /// signed-in player's public id is admitted with the room ticket the backend issued
    /// (<c>BackendClient.RoomTicketRequest</c>). Without it nothing outside this process can get a token, so
    /// only guests (when allowed) join rooms and chat takes nobody.
    /// </summary>
    private static IUserTokenValidator CreateTokenValidator(ServerOptions options, BackendServer? backend, Action<string> log)
    {
        if (backend is not null)
        {
            log(options.AllowGuests
                ? "sessions: rooms and chat admit players with the backend's room tickets; rooms also admit guests"
                : "sessions: rooms and chat admit players with the backend's room tickets; guests refused");
            return new BackendTicketValidator(backend);
        }
        log(options.AllowGuests
            ? "sessions: rooms admit guests; signed-in room and chat users wait for the backend's session check"
            : "sessions: guests refused and no session check yet; no client can join rooms");
        return new InMemoryTokenIssuer();
    }

    private static readonly TimeSpan OneMillisecond = TimeSpan.FromMilliseconds(1);

    /// <summary>Pumps the room and chat services until <see cref="RequestStop"/>. The calling thread becomes the service thread.</summary>
    public void Run()
    {
        while (!_stopRequested.IsSet)
        {
            _rooms.Pump();
            _chat.Pump();
            // Wake for the next room datagram rather than sleeping a whole millisecond; capped so chat and
            // a stop request are never kept waiting longer than that.
            _roomTransport.WaitForInput(OneMillisecond);
        }
    }

    /// <summary>Any thread (the signal handler).</summary>
    public void RequestStop() => _stopRequested.Set();

    public async ValueTask DisposeAsync()
    {
        if (_backendHttp is not null)
            await _backendHttp.DisposeAsync();
        _roomTransport.Dispose();
        _chatTransport.Dispose();
        _rooms.Dispose();
        _chat.Dispose();
        // The validator's connection closes before the backend's.
        (_tokens as IDisposable)?.Dispose();
        _backend?.Dispose();
        _stopRequested.Dispose();
    }
}
