using Microsoft.Data.Sqlite;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The backend's SQLite file: one connection in WAL mode, the schema created and upgraded from
/// <c>PRAGMA user_version</c>, and parameterised statements kept prepared. Not thread-safe: the server
/// serialises every writing request through one lock, and each request runs inside <see cref="InTransaction{T}"/>.
/// A read-only instance (<see cref="OpenReader"/>) serves one reading request at a time beside the writer;
/// its transaction reads one snapshot, and any write it is asked for throws <see cref="WriterNeededException"/>.
/// </summary>
internal sealed class BackendDatabase : IDisposable
{
    /// <summary>Each entry upgrades the schema from its index to the next version. Never edit a shipped entry.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            display_id INTEGER NOT NULL UNIQUE,
            name TEXT NOT NULL,
            name_lower TEXT NOT NULL,
            trophy INTEGER NOT NULL,
            max_trophy INTEGER NOT NULL,
            wins INTEGER NOT NULL,
            last_seen INTEGER NOT NULL,
            setup_done INTEGER NOT NULL,
            avatar TEXT NOT NULL,
            state TEXT NOT NULL);
        CREATE INDEX players_board ON players (trophy DESC, wins DESC, display_id);
        CREATE INDEX players_name ON players (name_lower);
        CREATE TABLE accounts (
            user_lower TEXT PRIMARY KEY,
            user_name TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL);
        CREATE TABLE social_identities (
            identity TEXT PRIMARY KEY,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id));
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            expires INTEGER NOT NULL);
        CREATE INDEX sessions_player ON sessions (player_id);
        CREATE TABLE friends (
            player_id TEXT NOT NULL,
            friend_id TEXT NOT NULL,
            since INTEGER NOT NULL,
            PRIMARY KEY (player_id, friend_id));
        CREATE TABLE mail (
            player_id TEXT NOT NULL,
            mail_id INTEGER NOT NULL,
            title TEXT NOT NULL,
            description TEXT NOT NULL,
            time INTEGER NOT NULL,
            claimable INTEGER NOT NULL,
            is_read INTEGER NOT NULL DEFAULT 0,
            is_claimed INTEGER NOT NULL DEFAULT 0,
            deleted INTEGER NOT NULL DEFAULT 0,
            rewards TEXT NOT NULL,
            PRIMARY KEY (player_id, mail_id));
        CREATE TABLE battle_log (
            player_id TEXT NOT NULL,
            battle_id INTEGER NOT NULL,
            entry TEXT NOT NULL,
            PRIMARY KEY (player_id, battle_id));
        CREATE TABLE reports (
            id INTEGER PRIMARY KEY,
            reporter TEXT NOT NULL,
            reported TEXT NOT NULL,
            reason TEXT NOT NULL,
            time INTEGER NOT NULL);
        CREATE TABLE feedback (
            id INTEGER PRIMARY KEY,
            player_id TEXT NOT NULL,
            type INTEGER NOT NULL,
            title TEXT NOT NULL,
            description TEXT NOT NULL,
            time INTEGER NOT NULL);
        CREATE TABLE upload_tickets (
            ticket TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            expires INTEGER NOT NULL);
        CREATE TABLE uploads (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            content_type TEXT NOT NULL,
            data BLOB NOT NULL,
            time INTEGER NOT NULL);
        """,
        """
        CREATE TABLE room_tickets (
            player_id TEXT PRIMARY KEY REFERENCES players(id),
            ticket_hash BLOB NOT NULL,
            session_hash BLOB NOT NULL,
            expires INTEGER NOT NULL);
        CREATE INDEX room_tickets_session ON room_tickets (session_hash);
        """,
        """
        CREATE TABLE match_players (
            room TEXT NOT NULL,
            match INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            started INTEGER NOT NULL,
            PRIMARY KEY (room, player_id, match));
        CREATE INDEX match_players_started ON match_players (started);
        """,
    ];

    private readonly SqliteConnection _connection;
    private readonly SqliteConnection? _checkpointConnection;
    private readonly object _checkpointGate = new();
    private readonly Timer? _checkpointTimer;
    private bool _disposed;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private SqliteTransaction? _transaction;

    private BackendDatabase(string path, bool readOnly)
    {
        Path = path;
        ReadOnly = readOnly;
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        RunScript("PRAGMA query_only = ON; PRAGMA busy_timeout = 5000;");
    }

    /// <summary>A read-only connection to the same file, for requests that only read.</summary>
    public BackendDatabase OpenReader() => new(Path, readOnly: true);

    /// <summary>True on a reader: <see cref="Execute"/> throws <see cref="WriterNeededException"/>.</summary>
    public bool ReadOnly { get; }

    public BackendDatabase(string path)
    {
        Path = path;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        // Checkpoints run beside the requests (see Checkpoint), not inside whichever commit crosses the limit.
        RunScript("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0;");
        Migrate();
        _checkpointConnection = new SqliteConnection(builder.ToString());
        _checkpointConnection.Open();
        _checkpointTimer = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
    }

    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromSeconds(1);

    public string Path { get; }

    public static int SchemaVersion => Migrations.Length;

    public int UserVersion => (int)(long)Scalar("PRAGMA user_version")!;

    /// <summary>Called after a transaction's work, before its commit; lets tests hold a write open there.</summary>
    internal Action? Committing { get; set; }

    /// <summary>Runs the work in one transaction: committed when it returns, rolled back when it throws.</summary>
    public T InTransaction<T>(Func<T> work)
    {
        if (_transaction != null) throw new InvalidOperationException("Transactions do not nest.");
        // Deferred: a request that only reads never takes the write lock.
        _transaction = _connection.BeginTransaction(deferred: true);
        try
        {
            var result = work();
            Committing?.Invoke();
            _transaction.Commit();
            return result;
        }
        catch
        {
            _transaction.Rollback();
            throw;
        }
        finally
        {
            _transaction.Dispose();
            _transaction = null;
        }
    }

    public int Execute(string sql, params (string Name, object? Value)[] args) =>
        ReadOnly ? throw new WriterNeededException() : Prepare(sql, args).ExecuteNonQuery();

    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        var v = Prepare(sql, args).ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] args)
    {
        using var reader = Prepare(sql, args).ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(row(reader));
        return list;
    }

    public void Dispose()
    {
        _checkpointTimer?.Dispose();
        lock (_checkpointGate)
        {
            _disposed = true;
            _checkpointConnection?.Dispose();
        }
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
        _connection.Dispose();
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database file on a pool thread, once a second. A passive
    /// checkpoint never blocks the request connection; the WAL is reused from its start once it is copied.
    /// </summary>
    private void Checkpoint()
    {
        lock (_checkpointGate)
        {
            if (_disposed) return;
            try
            {
                using var cmd = _checkpointConnection!.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Busy now; the next period tries again.
            }
        }
    }

    private SqliteCommand Prepare(string sql, (string Name, object? Value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        cmd.Transaction = _transaction;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private void RunScript(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Migrate()
    {
        var version = UserVersion;
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database {Path} has schema {version}, newer than this service ({Migrations.Length}).");
        for (; version < Migrations.Length; version++)
        {
            using var tx = _connection.BeginTransaction();
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = tx;
            // user_version cannot take a parameter; the value is our own loop counter.
            cmd.CommandText = Migrations[version] + $"\nPRAGMA user_version = {version + 1};";
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
    }
}

/// <summary>A request on a reader came to a write; the server runs it again on the writer.</summary>
internal sealed class WriterNeededException : Exception
{
    public WriterNeededException()
        : base("This request writes; it runs on the writer.")
    {
    }
}
