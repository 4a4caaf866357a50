/*
 * Parses the command line, ends early on a bad option or a help request, and otherwise picks one
 * game entry and returns the exit code of GameHost.Run.
 */
using Tazzeri.Engine.Driver;

namespace Tazzeri;

internal static class Program
{
    private static int Main(string[] args)
    {
        GameHostOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Tazzeri: {e.Message}. Try --help.");
            return ExitCodes.Error;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Help);
            return ExitCodes.Ok;
        }

        // Benchmark and Demo take precedence over MapView when both are given.
        IGameEntry entry = options.Benchmark || options.Demo
            ? new DemoEntry { Benchmark = options.Benchmark }
            : options.MapView is { } view
                ? new MapViewEntry(view)
                : new GameAppEntry();
        return GameHost.Run(options, entry);
    }
}
