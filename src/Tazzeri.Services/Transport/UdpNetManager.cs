using System.Net.Sockets;
using LiteNetLib;

namespace Tazzeri.Services.Transport;

/// <summary>The library's manager with the socket access the library does not expose.</summary>
internal sealed class UdpNetManager(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    /// <summary>The IPv4 socket once started, for waiting on many managers at once.</summary>
    public Socket? Ipv4Socket => _udpSocketv4;

    /// <summary>
    /// Asks for larger socket buffers than the library's 1 MiB (the system caps the request at its own
    /// maximum). Thousands of clients send about 80 000 small datagrams a second, and each one takes a full
    /// buffer slot: at 1 MiB a collection pausing the receive thread for a few milliseconds overflows the
    /// buffer, and every datagram lost there comes back as a reliable resend far in the latency tail.
    /// Call after starting.
    /// </summary>
    public void SetSocketBuffers(int bytes)
    {
        if (_udpSocketv4 is null)
            return;
        _udpSocketv4.ReceiveBufferSize = bytes;
        _udpSocketv4.SendBufferSize = bytes;
    }
}
