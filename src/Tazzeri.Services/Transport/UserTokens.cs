using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tazzeri.Services.Transport;

/// <summary>
/// Checks that a session token was issued to a user id. The room and chat servers accept a user only through
/// this; the backend supplies the real one. Implementations must be thread-safe.
/// </summary>
public interface IUserTokenValidator
{
    bool Validate(string userId, string token);
}

/// <summary>
/// Issues random session tokens and remembers them in memory: the stand-in shared by the embedded services
/// and the tests until the backend's sessions take over. Thread-safe.
/// </summary>
public sealed class InMemoryTokenIssuer : IUserTokenValidator
{
    private readonly ConcurrentDictionary<string, byte[]> _tokens = new(StringComparer.Ordinal);

    /// <summary>A fresh token for the user; it replaces any earlier one.</summary>
    public string Issue(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        _tokens[userId] = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return token;
    }

    /// <summary>Forgets the user's token.</summary>
    public void Revoke(string userId) => _tokens.TryRemove(userId, out _);

    public bool Validate(string userId, string token)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) || !_tokens.TryGetValue(userId, out var expected))
            return false;
        // Compare hashes in constant time so response timing says nothing about the stored token.
        return CryptographicOperations.FixedTimeEquals(expected, SHA256.HashData(Encoding.UTF8.GetBytes(token)));
    }
}
