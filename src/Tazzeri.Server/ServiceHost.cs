using Tazzeri.Services.Chat;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Server;

/// <summary>
/// Runs the hosted services on one thread: each step pumps the room server and the chat server, then waits
/// at most a millisecond for the next packets. Stops cleanly when asked.
/// </summary>
internal sealed class ServiceHost : IDisposable
{
    // No spinning: the 1 ms wait between pumps should cost no CPU.
    private readonly ManualResetEventSlim _stopRequested = new(false, 0);
    private readonly UdpServerTransport _roomTransport;
    private readonly UdpServerTransport _chatTransport;
    private readonly RoomServer _rooms;
    private readonly ChatServer _chat;

    public ServiceHost(ServerOptions options, Action<string> log)
    {
        var tokens = CreateTokenValidator(options, log);
        _roomTransport = new UdpServerTransport(options.Bind, options.RoomPort, ServiceAddress.RoomConnectionKey);
        _chatTransport = new UdpServerTransport(options.Bind, options.ChatPort, ServiceAddress.ChatConnectionKey);
        var roomLog = options.Verbose ? log : null;
        _rooms = new RoomServer(_roomTransport, tokens, new RoomServerOptions { AllowGuests = options.AllowGuests, Log = roomLog });
        _chat = new ChatServer(_chatTransport, tokens, roomLog);
        log($"room service on udp {options.Bind}:{_roomTransport.Port}, chat on udp {options.Bind}:{_chatTransport.Port}");
        StartBackend(options, log);
    }

    /// <summary>
    /// The session validator the room and chat services check tokens with. Until the backend is hosted here
    /// this is an in-memory issuer that nothing outside the process can obtain tokens from, so only guests
    /// (when allowed) get in; the backend replaces it with its own session store.
    /// </summary>
    private static IUserTokenValidator CreateTokenValidator(ServerOptions options, Action<string> log)
    {
        // Backend hosting: return the backend's session validator here.
        log(options.AllowGuests
            ? "sessions: backend not hosted yet; guests only"
            : "sessions: backend not hosted yet and guests refused; no client can sign in");
        return new InMemoryTokenIssuer();
    }

    /// <summary>
    /// Backend hosting: start the backend on <see cref="ServerOptions.BackendPort"/> here and stop it in
    /// <see cref="Dispose"/>. It needs the bind address, its port, a data folder and the stop signal.
    /// </summary>
    private static void StartBackend(ServerOptions options, Action<string> log) =>
        log($"backend: not hosted yet (port {options.BackendPort} kept free)");

    /// <summary>Pumps the services until <see cref="RequestStop"/>. The calling thread becomes the service thread.</summary>
    public void Run()
    {
        while (!_stopRequested.IsSet)
        {
            _rooms.Pump();
            _chat.Pump();
            _stopRequested.Wait(1);
        }
    }

    /// <summary>Any thread (the Ctrl+C handler).</summary>
    public void RequestStop() => _stopRequested.Set();

    public void Dispose()
    {
        _roomTransport.Dispose();
        _chatTransport.Dispose();
        _rooms.Dispose();
        _chat.Dispose();
        _stopRequested.Dispose();
    }
}
