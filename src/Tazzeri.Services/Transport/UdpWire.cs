using System.Buffers.Binary;
using System.Text;
using LiteNetLib;

namespace Tazzeri.Services.Transport;

/// <summary>
/// What both UDP ends share: delivery mapping, the header of unreliable frames and the disconnect payload
/// (code byte, UTF-8 reason).
/// </summary>
internal static class UdpWire
{
    public const int MaxReasonBytes = 256;

    /// <summary>
    /// The datagram size both ends send (the library's MTU). The library uses 1024 bytes and merges the
    /// packets of one update for a peer into one datagram only while they fit: a relay's reliable frame and its
    /// observed values (each up to a kilobyte) then often left as two. 1424 is the library's own figure for
    /// PPPoE (1492 less its 68 bytes for IP and UDP headers): nothing is fragmented on loopback, Ethernet or
    /// PPPoE links.
    /// </summary>
    public const int DatagramBytes = 1424;

    /// <summary>First byte of an unreliable datagram's payload: a frame that may arrive in any order.</summary>
    public const byte UnreliableHeader = 1;

    /// <summary>First byte of a sequenced frame's payload, followed by its uint16 sequence number.</summary>
    public const byte SequencedHeader = 2;

    /// <summary>The most our header adds in front of an unreliable frame.</summary>
    public const int MaxUnreliableHeaderBytes = 3;

    /// <summary>
    /// Writes an unreliable or sequenced frame behind our header. Sequenced frames do not use the library's
    /// sequenced channel: that channel acknowledges every packet and resends the last one, which doubled the
    /// datagrams of observed values and delivered them as reliable. They travel as plain unreliable packets
    /// with our own sequence number and the receiver drops what is older than what it has seen.
    /// </summary>
    /// <returns>The bytes written.</returns>
    public static int WriteUnreliable(Span<byte> destination, ReadOnlySpan<byte> frame, Delivery delivery, ref ushort sequence)
    {
        var header = delivery == Delivery.UnreliableSequenced ? MaxUnreliableHeaderBytes : 1;
        if (frame.Length + header > destination.Length)
            throw new ArgumentException($"An unreliable frame of {frame.Length} bytes does not fit one datagram ({destination.Length - header} bytes).", nameof(frame));
        if (delivery == Delivery.UnreliableSequenced)
        {
            destination[0] = SequencedHeader;
            BinaryPrimitives.WriteUInt16LittleEndian(destination[1..], ++sequence);
        }
        else
        {
            destination[0] = UnreliableHeader;
        }
        frame.CopyTo(destination[header..]);
        return header + frame.Length;
    }

    /// <summary>
    /// Sends a frame to a peer: reliable frames on the library's ordered channel, the others as unreliable
    /// packets behind our header, written straight into a pooled packet.
    /// </summary>
    public static void Send(LiteNetPeer peer, ReadOnlySpan<byte> frame, Delivery delivery, ref ushort sequence)
    {
        if (delivery == Delivery.ReliableOrdered)
        {
            peer.Send(frame, DeliveryMethod.ReliableOrdered);
            return;
        }
        var packet = peer.CreatePacketFromPool(DeliveryMethod.Unreliable);
        var length = WriteUnreliable(packet.Data.AsSpan(packet.UserDataOffset, packet.MaxUserDataSize), frame, delivery, ref sequence);
        peer.SendPooledPacket(packet, length);
    }

    /// <summary>
    /// Reads a received packet: a reliable one is the frame itself; an unreliable one goes through our
    /// header. A sequenced frame older than one already delivered is <see cref="ReceivedFrame.Stale"/>; an
    /// unreliable payload that is empty, truncated or of an unknown kind is <see cref="ReceivedFrame.Malformed"/>
    /// with the reason in <paramref name="fault"/>.
    /// </summary>
    public static ReceivedFrame Read(ReadOnlySpan<byte> payload, DeliveryMethod method, ref SequencedReceiver receiver,
        out ReadOnlySpan<byte> frame, out Delivery delivery, out string fault)
    {
        fault = "";
        frame = payload;
        delivery = Delivery.ReliableOrdered;
        if (method != DeliveryMethod.Unreliable)
            return ReceivedFrame.Deliver;
        delivery = Delivery.Unreliable;
        frame = default;
        if (payload.IsEmpty)
        {
            fault = "Empty unreliable datagram.";
            return ReceivedFrame.Malformed;
        }
        var stale = false;
        switch (payload[0])
        {
            case UnreliableHeader:
                frame = payload[1..];
                break;
            case SequencedHeader when payload.Length >= MaxUnreliableHeaderBytes:
                delivery = Delivery.UnreliableSequenced;
                stale = !receiver.Accept(BinaryPrimitives.ReadUInt16LittleEndian(payload[1..]));
                frame = payload[MaxUnreliableHeaderBytes..];
                break;
            case SequencedHeader:
                fault = "Truncated sequenced datagram.";
                return ReceivedFrame.Malformed;
            default:
                fault = $"Unknown unreliable datagram kind {payload[0]}.";
                return ReceivedFrame.Malformed;
        }
        if (frame.IsEmpty)
        {
            fault = "Unreliable datagram without a frame.";
            return ReceivedFrame.Malformed;
        }
        return stale ? ReceivedFrame.Stale : ReceivedFrame.Deliver;
    }

    public static byte[] EncodeReason(DisconnectCode code, string reason)
    {
        var text = Encoding.UTF8.GetBytes(reason);
        var length = Math.Min(text.Length, MaxReasonBytes);
        var bytes = new byte[1 + length];
        bytes[0] = (byte)code;
        text.AsSpan(0, length).CopyTo(bytes.AsSpan(1));
        return bytes;
    }

    public static (DisconnectCode Code, string Reason) Decode(DisconnectInfo info)
    {
        if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData.AvailableBytes >= 1)
        {
            var span = info.AdditionalData.GetRemainingBytesSpan();
            var code = span[0] <= (byte)DisconnectCode.ServerFull ? (DisconnectCode)span[0] : DisconnectCode.None;
            var text = span.Length > 1 ? Encoding.UTF8.GetString(span[1..Math.Min(span.Length, 1 + MaxReasonBytes)]) : "";
            return (code, text);
        }
        return info.Reason switch
        {
            DisconnectReason.Timeout => (DisconnectCode.Timeout, "Connection timed out."),
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable
                or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => (DisconnectCode.ConnectFailed, $"Could not connect ({info.Reason})."),
            DisconnectReason.DisconnectPeerCalled => (DisconnectCode.ClientRequest, "Disconnected."),
            _ => (DisconnectCode.None, info.Reason.ToString()),
        };
    }
}

/// <summary>What <see cref="UdpWire.Read"/> made of a received packet.</summary>
internal enum ReceivedFrame : byte
{
    Deliver,
    Stale,
    Malformed,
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
