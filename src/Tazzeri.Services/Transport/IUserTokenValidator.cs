namespace Tazzeri.Services.Transport;

/// <summary>
/// Checks that a session token was issued to a user id. The room and chat servers accept a user only through
/// this; the backend supplies the real one. Implementations must be thread-safe.
/// </summary>
public interface IUserTokenValidator
{
    bool Validate(string userId, string token);
}
