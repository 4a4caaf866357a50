/*
 * Feeds FrameStatistics made-up frame times and allocation totals and compares its closing line
 * word for word. Start sets the allocation baseline, Add takes one frame, and Summary forms the
 * averages, so the calls must come in that order.
 */
using Tazzeri.Engine.Raylib;

namespace Tazzeri.Engine.Tests.Window;

/// <summary>The window's closing figures: the whole frame beside the draw, and the allocations.</summary>
public sealed class FrameStatisticsTests
{
    [Fact]
    public void The_summary_gives_the_whole_frame_beside_the_draw_and_the_steady_allocations()
    {
        var statistics = new FrameStatistics();
        statistics.Start(allocatedBytes: 1000);
        for (var i = 1; i <= 600; i++)
        {
            // A slow frame at 100, and 8 bytes a frame after the first 300.
            statistics.Add(frameMs: i == 100 ? 30 : 12, drawMs: i == 100 ? 9 : 5, allocatedBytes: 1000 + Math.Max(0, i - 300) * 8);
        }

        // Frame average (599 × 12 + 30) / 600 = 12.03 and draw average (599 × 5 + 9) / 600 = 5.01.
        // The byte counts are running totals: 2400 bytes over 600 frames is 4, but 8 over the last
        // 300.
        var line = statistics.Summary(seconds: 10, allocatedBytes: 1000 + 300 * 8);

        Assert.Equal(
            "600 frames in 10.00 s (60.0 fps), frame 12.03 ms average, 30.00 ms worst (input, step, draw and swap), " +
            "draw 5.01 ms average, 9.00 ms worst, 4 bytes allocated per frame (8 in the last 300 frames)", line);
    }

    [Fact]
    public void Without_a_measured_frame_there_is_no_summary()
    {
        var statistics = new FrameStatistics();
        statistics.Start(0);

        Assert.Null(statistics.Summary(1, 0));
        // Adding a frame before Start throws, as there is no baseline yet.
        Assert.Throws<InvalidOperationException>(() => new FrameStatistics().Add(1, 1, 0));
    }
}
