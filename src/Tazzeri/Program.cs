using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Engine.Raylib;

namespace Tazzeri;

internal static class Program
{
    private static int Main(string[] args)
    {
        GameHostOptions options;
        Game.GameOptions game;
        try
        {
            game = Game.GameCommandLine.Extract(args, out var rest);
            // A host's room clock and players are real: a headless run against one keeps to real time.
            options = CommandLine.Parse(rest) with { PaceRealTime = game.Services is not null };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Tazzeri: {e.Message}. Try --help.");
            return ExitCodes.Error;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Help);
            Console.WriteLine(Game.GameCommandLine.Help);
            return ExitCodes.Ok;
        }

        IGameEntry entry = options.Benchmark || game.Demo
            ? new DemoEntry { Benchmark = options.Benchmark }
            : game.MapView is { } view
                ? new MapViewEntry(view)
                : new GameAppEntry(game.Services, game.DeployTime, game.SkipTutorial, game.Arena);
        return GameHost.Run(options, entry);
    }
}
