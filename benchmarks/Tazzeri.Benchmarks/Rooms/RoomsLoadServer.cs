using System.Diagnostics;
using System.Globalization;
using System.Net;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Benchmarks.Rooms;

/// <summary>
/// The server side of the load run, in a child process of its own so its CPU time is measured alone. It runs
/// the same room server on the same UDP transport and the same pump loop as Tazzeri.Server (which waits on the
/// transport for input between pumps). It answers
/// "mark" lines on stdin with its CPU time and allocation counters; end of stdin stops it.
/// </summary>
internal static class RoomsLoadServer
{
    /// <summary>Pumps at least this long are counted: they hold every relay in flight past the latency goal.</summary>
    public const double SlowPumpMilliseconds = 5;

    public static int Run()
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey, maxConnections: 8192);
        using var server = new RoomServer(transport, new InMemoryTokenIssuer(), new RoomServerOptions { AllowGuests = true });
        using var stop = new ManualResetEventSlim(false, 0);
        var marks = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        var reader = new Thread(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                if (line == "mark")
                    marks.Enqueue(true);
            }
            stop.Set();
        }) { IsBackground = true };
        reader.Start();
        Console.WriteLine($"READY {transport.Port}");
        var self = Process.GetCurrentProcess();
        var pumps = 0L;
        var pumpWatch = new Stopwatch();
        var slowPumps = 0L;
        var slowPumpTime = TimeSpan.Zero;
        while (!stop.IsSet)
        {
            var pumpStart = pumpWatch.Elapsed;
            pumpWatch.Start();
            server.Pump();
            pumpWatch.Stop();
            var pumpTime = pumpWatch.Elapsed - pumpStart;
            if (pumpTime.TotalMilliseconds >= SlowPumpMilliseconds)
            {
                slowPumps++;
                slowPumpTime += pumpTime;
            }
            pumps++;
            while (marks.TryDequeue(out _))
            {
                self.Refresh();
                Console.WriteLine(string.Join(' ', "MARK",
                    self.TotalProcessorTime.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture),
                    GC.GetTotalAllocatedBytes(precise: false).ToString(CultureInfo.InvariantCulture),
                    GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), pumps,
                    server.RoomCount, server.PlayerCount, GC.GetAllocatedBytesForCurrentThread(),
                    pumpWatch.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture), server.FramesSent, server.MessagesQueued,
                    GC.GetTotalPauseDuration().TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture),
                    slowPumps, slowPumpTime.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)));
            }
            transport.WaitForInput(TimeSpan.FromMilliseconds(1));
        }
        return 0;
    }
}
