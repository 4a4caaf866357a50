namespace Tazzeri.Services.Transport;

/// <summary>
/// Buffers of one piece (<see cref="UdpWire.MaxChunkPayload"/> bytes) for the channels of one transport, kept
/// for reuse. The shared array pool keeps only a few arrays of a size per core; a server holds a piece for
/// every frame in flight to thousands of peers, and past the pool's stock each one was a new array.
/// One thread only.
/// </summary>
internal sealed class PieceBuffers
{
    private readonly Stack<byte[]> _free = new();

    public byte[] Rent() => _free.TryPop(out var buffer) ? buffer : new byte[UdpWire.MaxChunkPayload];

    public void Return(byte[] buffer) => _free.Push(buffer);

    /// <summary>Buffers waiting for reuse.</summary>
    public int Free => _free.Count;
}
