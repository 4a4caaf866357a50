/*
 * Checks that read requests are answered beside a running write, from a consistent state, and
 * still make the writes that some of them owe. The first two tests call f.Server.Handle directly
 * through Send, with a token that Token takes from the player's session file, so that several
 * threads can share one session without sharing a client. The other two go through clients and the
 * fixture's Event. They move f.Clock so that a reading request must also record something, and
 * then look for that record.
 */
using System.Text.Json.Nodes;
using Tazzeri.Services.Backend;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>Requests that only read run on read-only connections beside the one writer.</summary>
public sealed class ReaderTests
{
    [Fact]
    public void A_read_during_a_write_runs_at_once_and_sees_the_state_before_it_then_the_state_after()
    {
        using var f = new BackendFixture();
        f.NewPlayer("alice");
        var token = Token(f, "alice");
        var before = Send(f, token, "LOAD_PLAYER_PROFILE").GetObject("scriptData")!.JSON;
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Runs inside the write and holds it open until release is set. The ten-second cap keeps a
        // failed test from leaving the writer blocked for good.
        f.Server.WriteCommitting = () =>
        {
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };
        // A wheel spin changes the player's balances and its spin count, all in one transaction.
        var spin = new Thread(() => Assert.NotNull(Send(f, token, "ADS").GetObject("scriptData")));
        spin.Start();
        // From here on the writer is known to be stopped in the hook, with its change not yet
        // visible to others.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));

        // Were this read queued behind the writer, it would wait for the hook to give up and see the spin.
        var during = Send(f, token, "LOAD_PLAYER_PROFILE").GetObject("scriptData")!.JSON;
        // Taken before release is set, since afterwards the thread could end at any moment and the
        // flag would say nothing about the read.
        var stillWriting = spin.IsAlive;
        release.Set();
        Assert.True(spin.Join(TimeSpan.FromSeconds(10)));
        f.Server.WriteCommitting = null;
        var after = Send(f, token, "LOAD_PLAYER_PROFILE").GetObject("scriptData")!.JSON;

        Assert.True(stillWriting);
        Assert.Equal(before, during);
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void Reads_from_many_threads_while_a_player_writes_each_see_a_whole_state()
    {
        using var f = new BackendFixture();
        f.NewPlayer("alice");
        f.Server.ReadersFirst = true;
        var token = Token(f, "alice");
        var seen = new List<(int Gold, int Ruby)>();
        var spins = new Thread(() =>
        {
            for (var i = 0; i < 10; i++) Send(f, token, "ADS");
        });
        spins.Start();
        // Four workers make 25 reads each, 100 in all, while the other thread spins up to ten
        // times.
        Parallel.For(0, 4, _ =>
        {
            for (var i = 0; i < 25; i++)
            {
                var player = Send(f, token, "LOAD_PLAYER_PROFILE").GetObject("scriptData")!.GetObject("player")!;
                // List does not support concurrent adds, hence the lock.
                lock (seen) seen.Add((player.GetInt("gold")!.Value, player.GetInt("ruby")!.Value));
            }
        });
        Assert.True(spins.Join(TimeSpan.FromSeconds(30)));

        // Gold and ruby only grow with each spin, so every pair seen must also be ordered the same way.
        var ordered = seen.Distinct().OrderBy(s => s.Gold).ThenBy(s => s.Ruby).ToList();
        // Pairs such as (520, 5) and (540, 3) would fail: one of them would mix gold and ruby from
        // different states.
        for (var i = 1; i < ordered.Count; i++) Assert.True(ordered[i].Ruby >= ordered[i - 1].Ruby, $"{ordered[i - 1]} then {ordered[i]}");
    }

    [Theory]
    [InlineData("LOAD_PLAYER_PROFILE")]
    [InlineData("GFOS")]
    [InlineData("MAILDATA")]
    public void A_reading_request_that_must_stamp_last_seen_still_stamps_it(string key)
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        var (bob, _) = f.NewPlayer("bob");
        f.Server.ReadersFirst = true;
        BackendFixture.Ok(BackendFixture.Event(bob, "ADD_FRIENDS", ("id", aliceId)));
        // Six minutes without a request put alice offline. The check below confirms it, so that
        // the later true can come only from her own request.
        f.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.False(Online(bob));

        BackendFixture.Ok(BackendFixture.Event(alice, key));

        Assert.True(Online(bob));
    }

    [Fact]
    public void A_reading_request_on_a_new_day_keeps_the_day_roll_over()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        f.Server.ReadersFirst = true;
        var snapshot = f.Server.Snapshot();
        f.Clock.Advance(TimeSpan.FromDays(1));

        BackendFixture.Ok(BackendFixture.Event(alice, "SEASON_QUESTS"));

        // The request only asks for quests, yet the stored state must differ: the new day has to
        // be saved, not just worked out for the reply.
        Assert.NotEqual(snapshot, f.Server.Snapshot());
    }

    /// <summary>
    /// Asks as the friend, so the question does not itself count as activity of alice. The friend's
    /// list must hold exactly one entry, or Assert.Single fails.
    /// </summary>
    private static bool Online(BackendClient friendOfAlice) =>
        Assert.Single(BackendFixture.Ok(BackendFixture.Event(friendOfAlice, "GFOS")).GetObjectList("data")!).GetBoolean("is_online")!.Value;

    private static string Token(BackendFixture f, string name) =>
        ScriptData.Parse(File.ReadAllText(Path.Combine(f.Folder, name, "backend-session.json")))!.GetString("authToken")!;

    /// <summary>
    /// Returns the whole reply without checking it for errors, so callers pick out scriptData
    /// themselves.
    /// </summary>
    private static ScriptData Send(BackendFixture f, string token, string key) => ScriptData.Parse(f.Server.Handle(new JsonObject
    {
        ["kind"] = "LogEvent", ["apiKey"] = f.Settings.ApiKey, ["authToken"] = token, ["eventKey"] = key,
    }.ToJsonString()))!;
}
