using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// User-name accounts (PBKDF2-SHA512 with a per-account salt), social identities (their secret hashed the
/// same way on first use, checked after), and sessions (random tokens stored only as SHA-256 hashes, with an
/// expiry). No method logs or returns a password, secret or token except the new token it issues.
/// </summary>
internal static class Accounts
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>
    /// Checks a new account's name and password and hashes the password with a fresh salt. Slow by design,
    /// so the server calls it outside its lock; <see cref="Register"/> stores the result.
    /// </summary>
    public static PasswordHash NewPassword(string userName, string password, int iterations)
    {
        CheckUserName(userName);
        CheckPassword(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Hash(password, salt, iterations), iterations);
    }

    public static (PlayerState Player, bool Created) Register(BackendCore core, string userName, PasswordHash password, string displayName)
    {
        CheckUserName(userName);
        var lower = userName.ToLowerInvariant();
        if (core.Db.Scalar("SELECT 1 FROM accounts WHERE user_lower = $u", ("$u", lower)) != null)
            throw new BackendException("This user name is taken.");
        var player = core.CreatePlayer(Names.CheckDisplayName(displayName));
        core.Db.Execute(
            "INSERT INTO accounts (user_lower, user_name, player_id, salt, hash, iterations) VALUES ($u, $n, $p, $s, $h, $i)",
            ("$u", lower), ("$n", userName), ("$p", player.Id), ("$s", password.Salt), ("$h", password.Hash), ("$i", password.Iterations));
        return (player, true);
    }

    /// <summary>
    /// Hashes a sign-in attempt's password with the account's salt and rounds (<see cref="PasswordKey"/>,
    /// read in a short step of its own); the server runs this without its lock. Unknown names cost a hash
    /// too, so timing does not tell which names exist.
    /// </summary>
    public static PasswordHash HashAttempt(string password, (byte[] Salt, int Iterations)? key, int defaultIterations)
    {
        var salt = key?.Salt ?? new byte[SaltBytes];
        var iterations = key?.Iterations ?? defaultIterations;
        return new PasswordHash(salt, Hash(password, salt, iterations), iterations);
    }

    /// <summary>The salt and rounds of an account, or null for an unknown name.</summary>
    public static (byte[] Salt, int Iterations)? PasswordKey(BackendCore core, string userName) =>
        core.Db.Query("SELECT salt, iterations FROM accounts WHERE user_lower = $u",
            r => ((byte[])r[0], r.GetInt32(1)), ("$u", userName.ToLowerInvariant())) is [var key] ? key : null;

    /// <summary>Signs in when the attempt's hash matches the stored one (read again, inside the request's transaction).</summary>
    public static PlayerState Authenticate(BackendCore core, string userName, PasswordHash attempt)
    {
        var row = core.Db.Query("SELECT player_id, salt, hash, iterations FROM accounts WHERE user_lower = $u",
            r => (Player: r.GetString(0), Salt: (byte[])r[1], Hash: (byte[])r[2], Iterations: r.GetInt32(3)),
            ("$u", userName.ToLowerInvariant())).FirstOrDefault();
        if (row.Player == null || row.Iterations != attempt.Iterations || !row.Salt.AsSpan().SequenceEqual(attempt.Salt) ||
            !CryptographicOperations.FixedTimeEquals(attempt.Hash, row.Hash))
            throw new BackendException("Unknown user name or wrong password.");
        return core.LoadPlayer(row.Player) ?? throw new BackendException("Unknown user name or wrong password.");
    }

    /// <summary>Signs in the local social identity "tzs1.{identity}.{secret}"; the first use creates its player.</summary>
    public static (PlayerState Player, bool Created) SocialSignIn(BackendCore core, string accessToken)
    {
        var parts = accessToken.Split('.');
        if (parts.Length != 3 || parts[0] != "tzs1" || parts[1].Length is < 16 or > 64 || parts[2].Length is < 32 or > 128 ||
            !parts[1].All(char.IsAsciiHexDigit))
            throw new BackendException("The social access token is not valid.");
        var identity = parts[1].ToLowerInvariant();
        var secret = parts[2];
        var row = core.Db.Query("SELECT player_id, salt, hash FROM social_identities WHERE identity = $i",
            r => (Player: r.GetString(0), Salt: (byte[])r[1], Hash: (byte[])r[2]), ("$i", identity)).FirstOrDefault();
        if (row.Player != null)
        {
            if (!CryptographicOperations.FixedTimeEquals(Hash(secret, row.Salt, 1), row.Hash))
                throw new BackendException("The social access token is not valid.");
            return (core.LoadPlayer(row.Player) ?? throw new BackendException("The social access token is not valid."), false);
        }
        var player = core.CreatePlayer("Player");
        player.Name = "Player" + player.DisplayId.ToString(CultureInfo.InvariantCulture);
        core.SavePlayer(player);
        // The secret is 32 random bytes, so one round suffices; slow hashing guards guessable passwords.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        core.Db.Execute("INSERT INTO social_identities (identity, salt, hash, player_id) VALUES ($i, $s, $h, $p)",
            ("$i", identity), ("$s", salt), ("$h", Hash(secret, salt, 1)), ("$p", player.Id));
        return (player, true);
    }

    public static string IssueSession(BackendCore core, string playerId)
    {
        var token = NewToken();
        core.Db.Execute("DELETE FROM sessions WHERE player_id = $p AND expires < $now", ("$p", playerId), ("$now", core.NowMs));
        core.Db.Execute("INSERT INTO sessions (token_hash, player_id, expires) VALUES ($h, $p, $e)",
            ("$h", TokenHash(token)), ("$p", playerId), ("$e", core.NowMs + (long)core.Options.SessionLifetime.TotalMilliseconds));
        return token;
    }

    /// <summary>The player of a live session, or an error that asks the client to sign in again.</summary>
    public static string PlayerOfSession(BackendCore core, string? token) => LiveSession(core, token).Player;

    /// <summary>The player and expiry (Unix ms) of a live session, or an error that asks the client to sign in again.</summary>
    public static (string Player, long Expires) LiveSession(BackendCore core, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) throw new BackendException("Not signed in.");
        var row = core.Db.Query("SELECT player_id, expires FROM sessions WHERE token_hash = $h",
            r => (Player: r.GetString(0), Expires: r.GetInt64(1)), ("$h", TokenHash(token))).FirstOrDefault();
        if (row.Player == null) throw new BackendException("Not signed in.");
        if (row.Expires < core.NowMs) throw new BackendException("The session has expired; please sign in again.");
        return row;
    }

    public static void EndSession(BackendCore core, string token)
    {
        var hash = TokenHash(token);
        var player = core.Db.Scalar("SELECT player_id FROM sessions WHERE token_hash = $h", ("$h", hash)) as string;
        core.Db.Execute("DELETE FROM sessions WHERE token_hash = $h", ("$h", hash));
        RoomTickets.RevokeForSession(core, hash);
        if (player != null) core.Db.Execute("UPDATE players SET last_seen = 0 WHERE id = $p", ("$p", player));
    }

    /// <summary>32 random bytes as URL-safe base64 without padding (43 characters).</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Hash(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA512, HashBytes);

    public static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static void CheckUserName(string userName)
    {
        if (userName.Length is < 3 or > 20) throw new BackendException("A user name has 3 to 20 characters.");
        if (!userName.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
            throw new BackendException("A user name may hold only letters, digits, '_', '-' and '.'.");
    }

    private static void CheckPassword(string password)
    {
        if (password.Length is < 3 or > 128) throw new BackendException("A password has 3 to 128 characters.");
    }
}

/// <summary>A password's PBKDF2 hash with the salt and rounds it was made with.</summary>
internal sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations);

/// <summary>Display names: 3 to 20 letters, digits, blanks, '_', '-' or '.'; no quotes, tags or control characters.</summary>

internal static class Names
{
    public static string CheckDisplayName(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length is < 3 or > 20) throw new BackendException("A name has 3 to 20 characters.");
        if (!trimmed.All(ch => char.IsLetterOrDigit(ch) || ch is ' ' or '_' or '-' or '.'))
            throw new BackendException("A name may hold only letters, digits, blanks, '_', '-' and '.'.");
        return trimmed;
    }
}
