/*
 * Checks the two calculations behind the window's frame rate: FramePacing.TargetFps picks a rate
 * from the settings, focus and minimised state, and FramePacing.WaitSeconds turns a rate and the
 * time already worked into a pause. Both are called directly with plain numbers, so no window is
 * opened.
 */
using Tazzeri.Engine.Raylib;

namespace Tazzeri.Engine.Tests.Window;

/// <summary>The window's frame rate: full while someone looks at it, the background rate otherwise.</summary>
public sealed class FramePacingTests
{
    /// <summary>
    /// A background rate of 0 leaves the full rate in force, and 90 is capped to the full 60. A
    /// full rate of 0 is no cap, so a background rate of 10 still applies.
    /// </summary>
    [Theory]
    // full, background, focused, minimised, expected
    [InlineData(60, 10, true, false, 60)]
    [InlineData(60, 10, false, false, 10)]
    [InlineData(60, 10, true, true, 10)]
    [InlineData(60, 0, false, false, 60)]
    [InlineData(60, 90, false, false, 60)]
    [InlineData(0, 10, true, false, 0)]
    [InlineData(0, 10, false, false, 10)]
    [InlineData(0, 0, false, true, 0)]
    public void The_rate_drops_while_nobody_looks_and_never_rises_above_the_full_rate(
        int full, int background, bool focused, bool minimised, int expected)
    {
        var settings = new WindowSettings { TargetFps = full, BackgroundFps = background };

        Assert.Equal(expected, FramePacing.TargetFps(settings, focused, minimised));
    }

    [Fact]
    public void A_window_assumed_unfocused_runs_at_the_background_rate_even_with_the_focus()
    {
        // BackgroundFps is not set here, so the expected 10 rests on the default of
        // WindowSettings.
        var settings = new WindowSettings { AssumeUnfocused = true };

        Assert.Equal(10, FramePacing.TargetFps(settings, focused: true, minimised: false));
    }

    /// <summary>
    /// At 10 frames per second a frame lasts 0.1 s, so 0.015 s of work leaves 0.085 s. Work of
    /// 0.030 s overruns a 60 fps frame, and rate 0 has no frame length to fill; both give 0.
    /// </summary>
    [Theory]
    [InlineData(60, 0.010, 1.0 / 60 - 0.010)]
    [InlineData(10, 0.015, 0.085)]
    [InlineData(60, 0.030, 0)]
    [InlineData(0, 0.001, 0)]
    public void The_wait_fills_the_rest_of_the_frame_and_never_goes_below_zero(int fps, double work, double expected)
    {
        Assert.Equal(expected, FramePacing.WaitSeconds(fps, work), precision: 9);
    }
}
