using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tazzeri.Benchmarks.Rooms;

/// <summary>
/// Waits until any of many sockets has input. On Linux x64 an epoll set registered once, so a wait costs
/// nothing per idle socket; elsewhere <c>Socket.Select</c> over the whole list each time.
/// One thread only.
/// </summary>
internal sealed partial class SocketReadiness : IDisposable
{
    private readonly Socket[] _sockets;
    private readonly int _epoll = -1;
    private readonly EpollEvent[] _events;
    private readonly List<Socket> _selectList;

    public SocketReadiness(Socket[] sockets)
    {
        _sockets = sockets;
        _events = new EpollEvent[Math.Max(1, sockets.Length)];
        _selectList = new List<Socket>(sockets.Length);
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return;
        try
        {
            _epoll = EpollCreate1(0);
            for (var i = 0; _epoll >= 0 && i < sockets.Length; i++)
            {
                var registration = new EpollEvent { Events = EpollIn, Data = (ulong)i };
                if (EpollCtl(_epoll, EpollCtlAdd, (int)sockets[i].SafeHandle.DangerousGetHandle(), ref registration) != 0)
                {
                    Close(_epoll);
                    _epoll = -1;
                }
            }
        }
        catch (DllNotFoundException)
        {
            _epoll = -1;
        }
    }

    /// <summary>Waits up to <paramref name="timeoutSeconds"/> and adds the indices of the sockets with input to <paramref name="ready"/>.</summary>
    public void Wait(double timeoutSeconds, List<int> ready)
    {
        ready.Clear();
        if (_epoll >= 0)
        {
            var count = EpollWait(_epoll, _events, _events.Length, (int)Math.Ceiling(Math.Max(0, timeoutSeconds) * 1000));
            for (var i = 0; i < count; i++)
                ready.Add((int)_events[i].Data);
            return;
        }
        _selectList.Clear();
        _selectList.AddRange(_sockets);
        if (_selectList.Count == 0)
            return;
        Socket.Select(_selectList, null, null, (int)(Math.Max(0, timeoutSeconds) * 1_000_000));
        foreach (var socket in _selectList)
            ready.Add(Array.IndexOf(_sockets, socket));
    }

    public void Dispose()
    {
        if (_epoll >= 0)
            Close(_epoll);
    }

    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 1;

    /// <summary>The kernel's epoll_event, packed on x86-64.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [LibraryImport("libc.so.6", EntryPoint = "epoll_create1")]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc.so.6", EntryPoint = "epoll_ctl")]
    private static partial int EpollCtl(int epoll, int operation, int fd, ref EpollEvent registration);

    [LibraryImport("libc.so.6", EntryPoint = "epoll_wait")]
    private static partial int EpollWait(int epoll, [Out] EpollEvent[] events, int maxEvents, int timeoutMilliseconds);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);
}
