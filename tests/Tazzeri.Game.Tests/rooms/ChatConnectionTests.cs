/*
 * Checks how ChatConnection retries a refused login and how it stops. The factory lambda makes a
 * real client against the local test servers, gives it a ticket they refuse, and notes the
 * hand-driven clock at each attempt. Service(now) is the only thing that moves the connection on,
 * so the noted times are the retry schedule itself.
 */
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Chat;

namespace Tazzeri.Game.Tests.Rooms;

public sealed class ChatConnectionTests
{
    private sealed class Listener : IChatListener
    {
        public int Connected;

        public void OnConnected() => Connected++;
    }

    [Fact]
    public void A_refused_connection_is_tried_again_after_1_2_4_seconds_each_time_with_a_new_client()
    {
        using var servers = new TestServers();
        var attempts = new List<float>();
        var clients = new List<ChatClient>();
        var now = 0f;
        var connection = new ChatConnection(new Listener(), l =>
        {
            attempts.Add(now);
            var client = servers.Rooms.CreateChatClient(l);
            client.Connect("app", "1", "123456", "not-a-ticket");
            clients.Add(client);
            return client;
        });

        connection.Connect();
        // The waits add up to 1 + 2 + 4 = 7 seconds, so a fourth attempt fits before 8. Stepping
        // by 0.05 makes an attempt slightly late, which the 0.2 tolerance below absorbs.
        for (; now < 8f; now += 0.05f)
        {
            connection.Service(now);
        }

        Assert.True(attempts.Count >= 4, string.Join(",", attempts));
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).Take(3).ToArray();
        Assert.InRange(gaps[0], 1f, 1.2f);
        Assert.InRange(gaps[1], 2f, 2.2f);
        Assert.InRange(gaps[2], 4f, 4.2f);
        Assert.Equal(clients.Count, clients.Distinct().Count());
        Assert.Same(clients[^1], connection.Client);
        Assert.False(connection.IsConnected);

        connection.Disconnect();
        var before = attempts.Count;
        for (var t = 0; t < 100; t++, now += 0.5f)
        {
            connection.Service(now);
        }

        Assert.Equal(before, attempts.Count);
        Assert.Null(connection.Client);
    }
}
