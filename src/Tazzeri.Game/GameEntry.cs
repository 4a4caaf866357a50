using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game;

/// <summary>What the executable's diagnostic options change in the game. Immutable; a world service once started.</summary>
public sealed record GameStartOptions
{
    /// <summary>Diagnostic: the signed-in player counts as having finished the tutorial.</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>Diagnostic: the computer players' behaviour plays the local hero in every match.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Diagnostic: every ability an attack spawns, the replays included, is logged with its place and room time.</summary>
    public bool AbilityLog { get; init; }
}

/// <summary>
/// Starts the game in a world on the services the executable (or a test) made: the screen templates, the
/// authored tables and the managers object, whose start-up enters the loading state. Call once on the world's
/// thread, with the world bound.
/// </summary>
public static class GameEntry
{
    /// <summary>
    /// Starts a client on services the caller made; the managers own and dispose them. With
    /// <paramref name="registerContent"/> the shipped screens, sprites and lobby scene are registered first (a test
    /// registers stand-ins of its own instead); the sign-in screen always is.
    /// </summary>
    public static Managers Start(World world, GameServices services, bool registerContent, GameStartOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        world.SetService(services);
        world.SetService(options ?? new GameStartOptions());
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
        PlayerBarTemplate.Register(catalog);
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
