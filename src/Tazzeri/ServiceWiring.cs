using Tazzeri.Game;
using Tazzeri.Services.Analytics;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Chat;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Social;
using Tazzeri.Services.Transport;

namespace Tazzeri;

/// <summary>
/// Makes the <see cref="GameServices"/> a client runs on: the servers inside this process, or clients of a
/// <c>Tazzeri.Server</c> host. The game sees only the client APIs; the servers made here are owned by the
/// returned services and disposed with them. Call on the world's thread before the managers start.
/// </summary>
public static class ServiceWiring
{
    /// <summary>
    /// A backend opened on the data folder, and room and chat servers that admit its signed-in players by their
    /// room tickets. The room client's send pacing follows <paramref name="clock"/> (seconds): give it the
    /// world's real-time clock so a headless run paces by its own frames. <paramref name="deployTime"/> is the
    /// build number the backend reports as deployed (default: this build's). The backend serves on a thread of its own;
    /// <paramref name="frameExact"/> (headless runs, tests) makes each reply arrive in the frame after its request, as
    /// a frame then waits for it; the window passes false, so a frame never waits for the backend.
    /// <paramref name="randomSeed"/> seeds the backend's and the room server's draws, so that a headless run with the
    /// world's own draws seeded too can be played again the same.
    /// </summary>
    public static GameServices Embedded(string dataFolder, Func<double>? clock = null, int? deployTime = null, Action<string>? log = null,
        bool frameExact = true, int? randomSeed = null)
    {
        // One read of the settings file serves the backend and its client.
        var settings = BackendSettings.LoadOrCreate(dataFolder);
        var server = new BackendServer(new BackendServerOptions
        {
            DataFolder = dataFolder,
            Settings = settings,
            DeployTime = deployTime ?? Game.Core.Config.GAME_VERSION,
            RandomSeed = randomSeed,
        }, log);
        var tickets = new BackendTicketValidator(server);
        // The room server tells the backend who plays each started room, so only those results are paid. Its room
        // clock is the game's own, so a headless run's match times (the bounty's end) pass with its frames.
        var rooms = new EmbeddedRoomServices(tickets, new RoomServerOptions
        {
            Log = null,
            MatchLedger = server.MatchLedger,
            Clock = clock,
            RandomSeed = randomSeed,
        });
        // The backend serves on its own thread, as a separate host would: a request's database and JSON work (the
        // match-end report, a chest) is never done on the game's thread.
        var backend = BackendClient.EmbeddedOnOwnThread(server, settings, dataFolder, frameExact);
        var roomClient = rooms.CreateRoomClient(clock);
        // Disposed in this order: the clients, the room services, the ticket check, the backend.
        return new GameServices(backend, roomClient, rooms.CreateChatClient, new LocalSocialSignIn(dataFolder),
            backend, roomClient, rooms, tickets, server)
        {
            Analytics = new AnalyticsLog(dataFolder),
        };
    }

    /// <summary>
    /// Clients of a service host: rooms on the address's port over UDP, chat on the next port, the backend over
    /// HTTP on the one after. The host checks room and chat sign-ins against its backend's room tickets.
    /// </summary>
    public static GameServices Remote(ServiceAddress address, string dataFolder, Func<double>? clock = null)
    {
        var backend = BackendClient.OverHttp(new Uri($"http://{address.Host}:{address.RoomPort + 2}"),
            BackendSettings.LoadOrCreate(dataFolder), dataFolder);
        var rooms = new RoomClient(new UdpClientTransport(address.Host, address.RoomPort, ServiceAddress.RoomConnectionKey), clock);
        return new GameServices(backend, rooms,
            listener => new ChatClient(new UdpClientTransport(address.Host, address.ChatPort, ServiceAddress.ChatConnectionKey), listener),
            new LocalSocialSignIn(dataFolder), backend, rooms)
        {
            Analytics = new AnalyticsLog(dataFolder),
        };
    }
}
