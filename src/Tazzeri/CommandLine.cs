/*
 * Turns the argument list into one options value, and builds the help text that describes the same
 * options. Parsing walks the list once from left to right; each recognised option replaces the
 * current options with a changed copy, and options that take a value pull it from the list through
 * a shared helper that moves the loop's index. The smaller helpers convert that text, and any bad
 * input ends the parse with an ArgumentException worded for the user. The switch that parses and
 * the table behind the help are separate, so a new option has to be added to both.
 */
using System.Globalization;
using System.Text;
using Tazzeri.Engine.Raylib;
using Tazzeri.Services.Rooms;

namespace Tazzeri;

/// <summary>Parses the executable's arguments into <see cref="GameHostOptions"/>.</summary>
public static class CommandLine
{
    // One row per option; a meaning may go on over several lines.
    private static readonly (string Option, string Meaning)[] OptionTable =
    [
        ("--headless", "no window: fixed 1/60 s frames, as fast as the machine goes"),
        ("--frames N", "stop after N frames (exit code 0)"),
        ("--timeout SECONDS", "stop after that much game time (exit code 3)"),
        ("--script FILE", "play a driver script, one step a line (exit code 4 when a step fails):\n" +
            "  wait frames N | wait seconds S | wait screen NAME [within S] | wait object PATH [within S]\n" +
            "  wait text PATH TEXT | click PATH | type PATH TEXT | key NAME\n" +
            "  screenshot FILE | expect screen NAME | quit CODE"),
        ("--screenshot FILE[@FRAME]", "write a PNG of the window after frame FRAME, or when the run stops"),
        ("--data-dir DIR", "the user data folder (default: the platform's per-user data folder)"),
        ("--log FILE", "write the debug log to FILE as well as the console"),
        ("--services HOST:PORT", "use a service host (rooms on PORT, chat on PORT+1, backend on PORT+2)\n" +
            "instead of the services inside the game"),
        ("--background-fps N", $"frames per second while the window is unfocused or minimised (default {WindowSettings.DefaultBackgroundFps})"),
        ("--deploy-time N", "diagnostic: the build number the embedded backend reports as deployed"),
        ("--demo", "diagnostic: the engine demo scene instead of the game"),
        ("--bench", "diagnostic: the window benchmark's scene instead of the game"),
        ("--map-view NAME[@SEAT]", "diagnostic: a map scene alone, from above, or from the match camera over SEAT"),
        ("--skip-tutorial", "diagnostic: the signed-in player counts as having finished the tutorial (the map\n" +
            "selection offers every map, as after the tutorial)"),
        ("--arena", "diagnostic: from the lobby straight into a one-player match on \"Level1\""),
        ("--autoplay", "diagnostic: the computer players' behaviour plays your hero in every match (it finds,\n" +
            "chases, flees and shoots by itself)"),
        ("--ability-log", "diagnostic: log every ability an attack starts, the other players' included, with its\n" +
            "place and the room time (to lay two clients' logs side by side)"),
        ("--view-profile ID", "diagnostic: once the lobby is open, the profile of the player with public id ID\n" +
            "(the number after \"ID: P\" on that player's profile)"),
        ("--arena-statuses", "diagnostic: --arena with a computer hero beside yours and statuses cycling on both"),
        ("--duel", "diagnostic: the arena with a computer hero in front of yours; both fire at each other\n" +
            "(basic shots, the ultimate when it is full) and heal when low"),
        ("--duel-heroes LOCAL,RIVAL", "diagnostic: with --duel, your hero is hero LOCAL (model and both attacks) and the rival is\n" +
            "hero RIVAL (hero ids 0 to 13)"),
        ("--uncapped", "diagnostic: do not hold the window to 60 frames per second"),
        ("--unfocused", "diagnostic: run as if the window never had the focus"),
        ("-h, --help", "show this text"),
    ];

