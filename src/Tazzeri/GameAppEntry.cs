using Tazzeri.Engine;
using Tazzeri.Game;
using Tazzeri.Services.Rooms;

namespace Tazzeri;

/// <summary>Runs the game: its services (embedded, or the host named by --services) and its managers.</summary>
public sealed class GameAppEntry(ServiceAddress? services, int? deployTime, bool skipTutorial = false, bool arena = false) : IGameEntry
{
    /// <inheritdoc/>
    public void Start(World world, GameHostOptions options)
    {
        var managers = GameEntry.Start(world, new GameStartOptions
        {
            DataFolder = AppServices.Of(world).DataFolder ?? options.DataDirectory,
            Services = services,
            DeployTime = deployTime,
            SkipTutorial = skipTutorial,
        });
        if (arena)
        {
            managers.GameObject.AddComponent<Game.Match.ArenaDiagnostic>();
        }
    }
}
