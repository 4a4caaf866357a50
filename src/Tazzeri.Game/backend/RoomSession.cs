namespace Tazzeri.Game.Backend;

/// <summary>
/// The identity the room and chat services admit the signed-in player with: the public id as decimal text and
/// the backend's room ticket for it, good until <see cref="ExpiresAt"/>. The ticket is a secret: it goes to the
/// room and chat clients only and never into a log or on screen (<see cref="ToString"/> leaves it out).
/// Immutable; any thread.
/// </summary>
public sealed class RoomSession
{
    /// <summary>A session of the backend's reply; all three parts are required.</summary>
    public RoomSession(string userId, string ticket, DateTime expiresAt)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentException.ThrowIfNullOrEmpty(ticket);
        UserId = userId;
        Ticket = ticket;
        ExpiresAt = expiresAt;
    }

    /// <summary>The player's public id as decimal text: the user id rooms and chat know the player by.</summary>
    public string UserId { get; }

    /// <summary>The room ticket: a secret, never logged or shown.</summary>
    public string Ticket { get; }

    /// <summary>When the services stop accepting the ticket (UTC).</summary>
    public DateTime ExpiresAt { get; }

    /// <summary>The ticket is still accepted at <paramref name="utcNow"/>.</summary>
    public bool IsValidAt(DateTime utcNow) => utcNow < ExpiresAt;

    /// <inheritdoc/>
    public override string ToString() => "room session of " + UserId;
}
