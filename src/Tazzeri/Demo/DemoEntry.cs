using Tazzeri.Engine;
using Tazzeri.Engine.Driver;

namespace Tazzeri;

/// <summary>
/// The scene the executable runs until the game plugs in: a lit arena of primitives, a capsule walked by the
/// keyboard and the on-screen joystick, particles, a line and a trail, a flashing block, and a canvas with the
/// main widget kinds. With <see cref="Benchmark"/> it builds the fixed load of the window benchmark instead.
/// </summary>
public sealed class DemoEntry : IGameEntry
{
    /// <summary>The name the demo's screen answers to in scripts ("wait screen Demo").</summary>
    public const string ScreenName = "Demo";

    /// <summary>Build the benchmark load: 300 lit primitives, 100 particles and 60 labelled widgets.</summary>
    public bool Benchmark { get; init; }

    /// <inheritdoc/>
    public void Start(World world, GameHostOptions options)
    {
        world.SetService<IScreenProbe>(new DemoScreens());
        if (Benchmark)
        {
            DemoArena.BuildBenchmark(world);
        }
        else
        {
            DemoArena.Build(world);
        }

        DemoCanvas.Build(world, Benchmark ? 60 : 0);
    }

    private sealed class DemoScreens : IScreenProbe
    {
        public bool IsScreenOpen(string name) => name == ScreenName;
    }
}
