using System.Diagnostics;

namespace Tazzeri.Services.Rooms;

/// <summary>Settings of a <see cref="RoomServer"/>.</summary>
public sealed class RoomServerOptions
{
    /// <summary>
    /// Lets a client that gives neither user id nor token in as a guest with a server-chosen id, as the
    /// game does before its profile has loaded. A user id without a valid token is refused either way.
    /// </summary>
    public bool AllowGuests { get; init; } = true;

    /// <summary>Seconds on the room clock; defaults to a monotonic clock started with the server.</summary>
    public Func<double>? Clock { get; init; }

    /// <summary>Where connection and room log lines go (the server's thread calls it).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Seed of the random-matching pick and of server-chosen names, for repeatable runs.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Told which players a room holds when its master closes it, the moment play starts; null tells no one.</summary>
    public IMatchLedger? MatchLedger { get; init; }

    /// <summary>Most rooms at once; creating beyond it fails.</summary>
    public int MaxRooms { get; init; } = 10_000;

    /// <summary>
    /// How long a seat reserved for an expected user stays held when that user never comes. A reservation
    /// also ends when the player who made it leaves the room.
    /// </summary>
    public TimeSpan ReservationTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Encoded bytes one room may hold in properties (its own and its players') and network objects.</summary>
    public long RoomBudgetBytes { get; init; } = 1024 * 1024;

    /// <summary>Encoded bytes one connection may hold in its room: its player properties and the objects it created.</summary>
    public long ConnectionBudgetBytes { get; init; } = 256 * 1024;

    internal Func<double> ResolveClock()
    {
        if (Clock is not null)
            return Clock;
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}
