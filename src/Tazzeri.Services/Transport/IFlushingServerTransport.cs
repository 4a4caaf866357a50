namespace Tazzeri.Services.Transport;

/// <summary>
/// A server transport that may hold sends until the server has queued everything of a pump. A server that
/// knows about it calls <see cref="Flush"/> at the end of each pump; others get their sends out on the
/// transport's own schedule.
/// </summary>
public interface IFlushingServerTransport : IServerTransport
{
    /// <summary>Sends what is queued now. Server thread only.</summary>
    void Flush();
}
