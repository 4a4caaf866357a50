/*
 * Measures a room server under simulated players, using up to three processes: the first starts
 * itself again as the driver with its own collector settings, and the driver starts the server
 * with --serve and talks to it over its standard input and output. Inside the driver, LoadRun
 * moves one shared phase from joining to load, drain and end, while Worker threads tick their
 * LoadClients and gather what those receive. Each room belongs to a single worker, so its clients
 * can look at one another without locks. Once the threads are joined, the report subtracts two
 * readings of the server's counters and adds up the workers' figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Numerics;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Transport;

namespace Tazzeri.Benchmarks.Rooms;

/// <summary>
/// Load driver for the room server: many rooms of clients over UDP on loopback, each client raising reliable
/// events and writing observed values at the game's rates. Prints the server's CPU use, the relay latency
/// (send to receive, across the server), losses, reordering and the server's allocations.
/// </summary>
internal static class RoomsLoadDriver
{
    /// <summary>
    /// Filled while the arguments are parsed and read after that by the run, its threads and its
    /// clients; comparison runs work on copies.
    /// </summary>
    private sealed class Settings
    {
        public int Rooms = 200;
        public int ClientsPerRoom = 10;
        public int EventRate = 12;
        public int StateRate = 10;
        public double WarmupSeconds = 5;
        public double MeasureSeconds = 20;
        /// <summary>
        /// Half the processors, kept between 2 and 8: 2 threads on a machine with 2 or 4
        /// processors, 6 with 12, and 8 from 16 upwards.
        /// </summary>
        public int Threads = Math.Max(2, Math.Min(8, Environment.ProcessorCount / 2));
        /// <summary>
        /// Goes into the server's environment as the text it was given; null sets no size there.
        /// The two server delays below likewise add an argument only when they are not null.
        /// </summary>
        public string? ServerGen0;
        public double? SendHoldMilliseconds;
        public double? ServerAckDelayMilliseconds;
        public double? ClientAckDelayMilliseconds;
        /// <summary>
        /// Empty means a single run; otherwise the room counts to run one after another, in this
        /// order.
        /// </summary>
        public int[] CompareRooms = [];
        /// <summary>
        /// One bit per processor, as CpuMask builds it; 0 means the option was not given and
        /// nothing is pinned. The same holds for the driver's mask.
        /// </summary>
        public long ServerCpus;
        public long DriverCpus;
        /// <summary>
        /// Has to stay a field, as Run hands it to Enum.TryParse as an out argument, which a
        /// property cannot be.
        /// </summary>
        public WaitMode Wait = WaitMode.Milliseconds;

        /// <summary>
        /// A shallow copy is enough because the list of room counts is replaced, not changed, so
        /// the settings being looped over in Compare keep theirs.
        /// </summary>
        public Settings WithRooms(int rooms)
        {
            var copy = (Settings)MemberwiseClone();
            copy.Rooms = rooms;
            copy.CompareRooms = [];
            return copy;
        }
    }

    /// <summary>How a driver thread waits for its clients' input.</summary>
    private enum WaitMode
    {
        /// <summary>In whole milliseconds, a shorter wait only looking (what the select of earlier drivers did on Linux).</summary>
        Milliseconds,

        /// <summary>To the microsecond.</summary>
        Precise,

        /// <summary>Never sleeps: only looks, and goes round again.</summary>
        Spin,
    }

    /// <summary>The figures of one run that a side-by-side comparison prints.</summary>
    private sealed record RunSummary(int Rooms, double ServerCpu, double AllocatedMegabytesPerSecond, double P50, double P99, double P999, double Max, long Lost, long Reordered)
    {
        /// <summary>The share of the measured cores' time the host took (null where it cannot be read).</summary>
        public double? Steal { get; set; }
    }

    /// <summary>
    /// The defaults are written out here as text, so a change to one in Settings has to be repeated
    /// here.
    /// </summary>
    private const string Usage = """
        rooms-load: drives the room server with rooms of UDP clients on loopback.
          --rooms N              rooms (default 200)
          --clients-per-room N   clients per room (default 10)
          --event-rate R         reliable events per client per second (default 12)
          --state-rate R         observed-value ticks per client per second (default 10)
          --warmup S             seconds of load before measuring (default 5)
          --seconds S            seconds measured (default 20)
          --threads N            driver threads running the clients (default min(8, cores / 2))
          --server-gen0 HEX      young-generation size for the server process (DOTNET_GCgen0size), to compare
          --send-hold MS         how long the server's transport holds a peer's output for more (default 1)
          --server-ack-delay MS  how long the server may hold an acknowledgement for a datagram to ride on (default 100)
          --client-ack-delay MS  the same for the clients (default 100)
          --server-cpus LIST     pins the server's pump thread to these CPUs (for example 0-1 or 0,2)
          --driver-cpus LIST     pins the driver's threads to these CPUs, to keep them off the server's
          --wait MODE            how a driver thread waits for input: milliseconds (default: in whole
                                 milliseconds, a shorter wait only looks, as the select of earlier drivers did),
                                 precise (to the microsecond) or spin (never sleeps)
          --compare A,B          runs A rooms, then B rooms (each with a fresh server), and prints both side by
                                 side with the ratio of their p99 (--compare 50,200 checks how the tail scales)
        rooms-load --probe HOST:PORT [--room NAME] [--events N]
                                 one client against a running Tazzeri.Server: joins (or creates) the room,
                                 waits for a second player, exchanges N events with it and exits 0 on success
        """;

    /// <summary>
    /// Tells the driver process from the one that launched it. Just its presence counts, not its
    /// value, and StartServer removes it so that the server does not inherit it.
    /// </summary>
    private const string DriverMarker = "TAZZERI_ROOMS_LOAD_DRIVER";

    /// <summary>
    /// Runs the driver in a child process with a 32 MB young generation per heap collected by a few parallel
    /// threads. Its clients now allocate almost nothing, but any collection would stall every client at once and
    /// show up as relay latency: when the driver still allocated 85 MB/s, the workstation collector alone gave
    /// about 70 ms of pauses a second, a 256 MB young generation one or two pauses of 40 to 120 ms in 20 s, and
    /// 32 MB about a dozen of 4 to 5 ms. The server process keeps the default settings.
    /// </summary>
    private static int RunDriverProcess(string[] args)
    {
        var info = SelfStartInfo();
        // Without this the child would take the same branch in Run and start yet another driver,
        // and so on.
        info.Environment[DriverMarker] = "1";
        info.Environment["DOTNET_GCgen0size"] = "0x2000000";
        info.Environment["DOTNET_gcServer"] = "1";
        info.Environment["DOTNET_GCHeapCount"] = "4";
        // The collector's threads start with the process and keep the cores they start on (a server collector
        // pins one per heap to the first cores, the server's among them: during the driver's collections they
        // spun on the server's core for milliseconds at a time). The child starts inside the driver's cores.
        var cpus = Array.IndexOf(args, "--driver-cpus");
        // Skipped when the option has no value after it; the child then reports the mistake itself
        // while parsing the same arguments.
        if (cpus >= 0 && cpus + 1 < args.Length && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            var mask = CpuMask(args[cpus + 1]);
            // Narrows this launching process, because the child inherits the affinity at its
            // start; pinning the child afterwards would come too late for the collector's threads.
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
            // No more heaps than pinned processors: "2-3" gives the mask 12 with two bits set,
            // hence 2 heaps, while "0-7" stays at 4.
            info.Environment["DOTNET_GCHeapCount"] = Math.Min(4, BitOperations.PopCount((ulong)mask)).ToString(CultureInfo.InvariantCulture);
        }
        // Main picks the driver by this first argument and strips it before calling Run, so it has
        // to be put back ahead of the others.
        info.ArgumentList.Add("rooms-load");
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start the driver process.");
        // The child's output is not redirected, so it prints straight to this console, and its
        // exit code becomes this process's own.
        process.WaitForExit();
        return process.ExitCode;
    }

    private static ProcessStartInfo SelfStartInfo()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("No process path.");
        // Starting without the shell is what allows the callers to change the environment and
        // redirect the streams.
        var info = new ProcessStartInfo(self) { UseShellExecute = false };
        // Under "dotnet run" the process path is the host; under the app host it is the program itself.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        return info;
    }

    /// <summary>
    /// Decides which role this process plays before it parses any load options. Returns 2 for an
    /// unknown or incomplete option; numbers that do not parse throw instead.
    /// </summary>
    public static int Run(string[] args)
    {
        // Comes before the marker test because the server is started without the marker: tested
        // later, the server process would launch a driver instead of serving.
        if (args.Contains("--serve"))
        {
            // Looks the option up anywhere in the arguments and falls back to the transport's
            // default when it is absent or has no value. Fractions work: "0.5" is half a
            // millisecond.
            TimeSpan Option(string name, TimeSpan otherwise)
            {
                var at = Array.IndexOf(args, name);
                return at >= 0 && at + 1 < args.Length ? TimeSpan.FromMilliseconds(double.Parse(args[at + 1], CultureInfo.InvariantCulture)) : otherwise;
            }
            return RoomsLoadServer.Run(Option("--send-hold", UdpServerTransport.DefaultSendHold), Option("--ack-delay", UdpServerTransport.DefaultAckDelay));
        }
        // The probe runs in this very process, without the driver's child process and its
        // collector settings.
        if (args.Length >= 2 && args[0] == "--probe")
            return RoomsProbe.Run(args);
        if (Environment.GetEnvironmentVariable(DriverMarker) is null)
            return RunDriverProcess(args);
        // Tested ahead of the parsing loop, which treats each option as a pair and would complain
        // that --help has no value.
        if (args.Contains("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var s = new Settings();
        for (var i = 0; i < args.Length; i++)
        {
            // Options come in pairs, so a name in last place has nothing to go with it.
            if (i + 1 == args.Length)
            {
                Console.Error.WriteLine($"Option {args[i]} needs a value\n{Usage}");
                return 2;
            }
            // Steps onto the value, which leaves the name at i - 1. For "--rooms 50" i goes from 0
            // to 1, the switch looks at args[0], and the loop moves on to 2.
            var v = args[++i];
            switch (args[i - 1])
            {
                case "--wait":
                    // TryParse also accepts bare numbers: "7" would pass as an undefined mode,
                    // which IsDefined turns away, whereas "1" is taken as Precise.
                    if (!Enum.TryParse(v, ignoreCase: true, out s.Wait) || !Enum.IsDefined(s.Wait))
                    {
                        Console.Error.WriteLine($"Unknown wait mode {v}\n{Usage}");
                        return 2;
                    }
                    break;
                case "--rooms": s.Rooms = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--clients-per-room": s.ClientsPerRoom = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--event-rate": s.EventRate = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--state-rate": s.StateRate = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": s.WarmupSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": s.MeasureSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--threads": s.Threads = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--server-gen0": s.ServerGen0 = v; break;
                case "--send-hold": s.SendHoldMilliseconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--server-ack-delay": s.ServerAckDelayMilliseconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--client-ack-delay": s.ClientAckDelayMilliseconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--server-cpus": s.ServerCpus = CpuMask(v); break;
                case "--driver-cpus": s.DriverCpus = CpuMask(v); break;
                // "50,200" becomes the two counts 50 and 200. A list of one still goes through
                // Compare and is then set against itself.
                case "--compare": s.CompareRooms = [.. v.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture))]; break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i - 1]}\n{Usage}");
                    return 2;
            }
        }
        return s.CompareRooms.Length == 0 ? new LoadRun(s).Execute() : Compare(s);
    }

    /// <summary>"0-3,6" as an affinity mask.</summary>
    private static long CpuMask(string list)
    {
        // Each part sets the bits from its first to its last processor, and a lone number is a
        // range of one. "0-3,6" sets bits 0 to 3 (15) and bit 6 (64), giving 79.
        var mask = 0L;
        foreach (var part in list.Split(','))
        {
            var range = part.Split('-');
            var first = int.Parse(range[0], CultureInfo.InvariantCulture);
            var last = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : first;
            for (var cpu = first; cpu <= last; cpu++)
                mask |= 1L << cpu;
        }
        return mask;
    }

    /// <summary>
    /// Runs the counts strictly one after another, so that two servers do not compete for the
    /// machine, and prints the table once all have succeeded.
    /// </summary>
    private static int Compare(Settings s)
    {
        var summaries = new List<RunSummary>();
        foreach (var rooms in s.CompareRooms)
        {
            var run = new LoadRun(s.WithRooms(rooms));
            var code = run.Execute();
            // The first failing run ends the comparison with its own code. A run that claims
            // success but left no summary is reported as 1, so the caller does not read it as a
            // pass.
            if (code != 0 || run.Summary is null)
                return code == 0 ? 1 : code;
            summaries.Add(run.Summary);
            Console.WriteLine();
        }
        Console.WriteLine("side by side:");
        Console.WriteLine("  rooms  server cores  alloc MB/s   p50 ms   p99 ms  p99.9 ms   max ms   lost  out of order  steal %");
        // Steal is held as a share and shown in percent, 0.034 as 3.4, with a dash where it could
        // not be read.
        foreach (var r in summaries)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {r.Rooms,5}  {r.ServerCpu,12:F2}  {r.AllocatedMegabytesPerSecond,10:F2}  {r.P50,7:F2}  {r.P99,7:F2}  {r.P999,8:F2}  {r.Max,7:F2}  {r.Lost,5}  {r.Reordered,12}  {(r.Steal is { } steal ? (steal * 100).ToString("F1", CultureInfo.InvariantCulture) : "-"),7}"));
        // The ratio takes the first and last counts in the order given and skips those between:
        // with 50,100,200 and p99 values of 1.2, 1.4 and 1.8 ms it prints 1.50.
        var first = summaries[0];
        var last = summaries[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 at {last.Rooms} rooms / p99 at {first.Rooms} rooms: {last.P99 / first.P99:F2}"));
        return 0;
    }

    /// <summary>
    /// One complete measurement with its own server process. The thread calling Execute changes the
    /// phase and the measuring flag; the workers just read them.
    /// </summary>
    private sealed class LoadRun(Settings s)
    {
        /// <summary>
        /// The common time base for all workers' scheduling; a client's due time is meaningful
        /// against this clock alone. Latency is taken from raw Stopwatch timestamps instead.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private volatile int _phase; // 0 connect and join, 1 load, 2 drain, 3 done
        /// <summary>
        /// Volatile, like the phase, because the workers poll it in their loops while another
        /// thread sets it.
        /// </summary>
        private volatile bool _measuring;
        private LoadClient[] _clients = [];

        /// <summary>
        /// Returns 0 after a reported run and 1 when setup times out. Whichever way it leaves the
        /// try block, the clients are disposed and the server is stopped.
        /// </summary>
        public int Execute()
        {
            var total = s.Rooms * s.ClientsPerRoom;
            Console.WriteLine($"rooms-load: {s.Rooms} rooms x {s.ClientsPerRoom} clients = {total} UDP clients, events {s.EventRate}/s, observed values {s.StateRate}/s, {s.Threads} driver threads");
            // Set on this thread before the driver threads start: they inherit it.
            if (s.DriverCpus != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
                Process.GetCurrentProcess().ProcessorAffinity = (nint)s.DriverCpus;
            // The server has to be up first: its port is known only from its first output line,
            // and a client connects as soon as it is constructed.
            using var server = StartServer(s.ServerGen0, s.SendHoldMilliseconds, s.ServerAckDelayMilliseconds, out var port);
            if (s.ServerCpus != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
                server.ProcessorAffinity = (nint)s.ServerCpus;
            try
            {
                // Clients are laid out room by room, the creator first. With 10 per room, client
                // 20 creates room 2 and clients 21 to 29 join it; Creator relies on this order.
                _clients = new LoadClient[total];
                for (var i = 0; i < total; i++)
                    _clients[i] = new LoadClient(this, i / s.ClientsPerRoom, i % s.ClientsPerRoom == 0, port, s);
                // Splits by room, not by client, so a whole room lives on one thread: with 8
                // threads, rooms 0, 8 and 16 go to the first. Clients waiting to join read their
                // creator's state directly and depend on this.
                var workers = Enumerable.Range(0, s.Threads).Select(t => new Worker(this, _clients.Where(c => c.RoomIndex % s.Threads == t).ToArray())).ToArray();
                // Background threads, so that they cannot keep the process alive after a setup
                // that timed out.
                var threads = workers.Select(w => new Thread(w.Loop) { IsBackground = true, Name = "load" }).ToArray();
                foreach (var t in threads)
                    t.Start();

                var setup = Stopwatch.StartNew();
                // Polls the clients' volatile Ready flags, which the worker threads set, and gives
                // up after 90 seconds.
                while (!_clients.All(c => c.Ready))
                {
                    if (setup.Elapsed > TimeSpan.FromSeconds(90))
                    {
                        Console.Error.WriteLine($"setup timed out: {_clients.Count(c => c.Ready)} of {total} clients ready");
                        return 1;
                    }
                    Thread.Sleep(50);
                }
                Console.WriteLine($"setup: {total} clients in {s.Rooms} rooms after {setup.Elapsed.TotalSeconds:F1} s");
                // What setup made and keeps goes to the old generation now: left in the 256 MB young generation,
                // the first collection under load copied all of it and paused every driver thread for ~70 ms.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

                // Starts the events. The warm-up that follows carries the full load, but its
                // latencies are not recorded because the measuring flag is still down.
                _phase = 1;
                Thread.Sleep(TimeSpan.FromSeconds(s.WarmupSeconds));
                // Both readings of the server lie just outside the measured window, so their
                // differences cover slightly more than the seconds they are divided by.
                var before = Mark(server);
                var driverBefore = DriverMark();
                var cores = s.ServerCpus | s.DriverCpus;
                var stealBefore = StealTime.Read(cores);
                var window = Stopwatch.StartNew();
                _measuring = true;
                Thread.Sleep(TimeSpan.FromSeconds(s.MeasureSeconds));
                _measuring = false;
                // The time that really passed, not the time asked for, as Sleep may overrun; the
                // rates in the report divide by it.
                var seconds = window.Elapsed.TotalSeconds;
                var after = Mark(server);
                var driverAfter = DriverMark();
                var stealAfter = StealTime.Read(cores);
                // Clients stop raising events but are still serviced for 3 seconds, so that events
                // under way, and any resent, arrive before missing ones are counted as lost.
                _phase = 2;
                Thread.Sleep(TimeSpan.FromSeconds(3));
                _phase = 3;
                // The workers' counters are plain fields without locks. Joining first makes their
                // final values visible and keeps them from changing during the report.
                foreach (var t in threads)
                    t.Join();

                Report(workers, before, after, seconds);
                // Needs both readings. It follows Report, which creates the summary that the share
                // is stored in.
                if (stealBefore is { } stolenBefore && stealAfter is { } stolenAfter)
                {
                    Summary!.Steal = StealTime.Share(stolenAfter - stolenBefore, seconds, cores);
                    Console.WriteLine($"machine: the host took {Summary.Steal:P1} of the measured cores' time (steal); more than a few percent and the tail is the host's");
                }
                // Milliseconds of processor time over seconds of wall time: 40,000 ms spent in a
                // 20 s window is 2.00 cores.
                Console.WriteLine($"driver process: {(driverAfter[0] - driverBefore[0]) / 1000 / seconds:F2} cores, gc pauses {(driverAfter[1] - driverBefore[1]) / seconds:F1} ms per second, {driverAfter[2] - driverBefore[2]} collections, {(driverAfter[3] - driverBefore[3]) / seconds / 1024 / 1024:F0} MB/s allocated");
                return 0;
            }
            finally
            {
                // An entry can still be null if constructing one of the clients threw partway
                // through the array.
                foreach (var c in _clients)
                    c?.Client.Dispose();
                // Closes the server's input and gives it 5 seconds to end by itself before killing
                // it, so that no server process outlives the run.
                server.StandardInput.Close();
                if (!server.WaitForExit(5000))
                    server.Kill();
            }
        }

        public double Now => _clock.Elapsed.TotalSeconds;

        public int Phase => _phase;

        /// <summary>The run's figures, once <see cref="Execute"/> has reported.</summary>
        public RunSummary? Summary { get; private set; }

        public bool Measuring => _measuring;

        public WaitMode Wait => s.Wait;

        /// <summary>
        /// Valid because each room's creator sits at the start of its block: room 2 with 10 clients
        /// per room is entry 20.
        /// </summary>
        public LoadClient Creator(int room) => _clients[room * s.ClientsPerRoom];

        /// <summary>
        /// Returns once the server has printed its first line, which carries the port. The caller
        /// owns the process and has to stop it.
        /// </summary>
        private static Process StartServer(string? gen0, double? sendHoldMilliseconds, double? ackDelayMilliseconds, out int port)
        {
            var info = SelfStartInfo();
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            // A child inherits this process's environment, so the driver's collector settings
            // would otherwise shape the very server being measured.
            info.Environment.Remove("DOTNET_GCgen0size");
            info.Environment.Remove("DOTNET_gcServer");
            info.Environment.Remove("DOTNET_GCHeapCount");
            info.Environment.Remove(DriverMarker);
            // Set after the removal above, so that the asked size replaces the driver's.
            if (gen0 is not null)
                info.Environment["DOTNET_GCgen0size"] = gen0;
            info.ArgumentList.Add("rooms-load");
            info.ArgumentList.Add("--serve");
            if (sendHoldMilliseconds is { } hold)
            {
                info.ArgumentList.Add("--send-hold");
                info.ArgumentList.Add(hold.ToString(CultureInfo.InvariantCulture));
            }
            if (ackDelayMilliseconds is { } ackDelay)
            {
                info.ArgumentList.Add("--ack-delay");
                info.ArgumentList.Add(ackDelay.ToString(CultureInfo.InvariantCulture));
            }
            var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start the server process.");
            // Blocks until the server speaks; a null line means that it closed its output without
            // announcing a port.
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The server process ended.");
            // The port is the second word of the line, the first being ignored.
            port = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
            Console.WriteLine($"server: process {process.Id} on udp 127.0.0.1:{port}");
            return process;
        }

        /// <summary>The driver's own CPU time and collection pauses: time it cannot receive in counts as relay latency.</summary>
        private static double[] DriverMark()
        {
            using var self = Process.GetCurrentProcess();
            // Execute uses these by position: processor milliseconds, pause milliseconds,
            // collections, allocated bytes. The count for generation 0 includes the older
            // generations' collections, as those collect it too.
            return [self.TotalProcessorTime.TotalMilliseconds, GC.GetTotalPauseDuration().TotalMilliseconds, GC.CollectionCount(0), GC.GetTotalAllocatedBytes(precise: false)];
        }

        /// <summary>
        /// One request line gets one reply line, so calls must not overlap. The reply's first word
        /// is dropped and the rest become numbers known by position alone; Report reads up to index
        /// 29, so the server's order has to match it.
        /// </summary>
        private static double[] Mark(Process server)
        {
            server.StandardInput.WriteLine("mark");
            server.StandardInput.Flush();
            var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The server process ended.");
            return [.. line.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture))];
        }

        private void Report(Worker[] workers, double[] before, double[] after, double seconds)
        {
            // One bin more than Bins, for latencies of a second or longer.
            var histogram = new long[Worker.Bins + 1];
            long received = 0, states = 0;
            foreach (var w in workers)
            {
                for (var i = 0; i < histogram.Length; i++)
                    histogram[i] += w.Histogram[i];
                received += w.MeasuredEvents;
                states += w.MeasuredStates;
            }
            // Walks up the bins until the wanted share of events is covered and returns that bin's
            // upper edge, so values round up to 0.05 ms. Of 1000 events, p99 is the bin holding
            // the 990th; 1.0 finds the slowest. Anything beyond a second shows as 1000.05 ms, and
            // with no events the answer is 0.05.
            double Percentile(double p)
            {
                var target = (long)Math.Ceiling(received * p);
                long seen = 0;
                for (var i = 0; i < histogram.Length; i++)
                {
                    seen += histogram[i];
                    if (seen >= target)
                        return (i + 1) * Worker.BinMilliseconds;
                }
                return double.PositiveInfinity;
            }
            // Unlike the latencies, these cover the whole load phase with its warm-up, since a
            // loss can only be judged against everything that was sent.
            long sent = 0, expected = 0, got = 0, reordered = 0;
            foreach (var c in _clients)
                sent += c.Sent;
            foreach (var c in _clients)
            {
                // An event goes to everyone in the room but its sender, so in a room of 10 each
                // one sent adds 9 expected deliveries.
                foreach (var other in _clients.Where(o => o.RoomIndex == c.RoomIndex && o != c))
                {
                    expected += other.Sent;
                    got += c.ReceivedFrom(other.Actor);
                }
                reordered += c.Reordered;
            }
            // Entry 0 is processor time in milliseconds and entry 1 allocated bytes, both running
            // totals.
            var cpu = (after[0] - before[0]) / 1000 / seconds;
            var allocated = (after[1] - before[1]) / seconds;
            Console.WriteLine($"measured {seconds:F1} s");
            Console.WriteLine($"server cpu: {cpu:F2} cores (process time over wall time)");
            Console.WriteLine($"server allocations: {allocated / 1024 / 1024:F2} MB/s; gen0 {after[2] - before[2]}, gen1 {after[3] - before[3]}, gen2 {after[4] - before[4]} collections; {(after[5] - before[5]) / seconds:F0} pumps/s");
            Console.WriteLine($"server gc pauses: {(after[12] - before[12]) / seconds:F1} ms per second");
            Console.WriteLine($"server pump thread: {(after[9] - before[9]) / 1000 / seconds:F2} cores busy in Pump, {(after[8] - before[8]) / seconds / 1024 / 1024:F2} MB/s allocated");
            // The divisor is at least 1, so a window without slow pumps prints 0 datagrams instead
            // of dividing by zero.
            Console.WriteLine($"server pumps of {RoomsLoadServer.SlowPumpMilliseconds} ms or more: {(after[13] - before[13]) / seconds:F1} per second, {(after[14] - before[14]) / seconds:F1} ms per second"
                + $" (receive {(after[23] - before[23]) / seconds:F1}, handling {(after[24] - before[24]) / seconds:F1}, send {(after[25] - before[25]) / seconds:F1} ms per second; {(after[26] - before[26]) / Math.Max(1, after[13] - before[13]):F0} datagrams in each)");
            // Handling is counted inside the receive total of entry 15, so it is taken off there.
            // Over 20 s, growth of 6000 ms in entry 15 and 4000 ms in entry 16 prints 0.10 cores
            // receiving and 0.20 handling.
            var handling = (after[16] - before[16]) / seconds;
            Console.WriteLine($"server pump split: transport receive {((after[15] - before[15]) / seconds - handling) / 1000:F2} cores, server handling {handling / 1000:F2}, transport send {(after[17] - before[17]) / seconds / 1000:F2}");
            Console.WriteLine($"server output: {(after[11] - before[11]) / seconds:F0} messages/s in {(after[10] - before[10]) / seconds:F0} frames/s");
            Console.WriteLine($"server socket: {(after[18] - before[18]) / seconds:F0} datagrams/s in with {(after[19] - before[19]) / seconds:F0} calls/s, {(after[20] - before[20]) / seconds:F0} datagrams/s out with {(after[21] - before[21]) / seconds:F0} calls/s, {after[22] - before[22]} sends refused");
            // The clients' counters have no reading at the start of the window, so they are given
            // for the whole run beside the server's windowed ones.
            var clientReliability = _clients.Select(c => c.Reliability).Aggregate((a, b) => a + b);
            Console.WriteLine($"reliable pieces resent: server {after[27] - before[27]} in the window ({after[28] - before[28]} received twice), clients {clientReliability.Resent} over the run ({clientReliability.Duplicates} received twice)");
            Console.WriteLine($"acknowledgements sent alone (or keep-alives): server {(after[29] - before[29]) / seconds:F0}/s, clients {clientReliability.AcksAlone} over the run");
            Console.WriteLine($"driver: {workers.Sum(w => w.PassSeconds) / seconds:F2} cores busy, a pass over a thread's clients takes {workers.Sum(w => w.PassSeconds) / Math.Max(1, workers.Sum(w => w.Passes)) * 1000:F2} ms, its threads allocate {workers.Sum(w => w.MeasuredAllocatedBytes) / seconds / 1024 / 1024:F2} MB/s");
            Console.WriteLine($"relayed events received: {received / seconds:F0}/s; observed-value updates received: {states / seconds:F0}/s");
            Console.WriteLine($"relay latency (client send to client receive): p50 {Percentile(0.50):F2} ms, p99 {Percentile(0.99):F2} ms, p99.9 {Percentile(0.999):F2} ms, max {Percentile(1.0):F2} ms");
            Console.WriteLine($"reliable events: {sent} sent, {expected} deliveries expected, {got} received, {expected - got} lost, {reordered} out of order");
            // Leaves the steal figure null; Execute fills it in afterwards if it has one.
            Summary = new RunSummary(s.Rooms, cpu, allocated / 1024 / 1024, Percentile(0.50), Percentile(0.99), Percentile(0.999), Percentile(1.0), expected - got, reordered);
        }
    }

    /// <summary>
    /// Runs a share of the clients on one thread. Under load it waits on all of its clients' sockets at once
    /// (<see cref="ReadinessWait"/>, which allocates nothing) and
    /// services a client when input is waiting, its send beat has come, or it has not run for a while (for the
    /// transport's acknowledgements, pings and resends): polling every client in turn would burn a core per
    /// thread on empty reads, and that starved CPU, not the server, would show up as relay latency.
    /// </summary>
    private sealed class Worker(LoadRun run, LoadClient[] clients)
    {
        /// <summary>
        /// 20,000 bins of 0.05 ms reach from 0 to 1000 ms.
        /// </summary>
        public const int Bins = 20_000;
        public const double BinMilliseconds = 0.05;
        /// <summary>
        /// Upper limit on a wait even when no client is due for longer, which also bounds how late
        /// a worker notices a change of phase.
        /// </summary>
        private const double MaxWaitSeconds = 0.001;
        public readonly long[] Histogram = new long[Bins + 1];
        public long MeasuredEvents;
        public long MeasuredStates;
        public double PassSeconds;
        public long Passes;

        /// <summary>What this thread allocated while measuring: the clients' own share of the driver's allocations.</summary>
        public long MeasuredAllocatedBytes;
        /// <summary>
        /// Below zero until the first measured pass has ended, which marks that the baseline has
        /// not been taken.
        /// </summary>
        private long _allocatedAtStart = -1;

        public void Loop()
        {
            // More threads than rooms leaves some without clients.
            if (clients.Length == 0)
                return;
            // Has to happen before the first tick, since clients record what they receive through
            // this reference and skip recording while it is null.
            foreach (var c in clients)
                c.Worker = this;
            using var wait = new ReadinessWait(clients.Length);
            var waiting = new LoadClient[clients.Length];
            while (run.Phase != 3)
            {
                // During setup each client is ticked in turn with a short sleep between rounds;
                // waiting on sockets begins with the load.
                if (run.Phase == 0)
                {
                    foreach (var c in clients)
                        c.Tick(run.Now);
                    Thread.Sleep(1);
                    continue;
                }
                // Runs once, on the first pass after setup. The slot that Add returns is used as
                // the index into waiting, which ties a readable socket back to its client.
                if (wait.Count == 0)
                {
                    // Every client has its socket once setup is done; a client keeps it for the run.
                    foreach (var c in clients)
                    {
                        if (c.Socket is { } socket)
                            waiting[wait.Add(socket)] = c;
                    }
                }
                var due = MaxWaitSeconds;
                var now = run.Now;
                foreach (var c in clients)
                    due = Math.Min(due, c.NextDue - now);
                // A time already past gives a zero wait. With a client due in 0.7 ms, the default
                // mode rounds down to 0 and just looks, while Precise waits the 0.7 ms.
                wait.Wait(WaitTime(due));
                // Read again after the wait, so that clients whose time came during it are caught
                // in this pass, and so that waiting is not counted as busy time.
                var start = run.Now;
                // Clients with input go first to keep their latency low. Tick gives each a new due
                // time, so the second loop repeats one only if it is due again at once.
                for (var i = 0; i < wait.Count; i++)
                {
                    if (wait.IsReadable(i))
                        waiting[i].Tick(start);
                }
                foreach (var c in clients)
                {
                    if (c.NextDue <= start)
                        c.Tick(start);
                }
                if (run.Measuring)
                {
                    PassSeconds += run.Now - start;
                    Passes++;
                    // The baseline is taken at the end of the first measured pass, so that pass's
                    // own allocations are left out.
                    if (_allocatedAtStart < 0)
                        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                }
                else if (_allocatedAtStart >= 0 && MeasuredAllocatedBytes == 0)
                {
                    // Taken on the first pass after the window. At least 1 is stored because 0
                    // means not yet taken: a thread that allocated nothing would otherwise measure
                    // again on later passes.
                    MeasuredAllocatedBytes = Math.Max(1, GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart);
                }
            }
        }

        /// <summary>How long to wait for input when the next client is due in <paramref name="seconds"/> (see <see cref="WaitMode"/>).</summary>
        private TimeSpan WaitTime(double seconds) => seconds <= 0 ? TimeSpan.Zero : run.Wait switch
        {
            WaitMode.Precise => TimeSpan.FromSeconds(seconds),
            WaitMode.Spin => TimeSpan.Zero,
            _ => TimeSpan.FromMilliseconds(Math.Floor(seconds * 1000)),
        };

        /// <summary>
        /// Events count by when they arrive, not by when they were sent. A latency of 1.52 ms falls
        /// in bin 30 (1.52 / 0.05 = 30.4), which the report shows as 1.55; the clamp sends anything
        /// past the range to the last bin.
        /// </summary>
        public void RecordLatency(double milliseconds)
        {
            if (!run.Measuring)
                return;
            MeasuredEvents++;
            var bin = (int)(milliseconds / BinMilliseconds);
            Histogram[Math.Clamp(bin, 0, Bins)]++;
        }

        public void RecordState()
        {
            if (run.Measuring)
                MeasuredStates++;
        }
    }

    /// <summary>One simulated game client.</summary>
    private sealed class LoadClient : IRoomCallbacks, INetworkObserver
    {
        private readonly LoadRun _run;
        private readonly bool _creator;
        private readonly UdpClientTransport _transport;

        private readonly int _clientsPerRoom;
        /// <summary>
        /// Per sender's actor number, how many events arrived and the number of the latest one.
        /// </summary>
        private readonly Dictionary<int, (int Count, int LastSeq)> _from = [];
        /// <summary>
        /// Cleared and refilled for each event, so that raising one needs no new content object.
        /// </summary>
        private readonly EventContent _event = new();
        /// <summary>
        /// NaN until the first beat has been seen under load.
        /// </summary>
        private double _lastBeat = double.NaN;
        private double _phase;
        private readonly int _eventRate;
        /// <summary>
        /// Keeps Setup from asking again while a request is pending; the failure callbacks clear
        /// it, which makes the next tick retry.
        /// </summary>
        private bool _joinRequested;
        private NetworkObject? _hero;
        private float _health = 100;
        /// <summary>
        /// Raised before use, so a client's first event carries 1 and follows on from the 0 a
        /// receiver starts with.
        /// </summary>
        private int _seq;

        public LoadClient(LoadRun run, int roomIndex, bool creator, int port, Settings s)
        {
            _run = run;
            RoomIndex = roomIndex;
            _creator = creator;
            _eventRate = (int)s.EventRate;
            _clientsPerRoom = s.ClientsPerRoom;
            _transport = new UdpClientTransport("127.0.0.1", port, ServiceAddress.RoomConnectionKey)
            {
                AckDelay = s.ClientAckDelayMilliseconds is { } delay ? TimeSpan.FromMilliseconds(delay) : UdpClientTransport.DefaultAckDelay,
            };
            // The send rate equals the event rate, so that each send beat has one event to carry.
            Client = new RoomClient(_transport)
            {
                SendRate = _eventRate,
                SerializationRate = s.StateRate,
            };
            // Registered before connecting, so that no callback can come before there is a target
            // for it.
            Client.AddCallbackTarget(this);
            Client.Connect("load", "", "");
        }

        public RoomClient Client { get; }

        public ReliabilityCounters Reliability => _transport.Reliability;

        /// <summary>The client's socket, to wait on with the others.</summary>
        public Socket? Socket => _transport.ReadinessSocket;

        /// <summary>When the client must run next even without input: its next send beat, or a keep-alive.</summary>
        public double NextDue { get; private set; }

        public Worker? Worker { get; set; }

        public int RoomIndex { get; }

        public int Actor { get; private set; }

        /// <summary>
        /// Volatile because the worker's thread sets it and the thread in Execute polls it.
        /// </summary>
        public volatile bool Ready;

        /// <summary>
        /// Counts from the start of the load, warm-up included, and is read by the report after the
        /// threads have ended.
        /// </summary>
        public int Sent;

        public int Reordered;

        public int ReceivedFrom(int actor) => _from.TryGetValue(actor, out var v) ? v.Count : 0;

        private string RoomName => $"load-{RoomIndex}";

        /// <summary>
        /// The order matters: the event is raised first so that Service can send it in the same
        /// call, and the due time is worked out last, from the state Service leaves behind.
        /// </summary>
        public void Tick(double now)
        {
            if (_run.Phase == 0 && !Ready)
                Setup();
            else if (_run.Phase == 1 && Client.InRoom)
            {
                // One event per send beat, raised just before the client sends (the room's phase shifts
                // the beat; any phase works for counting beats, so the driver uses the client's own rule).
                // The client reads its clock again inside Service: when the beat turned between the two
                // reads, the client sent that beat without the event and the event waited a whole beat
                // (the 83 ms of the p99.9). Looking a little ahead raises it in time for the client's beat.
                var beat = Math.Floor((Client.ServerTime + BeatLeadSeconds) * _eventRate + _phase);
                // Compares for difference, not for one step, so a client held up over several
                // beats raises a single event and does not catch up with a burst.
                if (beat != _lastBeat)
                {
                    // The first beat seen just sets the starting point, as the client may have
                    // entered the load in the middle of it.
                    if (!double.IsNaN(_lastBeat))
                    {
                        // The order and types of these four values are what OnEvent checks and
                        // reads by position, so both have to change together.
                        Client.RaiseEvent(9, _event.Clear().Add(Stopwatch.GetTimestamp()).Add(++_seq).Add("victim").Add(1.5f), RaiseEventOptions.ToOthers);
                        Sent++;
                    }
                    _lastBeat = beat;
                }
            }
            // Swings between 0 and 100 with time, so that the observed values differ from tick to
            // tick.
            _health = 50 + (float)Math.Sin(now) * 50;
            Client.Service();
            NextDue = now + Math.Min(KeepAliveSeconds, _transport.TimerDueIn.TotalSeconds);
            // The rate test also protects the division below when events are switched off with a
            // rate of 0.
            if (Client.InRoom && _eventRate > 0)
            {
                var serverTime = Client.ServerTime;
                var phase = Client.BeatPhase;
                // Solves for the server time at which the beat number next goes up. At 12 beats a
                // second, phase 0.25 and time 10.0, the count is 120.25, so beat 121 starts at
                // (121 - 0.25) / 12 = 10.0625, 62.5 ms ahead.
                var nextBeat = (Math.Floor(serverTime * _eventRate + phase) + 1 - phase) / _eventRate;
                NextDue = Math.Min(NextDue, now + nextBeat - serverTime);
            }
        }

        /// <summary>How far ahead of the client's clock the driver looks for the next beat.</summary>
        private const double BeatLeadSeconds = 0.00025;

        /// <summary>The longest a client goes unpolled (the transport's timers ask for sooner when they need it).</summary>
        private const double KeepAliveSeconds = 0.25;

        /// <summary>
        /// Called on each setup tick and moves on as far as the connection allows: ask for the
        /// room, create the hero once inside, then wait for the others.
        /// </summary>
        private void Setup()
        {
            if (Client.IsConnectedAndReady && !_joinRequested)
            {
                if (_creator)
                {
                    _joinRequested = Client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 0, CleanupCacheOnLeave = true });
                }
                else if (_run.Creator(RoomIndex).Client.InRoom)
                {
                    // Asked for once the creator is inside, since the room does not exist before
                    // that.
                    _joinRequested = Client.JoinRoom(RoomName);
                }
            }
            if (Client.InRoom && _hero is null)
            {
                _hero = Client.Instantiate("Hero", Vector3.Zero, Quaternion.Identity, 0, [(byte)0, "id", "name", false, 1, 1, "gs"]);
                // Makes this client the one that writes the hero's observed values.
                _hero!.Observer = this;
                Actor = Client.LocalPlayer.ActorNumber;
                // Read here because the phase belongs to the room and Tick needs it to count
                // beats.
                _phase = Client.BeatPhase;
            }
            // Needs every player present and one hero from each visible here, so that no event is
            // raised before all its receivers have joined.
            Ready = _hero is not null && Client.CurrentRoom!.PlayerCount == _clientsPerRoom && Client.NetworkObjects.Count == _clientsPerRoom;
        }

        /// <summary>
        /// Observes the other players' heroes, so that their updates reach ReadState; Setup does
        /// this for the client's own.
        /// </summary>
        public void OnNetworkObjectCreated(NetworkObject networkObject)
        {
            if (!networkObject.IsMine)
                networkObject.Observer = this;
        }

        public void OnJoinRoomFailed(RoomErrorCode code, string message) => _joinRequested = false;

        public void OnCreateRoomFailed(RoomErrorCode code, string message) => _joinRequested = false;

        public void OnEvent(RoomEvent roomEvent)
        {
            // Read typed, as the game's match does: the received event allocates nothing.
            var values = roomEvent.Values;
            // The types are checked before the typed reads by position below, and events of
            // another kind are ignored.
            if (roomEvent.Code != 9 || !values.Is(ValueTag.Long, ValueTag.Int, ValueTag.String, ValueTag.Float))
                return;
            var stamp = values.GetInt64(0);
            var seq = values.GetInt32(1);
            // Subtracting the sender's timestamp works because all clients run in one process and
            // share one Stopwatch. At 10,000,000 ticks a second, 15,200 ticks are 1.52 ms.
            var ms = (Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency;
            Worker?.RecordLatency(ms);
            _from.TryGetValue(roomEvent.Sender, out var v);
            // Anything but the next number counts, gaps as well. Receiving 1, 2, 4, 3, 5 adds
            // three: 4 after 2, 3 after 4 and 5 after 3. A sender not heard before starts from 0.
            if (seq != v.LastSeq + 1)
                Reordered++;
            _from[roomEvent.Sender] = (v.Count + 1, seq);
        }

        /// <summary>
        /// Writes a float and then a vector; ReadState has to read them in the same order.
        /// </summary>
        public void WriteState(StateWriter writer)
        {
            writer.Write(_health);
            writer.Write(new Vector3(_health, 0, 1));
        }

        /// <summary>
        /// The values are read and dropped, because the driver measures the number of updates and
        /// not their content.
        /// </summary>
        public void ReadState(ref StateReader reader, StateInfo info)
        {
            reader.ReadSingle();
            reader.ReadVector3();
            Worker?.RecordState();
        }
    }
}