    /// <summary>The text of <c>--help</c>: what the program does, the options in one table, the exit codes.</summary>
    public static string Help { get; } = FormatHelp();

    /// <summary>Parses arguments.</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value, with a message for the user.</exception>
    public static GameHostOptions Parse(IReadOnlyList<string> args)
    {
        // Starting from the defaults means an empty argument list is valid. When a value option is
        // repeated, the last one wins.
        var options = new GameHostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Matching is exact and case-sensitive, so "--Demo" and "--frames=10" both end in the
            // default case.
            switch (arg)
            {
                case "-h":
                case "--help":
                    // Parsing goes on after the help flag, so a bad argument later in the list
                    // still throws instead of showing the help.
                    options = options with { ShowHelp = true };
                    break;
                case "--bench":
                    options = options with { Benchmark = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    // Value moves i onto the number, and the loop's own i++ then steps past it.
                    // With "--frames 10 --demo", i goes from 0 to 1 here and the next round reads
                    // "--demo" at 2.
                    options = options with { Frames = PositiveInt(arg, Value(args, ref i)) };
                    break;
                case "--timeout":
                    options = options with { TimeoutSeconds = PositiveSeconds(arg, Value(args, ref i)) };
                    break;
                case "--script":
                    options = options with { ScriptFile = Value(args, ref i) };
                    break;
                case "--screenshot":
                {
                    var (file, frame) = Screenshot(Value(args, ref i));
                    options = options with { ScreenshotFile = file, ScreenshotFrame = frame };
                    break;
                }

                case "--data-dir":
                    // Made absolute against the working directory at parse time, so a later change
                    // of directory doesn't move the data folder. The script, log and screenshot
                    // paths are kept as typed.
                    options = options with { DataDirectory = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--log":
                    options = options with { LogFile = Value(args, ref i) };
                    break;
                case "--services":
                {
                    var text = Value(args, ref i);
                    // The throw sits inside the conditional, so options is assigned only when the
                    // address parses.
                    options = ServiceAddress.TryParse(text, out var address)
                        ? options with { Services = address }
                        : throw new ArgumentException($"--services needs HOST:PORT, not '{text}'");
                    break;
                }

                case "--background-fps":
                    options = options with { BackgroundFps = PositiveInt(arg, Value(args, ref i)) };
                    break;
                case "--deploy-time":
                {
                    var text = Value(args, ref i);
                    // A leading sign is allowed here, unlike for the other whole numbers, so "-1"
                    // and "0" are accepted. Spaces, digit separators and values outside the int
                    // range are refused.
                    options = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var time)
                        ? options with { DeployTime = time }
                        : throw new ArgumentException($"--deploy-time needs a whole number, not '{text}'");
                    break;
                }

                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--skip-tutorial":
                    options = options with { SkipTutorial = true };
                    break;
                case "--arena":
                    options = options with { Arena = true };
                    break;
                case "--arena-statuses":
                    // Also turns the arena on, so the option works without a separate --arena and
                    // in any order with it.
                    options = options with { Arena = true, ArenaStatuses = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--ability-log":
                    options = options with { AbilityLog = true };
                    break;
                case "--duel":
                    options = options with { Arena = true, Duel = true };
                    break;
                case "--duel-heroes":
                    // Implies both the arena and the duel: "--duel-heroes 3,7" is enough by
                    // itself. A later --duel leaves the chosen pair in place, because it sets only
                    // the two flags.
                    options = options with { Arena = true, Duel = true, DuelHeroes = HeroPair(arg, Value(args, ref i)) };
                    break;
                case "--map-view":
                    options = options with { MapView = MapView.Parse(Value(args, ref i)) };
                    break;
                case "--view-profile":
                {
                    var text = Value(args, ref i);
                    // NumberStyles.None admits digits only, so a sign or a space fails the parse;
                    // the id > 0 test is there to refuse "0".
                    options = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0
                        ? options with { ViewProfile = id }
                        : throw new ArgumentException($"--view-profile needs a public id (a positive whole number), not '{text}'");
                    break;
                }

                case "--unfocused":
                    options = options with { Unfocused = true };
                    break;
                default:
                    // A stray value lands here too: in "--demo 5" the "5" is read as an option of
                    // its own.
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }

        return options;
    }

    /// <summary>
    /// Reads "LOCAL,RIVAL" in that order, so "3,7" gives (3, 7). "3", "3,7,1", "3, 7" and "3,14"
    /// all throw.
    /// </summary>
    private static (int, int) HeroPair(string arg, string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var local)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rival)
            && local <= 13 && rival <= 13)
        {
            return (local, rival);
        }

