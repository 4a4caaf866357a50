/*
 * Turns the command line into the settings that Program and ServiceHost read. Parse starts from
 * the property defaults, lets each argument overwrite one, and checks the ports against each other
 * only after the last argument, so the order of options does not matter. Bad values are thrown as
 * FormatException by the helpers and turned into a null result with a message. The help text
 * repeats the defaults by hand, so both must change together.
 */
using System.Globalization;
using System.Net;

namespace Tazzeri.Server;

/// <summary>Command-line settings of the executable.</summary>
internal sealed class ServerOptions
{
    public IPAddress Bind { get; set; } = IPAddress.Loopback;

    public int RoomPort { get; set; } = 5055;

    public int ChatPort { get; set; } = 5056;

    /// <summary>The backend's HTTP port.</summary>
    public int BackendPort { get; set; } = 5057;

    public bool HostBackend { get; set; } = true;

    /// <summary>Where the backend keeps its database and settings.</summary>
    public string DataFolder { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tazzeri", "server");

    public bool AllowGuests { get; set; } = true;

    /// <summary>
    /// False silences only the per-service logs; ServiceHost still logs the addresses and the
    /// session rules at the start.
    /// </summary>
    public bool Verbose { get; set; } = true;

    public bool ShowHelp { get; set; }

    public const string Help = """
        Tazzeri.Server: hosts the room, chat and backend services for several game processes.

        Usage: Tazzeri.Server [options]

          --bind ADDRESS       address to listen on (default 127.0.0.1; 0.0.0.0 opens the LAN)
          --rooms-port PORT    UDP port of the room service (default 5055)
          --chat-port PORT     UDP port of the chat service (default 5056, the room port + 1)
          --backend-port PORT  HTTP port of the backend (default 5057)
                               (port 0: a free port, named in the log as the service starts)
          --data DIR           the backend's data folder (default: the user's local data folder, Tazzeri/server)
          --no-backend         do not host the backend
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
        // Tells an explicit --chat-port 5056 from the untouched default, which must follow the
        // room port instead.
        var chatGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Takes the argument after the current option and moves the loop index past it, so it
            // is not read as an option itself. Whatever follows is taken, even text that starts
            // with dashes.
            string Value()
            {
                if (i + 1 >= args.Length)
                    throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }
            try
            {
                // An option given twice keeps its last value. --help does not end the parsing, so
                // a bad argument after it is still reported.
                switch (arg)
                {
                    case "--help" or "-h" or "/?": options.ShowHelp = true; break;
                    case "--bind":
                        // Value() has already advanced i, so args[i] is the address text: for
                        // "--bind abc" the message quotes abc.
                        options.Bind = IPAddress.TryParse(Value(), out var ip) ? ip : throw new FormatException($"'{args[i]}' is not an IP address.");
                        break;
                    case "--rooms-port": options.RoomPort = Port(Value()); break;
                    case "--chat-port": options.ChatPort = Port(Value()); chatGiven = true; break;
                    case "--backend-port": options.BackendPort = Port(Value()); break;
                    case "--data": options.DataFolder = Path.GetFullPath(Value()); break;
                    case "--no-backend": options.HostBackend = false; break;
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
        // Port 0 lets the system pick a free port, so a second 0 is no clash.
        if (!chatGiven)
        {
            if (options.RoomPort == 65535)
            {
                error = "The chat port (the room port + 1) would be past 65535; give --chat-port.";
                return null;
            }
            // Room port 6000 gives chat port 6001; room port 0 gives 0, so that chat gets a free
            // port of its own rather than port 1.
            options.ChatPort = options.RoomPort == 0 ? 0 : options.RoomPort + 1;
        }
        if (options.ChatPort != 0 && options.ChatPort == options.RoomPort)
        {
            error = "The room and chat ports must differ.";
            return null;
        }
        // The derived chat port counts too: --rooms-port 5056 alone moves chat to 5057, the
        // backend's default, and is refused unless --backend-port or --no-backend is given.
        if (options.HostBackend && options.BackendPort != 0 && (options.BackendPort == options.RoomPort || options.BackendPort == options.ChatPort))
        {
            // UDP and TCP could share a number, but one port per service keeps firewall rules readable.
            error = "The backend port must differ from the room and chat ports.";
            return null;
        }
        return options;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail, as does a number too
    /// large for an int. "70000" parses but fails the range check; 0 passes.
    /// </summary>
    private static int Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535
            ? port
            : throw new FormatException($"'{text}' is not a port number.");
}
