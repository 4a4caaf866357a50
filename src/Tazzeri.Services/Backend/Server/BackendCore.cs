using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The backend's state and shared operations, used under the server's one lock: database, seed data,
/// clock, random source, and the load, create and save of players. A reader core (<see cref="OpenReader"/>)
/// shares the seed data and clock, reads through its own read-only connection and serves one request at a
/// time on any thread; asked for a write or a random draw, it throws <see cref="WriterNeededException"/>.
/// </summary>
internal sealed class BackendCore : IDisposable
{
    private readonly Random? _random;

    private BackendCore(BackendCore writer)
    {
        Options = writer.Options;
        Data = writer.Data;
        Clock = writer.Clock;
        Db = writer.Db.OpenReader();
    }

    /// <summary>A core for read-only requests beside this one; see the class summary.</summary>
    public BackendCore OpenReader() => new(this);

    public BackendCore(BackendServerOptions options)
    {
        Options = options;
        Data = options.GameData ?? GameData.LoadDefault();
        Clock = options.Clock ?? SystemBackendClock.Instance;
        _random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        Directory.CreateDirectory(options.DataFolder);
        Db = new BackendDatabase(System.IO.Path.Combine(options.DataFolder, BackendServerOptions.DatabaseFileName), options.WalLimitBytes);
    }

    public BackendServerOptions Options { get; }
    public GameData Data { get; }
    public IBackendClock Clock { get; }
    /// <summary>Draws change what the writer's seeded sequence gives next, so a reader has none.</summary>
    public Random Random => _random ?? throw new WriterNeededException();
    public BackendDatabase Db { get; }

    /// <summary>The time of the request being handled, read once per request.</summary>
    public DateTime Now { get; private set; }
    public long NowMs => new DateTimeOffset(Now).ToUnixTimeMilliseconds();
    public long Today => NowMs / 86_400_000L;

