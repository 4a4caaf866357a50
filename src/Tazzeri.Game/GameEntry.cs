using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game;

/// <summary>How a game client starts: its data folder, and the service host to use instead of the embedded one.</summary>
public sealed record GameStartOptions
{
    /// <summary>The user data folder (backend database, session, settings, preferences).</summary>
    public required string DataFolder { get; init; }

    /// <summary>A service host ("HOST:PORT"); null runs every service inside this process.</summary>
    public ServiceAddress? Services { get; init; }

    /// <summary>The build number the embedded backend reports as deployed (default: this build's).</summary>
    public int? DeployTime { get; init; }
}

/// <summary>
/// Starts the game in a world: the services, the screen templates, the authored tables and the managers object,
/// whose start-up enters the loading state. Call once on the world's thread, with the world bound.
/// </summary>
public static class GameEntry
{
    /// <summary>Registrations of screen templates and scenes that other folders add (the lobby, dialogs...).</summary>
    public sealed class ContentRegistry
    {
        private readonly List<Action<World>> _registrations = [];

        /// <summary>Adds a registration, run before the managers start.</summary>
        public void Add(Action<World> register) => _registrations.Add(register);

        internal void RunAll(World world)
        {
            foreach (var register in _registrations)
            {
                register(world);
            }
        }
    }

    /// <summary>The world's content registry (made on first use).</summary>
    public static ContentRegistry Content(World world) => world.GetOrAddService(static _ => new ContentRegistry());

    /// <summary>Starts a client with services made from the options.</summary>
    public static Managers Start(World world, GameStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var time = world.Time;
        Func<double> clock = () => time.RealtimeSinceStartup;
        var services = options.Services is { } address
            ? GameServices.Remote(address, options.DataFolder, clock)
            : GameServices.Embedded(options.DataFolder, clock, options.DeployTime);
        return Start(world, services);
    }

    /// <summary>Starts a client on services the caller made; the managers own and dispose them.</summary>
    public static Managers Start(World world, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        world.SetService(services);
        var catalog = ResourceCatalog.Of(world);
        LoginLayout.Register(catalog);
        Content(world).RunAll(world);

        var go = new GameObject(world, "Managers");
        go.AddComponent<UIManager>();
        go.AddComponent<ClientManager>();
        go.AddComponent<GameManager>();
        go.AddComponent<NetworkManager>();
        go.AddComponent<SoundManager>();
        return go.AddComponent<Managers>();
    }
}
