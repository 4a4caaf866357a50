using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Chat;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Social;
using Tazzeri.Services.Transport;

namespace Tazzeri.Game;

/// <summary>
/// The online services one game client talks to: the backend client, the room client, a maker of chat clients
/// and the local social sign-in. Room and chat sessions are the backend's room tickets, which the managers ask
/// for after sign-in (embedded, the room and chat servers check them against the backend). Made by the host and set as a world
/// service before the managers start; the managers own the clients from then on and dispose this at shutdown.
/// Use on the world's thread.
/// </summary>
public sealed class GameServices : IDisposable
{
    private readonly Func<IChatListener, ChatClient> _createChat;
    private readonly IDisposable[] _owned;

    /// <summary>Services from parts the caller made; <paramref name="owned"/> are disposed with this.</summary>
    public GameServices(BackendClient backend, RoomClient rooms, Func<IChatListener, ChatClient> createChat,
        LocalSocialSignIn social, params IDisposable[] owned)
    {
        Backend = backend;
        Rooms = rooms;
        _createChat = createChat;
        Social = social;
        _owned = owned;
    }

    /// <summary>The backend client.</summary>
    public BackendClient Backend { get; }

    /// <summary>The room client.</summary>
    public RoomClient Rooms { get; }

    /// <summary>The local social sign-in.</summary>
    public LocalSocialSignIn Social { get; }

    /// <summary>Makes a chat client for a listener (the caller services and disposes it).</summary>
    public ChatClient CreateChatClient(IChatListener listener) => _createChat(listener);

    /// <summary>
    /// Services inside this process (the room client's send pacing follows <paramref name="clock"/>, seconds: give
    /// it the world's real-time clock so a headless run paces by its own frames): a backend opened on the data
    /// folder and room and chat servers that admit its signed-in players by their room tickets.
    /// </summary>
    public static GameServices Embedded(string dataFolder, Func<double>? clock = null, int? deployTime = null, Action<string>? log = null)
    {
        // One read of the settings file serves the backend and its client.
        var settings = BackendSettings.LoadOrCreate(dataFolder);
        var server = new BackendServer(new BackendServerOptions
        {
            DataFolder = dataFolder,
            Settings = settings,
            DeployTime = deployTime ?? Core.Config.GAME_VERSION,
        }, log);
        var tokens = new BackendTicketValidator(server);
        // The room server tells the backend who plays each started room, so only those results are paid.
        var rooms = new EmbeddedRoomServices(tokens, new RoomServerOptions { Log = null, MatchLedger = server.MatchLedger });
        var services = Shared(server, rooms, settings, dataFolder, clock);
        // Disposed in this order: the clients, the room services, the ticket check, the backend.
        return new GameServices(services.Backend, services.Rooms, rooms.CreateChatClient, services.Social,
            services.Backend, services.Rooms, rooms, tokens, server);
    }

    /// <summary>
    /// A client of servers that others own (tests run several clients against one set): the caller keeps and
    /// disposes the servers; <paramref name="rooms"/> should check tokens with a <see cref="BackendTicketValidator"/>
    /// over <paramref name="server"/> and report to its <see cref="BackendServer.MatchLedger"/>.
    /// </summary>
    public static GameServices Shared(BackendServer server, EmbeddedRoomServices rooms, string dataFolder, Func<double>? clock = null) =>
        Shared(server, rooms, BackendSettings.LoadOrCreate(dataFolder), dataFolder, clock);

    private static GameServices Shared(BackendServer server, EmbeddedRoomServices rooms, BackendSettings settings, string dataFolder,
        Func<double>? clock)
    {
        var backend = BackendClient.Embedded(server, settings, dataFolder);
        var roomClient = rooms.CreateRoomClient(clock);
        return new GameServices(backend, roomClient, rooms.CreateChatClient, new LocalSocialSignIn(dataFolder), backend, roomClient);
    }

    /// <summary>
    /// Clients of a service host: rooms on the address's port over UDP, chat on the next port, the backend over
    /// HTTP on the one after.
    /// </summary>
    public static GameServices Remote(ServiceAddress address, string dataFolder, Func<double>? clock = null)
    {
        var backend = BackendClient.OverHttp(new Uri($"http://{address.Host}:{address.RoomPort + 2}"),
            BackendSettings.LoadOrCreate(dataFolder), dataFolder);
        var rooms = new RoomClient(new UdpClientTransport(address.Host, address.RoomPort, ServiceAddress.RoomConnectionKey), clock);
        // The host checks room and chat sign-ins against its backend's room tickets.
        return new GameServices(backend, rooms,
            listener => new ChatClient(new UdpClientTransport(address.Host, address.ChatPort, ServiceAddress.ChatConnectionKey), listener),
            new LocalSocialSignIn(dataFolder), backend, rooms);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
    }
}
