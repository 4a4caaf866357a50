/*
 * Measures the time and allocation of stepping three separate worlds: an arena with physics, the
 * same frame hooks without it, and a set of timers. Setup builds the worlds and steps each one 600
 * times, then each benchmark method advances its own world by one frame per call. Nothing is
 * rebuilt between calls, so positions, headings and timers carry on from one measured frame to the
 * next. The nested behaviours supply the load from the engine's callbacks, and the arena's layout
 * comes from a seeded random generator.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tazzeri.Engine;

namespace Tazzeri.Benchmarks.Engine;

/// <summary>
/// One frame of a busy arena: 1,000 objects with a frame hook, 20 character controllers walking among 200 wall
/// boxes, and 50 triggers moving through them. The goal is 0.5 ms per frame on one core with no allocation once
/// the world has warmed up.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private World _hooksOnly = null!;
    private World _timers = null!;

    /// <summary>
    /// The 600 steps of 1/60 s make 10 simulated seconds, in which a trigger goes round its circle
    /// more than twice (2π / 1.5 is about 4.2 s a turn). A world left out of the loop would have
    /// its early growth counted in the measured frames.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _world = BuildArena(withPhysics: true);
        _hooksOnly = BuildArena(withPhysics: false);
        _timers = BuildTimers();

        // Warm up: grid cells, contact tables and lists reach their working sizes.
        for (var i = 0; i < 600; i++)
        {
            _world.Step(FrameTime);
            _hooksOnly.Step(FrameTime);
            _timers.Step(FrameTime);
        }
    }

    /// <summary>The whole arena.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => _world.Step(FrameTime);

    /// <summary>The 1,000 frame hooks alone, to tell hook cost from physics cost.</summary>
    [Benchmark]
    public void FrameHooksOnly() => _hooksOnly.Step(FrameTime);

    /// <summary>200 running routines and 100 repeating named calls, to check the core's timers do not allocate.</summary>
    [Benchmark]
    public void FrameRoutinesAndCalls() => _timers.Step(FrameTime);

    /// <summary>
    /// Each of the 100 objects starts two routines and one repeating call, which makes the 200
    /// routines and 100 calls.
    /// </summary>
    private static World BuildTimers()
    {
        var world = new World();
        using var bind = world.Bind();
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("timer" + i);
            go.AddComponent<Timers>();
        }

        return world;
    }

    private static World BuildArena(bool withPhysics)
    {
        var world = new World();
        // The objects below are created without naming a world, so the binding has to hold until
        // the last one is made. It ends on return, by either path.
        using var bind = world.Bind();
        // A fixed seed gives the same arena on each run. Draws are taken in sequence, so adding or
        // removing one shifts everything placed after it and makes results hard to compare with
        // earlier ones.
        var random = new Random(7);
        for (var i = 0; i < 1000; i++)
        {
            new GameObject("ticker" + i).AddComponent<Ticker>();
        }

        if (!withPhysics)
        {
            return world;
        }

        for (var i = 0; i < 200; i++)
        {
            var wall = new GameObject("wall" + i) { Tag = "Wall" };
            wall.Transform.Position = new Vector3(Next(random, -48f, 48f), 1f, Next(random, -48f, 48f));
            var box = wall.AddComponent<BoxCollider>();
            box.Size = random.Next(2) == 0 ? new Vector3(4f, 2f, 1f) : new Vector3(1f, 2f, 4f);
            box.IsStatic = true;
        }

        for (var i = 0; i < 20; i++)
        {
            var hero = new GameObject("hero" + i) { Tag = "Player" };
            hero.Transform.Position = new Vector3(Next(random, -40f, 40f), 0f, Next(random, -40f, 40f));
            hero.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            hero.AddComponent<Walker>().Heading = Next(random, 0f, MathF.Tau);
        }

        for (var i = 0; i < 50; i++)
        {
            var zone = new GameObject("trigger" + i);
            var sphere = zone.AddComponent<SphereCollider>();
            sphere.Radius = 1.5f;
            sphere.IsTrigger = true;
            var orbit = zone.AddComponent<Orbit>();
            orbit.Centre = new Vector3(Next(random, -40f, 40f), 0.5f, Next(random, -40f, 40f));
            orbit.Phase = Next(random, 0f, MathF.Tau);
        }

        return world;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private sealed class Ticker : Behaviour
    {
        private float _elapsed;

        protected override void OnFrame() => _elapsed += Time.DeltaTime;
    }

    private sealed class Timers : Behaviour
    {
        /// <summary>
        /// Kept in a field so that the routine does not call Wait.Seconds on every pass, which
        /// would put the benchmark's own cost into the figures.
        /// </summary>
        private readonly Wait _tenth = Wait.Seconds(0.1f);
        private int _ticks;

        protected override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryTenth());
            ScheduleRepeating("DamagePerSecond", Tick, 0f, 0.05f);
        }

        private void Tick() => _ticks++;

        private System.Collections.IEnumerator EveryFrame()
        {
            // The loop has no exit; the yield is what hands control back to the engine, and
            // without it the step would never return.
            while (true)
            {
                _ticks++;
                yield return null;
            }
        }

        private System.Collections.IEnumerator EveryTenth()
        {
            while (true)
            {
                _ticks++;
                yield return _tenth;
            }
        }
    }

    private sealed class Walker : Behaviour
    {
        private CharacterController _controller = null!;

        public float Heading { get; set; }

        protected override void OnStart() => _controller = GetComponent<CharacterController>()!;

        protected override void OnFrame()
        {
            // Heading is an angle in radians from +Z toward +X: 0 walks along +Z and π/2 along +X.
            var direction = new Vector3(MathF.Sin(Heading), 0f, MathF.Cos(Heading));
            var flags = _controller.Move(direction * (4f * Time.DeltaTime));
            var p = Transform.Position;
            // Being past 45 takes priority over a side contact. At (46, 0, 0) Atan2(-46, 0) is
            // -π/2, whose direction is -X, back to the middle. A wall hit further in adds 2.1
            // radians, about 120 degrees.
            if ((flags & CollisionFlags.Sides) != 0 || MathF.Abs(p.X) > 45f || MathF.Abs(p.Z) > 45f)
            {
                // Turn away from what stopped it, and back toward the middle when near the edge.
                Heading = MathF.Abs(p.X) > 45f || MathF.Abs(p.Z) > 45f ? MathF.Atan2(-p.X, -p.Z) : Heading + 2.1f;
            }
        }
    }

    private sealed class Orbit : Behaviour
    {
        private int _contacts;

        public Vector3 Centre { get; set; }

        public float Phase { get; set; }

        protected override void OnFixedStep()
        {
            // The position is worked out afresh from Centre and Phase, so rounding does not build
            // up in the circle of radius 6.
            Phase += 1.5f * Time.DeltaTime;
            Transform.Position = Centre + new Vector3(MathF.Cos(Phase) * 6f, 0f, MathF.Sin(Phase) * 6f);
        }

        protected override void OnTriggerEnter(Collider other) => _contacts++;

        protected override void OnTriggerExit(Collider other) => _contacts--;
    }
}
