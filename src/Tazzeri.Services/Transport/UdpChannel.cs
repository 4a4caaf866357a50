using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;

namespace Tazzeri.Services.Transport;

/// <summary>Takes the frames a <see cref="UdpChannel"/> reads out of a datagram.</summary>
internal interface IChannelReceiver
{
    /// <summary>One frame, valid during the call. False stops reading the datagram (the connection closed).</summary>
    bool OnFrame(ReadOnlySpan<byte> frame, Delivery delivery);
}

/// <summary>
/// One end of a connection's data exchange, apart from sockets and handshakes: it turns queued frames into
/// datagrams and datagrams back into frames. Reliable frames travel in numbered pieces of at most
/// <see cref="UdpWire.MaxChunkPayload"/> bytes, at most <see cref="Window"/> unacknowledged, resent when
/// unacknowledged past a timeout from the round-trip estimate, and delivered once and in order; every data
/// datagram acknowledges what arrived (the next piece expected and a bit per one of the 32 after it), so
/// acknowledgements ride on whatever goes the other way. An acknowledgement waits up to the channel's ack delay
/// for a datagram to ride on and goes alone only when none went in that time; it says how long it was held,
/// so the peer's round-trip estimate leaves the hold out, and the peer's resend timeout adds the hold it
/// announced. Unreliable and sequenced frames go in the same datagrams, and everything queued for the peer
/// shares as few datagrams as fit.
/// </summary>
internal sealed class UdpChannel
{
    /// <summary>Reliable pieces in flight at most (and how far ahead a receiver keeps pieces that came early).</summary>
    public const int Window = 256;

    private const int AckBits = 32;

    /// <summary>
    /// Reliable pieces received that make an acknowledgement go at once rather than wait for its delay: a
    /// quarter of the sender's window, so a sender of a long burst never stalls on a held acknowledgement.
    /// </summary>
    public const int ImmediateAckPieces = Window / 4;

    /// <summary>The ack delay a datagram states saturates here (the field counts 10 µs units in 16 bits).</summary>
    private static readonly long MaxStatedAckDelayTicks = UdpWire.MaxAckDelayUnits * Stopwatch.Frequency / UdpWire.AckDelayUnitsPerSecond;

    /// <summary>Something goes to a peer at least this often, so a quiet connection does not time out.</summary>
    public static readonly long KeepAliveTicks = Stopwatch.Frequency;

    private static readonly long MinResendTicks = Stopwatch.Frequency / 50;
    private static readonly long MaxResendTicks = Stopwatch.Frequency * 2;
    private static readonly long InitialResendTicks = Stopwatch.Frequency / 5;

    private Piece[] _pieces = new Piece[4];
    private int _head;
    private int _count;
    private int _unsent;
    private ushort _oldest;

    private byte[] _unreliable = [];
    private int _unreliableLength;
    private int _unreliableRead;
    private ushort _sequencedOut;

    private ushort _expected;
    private Stored[]? _early;
    private byte[]? _reassembly;
    private int _reassemblyLength;
    private SequencedReceiver _sequencedIn;
    private bool _ackPending;
    private long _ackDueAt;
    private int _heldPieces;
    private long _lastPieceArrived = -1;
    private readonly long _ackDelayTicks;
    private readonly long _peerAckDelayTicks;

    private long _smoothedRtt = -1;
    private long _rttVariance;
    private long _resendTicks = InitialResendTicks;

    private readonly PieceBuffers _buffers;

    /// <param name="session">The number both ends put in every datagram.</param>
    /// <param name="now">A stopwatch timestamp: the connection's start.</param>
    /// <param name="buffers">The transport's piece buffers.</param>
    /// <param name="ackDelay">How long this end may hold an acknowledgement for a datagram to ride on (zero: never).</param>
    /// <param name="peerAckDelay">How long the peer said it may hold its acknowledgements: added to the resend timeout.</param>
    public UdpChannel(uint session, long now, PieceBuffers buffers, TimeSpan ackDelay = default, TimeSpan peerAckDelay = default)
    {
        _buffers = buffers;
        _ackDelayTicks = Ticks(ackDelay);
        _peerAckDelayTicks = Ticks(peerAckDelay);
        Session = session;
        LastReceived = now;
        LastSent = now;
    }

    /// <summary>The number both ends put in every datagram of this connection.</summary>
    public uint Session { get; }

    public long LastReceived { get; private set; }

    public long LastSent { get; private set; }

    /// <summary>The smoothed round trip in milliseconds, or -1 before the first acknowledgement.</summary>
    public int RoundTripMilliseconds => _smoothedRtt < 0 ? -1 : (int)Math.Round(_smoothedRtt * 1000.0 / Stopwatch.Frequency);

