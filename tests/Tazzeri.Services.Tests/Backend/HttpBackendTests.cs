using System.Text.Json.Nodes;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Http;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>The same backend over HTTP on loopback: the client's completions still run in Service().</summary>
public sealed class HttpBackendTests
{
    /// <summary>
    /// The callback given to start stores the reply, and null means that none has come yet, which
    /// is why T must be a class. Callbacks run inside Service(), on this loop, so storing and
    /// checking do not race. After ten seconds without a reply the test fails with a
    /// TimeoutException instead of hanging.
    /// </summary>
    private static async Task<T> Over<T>(BackendClient client, Action<Action<T>> start) where T : class
    {
        T? result = null;
        start(r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (result == null && DateTime.UtcNow < deadline)
        {
            client.Service();
            // Yields for about a millisecond between polls, so that the host in the same process
            // gets threads to answer on.
            if (result == null) await Task.Delay(1);
        }
        return result ?? throw new TimeoutException("No reply over HTTP.");
    }

    private static async Task<ScriptData> EventOver(BackendClient client, string key, params (string, long)[] attributes)
    {
        var request = client.LogEventRequest(key);
        foreach (var (name, value) in attributes) request.SetEventAttribute(name, value);
        var reply = await Over<LogEventResponse>(client, request.Send);
        Assert.False(reply.HasErrors, reply.Errors);
        return reply.ScriptData!;
    }

    private static async Task<BackendClient> SignUp(BackendHttpHost host, BackendFixture f, string name)
    {
        var client = BackendClient.OverHttp(host.Endpoint, f.Settings, null);
        bool? available = null;
        client.Availability += a => available = a;
        client.Start();
        // Subscribed after Start, yet the event is not missed, because it is raised from
        // Service(), which Over is the first to call. Handlers run in the order they were added,
        // so available is set before this one ends the wait.
        await Over<object>(client, cb => client.Availability += _ => cb(new object()));
        Assert.True(available);
        // The name must be new to this server, or NewPlayer would be false. REGISTER then follows
        // on the signed-in session.
        var auth = await Over<AuthenticationResponse>(client, cb => client.RegistrationRequest(name, "pw-" + name, name, cb));
        Assert.True(auth.NewPlayer);
        var register = client.LogEventRequest("REGISTER").SetEventAttributeObject("herolist", """{"list":[]}""")
            .SetEventAttribute("hero", 0).SetEventAttribute("skin", 0);
        Assert.False((await Over<LogEventResponse>(client, register.Send)).HasErrors);
        return client;
    }

    [Fact]
    public async Task Two_players_play_at_once_over_http()
    {
        using var f = new BackendFixture();
        await using var host = await BackendHttpHost.StartAsync(f.Server, port: 0);
        Assert.Equal("127.0.0.1", host.Endpoint.Host);
        using var alice = await SignUp(host, f, "alice");
        using var bob = await SignUp(host, f, "bob");

        async Task<int> Play(BackendClient c, int hero)
        {
            for (var i = 0; i < 20; i++) await EventOver(c, "CHANGE_HERO", ("heroId", hero), ("skinId", 0));
            await EventOver(c, "REWARD_REQUEST", ("chest_type", 0));
            return (await EventOver(c, "LOAD_PLAYER_PROFILE")).GetObject("player")!.GetInt("gold")!.Value;
        }

        var both = await Task.WhenAll(Task.Run(() => Play(alice, 0)), Task.Run(() => Play(bob, 0)));
        // A new player starts with 500 gold, so the one chest must have added 20 to 40 and the
        // twenty hero changes nothing.
        Assert.All(both, gold => Assert.InRange(gold, 520, 540));
        var board = await Over<LeaderboardDataResponse>(alice, cb => alice.LeaderboardDataRequest("LEADERBOARD", 50, 0, cb));
        Assert.Equal(2, board.Entries.Count);
    }

    [Fact]
    public async Task Version_check_uploads_and_bad_bodies_over_http()
    {
        using var f = new BackendFixture();
        await using var host = await BackendHttpHost.StartAsync(f.Server, port: 0);
        using var alice = await SignUp(host, f, "alice");

        var body = new JsonObject { ["@class"] = ".GetPropertyRequest", ["playerId"] = f.Settings.FakePlayerId, ["propertyShortCode"] = "VERSION" };
        var version = await Over<HttpResult>(alice, cb => alice.PostRest(alice.RestPath("GetPropertyRequest"), body.ToJsonString(), cb));
        Assert.Equal(2021080912, ScriptData.Parse(version.Text)!.GetObject("property")!.GetInt("deployTime"));

        var url = (await Over<UrlResponse>(alice, alice.GetUploadUrlRequest)).Url!;
        Assert.StartsWith(host.Endpoint.ToString().TrimEnd('/'), url, StringComparison.Ordinal);
        // 3 << 20 is 3,145,728 bytes, more than the host accepts. The refusal arrives as a result
        // with status 413, not as an exception.
        var huge = await Over<HttpResult>(alice, cb => alice.UploadFile(url, "a.jpg", "image/jpg", new byte[3 << 20], cb));
        Assert.Equal(413, huge.Status);

        using var http = new HttpClient();
        var garbage = await http.PostAsync(new Uri(host.Endpoint, "/api"), new StringContent("{not json"));
        Assert.Contains("not a JSON object", await garbage.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var missing = await http.GetAsync(new Uri(host.Endpoint, "/files/nothing"));
        Assert.Equal(404, (int)missing.StatusCode);
        Assert.Equal("nosniff", Assert.Single(missing.Headers.GetValues("X-Content-Type-Options")));
        // The player's session must still work after the refused upload and the malformed body.
        Assert.False((await Over<LogEventResponse>(alice, alice.LogEventRequest("LOAD_PLAYER_PROFILE").Send)).HasErrors);
    }

    [Fact]
    public async Task An_unreachable_backend_reports_itself_unavailable()
    {
        using var f = new BackendFixture();
        var host = await BackendHttpHost.StartAsync(f.Server, port: 0);
        var endpoint = host.Endpoint;
        // Closing the host leaves an endpoint that was valid a moment ago and now has no listener.
        await host.DisposeAsync();
        using var client = BackendClient.OverHttp(endpoint, f.Settings, null);
        bool? available = null;
        client.Availability += a => available = a;
        client.Start();
        await Over<object>(client, cb => client.Availability += _ => cb(new object()));
        Assert.False(available);
        Assert.False(client.Available);
    }
}
