using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Screens;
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

    /// <summary>Diagnostic: the signed-in player counts as having finished the tutorial.</summary>
    public bool SkipTutorial { get; init; }
}

/// <summary>
/// Starts the game in a world: the services, the screen templates, the authored tables and the managers object,
/// whose start-up enters the loading state. Call once on the world's thread, with the world bound.
/// </summary>
public static class GameEntry
{
    /// <summary>Starts a client with services made from the options.</summary>
    public static Managers Start(World world, GameStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        world.SetService(options);
        var time = world.Time;
        Func<double> clock = () => time.RealtimeSinceStartup;
        var services = options.Services is { } address
            ? GameServices.Remote(address, options.DataFolder, clock)
            : GameServices.Embedded(options.DataFolder, clock, options.DeployTime,
                line => world.Log.Write(LogLevel.Info, "backend: " + line));
        return Start(world, services, registerContent: true);
    }

    /// <summary>
    /// Starts a client on services the caller made; the managers own and dispose them. With
    /// <paramref name="registerContent"/> the shipped screens, sprites and lobby scene are registered first (a test
    /// registers stand-ins of its own instead); the sign-in screen always is.
    /// </summary>
    public static Managers Start(World world, GameServices services, bool registerContent)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        world.SetService(services);
        world.SetService<IScreenProbe>(new ScreenProbe());
        var catalog = ResourceCatalog.Of(world);
        if (registerContent)
        {
            ContentSprites.Register(catalog);
            ScreenTemplates.RegisterAll(catalog);
            LobbyScene.Register(world.Scenes);
        }

        LoginLayout.Register(catalog);
        GameLayers.Ensure(world);
        HeroTemplates.Register(catalog);
        SignTemplates.Register(catalog);
        EffectTemplates.Register(catalog);
        ModeTemplates.Register(catalog);
        MapScenes.Register(world.Scenes, MatchScene.Furnish);

        var go = new GameObject(world, "Managers");
        go.AddComponent<UIManager>();
        go.AddComponent<ClientManager>();
        go.AddComponent<PoolManager>();
        go.AddComponent<ExternalBehaviourPoolManager>();
        go.AddComponent<GameManager>();
        go.AddComponent<NetworkManager>();
        go.AddComponent<SoundManager>();
        return go.AddComponent<Managers>();
    }

    // Lets the script driver wait for screens by their registered names.
    private sealed class ScreenProbe : IScreenProbe
    {
        public bool IsScreenOpen(string name) => Managers.UIOrNull?.IsOpened(name) ?? false;
    }
}
