using System.Globalization;

namespace Tazzeri.Services.Rooms;

/// <summary>
/// Where the networked services listen, as the game's <c>--services HOST:PORT</c> gives it: the room service on
/// PORT, chat on PORT + 1 (the server's defaults keep that layout).
/// </summary>
public readonly record struct ServiceAddress(string Host, int RoomPort)
{
    public const int DefaultRoomPort = 5055;

    /// <summary>The connection key both ends present; it names the protocol, it is not a secret.</summary>
    public const string RoomConnectionKey = "tazzeri-rooms-1";

    public const string ChatConnectionKey = "tazzeri-chat-1";

    public int ChatPort => RoomPort + 1;

    /// <summary>Parses "HOST:PORT" or "HOST" (default port); false for anything else.</summary>
    public static bool TryParse(string text, out ServiceAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var colon = text.LastIndexOf(':');
        var host = colon < 0 ? text : text[..colon];
        var port = DefaultRoomPort;
        if (colon >= 0 && (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65534))
            return false;
        if (host.Length == 0)
            return false;
        address = new ServiceAddress(host, port);
        return true;
    }

    public override string ToString() => $"{Host}:{RoomPort}";
}
