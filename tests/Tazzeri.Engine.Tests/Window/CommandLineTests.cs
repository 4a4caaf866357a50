/*
 * Starts the built game as a child process without a display and checks its exit code and printed
 * text for the help, for rejected options and for the limits of a headless run. The tests go
 * through WindowRun.RunWithoutDisplay, which waits for the process to end and returns standard
 * output followed by standard error, so a message is found on whichever stream it was written. The
 * tests share no state.
 */
namespace Tazzeri.Engine.Tests.Window;

/// <summary>The executable's options as a user meets them: help, bad values, headless limits.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Help_is_one_table_of_every_option_then_the_exit_codes()
    {
        var (code, output) = WindowRun.RunWithoutDisplay("--help");

        Assert.Equal(0, code);
        var lines = output.ReplaceLineEndings("\n").Split('\n');
        // A missing heading gives -1 + 1 = 0, so the check on first > 0 fails and prints the whole
        // output. The table ends at the first empty line after the heading.
        var first = Array.IndexOf(lines, "Options:") + 1;
        var end = Array.IndexOf(lines, "", first);
        Assert.True(first > 0 && end > first, output);
        var table = lines[first..end];
        // The first row sets the column for the whole table, so that row's meaning has to begin
        // with "no window".
        var column = table[0].IndexOf("no window", StringComparison.Ordinal);
        foreach (var line in table)
        {
            // An option in the first column and its meaning at one column for all, or a meaning's next line.
            var optionRow = line.Length > column && line[2] != ' ' && line[column - 1] == ' ' && line[column] != ' ';
            // A continuation line is blank up to the meaning column. The length test comes first
            // so that the slice stays within short lines.
            var nextLine = line.Length > column && line[..column].Trim().Length == 0;
            Assert.True(line.StartsWith("  ", StringComparison.Ordinal) && (optionRow || nextLine), $"out of the table: '{line}'");
        }

        foreach (var option in (string[])["--headless", "--frames N", "--timeout SECONDS", "--script FILE", "--screenshot FILE[@FRAME]",
                     "--data-dir DIR", "--log FILE", "--services HOST:PORT", "--background-fps N", "--deploy-time N", "--demo", "--map-view NAME[@SEAT]", "--skip-tutorial", "--arena", "--autoplay",
                     "--bench", "--uncapped", "--unfocused", "-h, --help"])
        {
            // The space after the option makes the match cover the whole name and placeholder, and
            // Single fails on a repeated row as well as on a missing one.
            Assert.Single(table, line => line.StartsWith("  " + option + " ", StringComparison.Ordinal));
        }

        Assert.Contains("wait text PATH TEXT", string.Join('\n', table));
        Assert.StartsWith("Exit codes: 0 done", lines[end + 1]);
        // Options may not be listed a second time below the table.
        Assert.DoesNotContain(lines[(end + 1)..], line => line.TrimStart().StartsWith("--", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--frames x", "--frames needs a whole number above 0, not 'x'")]
    [InlineData("--timeout -2", "--timeout needs a number of seconds above 0, not '-2'")]
    [InlineData("--screenshot @5", "--screenshot needs a file name before '@'")]
    [InlineData("--log", "--log needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--services host:0", "--services needs HOST:PORT, not 'host:0'")]
    [InlineData("--background-fps 0", "--background-fps needs a whole number above 0, not '0'")]
    [InlineData("--deploy-time soon", "--deploy-time needs a whole number, not 'soon'")]
    [InlineData("--map-view Level1@x", "--map-view Level1 has seats 0 to")]
    [InlineData("--duel-heroes 3,14", "--duel-heroes needs two hero ids from 0 to 13 as LOCAL,RIVAL, not '3,14'")]
    public void Bad_options_give_code_1_and_say_what_is_wrong(string args, string message)
    {
        // Splitting at spaces turns "--frames x" into two arguments, while "--log" stays one and
        // so arrives without a value.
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
            // With no frame limit, the half second is what ends this run, and code 3 tells it
            // apart from the 0 of a finished one.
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