    public void BeginRequest() => Now = DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc);

    public static string NewId(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    public PlayerState? LoadPlayer(string id) => Load(id, signedIn: false)?.Player;

    /// <summary>
    /// The signed-in player of a request and the stored text it was read from, so an unchanged state need
    /// not be written back. On a reader, a player whose "last seen" needs stamping sends the request to the
    /// writer before any of its work is done.
    /// </summary>
    public (PlayerState Player, string Json, long LastSeen)? LoadSignedInPlayer(string id) => Load(id, signedIn: true);

    private (PlayerState Player, string Json, long LastSeen)? Load(string id, bool signedIn)
    {
        var row = Db.Query("SELECT state, last_seen FROM players WHERE id = $id", r => (r.GetString(0), r.GetInt64(1)), ("$id", id));
        if (row.Count == 0) return null;
        if (signedIn && Db.ReadOnly && NeedsLastSeen(row[0].Item2)) throw new WriterNeededException();
        return (PlayerState.Deserialize(row[0].Item1), row[0].Item1, row[0].Item2);
    }

    /// <summary>
    /// Writes the player back when its state changed; otherwise only refreshes "last seen", and that at most
    /// every few seconds, so read-only requests write nothing.
    /// </summary>
    public void SavePlayerIfChanged(PlayerState p, string loadedJson, long lastSeen)
    {
        var json = p.Serialize();
        if (json != loadedJson) SavePlayer(p, json);
        else if (NeedsLastSeen(lastSeen))
            Db.Execute("UPDATE players SET last_seen = $seen WHERE id = $id", ("$id", p.Id), ("$seen", NowMs));
    }

    /// <summary>True when this request has to refresh the player's "last seen" stamp.</summary>
    public bool NeedsLastSeen(long lastSeen) => NowMs - lastSeen >= LastSeenResolutionMs || NowMs < lastSeen;

    /// <summary>How stale "last seen" may get; far below the online window.</summary>
    private const long LastSeenResolutionMs = 10_000;

    public void SavePlayer(PlayerState p) => SavePlayer(p, p.Serialize());

    private void SavePlayer(PlayerState p, string json) =>
        Db.Execute(
            "UPDATE players SET name = $name, name_lower = $lower, trophy = $trophy, max_trophy = $max, wins = $wins, " +
            "last_seen = $seen, setup_done = $setup, avatar = $avatar, state = $state WHERE id = $id",
            ("$id", p.Id), ("$name", p.Name), ("$lower", p.Name.ToLowerInvariant()), ("$trophy", p.Trophy),
            ("$max", p.MaxTrophy), ("$wins", p.Wins), ("$seen", NowMs), ("$setup", p.SetupDone ? 1 : 0),
            ("$avatar", p.AvatarUploadId), ("$state", json));

    /// <summary>A new player with the starting grants, not yet set up by its first "REGISTER".</summary>
    public PlayerState CreatePlayer(string name)
    {
        var start = Data.Seed.Start;
        var p = new PlayerState
        {
            Id = NewId(12),
            Name = name,
            CreatedMs = NowMs,
            Gold = start.Gold,
            Ruby = start.Ruby,
            JadeDinger = start.JadeDinger,
            SelectedHero = start.SelectedHero,
            SelectedSkin = start.SelectedSkin,
            Chests =
            [
                new ChestState { Time = NowMs },
                new ChestState(),
                new ChestState(),
            ],
        };
        foreach (var h in start.Heroes) p.Heroes[h] = new OwnedHero { Level = 1 };
        p.DisplayId = NextDisplayId();
        Db.Execute(
            "INSERT INTO players (id, display_id, name, name_lower, trophy, max_trophy, wins, last_seen, setup_done, avatar, state) " +
            "VALUES ($id, $display, $name, $lower, 0, 0, 0, $seen, 0, '', $state)",
            ("$id", p.Id), ("$display", p.DisplayId), ("$name", p.Name), ("$lower", p.Name.ToLowerInvariant()),
            ("$seen", NowMs), ("$state", p.Serialize()));
        PlayerRules.Refresh(this, p);
        Mailbox.Send(this, p.Id, "Welcome to Tazzeri!", "A little gold to start your collection.",
            new Reward { Gold = start.WelcomeMailGold });
        SavePlayer(p);
        return p;
    }

    public void Dispose() => Db.Dispose();

    private int NextDisplayId()
    {
        // Public ids are six digits and never reused; random so they do not reveal how many players exist.
        for (var attempt = 0; attempt < 64; attempt++)
        {
            var id = Random.Next(100_000, 1_000_000);
            if (Db.Scalar("SELECT 1 FROM players WHERE display_id = $d", ("$d", id)) == null) return id;
        }
        var max = Db.Scalar("SELECT MAX(display_id) FROM players") as long? ?? 1_000_000;
        return checked((int)max + 1);
    }
}

/// <summary>How a <see cref="BackendServer"/> is opened.</summary>
public sealed class BackendServerOptions
{
    public const string DatabaseFileName = "backend.db";

    /// <summary>The folder of the database file (the user data folder for the embedded service).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The keys requests must carry; usually <see cref="BackendSettings.LoadOrCreate"/> of the same folder.</summary>
    public required BackendSettings Settings { get; init; }

    public IBackendClock? Clock { get; init; }

    /// <summary>Seed of the random source for chest contents and the wheel; null for an unpredictable one.</summary>
    public int? RandomSeed { get; init; }

    public GameData? GameData { get; init; }

    /// <summary>PBKDF2 (HMAC-SHA512) rounds for new password hashes.</summary>
    public int PasswordIterations { get; init; } = 210_000;

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Largest accepted upload body, multipart framing included.</summary>
    public int MaxUploadBytes { get; init; } = 1 << 20;

    /// <summary>The database's log size past which it is copied into the file and emptied.</summary>
    public long WalLimitBytes { get; init; } = BackendDatabase.DefaultWalLimitBytes;

    /// <summary>Largest width and height of an uploaded picture, in pixels.</summary>
    public int MaxUploadSide { get; init; } = 4096;

    /// <summary>How long after a round started its players' results are still paid.</summary>
    public TimeSpan MatchResultWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The build number the version check reports as deployed.</summary>
    public int DeployTime { get; init; } = 2021080912;
}

internal static class SqliteRow
{
    public static string? TextOrNull(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
