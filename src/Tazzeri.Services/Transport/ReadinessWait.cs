using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tazzeri.Services.Transport;

/// <summary>
/// Waits until any of a set of sockets has input, or a time-out passes: what <c>Socket.Select</c> does
/// for reading, without allocating. On Linux it calls <c>ppoll</c> over a descriptor array made once (so the
/// time-out is kept to the microsecond); elsewhere, or when asked, it uses <c>Socket.Select</c>, which
/// allocates per call. A caller of thousands of clients on a few threads waits on all of a thread's sockets
/// at once instead of polling each. Add sockets with <see cref="Add"/>, then <see cref="Wait"/> as often as
/// needed and read <see cref="IsReadable"/>; the sockets must stay open while they are in the set. One thread only.
/// </summary>
internal sealed unsafe class ReadinessWait : IDisposable
{
    private const short PollIn = 0x1;
    private const short PollError = 0x8;
    private const short PollHangUp = 0x10;
    private const short PollInvalid = 0x20;

    private static readonly delegate* unmanaged<PollFd*, nuint, TimeSpec*, void*, int> PPoll;

    private readonly Socket[] _sockets;
    private readonly PollFd* _fds;
    private readonly List<Socket>? _check;
    private readonly Dictionary<Socket, int>? _indexOf;
    private readonly bool[]? _readable;
    private bool _disposed;

    static ReadinessWait() => PPoll = (delegate* unmanaged<PollFd*, nuint, TimeSpec*, void*, int>)LibC.Export("ppoll");

    /// <param name="capacity">The most sockets the set holds.</param>
    /// <param name="portable">Use <c>Socket.Select</c> even where <c>ppoll</c> is available (tests).</param>
    public ReadinessWait(int capacity, bool portable = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _sockets = new Socket[capacity];
        if (PPoll != null && Environment.Is64BitProcess && !portable)
        {
            _fds = (PollFd*)NativeMemory.AllocZeroed((nuint)capacity, (nuint)sizeof(PollFd));
            return;
        }
        _check = new List<Socket>(capacity);
        _indexOf = new Dictionary<Socket, int>(capacity);
        _readable = new bool[capacity];
    }

    /// <summary>Whether it waits through the system's <c>ppoll</c> (no allocation) rather than <c>Socket.Select</c>.</summary>
    public bool Native => _fds != null;

    /// <summary>Sockets in the set.</summary>
    public int Count { get; private set; }

    public int Capacity => _sockets.Length;

    /// <summary>The socket at an index that <see cref="Add"/> gave.</summary>
    public Socket this[int index] => (uint)index < (uint)Count ? _sockets[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds a socket to wait on; returns its index for <see cref="IsReadable"/>.</summary>
    public int Add(Socket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Count == _sockets.Length)
            throw new InvalidOperationException($"The set holds at most {_sockets.Length} sockets.");
        var index = Count++;
        _sockets[index] = socket;
        if (_fds != null)
        {
            _fds[index] = new PollFd { Fd = (int)socket.SafeHandle.DangerousGetHandle(), Events = PollIn };
        }
        else if (!_indexOf!.TryAdd(socket, index))
        {
            Count--;
            throw new ArgumentException("The socket is in the set already.", nameof(socket));
        }
        return index;
    }

    /// <summary>Empties the set.</summary>
    public void Clear()
    {
        Array.Clear(_sockets, 0, Count);
        _indexOf?.Clear();
        if (_readable is not null)
            Array.Clear(_readable);
        Count = 0;
    }

    /// <summary>
    /// Blocks until at least one socket of the set has input (or an error to report), or <paramref name="timeout"/>
    /// passes (zero only looks; at most <see cref="MaxTimeout"/>). Returns how many sockets are readable; read
    /// which with <see cref="IsReadable"/> until the next wait.
    /// </summary>
    public int Wait(TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (timeout < TimeSpan.Zero || timeout > MaxTimeout)
            throw new ArgumentOutOfRangeException(nameof(timeout), $"A wait has a time-out from zero to {MaxTimeout}.");
        if (Count == 0)
            throw new InvalidOperationException("An empty set has nothing to wait for.");
        return _fds != null ? WaitNative(timeout) : WaitPortable(timeout);
    }

    /// <summary>The longest time-out <see cref="Wait"/> takes (what <c>Socket.Select</c> can express).</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromMicroseconds(int.MaxValue);

    /// <summary>Whether the socket at <paramref name="index"/> had input (or an error) at the last <see cref="Wait"/>.</summary>
    public bool IsReadable(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return _fds != null ? (_fds[index].ReturnedEvents & (PollIn | PollError | PollHangUp)) != 0 : _readable![index];
    }

    private int WaitNative(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            var left = Math.Max(0, deadline - Stopwatch.GetTimestamp());
            var nanoseconds = (long)(left * (1_000_000_000.0 / Stopwatch.Frequency));
            var time = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
            var ready = PPoll(_fds, (nuint)Count, &time, null);
            if (ready >= 0)
            {
                if (ready > 0)
                    ThrowIfClosed();
                return ready;
            }
            var error = Marshal.GetLastSystemError();
            if (error != LibC.Interrupted)
                throw new InvalidOperationException($"Waiting for socket input failed (error {error}).");
        }
    }

    /// <summary>A socket closed while in the set is the caller's fault; saying so beats reporting it ready forever.</summary>
    private void ThrowIfClosed()
    {
        for (var i = 0; i < Count; i++)
        {
            if ((_fds[i].ReturnedEvents & PollInvalid) != 0)
                throw new ObjectDisposedException(nameof(Socket), $"Socket {i} of the set was closed while in it.");
        }
    }

    private int WaitPortable(TimeSpan timeout)
    {
        Array.Clear(_readable!);
        _check!.Clear();
        _check.AddRange(_sockets.AsSpan(0, Count));
        Socket.Select(_check, null, null, (int)timeout.TotalMicroseconds);
        foreach (var socket in _check)
            _readable![_indexOf![socket]] = true;
        return _check.Count;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_fds != null)
            NativeMemory.Free(_fds);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
