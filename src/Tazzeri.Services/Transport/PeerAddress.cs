using System.Net;
using System.Net.Sockets;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tazzeri.Services.Transport;

/// <summary>
/// A datagram's sender as the system's raw socket address (family, port, address), kept by value so that
/// finding a connection by its address allocates nothing. Two addresses are equal when their bytes are.
/// </summary>
internal struct PeerAddress : IEquatable<PeerAddress>
{
    /// <summary>Room for the largest address the sockets use (an IPv6 socket address).</summary>
    public const int MaxBytes = 28;

    private Bytes _bytes;
    private byte _length;

    [InlineArray(MaxBytes)]
    private struct Bytes
    {
        private byte _first;
    }

    /// <summary>The raw bytes, at most <see cref="MaxBytes"/>.</summary>
    [UnscopedRef]
    public readonly ReadOnlySpan<byte> Span => ((ReadOnlySpan<byte>)_bytes)[.._length];

    public static PeerAddress FromRaw(ReadOnlySpan<byte> raw)
    {
        var address = default(PeerAddress);
        var length = Math.Min(raw.Length, MaxBytes);
        raw[..length].CopyTo(address._bytes);
        address._length = (byte)length;
        return address;
    }

    public static PeerAddress FromEndPoint(IPEndPoint endPoint)
    {
        var raw = endPoint.Serialize();
        return FromRaw(raw.Buffer.Span[..raw.Size]);
    }

    /// <summary>The address as an end point (for messages; allocates).</summary>
    public readonly IPEndPoint ToEndPoint(AddressFamily family)
    {
        var raw = new SocketAddress(family, _length);
        Span.CopyTo(raw.Buffer.Span);
        return (IPEndPoint)new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0).Create(raw);
    }

    public readonly bool Equals(PeerAddress other) => _length == other._length && Span.SequenceEqual(other.Span);

    public override readonly bool Equals(object? obj) => obj is PeerAddress other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        hash.AddBytes(Span);
        return hash.ToHashCode();
    }

    public override readonly string ToString() => Convert.ToHexString(Span);
}
