using System.Diagnostics;
using System.Globalization;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using Tazzeri.Services.Http;

namespace Tazzeri.Benchmarks.Backend;

/// <summary>
/// Load driver: simulated players send a mix of the game's custom events to one backend, first embedded
/// (in-process transport, one thread per group of players), then over HTTP on loopback. Prints events per
/// second and latency percentiles (send to completion on the player's thread).
/// HTTP runs twice: closed loop (each player sends again as soon as it has its reply: the most the server
/// takes) and paced (the players together send --rate events per second: the latency at that load).
/// Options: --players N (100), --events N per player and phase (200), --threads N for in-process (4),
/// --rate N events per second for the paced HTTP phase (1500).
/// </summary>
internal static class BackendLoad
{
    /// <summary>
    /// What a player does in turn; a match result every tenth event, its battle log right after. Before each
    /// result the driver reports the player's round as the room server would (not timed).
    /// </summary>
    private static readonly (string Key, (string, long)[] Attributes)[] Script =
    [
        ("LOAD_PLAYER_PROFILE", []),
        ("CHANGE_HERO", [("heroId", 0), ("skinId", 0)]),
        ("GFOS", []),
        ("TROPHY_ROAD", []),
        ("SEASON_QUESTS", []),
        ("MAILDATA", []),
        ("GET_FRIENDS_LIST", []),
        ("CHANGE_HERO", [("heroId", 0), ("skinId", 0)]),
        ("BOUNTY_GAME_END", [("result", 0), ("rank", 1), ("kill_count", 3), ("dead_count", 1), ("isInvite", 0)]),
        ("BATTLE_LOG", [("RANK", 1), ("GAMETYPE", 0), ("SELECTEDHERO", 0), ("LEVEL", 1), ("KILL", 3), ("TROPHY", 8), ("GOLD", 25)]),
    ];

    /// <summary>
    /// Simulated time between one player's events: the shared clock moves by this over the number of players
    /// on every event, as when all play at once. A match result every ten events is then 50 s apart (well
    /// over the 20 s the server asks for, even when some players run ahead), and "last seen" is stamped
    /// on about every second event, as for a player going through the menus.
    /// </summary>
    private static readonly TimeSpan SimulatedStep = TimeSpan.FromSeconds(5);

