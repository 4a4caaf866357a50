/*
 * Moves UDP datagrams between a socket and its owner's native buffers, many per system call,
 * through function pointers to recvmmsg and sendmmsg. The static constructor looks both functions
 * up once, and TryCreate hands out an instance only where they exist. The constructor ties each
 * message header to a fixed data slot and address slot, so Receive and Send refill only what
 * changes per call. The descriptor and buffers stay the owner's and must outlive the instance.
 */
using System.Runtime.InteropServices;

namespace Tazzeri.Services.Transport;

/// <summary>
/// Linux's batched datagram calls (<c>recvmmsg</c>, <c>sendmmsg</c>) over a socket's descriptor, with their
/// message headers prepared once over the owner's buffers. Null from <see cref="TryCreate"/> where the system
/// does not offer them.
/// </summary>
internal sealed unsafe class LinuxDatagrams : IDisposable
{
    private const int DontWait = 0x40;
    private const int Truncated = 0x20;
    private const int WouldBlock = 11;

    private static readonly delegate* unmanaged<int, MMsgHdr*, uint, int, void*, int> RecvMmsg;
    private static readonly delegate* unmanaged<int, MMsgHdr*, uint, int, int> SendMmsg;

    private readonly int _fd;
    private readonly int _slotBytes;
    /// <summary>
    /// Start of the single native block that also holds _send and _vectors, so this is the only
    /// pointer to free.
    /// </summary>
    private readonly MMsgHdr* _receive;
    private readonly MMsgHdr* _send;
    private readonly IoVec* _vectors;
    private readonly int _receiveSlots;
    private readonly byte* _receiveNames;
    private readonly byte* _sendNames;

    /// <summary>
    /// Sets both pointers or neither: with one function missing both stay null, which TryCreate
    /// tests.
    /// </summary>
    static LinuxDatagrams()
    {
        var receive = LibC.Export("recvmmsg");
        var send = LibC.Export("sendmmsg");
        if (receive == 0 || send == 0)
            return;
        RecvMmsg = (delegate* unmanaged<int, MMsgHdr*, uint, int, void*, int>)receive;
        SendMmsg = (delegate* unmanaged<int, MMsgHdr*, uint, int, int>)send;
    }

