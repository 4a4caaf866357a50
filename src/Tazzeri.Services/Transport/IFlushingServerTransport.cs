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

    /// <summary>
    /// What is queued for the connection goes with the next <see cref="Flush"/>, without waiting for more (the
    /// server knows nothing more is coming for it soon). Server thread only.
    /// </summary>
    void SendNow(int connectionId);
}
