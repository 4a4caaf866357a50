using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tazzeri.Services.Transport;

/// <summary>
/// Issues random session tokens and keeps their hashes in memory: the validator of tests, and of a
/// <c>Tazzeri.Server --no-backend</c>, where no token can be issued from outside the process (the game's
/// real validator is the backend's room ticket check). Thread-safe.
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

    /// <summary>Forgets the user's token: nothing validates for that user until the next <see cref="Issue"/>.</summary>
    public void Revoke(string userId) => _tokens.TryRemove(userId, out _);

    public bool Validate(string userId, string token)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) || !_tokens.TryGetValue(userId, out var expected))
            return false;
        // Compare hashes in constant time so response timing says nothing about the stored token.
        return CryptographicOperations.FixedTimeEquals(expected, SHA256.HashData(Encoding.UTF8.GetBytes(token)));
    }
}