    private LinuxDatagrams(int fd, int receiveSlots, byte* receiveData, byte* receiveNames, int slotBytes, int sendSlots, byte* sendData, byte* sendNames)
    {
        _fd = fd;
        _slotBytes = slotBytes;
        _receiveSlots = receiveSlots;
        _receiveNames = receiveNames;
        _sendNames = sendNames;
        var slots = receiveSlots + sendSlots;
        // Layout is receive headers, send headers, then one vector per slot. With 4 receive and 2
        // send slots, _send starts at header 4, _vectors follows header 5, and send slot 1 uses
        // vector 5. Zeroing leaves Control null, so no ancillary data is passed.
        _receive = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(slots * sizeof(MMsgHdr) + slots * sizeof(IoVec)));
        _send = _receive + receiveSlots;
        _vectors = (IoVec*)(_receive + slots);
        for (var i = 0; i < receiveSlots; i++)
        {
            _vectors[i].Base = receiveData + i * slotBytes;
            _receive[i].Header.Iov = &_vectors[i];
            _receive[i].Header.IovLength = 1;
            _receive[i].Header.Name = receiveNames + i * PeerAddress.MaxBytes;
        }
        for (var i = 0; i < sendSlots; i++)
        {
            var vector = &_vectors[receiveSlots + i];
            vector->Base = sendData + i * slotBytes;
            _send[i].Header.Iov = vector;
            _send[i].Header.IovLength = 1;
            _send[i].Header.Name = sendNames + i * PeerAddress.MaxBytes;
        }
    }

    public static LinuxDatagrams? TryCreate(int fd, int receiveSlots, byte* receiveData, byte* receiveNames, int slotBytes, int sendSlots, byte* sendData, byte* sendNames) =>
        RecvMmsg == null || SendMmsg == null || !Environment.Is64BitProcess
            ? null
            : new LinuxDatagrams(fd, receiveSlots, receiveData, receiveNames, slotBytes, sendSlots, sendData, sendNames);

    /// <summary>One call for the datagrams waiting; a truncated one gets length -1.</summary>
    public int Receive(int[] lengths, PeerAddress[] senders)
    {
        // The kernel overwrites NameLength and Flags on receive, so the full address room must be
        // restored before each call.
        for (var i = 0; i < _receiveSlots; i++)
        {
            _receive[i].Header.NameLength = PeerAddress.MaxBytes;
            _receive[i].Header.Flags = 0;
            _vectors[i].Length = (nuint)_slotBytes;
        }
        int count;
        do
            count = RecvMmsg(_fd, _receive, (uint)_receiveSlots, DontWait, null);
        while (count < 0 && Marshal.GetLastSystemError() == LibC.Interrupted);
        // Nothing waiting and any other error both read as zero datagrams; the caller's arrays
        // stay untouched.
        if (count <= 0)
            return 0;
        for (var i = 0; i < count; i++)
        {
            ref var message = ref _receive[i];
            // A truncated datagram keeps its place in the count, so indexes still match the slots;
            // DatagramSocket.Received turns the -1 into an empty span.
            lengths[i] = (message.Header.Flags & Truncated) != 0 ? -1 : (int)message.Length;
            senders[i] = PeerAddress.FromRaw(new ReadOnlySpan<byte>(_receiveNames + i * PeerAddress.MaxBytes, (int)Math.Min(message.Header.NameLength, PeerAddress.MaxBytes)));
        }
        return count;
    }

    /// <summary>Sends the first <paramref name="count"/> queued datagrams; returns how many the system refused.</summary>
    public int Send(int[] lengths, PeerAddress[] receivers, int count, ref int calls)
    {
        // Only addresses and lengths are filled in here; the payloads already lie in the send
        // slots the vectors point to.
        for (var i = 0; i < count; i++)
        {
            var name = receivers[i].Span;
            name.CopyTo(new Span<byte>(_sendNames + i * PeerAddress.MaxBytes, PeerAddress.MaxBytes));
            _send[i].Header.NameLength = (uint)name.Length;
            _send[i].Header.Iov->Length = (nuint)lengths[i];
        }
        var failed = 0;
        var sent = 0;
        // A call may send only part of the batch, so each round resumes at sent. With 5 queued, a
        // call that takes 2, one that fails on the third and one that takes the last 2 give calls
        // + 3 and a result of 1.
        while (sent < count)
        {
            calls++;
            var result = SendMmsg(_fd, _send + sent, (uint)(count - sent), 0);
            if (result > 0)
            {
                sent += result;
                continue;
            }
            // No progress: stop instead of looping, and count the unsent rest as refused.
            if (result == 0)
                return failed + count - sent;
            var error = Marshal.GetLastSystemError();
            if (error == LibC.Interrupted)
                continue;
            // The rest is given up, not retried: 2 sent of 5 adds 3 to the failures.
            if (error == WouldBlock)
                return failed + count - sent;
            // The first datagram failed on its own (an unreachable address): skip it, send the rest.
            failed++;
            sent++;
        }
        return failed;
    }

    /// <summary>
    /// Frees headers and vectors together; must run once, which the owner's _disposed flag ensures.
    /// </summary>
    public void Dispose() => NativeMemory.Free(_receive);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public void* Base;
        public nuint Length;
    }

    /// <summary>
    /// Field order and widths must match the C library's msghdr, since the kernel reads and writes
    /// this memory directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public void* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        /// <summary>
        /// Bytes moved for this message, written by the kernel.
        /// </summary>
        public uint Length;
    }
}
