namespace Tazzeri.Services.Tests;

/// <summary>
/// Tests whose figures depend on the services' own background threads keeping pace (the log's checkpoints): they run
/// one at a time after the parallel tests, so a busy machine does not starve those threads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
