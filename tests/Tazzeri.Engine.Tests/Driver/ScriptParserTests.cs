/*
 * Pins the grammar of the one-line script steps by feeding text to ScriptParser and checking what
 * comes back. A table of valid lines goes through ParseLine one at a time and is compared with the
 * step it should yield. Invalid lines go through Parse inside a small script, so that the reported
 * line number is checked along with the problem. The last test gives Parse a whole script to see
 * how skipped lines count towards the numbering. The tests share no mutable state.
 */
using Tazzeri.Engine.Driver;

namespace Tazzeri.Engine.Tests.Driver;

public sealed class ScriptParserTests
{
    /// <summary>
    /// The columns are the line, then the expected kind, name, text and number. The number holds
    /// whatever figure the step carries, be it frames, seconds, a time-out or an exit code, and is
    /// 0 when the line gives none. Unquoted text runs to the end of the line with its inner spaces
    /// kept, so both spaces in "Hello  big world" survive, while a path with a space in it is
    /// written in quotes.
    /// </summary>
    public static TheoryData<string, ScriptStepKind, string, string, double> GoodLines => new()
    {
        { "wait frames 30", ScriptStepKind.WaitFrames, "", "", 30 },
        { "  wait   frames 0  ", ScriptStepKind.WaitFrames, "", "", 0 },
        { "wait seconds 1.5", ScriptStepKind.WaitSeconds, "", "", 1.5 },
        { "wait screen Lobby", ScriptStepKind.WaitScreen, "Lobby", "", 0 },
        { "wait screen GameOverUI within 600", ScriptStepKind.WaitScreen, "GameOverUI", "", 600 },
        { "wait object Canvas/Later within 2.5", ScriptStepKind.WaitObject, "Canvas/Later", "", 2.5 },
        { "wait object Canvas/Lobby/PlayButton", ScriptStepKind.WaitObject, "Canvas/Lobby/PlayButton", "", 0 },
        { "wait object \"Canvas/Main Menu/Play\"", ScriptStepKind.WaitObject, "Canvas/Main Menu/Play", "", 0 },
        { "wait text Canvas/Title Hello  big world", ScriptStepKind.WaitText, "Canvas/Title", "Hello  big world", 0 },
        { "wait text Canvas/Title \"\"", ScriptStepKind.WaitText, "Canvas/Title", "", 0 },
        { "wait log Play started at", ScriptStepKind.WaitLog, "", "Play started at", 0 },
        { "wait text Canvas/Title \"say \\\"hi\\\"\"", ScriptStepKind.WaitText, "Canvas/Title", "say \"hi\"", 0 },
        { "click Canvas/Lobby/PlayButton", ScriptStepKind.Click, "Canvas/Lobby/PlayButton", "", 0 },
        { "type Canvas/Login/Name player one", ScriptStepKind.Type, "Canvas/Login/Name", "player one", 0 },
        { "key Enter", ScriptStepKind.Key, "Enter", "", 0 },
        { "key back", ScriptStepKind.Key, "Escape", "", 0 },
        { "key 7", ScriptStepKind.Key, "Digit7", "", 0 },
        { "key f5", ScriptStepKind.Key, "F5", "", 0 },
        { "key W down", ScriptStepKind.Key, "W", "down", 0 },
        { "key W up", ScriptStepKind.Key, "W", "up", 0 },
        { "screenshot out/shot.png", ScriptStepKind.Screenshot, "out/shot.png", "", 0 },
        { "expect screen Lobby", ScriptStepKind.ExpectScreen, "Lobby", "", 0 },
        { "quit 3", ScriptStepKind.Quit, "", "", 3 },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_become_steps(string line, ScriptStepKind kind, string name, string text, double number)
    {
        // ParseLine sees one line without its surroundings, so the caller supplies the line
        // number; the 7 has to come back in step.Line.
        var step = ScriptParser.ParseLine(line, 7);

        Assert.NotNull(step);
        Assert.Equal(kind, step.Kind);
        Assert.Equal(name, step.Name);
        Assert.Equal(text, step.Text);
        Assert.Equal(number, step.Number);
        Assert.Equal(7, step.Line);
        // Source is trimmed at the ends but not normalised: "  wait   frames 0  " gives "wait
        // frames 0".
        Assert.Equal(line.Trim(), step.Source);
    }

    [Theory]
    [InlineData("jump 3", "unknown step 'jump'")]
    [InlineData("wait", "missing frames, seconds, screen, object, text or log")]
    [InlineData("wait minutes 2", "unknown wait 'minutes'")]
    [InlineData("wait frames", "missing N")]
    [InlineData("wait frames -1", "N must be a whole number")]
    [InlineData("wait frames 2.5", "N must be a whole number")]
    [InlineData("wait frames 3 more", "unexpected 'more'")]
    [InlineData("wait seconds soon", "S must be a number of seconds")]
    [InlineData("wait seconds NaN", "S must be a number of seconds")]
    [InlineData("wait seconds -1", "S must be a number of seconds")]
    [InlineData("wait text Canvas/Title", "missing TEXT")]
    [InlineData("wait screen Lobby soon", "a time-out is 'within S'")]
    [InlineData("wait screen Lobby within", "missing S")]
    [InlineData("wait screen Lobby within 0", "must be above 0")]
    [InlineData("wait object Canvas within 5 more", "unexpected 'more'")]
    [InlineData("click", "missing PATH")]
    [InlineData("click \"Canvas/Play", "not closed")]
    [InlineData("click \"Canvas\"/Play", "closing quote")]
    [InlineData("type Canvas/Name", "missing TEXT")]
    [InlineData("type Canvas/Name \"a\" b", "unexpected 'b'")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("key W sideways", "not 'sideways'")]
    [InlineData("expect object Canvas", "expected 'expect screen NAME'")]
    [InlineData("quit", "missing CODE")]
    [InlineData("quit 256", "CODE must be a whole number from 0 to 255")]
    [InlineData("screenshot", "missing FILE")]
    public void Bad_lines_name_their_line_and_problem(string line, string problem)
    {
        // A comment, a blank line and a valid step come first, so the bad line is number 4 only if
        // the parser counts the lines it skips.
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse($"# a comment\n\nwait frames 1\n{line}\n"));

        Assert.Equal(4, e.Line);
        Assert.StartsWith("script line 4: ", e.Message);
        // A fragment is enough here, so the rest of the wording can change without breaking the
        // test.
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Comments_blank_lines_and_windows_line_ends_are_skipped()
    {
        var steps = ScriptParser.Parse("# start\r\n\r\nwait frames 2\r\n   # indented comment\r\nquit 0\r\n");

        Assert.Collection(steps,
            s => Assert.Equal((ScriptStepKind.WaitFrames, 3), (s.Kind, s.Line)),
            s => Assert.Equal((ScriptStepKind.Quit, 5), (s.Kind, s.Line)));
    }
}
