/*
 * Checks what AppServices passes on to its host and what it refuses, for links, screenshot
 * requests, quitting and focus changes. Refusals show up as a false or null result or an
 * exception, and some are also counted in the test world's log.
 */
namespace Tazzeri.Engine.Tests.App;

public sealed class AppServicesTests
{
    [Theory]
    [InlineData("https://example.org/store", true)]
    [InlineData("http://example.org", true)]
    [InlineData("market://details?id=x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    [InlineData("", false)]
    public void Only_web_links_reach_the_host(string url, bool opened)
    {
        using var t = new TestWorld();
        var app = AppServices.Of(t.World);
        var seen = new List<Uri>();
        app.LinkHandler = seen.Add;
        Assert.Equal(opened, app.OpenUrl(url));
        // A refused link does not reach the handler and adds one log entry instead.
        Assert.Equal(opened ? 1 : 0, seen.Count);
        Assert.Equal(opened ? 0 : 1, t.Log.Count);
    }

    [Fact]
    public void Screenshots_are_queued_for_the_host_or_reported_as_not_made()
    {
        using var t = new TestWorld();
        var app = AppServices.Of(t.World);
        var folder = Path.Combine(Path.GetTempPath(), "tazzeri-shots");
        app.DataFolder = folder;
        Assert.Null(app.CaptureScreenshot("result1.png", 2));
        Assert.Single(t.Log);

        app.CanCaptureScreenshots = true;
        Assert.Equal(Path.Combine(folder, "result1.png"), app.CaptureScreenshot("result1.png", 2));
        // Taking a request removes it, so the second try finds the queue empty.
        Assert.True(app.TryTakeScreenshotRequest(out var request));
        Assert.Equal(2, request.Scale);
        Assert.False(app.TryTakeScreenshotRequest(out _));
        // The name has to stay inside the data folder: a parent step would leave it, and
        // Path.Combine drops the folder when the second part is rooted.
        Assert.Null(app.CaptureScreenshot("../escape.png"));
        Assert.Null(app.CaptureScreenshot("/tmp/abs.png"));
        Assert.False(app.ShareImage(Path.Combine(folder, "result1.png")));
    }

    [Fact]
    public void Quit_saves_preferences_once_and_focus_changes_notify()
    {
        using var t = new TestWorld();
        var app = AppServices.Of(t.World);
        var quits = 0;
        var focus = new List<bool>();
        app.Quitting += () => quits++;
        app.FocusChanged += focus.Add;
        PreferenceStore.Of(t.World).SetInt("a", 1);

        app.Quit();
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, quits);
        Assert.False(PreferenceStore.Of(t.World).HasUnsavedChanges);

        // The first false notifies, so a new world counts as focused; the repeated false changes
        // nothing and is not reported.
        app.SetFocus(false);
        app.SetFocus(false);
        app.SetFocus(true);
        Assert.Equal([false, true], focus);
        Assert.Throws<ArgumentException>(() => app.DataFolder = "relative/path");
    }
}
