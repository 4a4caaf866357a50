namespace Tazzeri.Engine.Tests.Window;

/// <summary>The executable's options as a user meets them: help, bad values, headless limits.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Help_names_every_option()
    {
        var (code, output) = WindowRun.RunWithoutDisplay("--help");

        Assert.Equal(0, code);
        foreach (var option in (string[])["--headless", "--frames N", "--timeout SECONDS", "--script FILE", "--screenshot FILE[@FRAME]",
                     "--data-dir DIR", "--log FILE", "wait text PATH TEXT", "quit CODE"])
        {
            Assert.Contains(option, output);
        }
    }

    [Theory]
    [InlineData("--frames x", "--frames needs a whole number above 0, not 'x'")]
    [InlineData("--timeout -2", "--timeout needs a number of seconds above 0, not '-2'")]
    [InlineData("--screenshot @5", "--screenshot needs a file name before '@'")]
    [InlineData("--log", "--log needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    public void Bad_options_give_code_1_and_say_what_is_wrong(string args, string message)
    {
        var (code, output) = WindowRun.RunWithoutDisplay(args.Split(' '));

        Assert.Equal(1, code);
        Assert.Contains(message, output);
        Assert.Contains("Try --help", output);
    }

    [Fact]
    public void A_headless_run_stops_at_its_frame_limit_or_its_time_out()
    {
        var data = Directory.CreateTempSubdirectory("tazzeri-cli-").FullName;
        try
        {
            var (frames, _) = WindowRun.RunWithoutDisplay("--headless", "--frames", "30", "--data-dir", data);
            var (timeout, output) = WindowRun.RunWithoutDisplay("--headless", "--timeout", "0.5", "--data-dir", data);

            Assert.Equal(0, frames);
            Assert.Equal(3, timeout);
            Assert.Contains("time-out", output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
