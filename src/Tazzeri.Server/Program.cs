/*
 * Runs the server process from arguments to exit code. ServiceHost starts the services while
 * transport warnings are still dropped, and Forward lets them through only once that has
 * succeeded. Main then stays in host.Run until a signal handler calls RequestStop, and "stopped"
 * is logged after the host has been disposed. The exit code is 2 for bad arguments, 1 for a failed
 * start, 0 for help or a normal stop.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tazzeri.Server;

internal static class Program
{
    private static readonly object LogGate = new();

    private static async Task<int> Main(string[] args)
    {
        var options = ServerOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ServerOptions.Help);
            return 0;
        }
        using var transportLog = new TransportLog();
        ServiceHost host;
        try
        {
            host = await ServiceHost.StartAsync(options, Log, transportLog.Warn);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        transportLog.Forward(Log);
        await using (host)
        {
            // Ctrl+C (SIGINT) and SIGTERM both end the loop, so the sockets close and peers are told.
            void Stop(PosixSignalContext context)
            {
                // Cancels the signal's default action, which would end the process before Run
                // returns and the host is disposed.
                context.Cancel = true;
                Log($"stopping ({context.Signal})");
                host.RequestStop();
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            Log("ready; Ctrl+C stops");
            host.Run();
        }
        Log("stopped");
        return 0;
    }

    private static void Log(string line)
    {
        // The time is read inside the lock, so lines from several threads are stamped in the order
        // they are written.
        lock (LogGate)
            Console.WriteLine($"{DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {line}");
    }
}
