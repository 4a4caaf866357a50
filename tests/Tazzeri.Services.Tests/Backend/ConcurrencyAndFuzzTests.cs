/*
 * Drives the backend server in process, handing requests straight to its Handle and Route methods,
 * to check that parallel requests keep balances exact, that slow password hashing does not stall
 * other players, and that malformed input is refused without altering stored data. Each test
 * builds its own BackendFixture and creates its players through it. Where a raw request needs a
 * signed-in player, the auth token is read from the session file in that player's folder. Replies
 * are parsed as ScriptData, where an errors object marks a refusal.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tazzeri.Services.Backend;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

public sealed class ConcurrencyAndFuzzTests
{
    [Fact]
    public void Players_on_many_threads_each_get_exactly_their_daily_spins_and_their_winnings()
    {
        using var f = new BackendFixture();
        var players = Enumerable.Range(0, 8).Select(i => f.NewPlayer("player" + i)).ToList();
        // Requests go to Handle as raw JSON instead of through the clients, so the tokens are
        // collected by position: tokens[i] belongs to players[i].
        var tokens = players.Select((_, i) => ScriptData.Parse(File.ReadAllText(Path.Combine(f.Folder, "player" + i, "backend-session.json")))!.GetString("authToken")!).ToList();
        var results = new List<ScriptData>[players.Count];

        // Spins of different players may overlap, while one player's 15 spins run in sequence.
        // Each body writes only its own results[i], so the array needs no lock.
        Parallel.For(0, players.Count, i =>
        {
            results[i] = [];
            for (var n = 0; n < 15; n++)
            {
                var request = new JsonObject { ["kind"] = "LogEvent", ["apiKey"] = f.Settings.ApiKey, ["authToken"] = tokens[i], ["eventKey"] = "ADS" };
                results[i].Add(ScriptData.Parse(f.Server.Handle(request.ToJsonString()))!);
            }
        });

        for (var i = 0; i < players.Count; i++)
        {
            // Refused replies have no scriptData and OfType drops their nulls. Ten paid spins and
            // five refusals make up the 15 sent, so a miscounted spin shows here.
            var won = results[i].Select(r => r.GetObject("scriptData")).OfType<ScriptData>().ToList();
            Assert.Equal(10, won.Count);
            Assert.Equal(5, results[i].Count(r => r.GetObject("errors") != null));
            var profile = f.Profile(players[i].Client);
            // A new player holds 500 gold and 50 ruby, so the stored balance must be that plus the
            // sum the replies promised. A lost update would leave it lower.
            Assert.Equal(500 + won.Sum(w => w.GetObject("rewards")!.GetInt("gold")!.Value), profile.GetInt("gold"));
            Assert.Equal(50 + won.Sum(w => w.GetObject("rewards")!.GetInt("ruby")!.Value), profile.GetInt("ruby"));
        }
    }

    [Theory]
    [InlineData("Authentication")]
    [InlineData("Registration")]
    public void Password_hashing_does_not_hold_up_another_players_request(string kind)
    {
        using var f = new BackendFixture();
        f.NewPlayer("alice");
        f.NewPlayer("bob");
        var aliceToken = ScriptData.Parse(File.ReadAllText(Path.Combine(f.Folder, "alice", "backend-session.json")))!.GetString("authToken")!;
        using var hashing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var signInDone = false;
        // Set only once alice and bob exist, so creating them does not meet the hook. It signals
        // that hashing has begun, then blocks until release is set or ten seconds pass.
        f.Server.PasswordHashing = () =>
        {
            hashing.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };
        // Authentication needs an existing account, bob, and Registration a name not yet taken,
        // carol.
        var userName = kind == "Authentication" ? "bob" : "carol";
        var signIn = new Thread(() =>
        {
            var reply = f.Server.Handle(new JsonObject
            {
                ["kind"] = kind, ["apiKey"] = f.Settings.ApiKey, ["userName"] = userName,
                ["password"] = "secret-" + userName, ["displayName"] = userName,
            }.ToJsonString());
            Assert.NotNull(ScriptData.Parse(reply)!.GetString("authToken"));
            Volatile.Write(ref signInDone, true);
        });
        signIn.Start();
        // Without this wait alice's request could finish before hashing began, and the test would
        // prove nothing.
        Assert.True(hashing.Wait(TimeSpan.FromSeconds(10)));

        // Were the lock held while hashing, this would wait until the hook gives up and the sign-in ends first.
        var reply = ScriptData.Parse(f.Server.Handle(new JsonObject
        {
            ["kind"] = "LogEvent", ["apiKey"] = f.Settings.ApiKey, ["authToken"] = aliceToken, ["eventKey"] = "LOAD_PLAYER_PROFILE",
        }.ToJsonString()))!;
        Assert.False(Volatile.Read(ref signInDone));
        Assert.Equal("alice", reply.GetObject("scriptData")!.GetObject("player")!.GetString("name"));

        release.Set();
        Assert.True(signIn.Join(TimeSpan.FromSeconds(10)));
        Assert.True(signInDone);
    }

    [Fact]
    public void A_wrong_password_or_unknown_name_is_refused_after_hashing_outside_the_lock()
    {
        using var f = new BackendFixture();
        f.NewPlayer("bob");
        // A wrong password and an unknown name must give the same error text, while BOB signs in
        // because user names ignore case.
        foreach (var (user, password) in new[] { ("bob", "wrong"), ("nobody", "secret-bob"), ("BOB", "secret-bob") })
        {
            var reply = ScriptData.Parse(f.Server.Handle(new JsonObject
            {
                ["kind"] = "Authentication", ["apiKey"] = f.Settings.ApiKey, ["userName"] = user, ["password"] = password,
            }.ToJsonString()))!;
            if (user == "BOB") Assert.NotNull(reply.GetString("authToken"));
            else Assert.Equal("Unknown user name or wrong password.", reply.GetObject("errors")!.GetString("error"));
        }
    }

    [Fact]
    public void Random_bytes_and_mangled_requests_never_break_the_server_or_change_the_database()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var token = ScriptData.Parse(File.ReadAllText(Path.Combine(f.Folder, "alice", "backend-session.json")))!.GetString("authToken")!;
        var valid = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["kind"] = "LogEvent", ["apiKey"] = f.Settings.ApiKey, ["authToken"] = token, ["eventKey"] = "UPGRADE",
            ["attributes"] = new JsonObject { ["heroId"] = 0 },
        }.ToJsonString());
        var snapshot = f.Server.Snapshot();
        // The fixed seed repeats the same sequence of bodies, so a failure can be reproduced.
        var random = new Random(1234);
        string[] paths = ["/api", "/upload/0123456789abcdef0123456789abcdef", "/rs/device/x/GetPropertyRequest", "/files/zz", "/nothing"];

        for (var i = 0; i < 300; i++)
        {
            var body = (byte[])valid.Clone();
            // Overwrites one to five bytes. A byte may land on its old value, but even the intact
            // UPGRADE is refused, since a new player lacks the cards for it.
            for (var k = random.Next(1, 6); k > 0; k--) body[random.Next(body.Length)] = (byte)random.Next(256);
            // Every third body is pure noise of 0 to 199 bytes, so an empty body can occur too.
            if (i % 3 == 0) body = Enumerable.Range(0, random.Next(200)).Select(_ => (byte)random.Next(256)).ToArray();
            var reply = f.Server.Route(i % 7 == 0 ? "GET" : "POST", paths[i % paths.Length], "multipart/form-data; boundary=x", body);
            Assert.True(reply.Status >= 400 || ScriptData.Parse(Encoding.UTF8.GetString(reply.Body))?.GetObject("errors") != null,
                $"accepted: {Encoding.UTF8.GetString(body)}");
        }

        Assert.Equal(snapshot, f.Server.Snapshot());
        Assert.Equal("alice", f.Profile(alice).GetString("name"));
    }
}
