using System.Globalization;

namespace Tazzeri;

/// <summary>Parses the executable's arguments into <see cref="GameHostOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>The text of <c>--help</c>.</summary>
    public const string Help = """
        Usage: Tazzeri [options]

        Runs the game in a window (1280x720, resizable).

        Options:
          --headless                 no window: fixed 1/60 s frames, as fast as the machine goes
          --frames N                 stop after N frames (exit code 0)
          --timeout SECONDS          stop after that much game time (exit code 3)
          --script FILE              play a driver script, one step a line (exit code 4 when a step fails):
                                       wait frames N | wait seconds S | wait screen NAME | wait object PATH
                                       wait text PATH TEXT | click PATH | type PATH TEXT | key NAME
                                       screenshot FILE | expect screen NAME | quit CODE
          --screenshot FILE[@FRAME]  write a PNG of the window after frame FRAME, or when the run stops
          --data-dir DIR             the user data folder (default: the platform's per-user data folder)
          --log FILE                 write the debug log to FILE as well as the console
          --bench                    diagnostic: the window benchmark's scene instead of the game
          --uncapped                 diagnostic: do not hold the window to 60 frames per second
          -h, --help                 show this text

        Exit codes: 0 done, 1 bad options or an error, 2 no display, 3 time-out, 4 script failed,
        or the code of a script's quit step.
        """;

    /// <summary>Parses arguments.</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value, with a message for the user.</exception>
    public static GameHostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameHostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "-h":
                case "--help":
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
                    options = options with { DataDirectory = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--log":
                    options = options with { LogFile = Value(args, ref i) };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }

        return args[++i];
    }

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} needs a whole number above 0, not '{text}'");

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

        return (file, PositiveInt("--screenshot FILE@FRAME", text[(at + 1)..]));
    }
}
