/*
 * Checks which texts ServiceAddress.TryParse accepts as a room address and which it refuses by
 * returning false.
 */
using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Tests.Transport;

public sealed class ServiceAddressTests
{
    /// <summary>
    /// A host without a port gets the default room port. Room port 6000 gives chat port 6001.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:6000", "127.0.0.1", 6000)]
    [InlineData("localhost", "localhost", ServiceAddress.DefaultRoomPort)]
    [InlineData("game-host:5055", "game-host", 5055)]
    public void Valid_addresses_parse_and_chat_sits_one_port_up(string text, string host, int port)
    {
        Assert.True(ServiceAddress.TryParse(text, out var address));
        Assert.Equal(host, address.Host);
        Assert.Equal(port, address.RoomPort);
        Assert.Equal(port + 1, address.ChatPort);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":5055")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:65535")]
    [InlineData("host:-1")]
    [InlineData("host:12ab")]
    public void Invalid_addresses_are_refused(string text) => Assert.False(ServiceAddress.TryParse(text, out _));
}
