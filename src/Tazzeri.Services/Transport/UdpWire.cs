using System.Buffers.Binary;
using System.Text;

namespace Tazzeri.Services.Transport;

/// <summary>
/// The datagram format both UDP ends speak (little-endian). The first byte names the kind; handshake
/// datagrams carry the client's nonce, everything after the handshake the connection's session number.
/// </summary>
internal static class UdpWire
{
    /// <summary>
    /// The largest datagram either end sends: 1424 bytes, the payload that fits a PPPoE link (1492 less 68 bytes
    /// of IP and UDP headers), so nothing is fragmented on loopback, Ethernet or PPPoE.
    /// </summary>
    public const int DatagramBytes = 1424;

    /// <summary>Handshake version in <see cref="Hello"/> (2: acknowledgements say how long they were held).</summary>
    public const byte Version = 2;

    // Kinds (first byte).
    public const byte Hello = 1;
    public const byte Challenge = 2;
    public const byte Connect = 3;
    public const byte Accept = 4;
    public const byte Reject = 5;
    public const byte Data = 6;
    public const byte Disconnect = 7;

    /// <summary>A client that gives up before the accept came: its nonce and cookie, as in its connect.</summary>
    public const byte Cancel = 8;

    /// <summary>kind, nonce, cookie.</summary>
    public const int CancelBytes = 1 + 8 + CookieBytes;

    /// <summary>
    /// A hello is padded to this size and the server's challenge is smaller, so an unverified address never
    /// gets more bytes back than it sent.
    /// </summary>
    public const int HelloBytes = 32;

    public const int CookieBytes = 16;

    /// <summary>kind, nonce, cookie.</summary>
    public const int ChallengeBytes = 1 + 8 + CookieBytes;

    /// <summary>kind, nonce, session, the server's ack delay in milliseconds.</summary>
    public const int AcceptBytes = 1 + 8 + 4 + 2;

    /// <summary>kind, nonce, cookie, the client's ack delay in milliseconds, key length (the key follows).</summary>
    public const int ConnectFixedBytes = ConnectAckDelayAt + 2 + 1;

    /// <summary>Where a connect's ack delay starts (after kind, nonce and cookie).</summary>
    public const int ConnectAckDelayAt = 1 + 8 + CookieBytes;

    /// <summary>An ack delay as the handshake announces it: whole milliseconds, rounded up, at most 65 535.</summary>
    public static int AckDelayMilliseconds(TimeSpan delay) => (int)Math.Clamp(Math.Ceiling(delay.TotalMilliseconds), 0, ushort.MaxValue);

    public const int MaxKeyBytes = 64;

    public const int MaxReasonBytes = 256;

    /// <summary>kind, session, next expected reliable sequence, bits of the 32 after it received, ack delay.</summary>
    public const int DataHeaderBytes = 1 + 4 + 2 + 4 + 2;

    /// <summary>A data datagram's ack delay (how long the newest reliable piece waited for it) counts 10 µs units.</summary>
    public const int AckDelayUnitsPerSecond = 100_000;

    public const int MaxAckDelayUnits = ushort.MaxValue;

    // Chunks inside a data datagram.
    /// <summary>uint16 sequence, uint16 length, bytes: the last (or only) piece of a reliable frame.</summary>
    public const byte ReliableChunk = 1;

    /// <summary>As <see cref="ReliableChunk"/>, a piece that more pieces of the same frame follow.</summary>
    public const byte ReliablePartChunk = 2;

    /// <summary>uint16 length, bytes.</summary>
    public const byte UnreliableChunk = 3;

    /// <summary>uint16 sequence, uint16 length, bytes.</summary>
    public const byte SequencedChunk = 4;

    public const int ChunkHeaderBytes = 5;

    /// <summary>The most a single chunk carries, so that one fits a datagram after the header.</summary>
    public const int MaxChunkPayload = DatagramBytes - DataHeaderBytes - ChunkHeaderBytes;

    /// <summary>The largest frame the transport carries (reliable frames travel in pieces).</summary>
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>Writes a disconnect or reject tail: code byte and UTF-8 reason, cut at <see cref="MaxReasonBytes"/>.</summary>
    public static int WriteReason(Span<byte> destination, DisconnectCode code, string reason)
    {
        destination[0] = (byte)code;
        var text = destination.Slice(1, Math.Min(MaxReasonBytes, destination.Length - 1));
        var written = 0;
        var encoder = Encoding.UTF8.GetEncoder();
        encoder.Convert(reason, text, flush: true, out _, out written, out _);
        return 1 + written;
    }

    /// <summary>Reads what <see cref="WriteReason"/> wrote; an unknown code reads as <see cref="DisconnectCode.None"/>.</summary>
    public static (DisconnectCode Code, string Reason) ReadReason(ReadOnlySpan<byte> tail)
    {
        if (tail.IsEmpty)
            return (DisconnectCode.None, "");
        var code = tail[0] <= (byte)DisconnectCode.ServerFull ? (DisconnectCode)tail[0] : DisconnectCode.None;
        var text = tail[1..];
        return (code, Encoding.UTF8.GetString(text[..Math.Min(text.Length, MaxReasonBytes)]));
    }

    public static void WriteUInt16(Span<byte> at, int value) => BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)value);

    public static ushort ReadUInt16(ReadOnlySpan<byte> at) => BinaryPrimitives.ReadUInt16LittleEndian(at);
}

/// <summary>
/// The newest sequence number a connection delivered: a sequenced frame is delivered only when it is newer
/// (compared across the 16-bit wrap, so half the range ahead counts as newer).
/// </summary>
internal struct SequencedReceiver
{
    private ushort _last;
    private bool _any;

    /// <summary>True, remembering it, when <paramref name="sequence"/> is newer than everything so far.</summary>
    public bool Accept(ushort sequence)
    {
        if (_any && (short)(sequence - _last) <= 0)
            return false;
        _last = sequence;
        _any = true;
        return true;
    }
}
