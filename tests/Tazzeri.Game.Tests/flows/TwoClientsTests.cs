/*
 * Runs two game clients at once against the same test servers, each on its own thread and in its
 * own folder, and checks that each one's managers end up with its own player.
 */
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Flows;

public sealed class TwoClientsTests
{
    [Fact]
    public async Task Two_clients_on_two_threads_each_reach_the_lobby_with_their_own_managers()
    {
        using var servers = new TestServers();
        // Gives null if the login or lobby screen does not open in time, so the final comparison
        // shows which client got stuck.
        string? Play(string name)
        {
            using var c = new GameClientHarness(servers, Path.Combine(servers.Folder, name));
            if (!c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f))
            {
                return null;
            }

            c.Register(name, "secret1");
            return c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 6f) ? Managers.Client.ActivePlayer.name : null;
        }

        var first = Task.Factory.StartNew(() => Play("alpha"), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Play("bravo"), TaskCreationOptions.LongRunning);
        var names = await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(new string?[] { "alpha", "bravo" }, names);
    }
}
