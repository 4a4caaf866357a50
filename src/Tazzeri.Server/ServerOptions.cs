using System.Globalization;
using System.Net;

namespace Tazzeri.Server;

/// <summary>Command-line settings of the executable.</summary>
internal sealed class ServerOptions
{
    public IPAddress Bind { get; private set; } = IPAddress.Loopback;

    public int RoomPort { get; private set; } = 5055;

    public int ChatPort { get; private set; } = 5056;

    /// <summary>Reserved for the backend's HTTP endpoint once it is hosted here.</summary>
    public int BackendPort { get; private set; } = 5057;

    public bool AllowGuests { get; private set; } = true;

    public bool Verbose { get; private set; } = true;

    public bool ShowHelp { get; private set; }

    public const string Help = """
        Tazzeri.Server: hosts the room and chat services (and the backend, once it is added) for several game processes.

        Usage: Tazzeri.Server [options]

          --bind ADDRESS       address to listen on (default 127.0.0.1; 0.0.0.0 opens the LAN)
          --rooms-port PORT    UDP port of the room service (default 5055)
          --chat-port PORT     UDP port of the chat service (default 5056, the room port + 1)
          --backend-port PORT  port kept for the backend (default 5057; unused until the backend is hosted)
          --no-guests          refuse room clients that sign in without a user id and token
          --quiet              no log line per connection and room
          --help               this text

        The game reaches these services with --services HOST:ROOMPORT (chat on ROOMPORT + 1).
        Stop with Ctrl+C.
        """;

    /// <summary>Parses the arguments; on an error returns null and the message.</summary>
    public static ServerOptions? Parse(string[] args, out string error)
    {
        var options = new ServerOptions();
        error = "";
        var chatGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Length)
                    throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--help" or "-h" or "/?": options.ShowHelp = true; break;
                    case "--bind":
                        options.Bind = IPAddress.TryParse(Value(), out var ip) ? ip : throw new FormatException($"'{args[i]}' is not an IP address.");
                        break;
                    case "--rooms-port": options.RoomPort = Port(Value()); break;
                    case "--chat-port": options.ChatPort = Port(Value()); chatGiven = true; break;
                    case "--backend-port": options.BackendPort = Port(Value()); break;
                    case "--no-guests": options.AllowGuests = false; break;
                    case "--quiet": options.Verbose = false; break;
                    default: throw new FormatException($"Unknown option '{arg}'. See --help.");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (!chatGiven)
            options.ChatPort = options.RoomPort + 1;
        if (options.ChatPort == options.RoomPort)
        {
            error = "The room and chat ports must differ.";
            return null;
        }
        return options;
    }

    private static int Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535
            ? port
            : throw new FormatException($"'{text}' is not a port number.");
}
