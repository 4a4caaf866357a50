using System.Diagnostics;
using System.Security.Cryptography;

namespace Tazzeri.Services.Transport;

/// <summary>
/// The server's proof that a client can receive at the address it sends from: a keyed hash of the address,
/// the client's nonce and the current period, under a secret made at start. The server keeps nothing for a
/// hello; a connect is taken only with a cookie made for its own address within the last two periods.
/// </summary>
internal sealed class HandshakeCookie
{
    /// <summary>How long one period lasts: a cookie holds for one to two of them.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(10);

    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly long _start = Stopwatch.GetTimestamp();

    private long CurrentPeriod(long now) => (long)(Stopwatch.GetElapsedTime(_start, now).Ticks / Period.Ticks);

    public void Write(in PeerAddress address, ulong nonce, long now, Span<byte> cookie) => Compute(address, nonce, CurrentPeriod(now), cookie);

    public bool Check(in PeerAddress address, ulong nonce, long now, ReadOnlySpan<byte> cookie)
    {
        Span<byte> expected = stackalloc byte[UdpWire.CookieBytes];
        var period = CurrentPeriod(now);
        for (var p = period; p >= Math.Max(0, period - 1); p--)
        {
            Compute(address, nonce, p, expected);
            if (CryptographicOperations.FixedTimeEquals(expected, cookie))
                return true;
        }
        return false;
    }

    private void Compute(in PeerAddress address, ulong nonce, long period, Span<byte> cookie)
    {
        Span<byte> source = stackalloc byte[PeerAddress.MaxBytes + 16];
        var raw = address.Span;
        raw.CopyTo(source);
        BitConverter.TryWriteBytes(source[raw.Length..], nonce);
        BitConverter.TryWriteBytes(source[(raw.Length + 8)..], period);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_secret, source[..(raw.Length + 16)], hash);
        hash[..UdpWire.CookieBytes].CopyTo(cookie);
    }
}
