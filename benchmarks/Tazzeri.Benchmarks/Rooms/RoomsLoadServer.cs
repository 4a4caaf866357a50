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

    public static int Run(TimeSpan sendHold, TimeSpan ackDelay)
    {
        using var udp = new UdpServerTransport(IPAddress.Loopback, 0, ServiceAddress.RoomConnectionKey, sendHold, maxConnections: 8192) { AckDelay = ackDelay };
        var transport = new TimedTransport(udp);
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
        Console.WriteLine($"READY {udp.Port}");
        var self = Process.GetCurrentProcess();
        var pumps = 0L;
        var pumpWatch = new Stopwatch();
        var slowPumps = 0L;
        var slowPumpTime = TimeSpan.Zero;
        TimeSpan slowReceiving = default, slowHandling = default, slowSending = default;
        var slowDatagrams = 0L;
        while (!stop.IsSet)
        {
            var pumpStart = pumpWatch.Elapsed;
            var (pollStart, handleStart, sendStart, inStart) = (transport.Polling.Elapsed, transport.Handling.Elapsed, transport.Sending.Elapsed, udp.Counters.Received);
            pumpWatch.Start();
            server.Pump();
            pumpWatch.Stop();
            var pumpTime = pumpWatch.Elapsed - pumpStart;
            if (pumpTime.TotalMilliseconds >= SlowPumpMilliseconds)
            {
                slowPumps++;
                slowPumpTime += pumpTime;
                slowHandling += transport.Handling.Elapsed - handleStart;
                slowReceiving += transport.Polling.Elapsed - pollStart - (transport.Handling.Elapsed - handleStart);
                slowSending += transport.Sending.Elapsed - sendStart;
                slowDatagrams += udp.Counters.Received - inStart;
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
                    slowPumps, slowPumpTime.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture),
                    Milliseconds(transport.Polling), Milliseconds(transport.Handling), Milliseconds(transport.Sending),
                    udp.Counters.Received, udp.Counters.ReceiveCalls, udp.Counters.Sent, udp.Counters.SendCalls, udp.Counters.SendFailures,
                    slowReceiving.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture), slowHandling.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture),
                    slowSending.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture), slowDatagrams,
                    udp.Reliability.Resent, udp.Reliability.Duplicates, udp.Reliability.AcksAlone));
            }
            udp.WaitForInput(TimeSpan.FromMilliseconds(1));
        }
        return 0;
    }

    private static string Milliseconds(Stopwatch watch) => watch.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Times the transport's receiving (its poll less the server's handling), the server's handling of what
    /// arrived and the transport's sending (its flush) apart, to show where a pump's time goes.
    /// </summary>
    private sealed class TimedTransport(UdpServerTransport inner) : IFlushingServerTransport, IServerTransportHandler
    {
        private IServerTransportHandler? _handler;

        /// <summary>The transport's polls, the server's handling inside them included.</summary>
        public Stopwatch Polling { get; } = new();

        public Stopwatch Handling { get; } = new();

        public Stopwatch Sending { get; } = new();

        public void Poll(IServerTransportHandler handler)
        {
            _handler = handler;
            Polling.Start();
            inner.Poll(this);
            Polling.Stop();
        }

        public void Flush()
        {
            Sending.Start();
            inner.Flush();
            Sending.Stop();
        }

        public void Send(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery) => inner.Send(connectionId, frame, delivery);

        public void SendNow(int connectionId) => inner.SendNow(connectionId);

        public void Disconnect(int connectionId, DisconnectCode code, string reason) => inner.Disconnect(connectionId, code, reason);

        public void Dispose() { }

        void IServerTransportHandler.OnConnected(int connectionId) => _handler!.OnConnected(connectionId);

        void IServerTransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> frame, Delivery delivery)
        {
            Handling.Start();
            _handler!.OnReceived(connectionId, frame, delivery);
            Handling.Stop();
        }

        void IServerTransportHandler.OnDisconnected(int connectionId, DisconnectCode code, string reason) => _handler!.OnDisconnected(connectionId, code, reason);
    }
}
