namespace Tazzeri.Game.Tests;

/// <summary>
/// Tests that count a steady frame's allocations or rely on the embedded servers' threads keeping pace with a
/// game stepped faster than real time: they run one at a time after the parallel tests, so a busy machine does not
/// shift replies into the frames they measure or past the end of a match.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyFrameCollection
{
    public const string Name = "Steady frames";
}
