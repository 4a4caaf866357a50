using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Benchmarks.Match;

/// <summary>
/// The whole game loop through a 10-hero Survival match, headless, as <c>--headless --autoplay</c> plays it: a
/// fresh player signs up, picks Survival, waits for the computer players and plays with the computer players'
/// behaviour at the controls until the match ends. Prints how many times faster than real time the match ran and
/// what a frame of play allocated on the game's thread. Run it on one core:
/// <c>taskset -c 2 dotnet run -c Release --project benchmarks/Tazzeri.Benchmarks -- match-headless [--matches N] [--first-seed N] [--where]</c>
/// (matches play seeds 1, 2 ... or from <c>--first-seed</c>; each names the heroes drawn; <c>--where</c> also lists the types that the sampled allocations of play frames came from; <c>--marks</c> writes
/// where each match's steady frames begin and end on the monotonic clock to standard error, to cut a profile to them).
/// </summary>
public static class MatchHeadless
{
    private const float FrameTime = 1f / 60f;

    // Frames after play starts before a frame counts as steady (spawning, the first pool growth, the first paths).
    private const int WarmUpFrames = 600;

    /// <summary>Runs the benchmark; 0 when every match reached its end.</summary>
    public static int Run(string[] args)
    {
        var matches = 1;
        var firstSeed = 1;
        var where = false;
        var marks = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--matches" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 20:
                    matches = n;
                    i++;
                    break;
                case "--first-seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0:
                    firstSeed = s;
                    i++;
                    break;
                case "--where":
                    where = true;
                    break;
                case "--marks":
                    marks = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: match-headless [--matches 1-20] [--first-seed N] [--where] [--marks]");
                    return 1;
            }
        }

        using var sampler = where ? new AllocationSampler() : null;
        var failed = 0;
        for (var m = 0; m < matches; m++)
        {
            sampler?.Reset();
            var result = PlayOne(sampler, firstSeed + m, marks);
            Console.WriteLine(result);
            if (!result.Ended)
            {
                failed++;
            }

            if (sampler is not null)
            {
                Console.WriteLine("  sampled allocations in steady frames (type: samples of about 100 KB):");
                foreach (var (type, count) in sampler.Top(15))
                {
                    Console.WriteLine($"    {type}: {count}");
                }
            }
        }

        return failed == 0 ? 0 : 2;
    }

    private static MatchResult PlayOne(AllocationSampler? sampler, int seed, bool marks)
    {
        var folder = Directory.CreateTempSubdirectory("tazzeri-match-bench-").FullName;
        try
        {
            var world = new World();
            AppServices.Of(world).DataFolder = folder;
            world.AllocationProbe = sampler is null ? null : new AllocationProbe();
            world.SetService(new Random(seed)); // the computer players' heroes, names and roaming: the same match each run
            var host = new HeadlessHost(FrameTime);
            Managers managers;
            using (world.Bind())
            {
                var time = world.Time;
                managers = GameEntry.Start(world, ServiceWiring.Embedded(folder, () => time.RealtimeSinceStartup), registerContent: true,
                    new GameStartOptions { SkipTutorial = true, Autoplay = true });
            }

            var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "survival-autoplay.txt"));
            var runner = new ScriptRunner(world, ScriptParser.Parse(script), new WorldScriptTarget(world, host));
            var result = new MatchResult { Seed = seed };
            var frameTicks = new List<long>(60 * 600);
            var frameBytes = new List<long>(60 * 600);
            var playFrames = 0;
            var total = Stopwatch.StartNew();
            while (runner.Status == ScriptStatus.Running && world.Time.UnscaledTime < 900)
            {
                var dt = host.BeginFrame(world);
                runner.BeforeStep();
                var playing = IsPlaying(world, out var heroes);
                if (playing && heroes > result.Heroes)
                {
                    result.Drawn = DrawnHeroes(world);
                }

                if (world.AllocationProbe is { } counter)
                {
                    counter.Counting = playing && playFrames >= WarmUpFrames;
                }

                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var from = sampler is null ? default : DateTime.UtcNow;
                var start = Stopwatch.GetTimestamp();
                world.Step(dt);
                var ticks = Stopwatch.GetTimestamp() - start;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (playing)
                {
                    result.Heroes = Math.Max(result.Heroes, heroes);
                    if (++playFrames > WarmUpFrames)
                    {
                        if (marks && frameTicks.Count == 0)
                        {
                            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady-from {MonotonicNanos(start)}"));
                        }

                        frameTicks.Add(ticks);
                        frameBytes.Add(bytes);
                        sampler?.Frame(from, DateTime.UtcNow);
                    }
                }
                else if (playFrames > 0)
                {
                    result.Ended = true;
                    break;
                }
            }

            if (marks && frameTicks.Count > 0)
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady-to {MonotonicNanos(Stopwatch.GetTimestamp())}"));
            }

            result.WallSeconds = total.Elapsed.TotalSeconds;
            if (world.AllocationProbe is { } probe)
            {
                result.Allocators = [.. probe.Allocators.Select(a => $"{a.Type}: {a.Bytes} B in {a.Calls} calls"), .. probe.Phases.Select(p => $"{p.Phase}: {p.Bytes} B")];
            }

            result.PlayFrames = playFrames;
            result.Summarise(frameTicks, frameBytes, FrameTime);
            using (world.Bind())
            {
                GameObject.DestroyImmediate(managers.GameObject);
            }

            return result;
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

    // A stopwatch stamp as nanoseconds of the monotonic clock (what Stopwatch reads on Linux), so a profiler's
    // samples can be cut to the steady frames.
    private static long MonotonicNanos(long timestamp) => (long)(timestamp * (1e9 / Stopwatch.Frequency));

    // The hero ids in play, sorted (a seed's computer players draw theirs).
    private static string DrawnHeroes(World world)
    {
        using (world.Bind())
        {
            var ids = Gameplay.Current?.PlayerList.Values.Select(p => p.PlayerData?.SelectedHero ?? -1).Order() ?? Enumerable.Empty<int>();
            return string.Join(",", ids);
        }
    }

    private static bool IsPlaying(World world, out int heroes)
    {
        using (world.Bind())
        {
            heroes = Gameplay.Current?.PlayerList.Count ?? 0;
            return Gameplay.Current is { playing: true };
        }
    }

    private sealed class MatchResult
    {
        public bool Ended { get; set; }

        public int Seed { get; set; }

        public List<string> Allocators { get; set; } = [];

        public int Heroes { get; set; }

        public string Drawn { get; set; } = "";

        public int PlayFrames { get; set; }

        public double WallSeconds { get; set; }

        private int _steady;
        private double _timesRealTime;
        private double _meanMicros;
        private double _p99Micros;
        private long _medianBytes;
        private double _meanBytes;
        private long _maxBytes;
        private int _zeroFrames;

        public void Summarise(List<long> ticks, List<long> bytes, float frameTime)
        {
            _steady = ticks.Count;
            if (_steady == 0)
            {
                return;
            }

            var seconds = ticks.Sum() / (double)Stopwatch.Frequency;
            _timesRealTime = _steady * frameTime / seconds;
            _meanMicros = seconds / _steady * 1e6;
            var sortedTicks = ticks.Order().ToArray();
            _p99Micros = sortedTicks[(int)(0.99 * (_steady - 1))] * 1e6 / Stopwatch.Frequency;
            var sortedBytes = bytes.Order().ToArray();
            _medianBytes = sortedBytes[_steady / 2];
            _meanBytes = bytes.Average();
            _maxBytes = sortedBytes[^1];
            _zeroFrames = bytes.Count(b => b == 0);
            _buckets = string.Join(", ", new[] { (1L, 256L), (257L, 4096L), (4097L, 65536L), (65537L, long.MaxValue) }
                .Select(r => (r, frames: bytes.Where(b => b >= r.Item1 && b <= r.Item2).ToArray()))
                .Select(x => string.Create(CultureInfo.InvariantCulture,
                    $"{x.r.Item1}-{(x.r.Item2 == long.MaxValue ? "" : x.r.Item2.ToString(CultureInfo.InvariantCulture))} B: {x.frames.Length} frames, {x.frames.Sum()} B")));
        }

        private string _buckets = "";

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"match-headless (seed {Seed}): {(Ended ? "ended" : "DID NOT END")}, {Heroes} heroes ({Drawn}), {PlayFrames} frames of play ({PlayFrames * FrameTime:F0} s), " +
            $"{WallSeconds:F1} s wall in all\n" +
            $"  steady frames (after the first {WarmUpFrames}): {_steady}, {_timesRealTime:F0}x real time, mean {_meanMicros:F0} us, p99 {_p99Micros:F0} us\n" +
            $"  bytes allocated per steady frame: median {_medianBytes}, mean {_meanBytes:F1}, max {_maxBytes}; frames with none: {_zeroFrames} of {_steady}\n" +
            $"  goal 0 B per steady frame (median, mean and max): {(_steady == 0 ? "no steady frames" : _maxBytes == 0 ? "met" : "not met")}\n" +
            $"  allocating frames by size: {_buckets}") +
            string.Concat(Allocators.Select(a => "\n    " + a));
    }

    // The runtime's allocation ticks (one per about 100 KB allocated), kept with their times; those that fall inside
    // a steady frame are counted by type. The runtime delivers them late, so they are matched after the match.
    private sealed class AllocationSampler : EventListener
    {
        private readonly List<(DateTime At, string Type)> _ticks = [];
        private readonly List<(DateTime From, DateTime To)> _frames = [];
        private readonly Lock _lock = new();

        public void Reset()
        {
            lock (_lock)
            {
                _ticks.Clear();
                _frames.Clear();
            }
        }

        public void Frame(DateTime from, DateTime to) => _frames.Add((from, to));

        public IEnumerable<(string Type, int Count)> Top(int n)
        {
            Thread.Sleep(1500); // let the runtime deliver the last ticks
            lock (_lock)
            {
                var counts = new Dictionary<string, int>();
                foreach (var (at, type) in _ticks)
                {
                    var i = _frames.BinarySearch((at, at), Comparer<(DateTime From, DateTime To)>.Create((a, b) => a.From.CompareTo(b.From)));
                    i = i >= 0 ? i : ~i - 1;
                    if (i >= 0 && at <= _frames[i].To)
                    {
                        counts[type] = counts.GetValueOrDefault(type) + 1;
                    }
                }

                return [.. counts.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value))];
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            {
                return;
            }

            var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var type = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
            lock (_lock)
            {
                _ticks.Add((e.TimeStamp.ToUniversalTime(), type));
            }
        }
    }
}
