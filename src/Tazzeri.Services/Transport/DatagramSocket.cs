using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tazzeri.Services.Transport;

/// <summary>
/// A UDP socket that receives and sends datagrams in batches. On Linux one system call moves a whole batch
/// each way (<c>recvmmsg</c>, <c>sendmmsg</c>); elsewhere, or when asked, it falls back to one call per
/// datagram. Either way it reuses its buffers and socket addresses and allocates nothing per datagram.
/// One thread only.
/// </summary>
internal sealed unsafe class DatagramSocket : IDisposable
{
    /// <summary>Room per received datagram: more than any datagram of ours, so an oversized one shows.</summary>
    private const int SlotBytes = 2048;

    /// <summary>Socket receive and send buffer size asked for (the system caps it at its own maximum).</summary>
    public const int SocketBufferBytes = 8 * 1024 * 1024;

    private readonly Socket _socket;
    private readonly LinuxDatagrams? _native;
    private readonly ReadinessWait? _wait;
    private readonly int _receiveSlots;
    private readonly int _sendSlots;
    private readonly byte* _memory;
    private readonly byte* _receiveData;
    private readonly byte* _sendData;
    private readonly byte* _receiveNames;
    private readonly byte* _sendNames;
    private readonly int[] _receiveLengths;
    private readonly PeerAddress[] _receiveFrom;
    private readonly PeerAddress[] _sendTo;
    private readonly int[] _sendLengths;
    private readonly SocketAddress _portableAddress;
    private int _queued;
    private bool _disposed;

    /// <param name="bind">Address and port to bind (port 0 picks one).</param>
    /// <param name="receiveSlots">Datagrams one receive call can bring.</param>
    /// <param name="sendSlots">Datagrams queued before they go out in one call.</param>
    /// <param name="portable">Use the one-call-per-datagram path even where batches are available.</param>
    public DatagramSocket(IPEndPoint bind, int receiveSlots, int sendSlots, bool portable = false)
    {
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (bind.AddressFamily == AddressFamily.InterNetworkV6)
                _socket.DualMode = false;
            if (OperatingSystem.IsWindows())
            {
                // Without this a port-unreachable answer to one send fails the next receive.
                const int udpConnectionReset = -1744830452;
                _socket.IOControl(udpConnectionReset, [0, 0, 0, 0], null);
            }
            _socket.Bind(bind);
            _socket.ReceiveBufferSize = SocketBufferBytes;
            _socket.SendBufferSize = SocketBufferBytes;
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
        _receiveSlots = receiveSlots;
        _sendSlots = sendSlots;
        var dataBytes = (nuint)(receiveSlots + sendSlots) * SlotBytes;
        var nameBytes = (nuint)(receiveSlots + sendSlots) * PeerAddress.MaxBytes;
        _memory = (byte*)NativeMemory.AllocZeroed(dataBytes + nameBytes);
        _receiveData = _memory;
        _sendData = _receiveData + receiveSlots * SlotBytes;
        _receiveNames = _sendData + sendSlots * SlotBytes;
        _sendNames = _receiveNames + receiveSlots * PeerAddress.MaxBytes;
        _receiveLengths = new int[receiveSlots];
        _receiveFrom = new PeerAddress[receiveSlots];
        _sendTo = new PeerAddress[sendSlots];
        _sendLengths = new int[sendSlots];
        _portableAddress = new SocketAddress(bind.AddressFamily);
        if (!portable)
            _native = LinuxDatagrams.TryCreate((int)_socket.SafeHandle.DangerousGetHandle(), receiveSlots, _receiveData, _receiveNames, SlotBytes, sendSlots, _sendData, _sendNames);
        if (_native is not null)
        {
            // The portable poll counts whole milliseconds; a server that waits for a hold to end needs less.
            var wait = new ReadinessWait(1);
            if (wait.Native)
            {
                wait.Add(_socket);
                _wait = wait;
            }
            else
            {
                wait.Dispose();
            }
        }
    }

    public Socket Socket => _socket;

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public AddressFamily AddressFamily => _socket.AddressFamily;

    /// <summary>Whether batches move in one system call.</summary>
    public bool Batched => _native is not null;

