namespace Tazzeri.Services.Backend.Server;

/// <summary>The server's notion of now. Tests and benchmarks step their own clock. Any thread.</summary>
public interface IBackendClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's UTC clock.</summary>
public sealed class SystemBackendClock : IBackendClock
{
    public static readonly SystemBackendClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to. Thread-safe.</summary>
public sealed class ManualBackendClock(DateTime start) : IBackendClock
{
    private long _ticks = start.Ticks;

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
