namespace Tazzeri.Game.Tests;

/// <summary>
/// Tests that count a steady frame's allocations or rely on the embedded servers' threads answering within a few
/// frames: they run one at a time after the parallel tests, so a busy machine does not shift replies into the
/// frames they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyFrameCollection
{
    public const string Name = "Steady frames";
}