    /// <summary>Whether reliable pieces arrived that the peer has not been told of.</summary>
    public bool AckPending => _ackPending;

    /// <summary>Whether the peer is owed an acknowledgement now: held past its delay, or due at once.</summary>
    public bool AckDue(long now) => _ackPending && now >= _ackDueAt;

    /// <summary>Reliable pieces sent again because no acknowledgement came in time.</summary>
    public long Resent { get; private set; }

    /// <summary>Datagrams sent with no chunk: an acknowledgement that found nothing to ride on, or a keep-alive.</summary>
    public long AcksAlone { get; private set; }

    /// <summary>Reliable pieces that arrived again after they had arrived once (a resend the peer need not have made, or one whose acknowledgement was lost).</summary>
    public long Duplicates { get; private set; }

    private static long Ticks(TimeSpan span) => Math.Max(0, (long)(span.TotalSeconds * Stopwatch.Frequency));

    /// <summary>Reliable pieces not yet acknowledged (sent or waiting for the window).</summary>
    public int Unacknowledged => _count;

    /// <summary>Queues a frame; throws <see cref="ArgumentException"/> for an empty one or one too large for its delivery.</summary>
    public void Queue(ReadOnlySpan<byte> frame, Delivery delivery)
    {
        if (frame.IsEmpty)
            throw new ArgumentException("An empty frame cannot be sent.", nameof(frame));
        if (delivery == Delivery.ReliableOrdered)
        {
            if (frame.Length > UdpWire.MaxFrameBytes)
                throw new ArgumentException($"A frame of {frame.Length} bytes exceeds {UdpWire.MaxFrameBytes}.", nameof(frame));
            for (var offset = 0; offset < frame.Length; offset += UdpWire.MaxChunkPayload)
            {
                var piece = frame.Slice(offset, Math.Min(UdpWire.MaxChunkPayload, frame.Length - offset));
                var buffer = _buffers.Rent();
                piece.CopyTo(buffer);
                Add(new Piece { Buffer = buffer, Length = (ushort)piece.Length, Last = offset + piece.Length == frame.Length });
            }
            return;
        }
        if (frame.Length > UdpWire.MaxChunkPayload)
            throw new ArgumentException($"An unreliable frame of {frame.Length} bytes does not fit one datagram ({UdpWire.MaxChunkPayload} bytes).", nameof(frame));
        var sequenced = delivery == Delivery.UnreliableSequenced;
        var header = sequenced ? 5 : 3;
        var needed = _unreliableLength + header + frame.Length;
        if (needed > _unreliable.Length)
            Array.Resize(ref _unreliable, Math.Max(needed, Math.Max(2 * _unreliable.Length, 2048)));
        var at = _unreliable.AsSpan(_unreliableLength);
        at[0] = sequenced ? UdpWire.SequencedChunk : UdpWire.UnreliableChunk;
        if (sequenced)
            UdpWire.WriteUInt16(at[1..], ++_sequencedOut);
        UdpWire.WriteUInt16(at[(header - 2)..], frame.Length);
        frame.CopyTo(at[header..]);
        _unreliableLength = needed;
    }

    private void Add(Piece piece)
    {
        if (_count == _pieces.Length)
        {
            var grown = new Piece[_pieces.Length * 2];
            for (var i = 0; i < _count; i++)
                grown[i] = _pieces[(_head + i) & (_pieces.Length - 1)];
            _pieces = grown;
            _head = 0;
        }
        _pieces[(_head + _count) & (_pieces.Length - 1)] = piece;
        _count++;
    }

    private ref Piece PieceAt(int index) => ref _pieces[(_head + index) & (_pieces.Length - 1)];

    /// <summary>The timeout of a piece sent <paramref name="sends"/> times: the estimate plus the peer's hold, doubled at each resend.</summary>
    private long ResendAfter(int sends) => Math.Min(MaxResendTicks, (_resendTicks + _peerAckDelayTicks) << Math.Min(sends - 1, 8));

    /// <summary>When the peer is owed a datagram at the latest (a stopwatch timestamp): now, when it is owed one already.</summary>
    public long NextDue(long now)
    {
        if (_unreliableRead < _unreliableLength || (_unsent < _count && _unsent < Window))
            return now;
        var due = LastSent + KeepAliveTicks;
        if (_ackPending)
            due = Math.Min(due, _ackDueAt);
        for (var i = 0; i < _unsent; i++)
        {
            ref var piece = ref PieceAt(i);
            if (!piece.Acked)
                due = Math.Min(due, piece.SentAt + ResendAfter(piece.Sends));
        }
        return due;
    }

