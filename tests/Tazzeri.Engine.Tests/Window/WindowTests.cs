/*
 * Runs the built game as a child process and judges it by exit code, printed text and the pixels
 * of its screenshots. Tests marked WindowFact need a display or xvfb-run and are skipped
 * otherwise; the rest run without a usable display and cover script errors, the missing-display
 * message and headless play. Scripts, pictures and game data go into a temporary folder, which is
 * deleted after the test.
 */
namespace Tazzeri.Engine.Tests.Window;

/// <summary>The game in a real window: a script clicks the demo's button and the screenshots show it.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tazzeri-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_scripted_click_changes_the_button_and_the_screenshots_show_it()
    {
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var script = Path.Combine(_dir, "click.txt");
        File.WriteAllText(script, $"""
            wait frames 3
            wait object Canvas/Panel/PlayButton
            screenshot "{before}"
            click Canvas/Panel/PlayButton
            wait frames 2
            screenshot "{after}"
            key F12
            wait frames 2
            quit 0
            """);

        var data = Path.Combine(_dir, "data");
        // The game's own limit of 20 s is shorter than the 60 s WindowRun allows, so a stuck
        // script can end with an exit code and output to show instead of a killed process.
        var (code, output) = WindowRun.Run("--demo", "--script", script, "--timeout", "20", "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var first = PngReader.Read(before);
        var second = PngReader.Read(after);
        Assert.Equal((1280, 720), (first.Width, first.Height));
        Assert.True(first.DistinctColours() > 50, "the first screenshot is nearly blank");
        // The button spans (50, 208)-(310, 272) in the 1280×720 layout; sample its corner, away from the caption: blue before the click, green after.
        var (r0, g0, b0) = first.Pixel(60, 215);
        // The colour checks compare channels with one another rather than with exact values, so a
        // change of shade passes as long as blue, then green, stays the strongest.
        var (r1, g1, b1) = second.Pixel(60, 215);
        Assert.True(b0 > g0 && b0 > r0, $"before the click the button should be blue, is ({r0}, {g0}, {b0})");
        Assert.True(g1 > b1 && g1 > r1, $"after the click the button should be green, is ({r1}, {g1}, {b1})");
        // F12 asks for a screenshot through the game's API, at twice the window's size, into the data folder.
        var doubled = PngReader.Read(Path.Combine(data, "screenshot-1.png"));
        Assert.Equal((2560, 1440), (doubled.Width, doubled.Height));
    }

    [WindowFact]
    public void A_window_without_the_focus_runs_at_the_background_rate_and_reports_its_whole_frames()
    {
        // Ten frames are asked for, and the closing line is expected to count 9 measured ones.
        var (code, output) = WindowRun.Run("--demo", "--unfocused", "--background-fps", "20", "--frames", "10",
            "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("window: unfocused or minimised, 20 frames per second", output);
        Assert.Matches(@"window: 9 frames in .* frame [0-9.]+ ms average, [0-9.]+ ms worst \(input, step, draw and swap\), draw [0-9.]+ ms average", output);
    }

    [WindowFact]
    public void A_map_scene_seen_from_above_draws_its_merged_ground_walls_and_bushes()
    {
        var shot = Path.Combine(_dir, "map.png");
        var (code, output) = WindowRun.Run("--map-view", "Level1", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // A square as high as the window is 720 wide and starts at x = (1280 - 720) / 2 = 280,
        // with cells of about 17 pixels. So x 296 lies in the first column and 330 in the third. A
        // changed camera or window size moves these sample points.
        var png = PngReader.Read(shot);
        // The 42-cell square map fills the height: its left wall near x 296, open ground right of it, the
        // top-left bush patch around (345, 65), and the darker apron outside the map.
        var (wr, wg, wb) = png.Pixel(296, 360);
        Assert.True(wr > 180 && wr > wb, $"the boundary wall should be light stone, is ({wr}, {wg}, {wb})");
        var (gr, gg, gb) = png.Pixel(330, 360);
        Assert.True(gg > 140 && gg > gr && gg > gb, $"the ground should be bright green, is ({gr}, {gg}, {gb})");
        var (br, bg, bb) = png.Pixel(345, 65);
        // Green must be more than twice red, which tells the bush from a merely greenish surface:
        // with red at 70, green has to exceed 140.
        Assert.True(bg > 120 && bg > 2 * br, $"the bush should be deep green, is ({br}, {bg}, {bb})");
        var (xr, xg, xb) = png.Pixel(100, 360);
        // The apron is measured against the ground sampled above: if the ground's green is 180,
        // the apron's must be below 140.
        Assert.True(xg + 40 < gg && xg > xr, $"outside the map should be the darker apron, is ({xr}, {xg}, {xb})");
    }

    [Fact]
    public void A_bad_script_line_is_reported_with_its_number_and_code_4()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "wait frames 1\nclick\n");

        var (code, output) = WindowRun.RunWithoutDisplay("--script", script, "--data-dir", Path.Combine(_dir, "data"));

        Assert.Equal(4, code);
        Assert.Contains("script line 2: missing PATH", output);
        // Lines of a .NET stack trace begin with "   at ", so this requires a plain message
        // instead of an exception dump.
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// Neither value is null, so WindowRun uses it as DISPLAY and starts the game directly, without
    /// xvfb-run or a second try. An empty value and a display that does not answer must give
    /// different reasons.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4242", "':4242' does not answer")]
    public void Without_a_display_the_window_says_so_and_exits_with_code_2(string display, string why)
    {
        var (code, output) = WindowRun.RunOnDisplay(display, "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));

        Assert.Equal(2, code);
        Assert.Contains("no display", output);
        Assert.Contains(why, output);
        Assert.Contains("--headless", output);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Headless_runs_the_script_without_a_display()
    {
        var script = Path.Combine(_dir, "headless.txt");
        // The wait for the label's new text comes after the click, so the script reaches quit only
        // once the click has taken effect. Code 5 differs from the 0 of an ordinary end and from
        // the error codes checked above.
        File.WriteAllText(script, "wait screen Demo\nclick Canvas/Panel/PlayButton\nwait text Canvas/Panel/PlayButton/Label <b>Clicked</b>\nquit 5\n");

        var (code, output) = WindowRun.RunWithoutDisplay("--demo", "--headless", "--script", script, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 5, $"exit code {code}:\n{output}");
    }
}