    /// <summary>What went through the socket so far.</summary>
    public SocketCounters Counters => _counters;

    private SocketCounters _counters;

    /// <summary>
    /// Reads the datagrams waiting, at most a batch, without blocking. Returns how many; read each with
    /// <see cref="Received"/> and <see cref="Sender"/> until the next call. A datagram larger than a slot reads as empty.
    /// </summary>
    public int Receive()
    {
        _counters.ReceiveCalls++;
        if (_native is { } native)
        {
            var received = native.Receive(_receiveLengths, _receiveFrom);
            _counters.Received += received;
            return received;
        }
        var count = 0;
        while (count < _receiveSlots)
        {
            try
            {
                if (_socket.Available == 0)
                    break;
                var length = _socket.ReceiveFrom(new Span<byte>(_receiveData + count * SlotBytes, SlotBytes), SocketFlags.None, _portableAddress);
                _receiveLengths[count] = length;
                _receiveFrom[count] = PeerAddress.FromRaw(_portableAddress.Buffer.Span[.._portableAddress.Size]);
                count++;
                _counters.Received++;
                _counters.ReceiveCalls++;
            }
            catch (SocketException)
            {
                // A datagram too large for the slot, or an error report for an earlier send: skip it.
            }
        }
        return count;
    }

    /// <summary>Whether the last <see cref="Receive"/> filled every slot (so more may be waiting).</summary>
    public bool IsFull(int received) => received == _receiveSlots;

    public ReadOnlySpan<byte> Received(int index) => new(_receiveData + index * SlotBytes, Math.Max(0, _receiveLengths[index]));

    public ref readonly PeerAddress Sender(int index) => ref _receiveFrom[index];

    /// <summary>The buffer for the next datagram to send, <see cref="UdpWire.DatagramBytes"/> long; then <see cref="Commit"/>.</summary>
    public Span<byte> NextSend()
    {
        if (_queued == _sendSlots)
            FlushSends();
        return new Span<byte>(_sendData + _queued * SlotBytes, UdpWire.DatagramBytes);
    }

    /// <summary>Queues the datagram written into <see cref="NextSend"/>'s buffer.</summary>
    public void Commit(int length, in PeerAddress to)
    {
        if (_native is null)
        {
            SendPortable(new ReadOnlySpan<byte>(_sendData + _queued * SlotBytes, length), to);
            return;
        }
        _sendLengths[_queued] = length;
        _sendTo[_queued] = to;
        _queued++;
    }

    /// <summary>Sends what is queued.</summary>
    public void FlushSends()
    {
        if (_queued == 0)
            return;
        var calls = 0;
        _counters.SendFailures += _native!.Send(_sendLengths, _sendTo, _queued, ref calls);
        _counters.Sent += _queued;
        _counters.SendCalls += calls;
        _queued = 0;
    }

    private void SendPortable(ReadOnlySpan<byte> datagram, in PeerAddress to)
    {
        var raw = to.Span;
        raw.CopyTo(_portableAddress.Buffer.Span);
        _portableAddress.Size = raw.Length;
        _counters.Sent++;
        _counters.SendCalls++;
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, _portableAddress);
        }
        catch (SocketException)
        {
            _counters.SendFailures++;
        }
    }

    /// <summary>Blocks until a datagram waits or the time passes; true when one waits.</summary>
    public bool WaitForInput(TimeSpan timeout)
    {
        timeout = timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout > ReadinessWait.MaxTimeout ? ReadinessWait.MaxTimeout : timeout;
        return _wait is { } wait
            ? wait.Wait(timeout) > 0
            : _socket.Poll((int)timeout.TotalMicroseconds, SelectMode.SelectRead);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        FlushSends();
        _wait?.Dispose();
        _socket.Dispose();
        _native?.Dispose();
        NativeMemory.Free(_memory);
    }
}

/// <summary>Datagrams and system calls of a socket, counted from its start.</summary>
public struct SocketCounters
{
    public long Received;
    public long ReceiveCalls;
    public long Sent;
    public long SendCalls;

    /// <summary>Datagrams the system refused to send (the socket's buffer full, or an error).</summary>
    public long SendFailures;
}
