/*
 * Checks only that the runner can load and run this assembly.
 */
namespace Tazzeri.Engine.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Engine_assembly_loads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
