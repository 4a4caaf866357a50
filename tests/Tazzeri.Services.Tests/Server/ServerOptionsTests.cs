/*
 * Runs command lines through ServerOptions.Parse and compares either the three resulting ports or
 * the error text with one expected string, so a row can cover acceptance or refusal.
 */
using Tazzeri.Server;

namespace Tazzeri.Services.Tests.Server;

public sealed class ServerOptionsTests
{
    [Theory]
    [InlineData("--rooms-port 6300", "6300 6301 5057")]
    [InlineData("--rooms-port 0", "0 0 5057")]
    [InlineData("--rooms-port 0 --chat-port 0 --backend-port 0", "0 0 0")]
    [InlineData("--rooms-port 6300 --chat-port 0 --backend-port 0", "6300 0 0")]
    [InlineData("--rooms-port 6300 --chat-port 6300", "The room and chat ports must differ.")]
    [InlineData("--rooms-port 6300 --backend-port 6301", "The backend port must differ from the room and chat ports.")]
    [InlineData("--rooms-port 65536", "'65536' is not a port number.")]
    [InlineData("--rooms-port 65535", "The chat port (the room port + 1) would be past 65535; give --chat-port.")]
    [InlineData("--rooms-port 65535 --chat-port 65534", "65535 65534 5057")]
    [InlineData("--chat-port -1", "'-1' is not a port number.")]
    public void Ports_are_numbers_up_to_65535_and_distinct_except_0_which_the_system_picks(string args, string expected)
    {
        var options = ServerOptions.Parse(args.Split(' '), out var error);
        // A null result means refusal, and only then is the error compared. With room port 6300
        // alone the chat port becomes 6301 and the backend stays at 5057; with room port 0 the
        // chat port is 0, not 1.
        Assert.Equal(expected, options is null ? error : $"{options.RoomPort} {options.ChatPort} {options.BackendPort}");
    }
}
