/*
 * Checks how a rewarded video ends: Show starts it, Advance or Skip ends it, and the callback gets
 * the result only once Service runs.
 */
using Tazzeri.Services.Ads;

namespace Tazzeri.Services.Tests.Ads;

public sealed class RewardedVideoServiceTests
{
    [Theory]
    [InlineData(5.0, ShowResult.Finished)]
    [InlineData(4.9, ShowResult.Skipped)]
    public void A_video_finishes_only_when_watched_to_the_end(double watched, ShowResult expected)
    {
        var ads = new RewardedVideoService(TimeSpan.FromSeconds(5));
        Assert.False(ads.IsReady("video"));
        ads.Initialize("1234567", testMode: false);
        Assert.True(ads.IsReady("video"));
        Assert.False(ads.IsReady("banner"));
        ShowResult? result = null;
        ads.Show("video", r => result = r);
        Assert.False(ads.IsReady("video"));
        // The 1e-9 absorbs rounding in the summed steps: 5.0 gives 50 advances and reaches the
        // end, 4.9 gives 49 and leaves the video for Skip.
        for (var t = 0.0; t + 0.1 <= watched + 1e-9; t += 0.1) ads.Advance(TimeSpan.FromSeconds(0.1));
        if (ads.Showing != null) ads.Skip();
        Assert.Null(result);
        ads.Service();
        Assert.Equal(expected, result);
        Assert.True(ads.IsReady("video"));
    }

    [Fact]
    public void Showing_a_placement_that_is_not_ready_fails()
    {
        var ads = new RewardedVideoService();
        ShowResult? result = null;
        ads.Show("video", r => result = r);
        ads.Service();
        Assert.Equal(ShowResult.Failed, result);
    }
}
