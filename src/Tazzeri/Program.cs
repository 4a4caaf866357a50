using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Engine.Raylib;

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

        return GameHost.Run(options, new DemoEntry { Benchmark = options.Benchmark });
    }
}
