using Tazzeri.Engine;
using Tazzeri.Game;
using Tazzeri.Game.Match;
using Tazzeri.Game.Screens;

namespace Tazzeri;

/// <summary>
/// Runs the game: its services (inside this process, or clients of the host named by <c>--services</c>) and its
/// managers, with the shipped screens and scenes; with <c>--arena</c>, straight from the lobby into a match.
/// </summary>
public sealed class GameAppEntry : IGameEntry
{
    /// <inheritdoc/>
    public void Start(World world, GameHostOptions options)
    {
        var dataFolder = AppServices.Of(world).DataFolder ?? options.DataDirectory;
        var time = world.Time;
        Func<double> clock = () => time.RealtimeSinceStartup;
        var services = options.Services is { } address
            ? ServiceWiring.Remote(address, dataFolder, clock)
            : ServiceWiring.Embedded(dataFolder, clock, options.DeployTime, line => world.Log.Write(LogLevel.Info, "backend: " + line),
                frameExact: options.Headless);
        var managers = GameEntry.Start(world, services, registerContent: true, new GameStartOptions { SkipTutorial = options.SkipTutorial, Autoplay = options.Autoplay, AbilityLog = options.AbilityLog });
        if (options.Arena)
        {
            managers.GameObject.AddComponent<ArenaDiagnostic>();
            if (options.ArenaStatuses)
            {
                managers.GameObject.AddComponent<StatusShowcase>();
            }
        }

        if (options.Duel)
        {
            var duel = managers.GameObject.AddComponent<DuelDiagnostic>();
            (duel.localHero, duel.rivalHero) = options.DuelHeroes;
        }

        if (options.ViewProfile is { } publicId)
        {
            managers.GameObject.AddComponent<ProfileDiagnostic>().publicId = publicId;
        }
    }
}
