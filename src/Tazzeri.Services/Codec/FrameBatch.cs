using System.Buffers.Binary;

namespace Tazzeri.Services.Codec;

/// <summary>
/// Several messages in one transport frame: id byte 0, then per message its length (uint16) and bytes. A
/// frame that holds one message is sent as the bare message instead. Batches never nest.
/// </summary>
public static class FrameBatch
{
    /// <summary>First byte of a batch frame; no message uses it.</summary>
    public const byte Id = 0;

    /// <summary>Largest reliable batch (the transport fragments it).</summary>
    public const int MaxReliableBytes = 16 * 1024;

    /// <summary>Largest unreliable batch: it must fit one datagram.</summary>
    public const int MaxUnreliableBytes = 1000;

    /// <summary>The messages of a frame: the frame itself when it is not a batch.</summary>
    public static Enumerator Messages(ReadOnlySpan<byte> frame) => new(frame);

    /// <summary>Walks a frame's messages; throws <see cref="CodecException"/> for a malformed batch.</summary>
    public ref struct Enumerator
    {
        private readonly ReadOnlySpan<byte> _frame;
        private readonly bool _batch;
        private int _position;
        private ReadOnlySpan<byte> _current;

        internal Enumerator(ReadOnlySpan<byte> frame)
        {
            if (frame.IsEmpty)
                throw new CodecException("Empty frame.");
            if (frame.Length > CodecLimits.MaxFrameBytes)
                throw new CodecException($"Frame of {frame.Length} bytes exceeds {CodecLimits.MaxFrameBytes}.");
            _frame = frame;
            _batch = frame[0] == Id;
            _position = _batch ? 1 : -1;
            _current = default;
        }

        public readonly ReadOnlySpan<byte> Current => _current;

        public readonly Enumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (!_batch)
            {
                if (_position != -1)
                    return false;
                _position = _frame.Length;
                _current = _frame;
                return true;
            }
            if (_position >= _frame.Length)
                return false;
            if (_frame.Length - _position < 2)
                throw new CodecException("Truncated batch.");
            int length = BinaryPrimitives.ReadUInt16LittleEndian(_frame[_position..]);
            _position += 2;
            if (length == 0 || length > _frame.Length - _position)
                throw new CodecException($"Batched message of {length} bytes does not fit.");
            _current = _frame.Slice(_position, length);
            _position += length;
            if (_current[0] == Id)
                throw new CodecException("Batches do not nest.");
            return true;
        }
    }
}

/// <summary>
/// Collects messages for one destination into a batch frame. Reused frame after frame; not thread-safe.
/// </summary>
public sealed class BatchBuilder(int maxBytes) : IDisposable
{
    private readonly PacketWriter _writer = new(256);
    private int _count;

    public int Count => _count;

    /// <summary>Whether <paramref name="messageLength"/> more bytes still fit.</summary>
    public bool Fits(int messageLength) => _count == 0 || _writer.Length + 2 + messageLength <= maxBytes;

    /// <summary>Appends a message; throws <see cref="CodecException"/> for an empty one or one longer than a batch's length field.</summary>
    public void Add(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty || message.Length > ushort.MaxValue)
            throw new CodecException($"A message of {message.Length} bytes cannot be batched.");
        if (_count == 0)
            _writer.WriteByte(FrameBatch.Id);
        _writer.WriteInt16(unchecked((short)(ushort)message.Length));
        _writer.WriteRaw(message);
        _count++;
    }

    /// <summary>The frame to send: the bare message when there is one, else the batch.</summary>
    public ReadOnlySpan<byte> Frame => _count == 1 ? _writer.WrittenSpan[3..] : _writer.WrittenSpan;

    public void Clear()
    {
        _writer.Reset();
        _count = 0;
    }

    public void Dispose() => _writer.Dispose();
}