    /// <summary>Whether the peer is owed a datagram now: new data, an acknowledgement, a resend or a keep-alive.</summary>
    public bool HasOutput(long now)
    {
        if (AckDue(now) || _unreliableRead < _unreliableLength || (_unsent < _count && _unsent < Window) || now - LastSent >= KeepAliveTicks)
            return true;
        for (var i = 0; i < _unsent; i++)
        {
            ref var piece = ref PieceAt(i);
            if (!piece.Acked && now - piece.SentAt >= ResendAfter(piece.Sends))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Writes the next datagram owed to the peer into <paramref name="datagram"/> (at least
    /// <see cref="UdpWire.DatagramBytes"/> long): due resends first, then new reliable pieces, then unreliable
    /// frames, as many as fit, with the acknowledgement of what arrived. Returns its length, 0 when nothing is
    /// owed (an acknowledgement still within its delay is not owed yet). Call until it returns 0.
    /// </summary>
    public int WriteDatagram(Span<byte> datagram, long now)
    {
        datagram = datagram[..UdpWire.DatagramBytes];
        var at = UdpWire.DataHeaderBytes;
        var full = false;
        for (var i = 0; i < _unsent && !full; i++)
        {
            ref var piece = ref PieceAt(i);
            if (piece.Acked || now - piece.SentAt < ResendAfter(piece.Sends))
                continue;
            if (!TryWritePiece(datagram, ref at, ref piece, (ushort)(_oldest + i), now))
                full = true;
        }
        while (!full && _unsent < _count && _unsent < Window)
        {
            if (!TryWritePiece(datagram, ref at, ref PieceAt(_unsent), (ushort)(_oldest + _unsent), now))
                break;
            _unsent++;
        }
        while (_unreliableRead < _unreliableLength)
        {
            var chunk = _unreliable.AsSpan(_unreliableRead);
            var header = chunk[0] == UdpWire.SequencedChunk ? 3 : 1;
            var size = header + 2 + UdpWire.ReadUInt16(chunk[header..]);
            if (at + size > datagram.Length)
                break;
            chunk[..size].CopyTo(datagram[at..]);
            at += size;
            _unreliableRead += size;
        }
        if (_unreliableRead == _unreliableLength)
            _unreliableRead = _unreliableLength = 0;
        if (at == UdpWire.DataHeaderBytes && !AckDue(now) && now - LastSent < KeepAliveTicks)
            return 0;
        datagram[0] = UdpWire.Data;
        BinaryPrimitives.WriteUInt32LittleEndian(datagram[1..], Session);
        UdpWire.WriteUInt16(datagram[5..], _expected);
        BinaryPrimitives.WriteUInt32LittleEndian(datagram[7..], EarlyBits());
        UdpWire.WriteUInt16(datagram[11..], StatedAckDelay(now));
        if (at == UdpWire.DataHeaderBytes)
            AcksAlone++;
        _ackPending = false;
        _heldPieces = 0;
        LastSent = now;
        return at;
    }

    /// <summary>
    /// How long ago the newest reliable piece arrived, in the wire's units: the peer takes it off the round trip
    /// it measures with this acknowledgement. (Measured from the newest arrival, so the peer never takes off
    /// more than its piece waited.)
    /// </summary>
    private int StatedAckDelay(long now) =>
        _lastPieceArrived < 0 ? 0 : (int)(Math.Min(now - _lastPieceArrived, MaxStatedAckDelayTicks) * UdpWire.AckDelayUnitsPerSecond / Stopwatch.Frequency);

    private bool TryWritePiece(Span<byte> datagram, ref int at, ref Piece piece, ushort sequence, long now)
    {
        if (at + UdpWire.ChunkHeaderBytes + piece.Length > datagram.Length)
            return false;
        var chunk = datagram[at..];
        chunk[0] = piece.Last ? UdpWire.ReliableChunk : UdpWire.ReliablePartChunk;
        UdpWire.WriteUInt16(chunk[1..], sequence);
        UdpWire.WriteUInt16(chunk[3..], piece.Length);
        piece.Buffer.AsSpan(0, piece.Length).CopyTo(chunk[UdpWire.ChunkHeaderBytes..]);
        at += UdpWire.ChunkHeaderBytes + piece.Length;
        piece.SentAt = now;
        if (piece.Sends > 0)
            Resent++;
        if (piece.Sends < byte.MaxValue)
            piece.Sends++;
        return true;
    }

    private uint EarlyBits()
    {
        if (_early is null)
            return 0;
        var bits = 0u;
        for (var i = 0; i < AckBits; i++)
        {
            if (_early[(ushort)(_expected + 1 + i) & (Window - 1)].Buffer is not null)
                bits |= 1u << i;
        }
        return bits;
    }

    /// <summary>
    /// Reads a data datagram's body (what follows its kind and session): takes its acknowledgement and hands
    /// its frames to <paramref name="receiver"/>, reliable ones once and in order. False, with the reason in
    /// <paramref name="fault"/>, for a datagram that breaks the format; the connection should then end.
    /// </summary>
    public bool Read(ReadOnlySpan<byte> body, long now, IChannelReceiver receiver, out string fault)
    {
        fault = "";
        if (body.Length < UdpWire.DataHeaderBytes - 5)
        {
            fault = "Truncated data datagram.";
            return false;
        }
        LastReceived = now;
        var statedDelay = UdpWire.ReadUInt16(body[6..]) * Stopwatch.Frequency / UdpWire.AckDelayUnitsPerSecond;
        if (!TakeAcknowledgement(UdpWire.ReadUInt16(body), BinaryPrimitives.ReadUInt32LittleEndian(body[2..]), statedDelay, now))
        {
            fault = "Acknowledgement of data never sent.";
            return false;
        }
        var rest = body[(UdpWire.DataHeaderBytes - 5)..];
        while (!rest.IsEmpty)
        {
            var kind = rest[0];
            var header = kind switch
            {
                UdpWire.ReliableChunk or UdpWire.ReliablePartChunk or UdpWire.SequencedChunk => 5,
                UdpWire.UnreliableChunk => 3,
                _ => 0,
            };
            if (header == 0)
            {
                fault = $"Unknown chunk kind {kind}.";
                return false;
            }
            if (rest.Length < header || rest.Length < header + UdpWire.ReadUInt16(rest[(header - 2)..]))
            {
                fault = "Truncated chunk.";
                return false;
            }
            var sequence = header == 5 ? UdpWire.ReadUInt16(rest[1..]) : (ushort)0;
            var payload = rest.Slice(header, UdpWire.ReadUInt16(rest[(header - 2)..]));
            rest = rest[(header + payload.Length)..];
            if (payload.IsEmpty || payload.Length > UdpWire.MaxChunkPayload)
            {
                fault = payload.IsEmpty ? "Empty chunk." : "Oversized chunk.";
                return false;
            }
            var open = true;
            switch (kind)
            {
                case UdpWire.UnreliableChunk:
                    open = receiver.OnFrame(payload, Delivery.Unreliable);
                    break;
                case UdpWire.SequencedChunk:
                    if (_sequencedIn.Accept(sequence))
                        open = receiver.OnFrame(payload, Delivery.UnreliableSequenced);
                    break;
                default:
                    if (!TakePiece(sequence, payload, kind == UdpWire.ReliableChunk, receiver, now, out open, out fault))
                        return false;
                    break;
            }
            if (!open)
                return true;
        }
        return true;
    }

    /// <summary>
    /// Applies the peer's acknowledgement, held <paramref name="statedDelay"/> ticks by the peer (taken off the
    /// round trip, at most the hold the peer announced); false when it acknowledges pieces never sent.
    /// </summary>
    private bool TakeAcknowledgement(ushort expected, uint bits, long statedDelay, long now)
    {
        var acknowledged = (short)(expected - _oldest);
        if (acknowledged < 0)
            return true; // an older datagram overtaken by a newer one
        if (acknowledged > _unsent)
            return false;
        var sample = -1L;
        for (var i = 0; i < acknowledged; i++)
        {
            ref var piece = ref PieceAt(0);
            if (!piece.Acked && piece.Sends == 1)
                sample = now - piece.SentAt;
            _buffers.Return(piece.Buffer);
            piece = default;
            _head = (_head + 1) & (_pieces.Length - 1);
            _count--;
            _unsent--;
            _oldest++;
        }
        for (var i = 0; bits != 0 && i < AckBits; i++, bits >>= 1)
        {
            if ((bits & 1) == 0 || 1 + i >= _unsent)
                continue;
            ref var piece = ref PieceAt(1 + i);
            if (!piece.Acked && piece.Sends == 1)
                sample = now - piece.SentAt;
            piece.Acked = true;
        }
        if (sample >= 0)
            TakeRoundTrip(Math.Max(0, sample - Math.Min(statedDelay, _peerAckDelayTicks)));
        return true;
    }

    /// <summary>The round-trip estimate and resend timeout of RFC 6298, in stopwatch ticks.</summary>
    private void TakeRoundTrip(long sample)
    {
        if (_smoothedRtt < 0)
        {
            _smoothedRtt = sample;
            _rttVariance = sample / 2;
        }
        else
        {
            _rttVariance = (3 * _rttVariance + Math.Abs(_smoothedRtt - sample)) / 4;
            _smoothedRtt = (7 * _smoothedRtt + sample) / 8;
        }
        _resendTicks = Math.Clamp(_smoothedRtt + 4 * _rttVariance, MinResendTicks, MaxResendTicks);
    }

    /// <summary>Owes the peer an acknowledgement for a piece that arrived: after the delay, or at once.</summary>
    private void HoldAck(long now, bool immediate)
    {
        if (!_ackPending)
        {
            _ackPending = true;
            _ackDueAt = now + _ackDelayTicks;
        }
        _lastPieceArrived = now;
        if (immediate || ++_heldPieces >= ImmediateAckPieces)
            _ackDueAt = Math.Min(_ackDueAt, now);
    }

    private bool TakePiece(ushort sequence, ReadOnlySpan<byte> payload, bool last, IChannelReceiver receiver, long now, out bool open, out string fault)
    {
        open = true;
        fault = "";
        var ahead = (short)(sequence - _expected);
        if (ahead < 0)
        {
            // A resend of what already arrived: the peer did not hear our acknowledgement in time, so it goes
            // again now; nothing is delivered.
            Duplicates++;
            HoldAck(now, immediate: true);
            return true;
        }
        if (ahead >= Window)
        {
            fault = "Reliable data beyond the window.";
            return false;
        }
        if (ahead > 0)
        {
            _early ??= new Stored[Window];
            ref var slot = ref _early[sequence & (Window - 1)];
            var duplicate = slot.Buffer is not null;
            if (duplicate)
            {
                Duplicates++;
            }
            else
            {
                slot.Buffer = _buffers.Rent();
                payload.CopyTo(slot.Buffer);
                slot.Length = payload.Length;
                slot.Last = last;
            }
            HoldAck(now, duplicate);
            return true;
        }
        HoldAck(now, immediate: false);
        if (!Deliver(payload, last, receiver, out open, out fault))
            return false;
        while (open && _early is not null && _early[_expected & (Window - 1)] is { Buffer: { } buffer } stored)
        {
            _early[_expected & (Window - 1)] = default;
            var delivered = Deliver(buffer.AsSpan(0, stored.Length), stored.Last, receiver, out open, out fault);
            _buffers.Return(buffer);
            if (!delivered)
                return false;
        }
        return true;
    }

    /// <summary>The next piece in order: completes a frame, or adds to the one being put together.</summary>
    private bool Deliver(ReadOnlySpan<byte> piece, bool last, IChannelReceiver receiver, out bool open, out string fault)
    {
        _expected++;
        open = true;
        fault = "";
        if (last && _reassemblyLength == 0)
        {
            open = receiver.OnFrame(piece, Delivery.ReliableOrdered);
            return true;
        }
        if (_reassemblyLength + piece.Length > UdpWire.MaxFrameBytes)
        {
            fault = $"Reliable frame over {UdpWire.MaxFrameBytes} bytes.";
            return false;
        }
        _reassembly ??= ArrayPool<byte>.Shared.Rent(UdpWire.MaxFrameBytes);
        piece.CopyTo(_reassembly.AsSpan(_reassemblyLength));
        _reassemblyLength += piece.Length;
        if (!last)
            return true;
        var frame = _reassembly;
        var length = _reassemblyLength;
        _reassembly = null;
        _reassemblyLength = 0;
        open = receiver.OnFrame(frame.AsSpan(0, length), Delivery.ReliableOrdered);
        ArrayPool<byte>.Shared.Return(frame);
        return true;
    }

    /// <summary>Gives the pooled buffers back; the channel is not used again.</summary>
    public void Release()
    {
        for (var i = 0; i < _count; i++)
            _buffers.Return(PieceAt(i).Buffer);
        _count = _unsent = 0;
        if (_early is not null)
        {
            foreach (var stored in _early)
            {
                if (stored.Buffer is not null)
                    _buffers.Return(stored.Buffer);
            }
            _early = null;
        }
        if (_reassembly is not null)
            ArrayPool<byte>.Shared.Return(_reassembly);
        _reassembly = null;
    }

    private struct Piece
    {
        public byte[] Buffer;
        public ushort Length;
        public bool Last;
        public bool Acked;
        public byte Sends;
        public long SentAt;
    }

    private struct Stored
    {
        public byte[]? Buffer;
        public int Length;
        public bool Last;
    }
}
