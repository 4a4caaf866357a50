/*
 * Exercises what the backend and its clients keep on disk: the SQLite database, the settings file
 * and the client's session file. Tests sign players up through the fixture, then reopen the server
 * with f.Restart or open a new client on the same folder, and compare what comes back. A new
 * client on a used folder resumes the stored session, while one without a folder has to sign in
 * with a password. Expiry is reached by moving f.Clock. The last test puts a writer and three
 * readers on one server to check that its write-ahead log stays bounded.
 */
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>
/// Tests of one xUnit collection run one after another, so the heavy log test does not compete with
/// others in it.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class PersistenceTests
{
    [Fact]
    public void A_player_registered_in_one_run_signs_in_again_in_the_next_with_the_same_progress()
    {
        using var f = new BackendFixture();
        var folder = Path.Combine(f.Folder, "alice-home");
        var (alice, aliceId) = f.NewPlayer("alice", folder);
        f.StartMatch(alice);
        Ok(Event(alice, "BOUNTY_GAME_END", ("result", 0), ("rank", 1), ("kill_count", 4), ("dead_count", 0), ("isInvite", 0), ("room_name", Arena)));
        Ok(Event(alice, "REWARD_REQUEST", ("chest_type", 0)));
        Ok(Event(alice, "DAILY_REWARD", ("day", 0)));
        // Taken after a match result, a chest and a daily reward have been stored, and compared as
        // JSON text, so that a lost or changed field shows up.
        var before = f.Profile(alice).JSON;

        f.Restart();

        var again = f.Client(folder);
        // Already true before the start: the client takes the session from its folder when it is
        // built, and the backend confirms it only in the next step.
        Assert.True(again.Authenticated);
        Assert.True(StartAndWait(again));
        Assert.True(again.Authenticated);
        Assert.Equal(aliceId, again.UserId);
        Assert.Equal(before, f.Profile(again).JSON);

        var byPassword = f.Client();
        StartAndWait(byPassword);
        // The upper-case name must find the account registered as alice, and NewPlayer being false
        // shows that no second account was made.
        var auth = Wait<AuthenticationResponse>(byPassword, cb => byPassword.AuthenticationRequest("ALICE", "secret-alice", cb));
        Assert.Equal((aliceId, false), (auth.UserId, auth.NewPlayer));
        Assert.Equal(before, f.Profile(byPassword).JSON);
    }

    [Fact]
    public void The_database_lives_in_the_data_folder_in_wal_mode_with_its_schema_version()
    {
        using var f = new BackendFixture();
        f.NewPlayer("alice");
        Assert.Equal(Path.Combine(f.Folder, BackendServerOptions.DatabaseFileName), f.Server.DatabasePath);
        // SQLite keeps the -wal file beside the database while connections are open, so this is
        // checked with the server still running.
        Assert.True(File.Exists(f.Server.DatabasePath + "-wal"));
        using var db = new BackendDatabase(f.Server.DatabasePath);
        Assert.Equal(BackendDatabase.SchemaVersion, db.UserVersion);
        Assert.Equal("wal", db.Scalar("PRAGMA journal_mode"));
    }

    [Fact]
    public void Settings_are_written_once_with_the_build_values_owner_only_and_read_back()
    {
        using var f = new BackendFixture();
        var folder = Path.Combine(f.Folder, "settings");
        var created = BackendSettings.LoadOrCreate(folder);
        Assert.Equal(BackendSettings.Build.RestSecret, created.RestSecret);
        var file = Path.Combine(folder, BackendSettings.FileName);
        // Owner read and write only, which is mode 600. File.GetUnixFileMode is not supported on
        // Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Edits the secret on disk; getting the edited value back proves that an existing file is
        // read and not replaced with the build values.
        File.WriteAllText(file, File.ReadAllText(file).Replace(created.RestSecret, "Other0123456789Other0123456789ab", StringComparison.Ordinal));
        Assert.Equal("Other0123456789Other0123456789ab", BackendSettings.LoadOrCreate(folder).RestSecret);
        Assert.DoesNotContain(created.RestSecret, created.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_database_of_a_newer_schema_is_refused_and_left_alone()
    {
        using var f = new BackendFixture();
        // The server lets go of the database before the test stamps it with version 99 through
        // SQLite's user_version, the number that makes the next opening fail.
        f.Server.Dispose();
        using (var db = new BackendDatabase(f.Server.DatabasePath))
            db.Execute("PRAGMA user_version = 99");
        var e = Assert.Throws<InvalidOperationException>(() => f.OpenServer());
        Assert.Contains("newer", e.Message, StringComparison.Ordinal);
        // A new database in the same folder still opens and gets the current version.
        using var again = new BackendDatabase(Path.Combine(f.Folder, "other.db"));
        Assert.Equal(BackendDatabase.SchemaVersion, again.UserVersion);
    }

    [Fact]
    public void A_client_with_another_api_key_finds_the_backend_unavailable_and_keeps_its_session()
    {
        using var f = new BackendFixture();
        var folder = Path.Combine(f.Folder, "home");
        f.NewPlayer("alice", folder);
        // Random settings carry another API key, while the folder is the one that holds alice's
        // session.
        using var wrong = BackendClient.Embedded(f.Server, BackendSettings.CreateRandom(), folder);
        Assert.False(StartAndWait(wrong));
        // Being refused for the key is not a sign-out: the session stays, and a client with the
        // right key then starts normally from that folder.
        Assert.True(wrong.Authenticated);
        Assert.True(StartAndWait(f.Client(folder)));
    }

    [Fact]
    public void Sessions_expire_and_sign_out_forgets_the_stored_token()
    {
        using var f = new BackendFixture();
        var folder = Path.Combine(f.Folder, "home");
        var (alice, _) = f.NewPlayer("alice", folder);
        var tokenFile = Path.Combine(folder, "backend-session.json");
        Assert.True(File.Exists(tokenFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        Assert.DoesNotContain(File.ReadAllText(tokenFile), f.Server.Snapshot(), StringComparison.Ordinal);

        // After 31 days the session has run out, and starting up must then clear both the client's
        // signed-in state and the stored file.
        f.Clock.Advance(TimeSpan.FromDays(31));
        var later = f.Client(folder);
        StartAndWait(later);
        Assert.False(later.Authenticated);
        Assert.False(File.Exists(tokenFile));

        var auth = Wait<AuthenticationResponse>(later, cb => later.AuthenticationRequest("alice", "secret-alice", cb));
        Assert.False(auth.HasErrors);
        // Read before Reset, which deletes the file, so that the old token can be replayed below.
        var token = File.ReadAllText(tokenFile);
        later.Reset();
        later.Service();
        Assert.False(later.Authenticated);
        Assert.False(File.Exists(tokenFile));
        Assert.True(Event(later, "LOAD_PLAYER_PROFILE").HasErrors);
        // Sent straight to the server, past the client, to show that the server has ended the
        // session as well. GetJson supplies the token with its JSON quotes, so the template adds
        // none.
        Assert.Contains("Not signed in", f.Server.Handle(
            $$"""{"kind":"Session","apiKey":"{{f.Settings.ApiKey}}","authToken":{{ScriptData.Parse(token)!.GetJson("authToken")}}}"""), StringComparison.Ordinal);
    }

    [Fact]
    public void Two_players_at_once_each_keep_their_own_progress()
    {
        using var f = new BackendFixture();
        var (alice, aliceId) = f.NewPlayer("alice");
        var (bob, bobId) = f.NewPlayer("bob");
        var a = alice.LogEventRequest("REWARD_REQUEST").SetEventAttribute("chest_type", 0);
        var b = bob.LogEventRequest("ADD_FRIENDS").SetEventAttribute("id", aliceId);
        LogEventResponse? ra = null, rb = null;
        a.Send(r => ra = r);
        b.Send(r => rb = r);
        // Both requests are out before either client is serviced, and bob goes first although
        // alice sent first: each reply must reach its own sender whatever the order.
        bob.Service();
        alice.Service();
        Assert.False(ra!.HasErrors);
        Assert.False(rb!.HasErrors);
        var aliceGold = f.Profile(alice).GetInt("gold");
        Assert.Equal(500, f.Profile(bob).GetInt("gold"));
        Assert.True(aliceGold > 500);
        // Bob added alice, and the friendship must show from her side too.
        Assert.Equal(bobId, Assert.Single(Ok(Event(alice, "GET_FRIENDS_LIST")).GetObjectList("data")!).GetString("id"));
        Assert.True(Assert.Single(Ok(Event(bob, "GFOS")).GetObjectList("data")!).GetBoolean("is_online"));
    }

    [Fact]
    public async Task The_log_stays_bounded_under_steady_writes_while_readers_are_always_in_a_snapshot()
    {
        // 2 << 20 is 2,097,152 bytes, so the bound of five limits checked below is 10,485,760.
        const long limit = 2 << 20;
        using var f = new BackendFixture(walLimitBytes: limit);
        var (writer, _) = f.NewPlayer("alice");
        var readers = Enumerable.Range(0, 3).Select(i => f.NewPlayer("reader" + i).Client).ToList();
        f.Server.ReadersFirst = true;
        // Stop flag shared between threads: it is written and read through Volatile, so the reader
        // loops notice the change and end after their current request.
        var done = 0;
        var reading = readers.Select(r => Task.Run(() =>
        {
            while (Volatile.Read(ref done) == 0) Ok(Event(r, "LOAD_PLAYER_PROFILE"));
        })).ToList();

        long largest = 0;
        var text = new string('x', 2000);
        try
        {
            // About 50 MB of log without restarts; with them, the log passes its limit by a few copies' worth.
            for (var i = 0; i < 4000; i++)
            {
                Ok(Event(writer, "FEEDBACK", ("type", 1), ("title", "w" + i), ("desc", text)));
                // Sampled after each write, so that growth which a later restart cuts back is
                // still caught.
                largest = Math.Max(largest, f.Server.WalBytes);
            }
        }
        finally
        {
            // Set in the finally block so that the readers stop even when a write fails. Awaiting
            // them also surfaces a failed read, and the 30 seconds keep a stuck one from hanging
            // the test.
            Volatile.Write(ref done, 1);
            await Task.WhenAll(reading).WaitAsync(TimeSpan.FromSeconds(30));
        }

        Assert.True(largest < 5 * limit, $"the log reached {largest} bytes; {f.Server.LogRestartCounts}");
        // Restarted, the log begins again with the next write and is cut to the limit.
        f.Server.Checkpoint();
        // The readers have ended by now, so no snapshot of theirs could hold the checkpoint back.
        Ok(Event(writer, "FEEDBACK", ("type", 1), ("title", "last"), ("desc", text)));
        Assert.True(f.Server.WalBytes <= limit, $"the log kept {f.Server.WalBytes} bytes");
        f.Restart();
        // NewPlayer without a folder keeps the session under the player's name in f.Folder, so
        // this client resumes alice.
        var again = f.Client(Path.Combine(f.Folder, "alice"));
        StartAndWait(again);
        Assert.Equal("alice", f.Profile(again).GetString("name"));
    }
}
