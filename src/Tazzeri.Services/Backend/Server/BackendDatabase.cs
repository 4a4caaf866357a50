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
    private readonly string _walPath = "";
    private readonly long _walLimitBytes;

    // The copies run on a thread of the database's own: on the shared pool a copy waited behind whatever else
    // held its threads (requests, readers), while the log kept growing.
    private readonly Thread? _copier;
    private readonly AutoResetEvent? _copyDue;

    /// <summary>0: the log is not being copied; 1: the copier copies it; 2: copied past the limit, the writer restarts it.</summary>
    private int _copyState;
    private int _writesSinceCopy;
    private readonly long _pageSize = 4096;
    private bool _wrote;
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

    /// <summary>The log size past which a checkpoint copies the log into the database and empties it.</summary>
    public const long DefaultWalLimitBytes = 16 << 20;

    /// <summary>Write commits between two copies of the log into the file.</summary>
    private const int WritesPerCopy = 256;

    public BackendDatabase(string path, long walLimitBytes = DefaultWalLimitBytes)
    {
        Path = path;
        _walPath = path + "-wal";
        _walLimitBytes = walLimitBytes;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        // Checkpoints run beside the requests (see Checkpoint), not inside whichever commit crosses the limit;
        // the size limit trims a log that SQLite restarts by itself.
        RunScript("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; " +
            "PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = " + walLimitBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";");
        Migrate();
        _pageSize = (long)Scalar("PRAGMA page_size")!;
        _checkpointConnection = new SqliteConnection(builder.ToString());
        _checkpointConnection.Open();
        _copyDue = new AutoResetEvent(false);
        _copier = new Thread(CopyWhenDue) { IsBackground = true, Name = "backend log copies" };
        _copier.Start();
    }

    public string Path { get; }

    public static int SchemaVersion => Migrations.Length;

    public int UserVersion => (int)(long)Scalar("PRAGMA user_version")!;

    /// <summary>Called after a transaction's work, before its commit; lets tests hold a write open there.</summary>
    internal Action? Committing { get; set; }

    /// <summary>Runs the work in one transaction: committed when it returns, rolled back when it throws.</summary>
    public T InTransaction<T>(Func<T> work)
    {
        if (_transaction != null) throw new InvalidOperationException("Transactions do not nest.");
        // The writer takes the write lock from the start: a snapshot read first could not be written on after a
        // checkpoint emptied the log meanwhile. It is the only writer, so this holds up no one but checkpoints.
        _transaction = _connection.BeginTransaction(deferred: ReadOnly);
        _wrote = false;
        T result;
        try
        {
            result = work();
            Committing?.Invoke();
            _transaction.Commit();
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
        if (_wrote) Written();
        return result;
    }

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        if (ReadOnly) throw new WriterNeededException();
        _wrote = true;
        return Prepare(sql, args).ExecuteNonQuery();
    }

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
        lock (_checkpointGate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _copyDue?.Set();
        _copier?.Join();
        _copyDue?.Dispose();
        _checkpointConnection?.Dispose();
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
        _connection.Dispose();
    }

    /// <summary>Restarts of the log, and those that readers still on it held off; diagnostics.</summary>
    internal int LogRestarts { get; private set; }

    internal int LogRestartsHeld { get; private set; }

    /// <summary>The longest the writer spent restarting the log, in milliseconds; diagnostics.</summary>
    internal double LongestRestartMs { get; private set; }

    /// <summary>The log's size on disk now; 0 when there is none.</summary>
    internal long WalBytes
    {
        get
        {
            try
            {
                return new FileInfo(_walPath).Length;
            }
            catch (FileNotFoundException)
            {
                return 0;
            }
        }
    }

    /// <summary>
    /// After a commit that wrote. Every few hundred writes the copier thread copies the log into the file (a
    /// passive checkpoint: it blocks no one and does the bulk of the work, the file's sync included). When
    /// the log it copied was past the size limit, the writer then restarts it at its next commit: a
    /// restarting checkpoint copies the few pages written meanwhile and has the next write begin the log
    /// again from its start (SQLite trims the file to the size limit then). Readers in their snapshot at
    /// every moment keep SQLite from ever doing that by itself, so the log grew by everything written; on
    /// the writer's own connection the restart never competes with the requests for the write lock.
    /// </summary>
    private void Written()
    {
        if (Volatile.Read(ref _copyState) == 2)
        {
            Checkpoint();
            return;
        }
        if (++_writesSinceCopy < WritesPerCopy) return;
        _writesSinceCopy = 0;
        if (Interlocked.CompareExchange(ref _copyState, 1, 0) == 0) _copyDue!.Set();
    }

    private void CopyWhenDue()
    {
        while (true)
        {
            _copyDue!.WaitOne();
            lock (_checkpointGate)
            {
                if (_disposed) return;
            }
            CopyLog();
        }
    }

    private void CopyLog()
    {
        lock (_checkpointGate)
        {
            if (_disposed) return;
            var next = 0;
            try
            {
                using var cmd = _checkpointConnection!.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                using var result = cmd.ExecuteReader();
                if (result.Read() && result.GetInt64(1) * _pageSize >= _walLimitBytes) next = 2;
            }
            catch (SqliteException)
            {
                // Busy now; the next copy tries again.
            }
            Volatile.Write(ref _copyState, next);
        }
    }

    /// <summary>
    /// Copies what is left of the log into the file and has the next write start the log from its beginning,
    /// waiting at most a moment for readers still on it (else it was a copy only, and a later one tries
    /// again). On the writer, between its transactions; committed transactions are in the log or the file
    /// at every step.
    /// </summary>
    internal void Checkpoint()
    {
        if (ReadOnly) throw new WriterNeededException();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        RunScript("PRAGMA busy_timeout = 20");
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(RESTART)";
            using var result = cmd.ExecuteReader();
            if (result.Read() && result.GetInt64(0) == 0) LogRestarts++;
            else LogRestartsHeld++;
        }
        finally
        {
            RunScript("PRAGMA busy_timeout = 5000");
            Volatile.Write(ref _copyState, 0);
            LongestRestartMs = Math.Max(LongestRestartMs, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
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
