using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// Checks the room tickets a <see cref="BackendServer"/> issued: a room or chat user id is the player's public
/// id as decimal text, and it is admitted with the ticket that player last asked for, until it expires, is
/// replaced or its session signs out. Reads through its own read-only connection to the backend's database,
/// so a check never waits for a request (a sign-in's password hash, say) and never enters the request
/// connection. Thread-safe: the room and chat servers call it from their service thread; checks are
/// serialised on the connection. Never logs or keeps a ticket.
/// </summary>
public sealed class BackendTicketValidator : IUserTokenValidator, IDisposable
{
    private const int MaxTicketLength = 128;

    private static readonly byte[] NoTicket = new byte[32];

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _lookup;
    private readonly SqliteParameter _publicId;
    private readonly IBackendClock _clock;
    private bool _disposed;

    /// <summary>A validator over the server's database; open it after the server (which creates the schema) and dispose it first.</summary>
    public BackendTicketValidator(BackendServer server)
    {
        _clock = server.Clock;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = server.DatabasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        _connection.Open();
        _lookup = _connection.CreateCommand();
        _lookup.CommandText = RoomTickets.LookupSql;
        _publicId = _lookup.Parameters.Add("$d", SqliteType.Integer);
        _lookup.Prepare();
    }

    /// <summary>True when <paramref name="token"/> is the live ticket of the public id <paramref name="userId"/>. Any thread.</summary>
    public bool Validate(string userId, string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTicketLength || !RoomTickets.TryParsePublicId(userId ?? "", out var publicId))
            return false;
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        byte[]? stored = null;
        long expires = 0;
        lock (_gate)
        {
            if (_disposed)
                return false;
            _publicId.Value = publicId;
            try
            {
                using var reader = _lookup.ExecuteReader();
                if (reader.Read())
                {
                    stored = (byte[])reader[0];
                    expires = reader.GetInt64(1);
                }
            }
            catch (SqliteException)
            {
                // The database is busy or gone: refuse rather than guess.
                return false;
            }
        }
        // Compare hashes in constant time, even for an id without a ticket, so timing tells nothing.
        var matches = CryptographicOperations.FixedTimeEquals(stored ?? NoTicket, presented);
        return matches && stored != null && expires > new DateTimeOffset(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
    }

    /// <summary>Closes the connection; later checks refuse. Any thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _lookup.Dispose();
            _connection.Dispose();
        }
    }
}
