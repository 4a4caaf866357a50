/*
 * Hands the run to one of three drivers when the first argument names it, passing on the rest and
 * returning its exit code; otherwise BenchmarkDotNet's switcher gets the arguments.
 */
using BenchmarkDotNet.Running;

namespace Tazzeri.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "backend-load") return Backend.BackendLoad.Run(args[1..]);
        if (args.Length > 0 && args[0] == "rooms-load") return Rooms.RoomsLoadDriver.Run(args[1..]);
        if (args.Length > 0 && args[0] == "match-headless") return Match.MatchHeadless.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