    public static int Run(string[] args)
    {
        var players = Option(args, "--players", 100);
        var events = Option(args, "--events", 200);
        var threads = Option(args, "--threads", 4);
        var rate = Option(args, "--rate", 1500);
        var folder = Path.Combine(Path.GetTempPath(), "tazzeri-backend-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = BackendSettings.CreateRandom();
            var clock = new ManualBackendClock(DateTime.UtcNow);
            // Sign-up is not measured; a light hash keeps the set-up short.
            using var server = new BackendServer(new BackendServerOptions
            {
                DataFolder = folder, Settings = settings, Clock = clock, PasswordIterations = 1000,
            });
            Console.WriteLine($"backend-load: {players} players, {events} events each per phase, database {server.DatabasePath}");

            var embedded = Enumerable.Range(0, players).Select(_ => BackendClient.Embedded(server, settings, null)).ToList();
            var rounds = new Rounds(server.MatchLedger, [.. Enumerable.Range(0, players).Select(i => SignUp(embedded[i], "load" + i))]);
            Measure(embedded, 100, 1, clock, rounds);
            Report("in-process, 1 thread", Measure(embedded, events, 1, clock, rounds));
            Storage(server);
            Report($"in-process, {threads} threads", Measure(embedded, events, threads, clock, rounds));
            Storage(server);
            foreach (var c in embedded) c.Dispose();

            RunHttp(server, settings, players, events, clock, rate, rounds).GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The room server's side: a round started for a player just before its result, and the room it names.</summary>
    private sealed class Rounds(Tazzeri.Services.Rooms.IMatchLedger ledger, string[] publicIds)
    {
        public void Start(LogEventRequest request, string key, int player)
        {
            if (key is not ("BOUNTY_GAME_END" or "SURVIVAL_GAME_END")) return;
            var room = "load-room-" + player.ToString(CultureInfo.InvariantCulture);
            ledger.MatchStarted(room, [publicIds[player]]);
            request.SetEventAttribute("room_name", room);
        }
    }

    /// <summary>Signs a player up and returns its public id.</summary>
    private static string SignUp(BackendClient client, string name)
    {
        AuthenticationResponse? auth = null;
        client.RegistrationRequest(name, "pw-" + name, name, r => auth = r);
        client.Service();
        if (auth is not { HasErrors: false }) throw new InvalidOperationException("Sign-up failed: " + auth?.Errors);
        LogEventResponse? reply = null;
        client.LogEventRequest("REGISTER").SetEventAttributeObject("herolist", """{"list":[]}""")
            .SetEventAttribute("hero", 0).SetEventAttribute("skin", 0).Send(r => reply = r);
        client.Service();
        if (reply is not { HasErrors: false }) throw new InvalidOperationException("Set-up failed.");
        client.LogEventRequest("LOAD_PLAYER_PROFILE").Send(r => reply = r);
        client.Service();
        return reply.ScriptData?.GetObject("player")?.GetString("userId") ?? throw new InvalidOperationException("No profile.");
    }

    private static (int Events, int Errors, TimeSpan Elapsed, double[] LatencyMs) Measure(
        List<BackendClient> clients, int eventsPerPlayer, int threads, ManualBackendClock clock, Rounds rounds)
    {
        var clockStep = SimulatedStep / clients.Count;
        var groups = clients.Select((c, i) => (c, i)).GroupBy(x => x.i % threads).Select(g => g.ToList()).ToList();
        var latencies = new double[clients.Count * eventsPerPlayer];
        var errors = 0;
        var next = -1;
        // The threads take each step together, so every player's events are the same simulated time apart.
        using var together = new Barrier(groups.Count);
        var total = Stopwatch.StartNew();
        var workers = groups.Select(group => new Thread(() =>
        {
            for (var step = 0; step < eventsPerPlayer; step++)
            {
                foreach (var (client, index) in group)
                {
                    var (key, attributes) = Script[step % Script.Length];
                    var request = client.LogEventRequest(key);
                    foreach (var (name, value) in attributes) request.SetEventAttribute(name, value);
                    rounds.Start(request, key, index);
                    LogEventResponse? reply = null;
                    var start = Stopwatch.GetTimestamp();
                    request.Send(r => reply = r);
                    client.Service();
                    latencies[Interlocked.Increment(ref next)] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (reply == null || reply.HasErrors) NoteError(ref errors, key, reply?.ErrorText);
                    clock.Advance(clockStep);
                }
                together.SignalAndWait();
            }
        })).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return (latencies.Length, errors, total.Elapsed, latencies);
    }

    private static async Task RunHttp(
        BackendServer server, BackendSettings settings, int players, int eventsPerPlayer, ManualBackendClock clock, int rate, Rounds rounds)
    {
        await using var host = await BackendHttpHost.StartAsync(server, port: 0);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players });
        var clients = Enumerable.Range(0, players).Select(_ => new BackendClient(new HttpTransport(host.Endpoint, http), settings, null)).ToList();
        for (var i = 0; i < players; i++)
        {
            AuthenticationResponse? auth = null;
            clients[i].AuthenticationRequest("load" + i, "pw-load" + i, r => auth = r);
            await Until(clients[i], () => auth != null);
        }
        await HttpPhase(clients, 10, clock, null, rounds);
        Report("HTTP loopback, closed", await HttpPhase(clients, eventsPerPlayer, clock, null, rounds));
        Storage(server);
        Report($"HTTP loopback, {rate}/s", await HttpPhase(clients, eventsPerPlayer, clock, TimeSpan.FromSeconds((double)players / rate), rounds));
        Storage(server);
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>Every player runs its script; with an interval, each sends on its own fixed schedule.</summary>
    private static async Task<(int, int, TimeSpan, double[])> HttpPhase(
        List<BackendClient> clients, int eventsPerPlayer, ManualBackendClock clock, TimeSpan? interval, Rounds rounds)
    {
        var clockStep = SimulatedStep / clients.Count;
        var latencies = new double[clients.Count * eventsPerPlayer];
        var errors = 0;
        var next = -1;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((client, index) => Task.Run(async () =>
        {
            var due = interval is { } first ? first * index / clients.Count : TimeSpan.Zero;
            for (var step = 0; step < eventsPerPlayer; step++)
            {
                if (interval is { } every)
                {
                    var wait = due - total.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    due += every;
                }
                var (key, attributes) = Script[step % Script.Length];
                var request = client.LogEventRequest(key);
                foreach (var (name, value) in attributes) request.SetEventAttribute(name, value);
                rounds.Start(request, key, index);
                LogEventResponse? reply = null;
                var start = Stopwatch.GetTimestamp();
                request.Send(r => reply = r);
                await Until(client, () => reply != null);
                latencies[Interlocked.Increment(ref next)] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (reply!.HasErrors) NoteError(ref errors, key, reply.ErrorText);
                clock.Advance(clockStep);
            }
        })));
        return (latencies.Length, errors, total.Elapsed, latencies);
    }

    /// <summary>The first refusal of a run is printed, so a count of errors can be told apart from a fault.</summary>
    private static void NoteError(ref int errors, string key, string? text)
    {
        if (Interlocked.Increment(ref errors) == 1) Console.WriteLine($"  first error: {key}: {text ?? "no reply"}");
    }

    /// <summary>Services the client each time a reply is queued until the condition holds.</summary>
    private static async Task Until(BackendClient client, Func<bool> done)
    {
        using var signal = new SemaphoreSlim(0);
        void Wake() => signal.Release();
        client.CompletionQueued += Wake;
        try
        {
            client.Service();
            while (!done())
            {
                if (!await signal.WaitAsync(TimeSpan.FromSeconds(30))) throw new TimeoutException("No reply from the backend.");
                client.Service();
            }
        }
        finally
        {
            client.CompletionQueued -= Wake;
        }
    }

    private static void Report(string name, (int Events, int Errors, TimeSpan Elapsed, double[] LatencyMs) r)
    {
        Array.Sort(r.LatencyMs);
        double P(double q) => r.LatencyMs[Math.Min(r.LatencyMs.Length - 1, (int)(q * r.LatencyMs.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} {r.Events,7} events in {r.Elapsed.TotalSeconds,6:F2} s = {r.Events / r.Elapsed.TotalSeconds,8:F0} events/s; " +
            $"latency p50 {P(0.50):F3} ms, p99 {P(0.99):F3} ms, max {r.LatencyMs[^1]:F3} ms; errors {r.Errors}"));
    }

    /// <summary>The database file and its log after a phase: the log stays near its size limit however long the run.</summary>
    private static void Storage(BackendServer server) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"",-24} database {new FileInfo(server.DatabasePath).Length / 1e6:F1} MB, log {server.WalBytes / 1e6:F1} MB; " +
            $"log restarted {server.LogRestartCounts.Restarts} times (longest {server.LogRestartCounts.LongestMs:F1} ms), held by readers {server.LogRestartCounts.Held}"));

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
