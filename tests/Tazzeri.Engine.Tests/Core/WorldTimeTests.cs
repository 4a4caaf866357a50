/*
 * Checks that the 2 s step counts as a third of a second on the capped clocks but whole on the
 * uncapped one.
 */
namespace Tazzeri.Engine.Tests.Core;

public sealed class WorldTimeTests
{
    [Fact]
    public void A_stalled_frame_is_capped_for_game_time_but_counted_whole_in_uncapped_real_time()
    {
        var world = new World();
        world.Step(0.02f);
        world.Step(2f);
        // Must leave all three clocks unchanged.
        world.Step(float.NaN);

        var time = world.Time;
        Assert.Equal(0.02f + 1f / 3f, time.Time, 4);
        Assert.Equal(0.02 + 1.0 / 3.0, time.RealtimeSinceStartup, 4);
        Assert.Equal(2.02, time.UncappedRealtime, 4);
    }
}