        throw new ArgumentException($"{arg} needs two hero ids from 0 to 13 as LOCAL,RIVAL, not '{text}'");
    }

    /// <summary>
    /// Runs from the initializer of Help. Static initializers run in textual order, so OptionTable
    /// must stay declared above Help, or it would still be null here.
    /// </summary>
    private static string FormatHelp()
    {
        // The offset where meanings start: two spaces of indent, the longest option, and at least
        // two spaces of gap. The longest options have 25 characters, which gives 29.
        var column = OptionTable.Max(row => row.Option.Length) + 4;
        // The blank line that closes the literal supplies the line break after "Options:"; without
        // it the first row would join that heading.
        var text = new StringBuilder("""
            Usage: Tazzeri [options]

            Runs the game in a window (1280x720, resizable), with its online services inside the game.

            Options:

            """);
        foreach (var (option, meaning) in OptionTable)
        {
            var lines = meaning.Split('\n');
            // The indent is already two wide, so padding to column - 2 puts the meaning exactly at
            // column.
            text.Append("  ").Append(option.PadRight(column - 2)).Append(lines[0]).Append('\n');
            foreach (var line in lines.Skip(1))
            {
                // Continuation lines get the full column as spaces, which lines them up under the
                // first line of the meaning.
                text.Append(' ', column).Append(line).Append('\n');
            }
        }

        // Each row already ends in a line break, so the literal's empty first line shows as a
        // blank line before the exit codes.
        return text.Append("""

            Exit codes: 0 done, 1 bad options or an error, 2 no display, 3 time-out, 4 script failed,
            or the code of a script's quit step.
            """).ToString();
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it, so the caller's loop doesn't
    /// read it again as an option. The text is taken as it stands, even with leading dashes, which
    /// is what lets "--deploy-time -1" through.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // The bounds test must come first, as it guards the indexing. An empty argument counts as
        // a missing value.
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            // i hasn't moved yet, so args[i] still names the option.
            throw new ArgumentException($"{args[i]} needs a value");
        }

        return args[++i];
    }

    /// <summary>
    /// Accepts plain digits from 1 up to the largest int; "0", "+5", "1.5", an empty text and an
    /// overflowing number all throw. The option parameter serves only the message.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} needs a whole number above 0, not '{text}'");

    /// <summary>
    /// Takes digits with an optional decimal point, a point in every culture: "1.5" passes, while
    /// "1,5", "1e3" and "-1" throw. NaN fails s &gt; 0, and the IsFinite test refuses infinity.
    /// </summary>
    private static double PositiveSeconds(string option, string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new ArgumentException($"{option} needs a number of seconds above 0, not '{text}'");

    private static (string File, int? Frame) Screenshot(string text)
    {
        var at = text.LastIndexOf('@');
        if (at < 0)
        {
            return (text, null);
        }

        var file = text[..at];
        if (file.Length == 0)
        {
            throw new ArgumentException("--screenshot needs a file name before '@'");
        }

        // An '@' with nothing after it passes an empty text on, which PositiveInt refuses.
        return (file, PositiveInt("--screenshot FILE@FRAME", text[(at + 1)..]));
    }
}
