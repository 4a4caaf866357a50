/*
 * Exercises ReadinessWait over real loopback UDP sockets, on the native Linux path and on the
 * portable one. Sockets owns the bound receivers and a sender, and Over registers the receivers in
 * a wait. A test then sends datagrams, calls Wait for the number of readable sockets and asks
 * IsReadable by index which ones they are. Those answers belong to the latest Wait, so a test
 * waits again after reading a socket or refilling the set.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Transport;

public sealed class ReadinessWaitTests
{
    /// <summary>Loopback UDP sockets to wait on, and one to send from.</summary>
    private sealed class Sockets : IDisposable
    {
        private readonly Socket _sender = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

        public Sockets(int count)
        {
            All = [.. Enumerable.Range(0, count).Select(_ =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                // Port 0 lets the system choose a free port, so parallel tests do not collide;
                // SendTo reads the chosen one from LocalEndPoint.
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                return s;
            })];
        }

        public Socket[] All { get; }

        /// <summary>Loopback delivers within the send, so the datagram is waiting when this returns.</summary>
        public void SendTo(int index) => _sender.SendTo([1, 2, 3], All[index].LocalEndPoint!);

        public void Dispose()
        {
            _sender.Dispose();
            foreach (var s in All)
                s.Dispose();
        }
    }

    /// <summary>
    /// Makes the capacity exactly the number of sockets and adds them in order, so an index into
    /// the wait is also an index into sockets.All.
    /// </summary>
    private static ReadinessWait Over(Sockets sockets, bool portable)
    {
        var wait = new ReadinessWait(sockets.All.Length, portable);
        foreach (var s in sockets.All)
            wait.Add(s);
        return wait;
    }

    /// <summary>
    /// The value is the portable argument: Linux runs both paths, other systems the portable one
    /// alone.
    /// </summary>
    public static TheoryData<bool> Paths => OperatingSystem.IsLinux() ? new() { false, true } : new() { true };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Only_the_socket_a_datagram_reached_is_readable_until_it_is_read(bool portable)
    {
        using var sockets = new Sockets(3);
        using var wait = Over(sockets, portable);
        Assert.Equal(!portable, wait.Native);

        sockets.SendTo(1);
        // Five seconds is an upper bound; the wait returns as soon as input is there.
        Assert.Equal(1, wait.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(wait.IsReadable));

        // Still waiting input keeps it readable; once read, the socket is quiet again.
        Assert.Equal(1, wait.Wait(TimeSpan.Zero));
        sockets.All[1].Receive(new byte[16]);
        Assert.Equal(0, wait.Wait(TimeSpan.Zero));
        Assert.False(wait.IsReadable(1));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_wait_without_input_lasts_its_time_out(bool portable)
    {
        using var sockets = new Sockets(2);
        using var wait = Over(sockets, portable);

        var watch = Stopwatch.StartNew();
        Assert.Equal(0, wait.Wait(TimeSpan.FromMilliseconds(60)));
        // Allows the timer to be 10 ms early on the 60 ms asked for; there is no upper limit,
        // since a busy machine may return late.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(50), $"returned after {watch.Elapsed.TotalMilliseconds} ms");
        Assert.False(wait.IsReadable(0) || wait.IsReadable(1));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Among_many_sockets_exactly_those_with_input_are_readable(bool portable)
    {
        using var sockets = new Sockets(500);
        using var wait = Over(sockets, portable);
        // Covers the first and last index, two neighbours and gaps between them.
        int[] reached = [0, 7, 250, 251, 499];
        foreach (var i in reached)
            sockets.SendTo(i);

        Assert.Equal(reached.Length, wait.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(reached, Enumerable.Range(0, 500).Where(wait.IsReadable));

        // A set filled again with other sockets reports only those.
        wait.Clear();
        // Socket 300 got no datagram and takes the place of socket 0, which was readable, so a
        // result left over from the earlier wait would show. Socket 7 still holds its unread
        // datagram and now has index 1.
        var second = wait.Add(sockets.All[300]);
        wait.Add(sockets.All[7]);
        Assert.Equal(1, wait.Wait(TimeSpan.FromSeconds(5)));
        Assert.False(wait.IsReadable(second));
        Assert.True(wait.IsReadable(1));
        Assert.Same(sockets.All[7], wait[1]);
    }

    [Fact]
    public void Waiting_allocates_nothing_on_linux()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var sockets = new Sockets(400);
        using var wait = Over(sockets, portable: false);
        sockets.SendTo(3);
        // One wait before measuring keeps first-call allocations out of the count.
        wait.Wait(TimeSpan.Zero);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The datagram to socket 3 is never read, so these waits have input. The time-out is a
        // fraction of a millisecond but not zero, which takes the conversion of short times into
        // the measurement too.
        for (var i = 0; i < 100; i++)
            wait.Wait(TimeSpan.FromMilliseconds(0.01));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(wait.IsReadable(3));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Misuse_is_refused_with_a_clear_error(bool portable)
    {
        using var sockets = new Sockets(2);
        // With room for one socket, waiting on the empty set, adding a second socket and asking
        // for index 1 are each out of bounds.
        using var wait = new ReadinessWait(1, portable);
        Assert.Throws<InvalidOperationException>(() => wait.Wait(TimeSpan.Zero));
        wait.Add(sockets.All[0]);
        Assert.Throws<InvalidOperationException>(() => wait.Add(sockets.All[1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => wait.Wait(TimeSpan.FromMilliseconds(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => wait.IsReadable(1));
    }
}
