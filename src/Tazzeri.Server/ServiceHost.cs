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
    private BackendServer? _backend;
    private BackendHttpHost? _backendHttp;

    private ServiceHost(ServerOptions options, Action<string> log)
    {
        var tokens = CreateTokenValidator(options, log);
        _roomTransport = new UdpServerTransport(options.Bind, options.RoomPort, ServiceAddress.RoomConnectionKey);
        _chatTransport = new UdpServerTransport(options.Bind, options.ChatPort, ServiceAddress.ChatConnectionKey);
        var serviceLog = options.Verbose ? log : null;
        _rooms = new RoomServer(_roomTransport, tokens, new RoomServerOptions { AllowGuests = options.AllowGuests, Log = serviceLog });
        _chat = new ChatServer(_chatTransport, tokens, serviceLog);
        log($"room service on udp {options.Bind}:{_roomTransport.Port}, chat on udp {options.Bind}:{_chatTransport.Port}");
    }

    /// <summary>Binds every service; throws <see cref="InvalidOperationException"/> or <see cref="IOException"/> when a port is taken.</summary>
    public static async Task<ServiceHost> StartAsync(ServerOptions options, Action<string> log)
    {
        var host = new ServiceHost(options, log);
        try
        {
            if (options.HostBackend)
            {
                host._backend = BackendServer.Open(options.DataFolder, options.Verbose ? log : null);
                host._backendHttp = await BackendHttpHost.StartAsync(host._backend, options.Bind.ToString(), options.BackendPort);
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
    /// The validator the room and chat services check session tokens with. The backend's sessions name
    /// players by their backend id, while rooms and chat know players by their numeric public id, and the
    /// backend offers no check from one to the other yet; until it does this is an in-memory issuer that
    /// nothing outside the process can get tokens from, so only guests (when allowed) join rooms from other
    /// processes. Replace it here with the backend's check.
    /// </summary>
    private static IUserTokenValidator CreateTokenValidator(ServerOptions options, Action<string> log)
    {
        log(options.AllowGuests
            ? "sessions: rooms admit guests; signed-in room and chat users wait for the backend's session check"
            : "sessions: guests refused and no session check yet; no client can join rooms");
        return new InMemoryTokenIssuer();
    }

    /// <summary>Pumps the room and chat services until <see cref="RequestStop"/>. The calling thread becomes the service thread.</summary>
    public void Run()
    {
        while (!_stopRequested.IsSet)
        {
            _rooms.Pump();
            _chat.Pump();
            _stopRequested.Wait(1);
        }
    }

    /// <summary>Any thread (the signal handler).</summary>
    public void RequestStop() => _stopRequested.Set();

    public async ValueTask DisposeAsync()
    {
        if (_backendHttp is not null)
            await _backendHttp.DisposeAsync();
        _backend?.Dispose();
        _roomTransport.Dispose();
        _chatTransport.Dispose();
        _rooms.Dispose();
        _chat.Dispose();
        _stopRequested.Dispose();
    }
}
