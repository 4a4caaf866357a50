/*
 * Tests UdpChannel, which carries reliable, sequenced and unreliable frames over datagrams,
 * without any socket or real clock. A test queues frames on one channel, takes datagrams out with
 * WriteDatagram and passes them to the other channel's Read, which delivers frames to an Inbox and
 * notes what to acknowledge. Link does this for a pair of channels and can lose, double or reverse
 * what goes to B; some tests move the datagrams by hand to control single arrivals. Time is a tick
 * count passed into the calls, so holds, resends and keep-alives happen exactly when a test
 * advances it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Transport;

public sealed class UdpChannelTests
{
    /// <summary>
    /// Stopwatch ticks in a millisecond, the unit of the times given to a channel: at a frequency
    /// of 1,000,000,000 it is 1,000,000.
    /// </summary>
    private static readonly long Millisecond = Stopwatch.Frequency / 1000;

    /// <summary>Frames a channel delivered, with their delivery.</summary>
    private sealed class Inbox : IChannelReceiver
    {
        public List<(byte[] Frame, Delivery Delivery)> Frames { get; } = [];

        public bool OnFrame(ReadOnlySpan<byte> frame, Delivery delivery)
        {
            // The span cannot be kept beyond the call, so the bytes are copied.
            Frames.Add((frame.ToArray(), delivery));
            return true;
        }
    }

    /// <summary>
    /// Two channels joined by a wire that a test can make lose, duplicate or reorder datagrams; time moves only
    /// when the test moves it.
    /// </summary>
    private sealed class Link(int ackDelayMilliseconds = 0)
    {
        public readonly UdpChannel A = Channel(ackDelayMilliseconds);
        public readonly UdpChannel B = Channel(ackDelayMilliseconds);
        public readonly Inbox AtA = new();
        public readonly Inbox AtB = new();
        public long Now;
        /// <summary>
        /// Number of the next datagram to B, counted from 0 over the whole life of the link. A lost
        /// or doubled datagram counts once, so the patterns in ToB do not shift.
        /// </summary>
        public int DatagramsToB;

        /// <summary>Decides what becomes of the n-th datagram to B: how many copies arrive (0: lost).</summary>
        public Func<int, int> ToB = _ => 1;

        /// <summary>
        /// Reverses the datagrams within one step; those of different steps keep their order.
        /// </summary>
        public bool ReverseToB;

        /// <summary>
        /// Moves time first, then carries A's datagrams to B and B's to A at that same instant. A
        /// frame from A can so be delivered and acknowledged in one step if B holds nothing back,
        /// while what A owes for B's datagrams waits for the next step. The way back to A is never
        /// disturbed.
        /// </summary>
        public void Step(long milliseconds = 5)
        {
            Now += milliseconds * Millisecond;
            var toB = Drain(A);
            if (ReverseToB)
                toB.Reverse();
            foreach (var datagram in toB)
            {
                // Read takes the datagram from its sixth byte on, which is why the first five are
                // cut off wherever a datagram is handed over.
                for (var copy = ToB(DatagramsToB); copy > 0; copy--)
                    Assert.True(B.Read(datagram.AsSpan(5), Now, AtB, out var fault), fault);
                DatagramsToB++;
            }
            foreach (var datagram in Drain(B))
                Assert.True(A.Read(datagram.AsSpan(5), Now, AtA, out var fault), fault);
        }

        /// <summary>
        /// Takes out everything the channel wants to send now, until it writes a length of 0. The
        /// channel counts these datagrams as sent, so a test that drops the list has lost them on
        /// the wire.
        /// </summary>
        public List<byte[]> Drain(UdpChannel from)
        {
            var datagrams = new List<byte[]>();
            var buffer = new byte[UdpWire.DatagramBytes];
            while (from.WriteDatagram(buffer, Now) is var length and > 0)
                datagrams.Add(buffer[..length]);
            return datagrams;
        }
    }

    /// <summary>A channel that holds its acknowledgements as long as its peer does (zero: it sends them at once).</summary>
    private static UdpChannel Channel(int ackDelayMilliseconds) =>
        new(7, 0, new PieceBuffers(), TimeSpan.FromMilliseconds(ackDelayMilliseconds), TimeSpan.FromMilliseconds(ackDelayMilliseconds));

    /// <summary>
    /// Makes the content depend on the index, so that frames of equal size delivered in the wrong
    /// order are noticed. Frame 1 starts 31, 32, 33; frame 9 starts at 279, which wraps to 23.
    /// </summary>
    private static byte[] Frame(int index, int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(index * 31 + i))];

    /// <summary>
    /// Pairs the five wires with no hold and with a 100 ms hold, ten rows in all.
    /// </summary>
    public static TheoryData<string, int> Wires
    {
        get
        {
            var wires = new TheoryData<string, int>();
            foreach (var wire in new[] { "clean", "every third lost", "every datagram twice", "reversed", "lost, doubled and reversed" })
            {
                wires.Add(wire, 0);
                wires.Add(wire, 100);
            }
            return wires;
        }
    }

    [Theory]
    [MemberData(nameof(Wires))]
    public void Reliable_frames_of_any_size_arrive_once_and_in_order(string wire, int ackDelayMilliseconds)
    {
        var link = new Link(ackDelayMilliseconds);
        // The patterns go by datagram number: the first loses 1, 4, 7 and so on; the last loses 1,
        // doubles 2 and passes 3 and 4 once. The clean and the merely reversed wire take the
        // default of one copy.
        link.ToB = wire switch
        {
            "every third lost" => n => n % 3 == 1 ? 0 : 1,
            "every datagram twice" => _ => 2,
            "lost, doubled and reversed" => n => n % 4 == 1 ? 0 : n % 4 == 2 ? 2 : 1,
            _ => _ => 1,
        };
        link.ReverseToB = wire.Contains("reversed");
        // Sizes on both sides of the one-chunk limit, a frame of several chunks, the largest frame
        // allowed, and small ones that must not overtake it. Six rounds of seven make 42 frames.
        int[] sizes = [1, 40, UdpWire.MaxChunkPayload, UdpWire.MaxChunkPayload + 1, 5000, UdpWire.MaxFrameBytes, 3];
        var sent = new List<byte[]>();
        for (var round = 0; round < 6; round++)
        {
            foreach (var size in sizes)
            {
                var frame = Frame(sent.Count, size);
                sent.Add(frame);
                link.A.Queue(frame, Delivery.ReliableOrdered);
            }
            link.Step();
        }
        // At 5 ms a step this allows 10 s of simulated time for the resends.
        for (var step = 0; step < 2000 && link.AtB.Frames.Count < sent.Count; step++)
            link.Step();

        Assert.Equal(sent.Count, link.AtB.Frames.Count);
        for (var i = 0; i < sent.Count; i++)
            Assert.Equal(sent[i], link.AtB.Frames[i].Frame);
        Assert.All(link.AtB.Frames, f => Assert.Equal(Delivery.ReliableOrdered, f.Delivery));
        // One step longer than the hold lets the last acknowledgement go, so A must owe nothing
        // afterwards.
        link.Step(ackDelayMilliseconds + 5);
        Assert.Equal(0, link.A.Unacknowledged);
        // On the other wires resends or duplicates are to be expected, so the counters are checked
        // on the clean one alone.
        if (wire == "clean")
            Assert.Equal((0, 0), (link.A.Resent, link.B.Duplicates));
    }

    [Fact]
    public void A_held_acknowledgement_rides_on_the_next_datagram_to_the_peer()
    {
        var link = new Link(ackDelayMilliseconds: 100);
        link.A.Queue([1], Delivery.ReliableOrdered);
        link.Step(1);
        Assert.Equal([[1]], link.AtB.Frames.Select(f => f.Frame));
        Assert.True(link.B.AckPending);
        Assert.Equal(1, link.A.Unacknowledged);

        // Nothing went back on its own; B's next frame carries the acknowledgement.
        link.Step(50);
        Assert.Equal(1, link.A.Unacknowledged);
        link.B.Queue([2], Delivery.UnreliableSequenced);
        // Drained by hand rather than with Step, to show that the frame and the acknowledgement
        // share a single datagram.
        var datagrams = link.Drain(link.B);
        Assert.Single(datagrams);
        Assert.True(link.A.Read(datagrams[0].AsSpan(5), link.Now, link.AtA, out _));
        Assert.Equal(0, link.A.Unacknowledged);
        Assert.False(link.B.AckPending);
    }

    [Fact]
    public void A_held_acknowledgement_goes_alone_once_its_delay_has_passed()
    {
        var link = new Link(ackDelayMilliseconds: 100);
        link.A.Queue([1], Delivery.ReliableOrdered);
        link.Step(1);
        // The frame reached B at 1 ms, so the acknowledgement is due at 101 ms. The clock now
        // stands at 100 ms, one short, and NextDue names the due time itself, not the time left.
        link.Now += 99 * Millisecond;
        Assert.False(link.B.HasOutput(link.Now));
        Assert.Equal(link.Now + Millisecond, link.B.NextDue(link.Now));
        Assert.Empty(link.Drain(link.B));

        link.Now += Millisecond;
        var datagrams = link.Drain(link.B);
        // A datagram of exactly the header's length carries no chunks, just the acknowledgement.
        Assert.Equal([UdpWire.DataHeaderBytes], datagrams.Select(d => d.Length));
        Assert.True(link.A.Read(datagrams[0].AsSpan(5), link.Now, link.AtA, out _));
        Assert.Equal(0, link.A.Unacknowledged);
    }

    [Fact]
    public void The_hold_is_left_out_of_the_round_trip_and_triggers_no_resend()
    {
        // A wire of 2 ms each way; B holds its acknowledgements 100 ms, and A's resend timeout allows for that.
        var a = Channel(100);
        var b = Channel(100);
        var atB = new Inbox();
        var buffer = new byte[UdpWire.DatagramBytes];
        long now = 0;
        for (var round = 0; round < 3; round++)
        {
            a.Queue([(byte)round], Delivery.ReliableOrdered);
            var length = a.WriteDatagram(buffer, now);
            now += 2 * Millisecond;
            Assert.True(b.Read(buffer.AsSpan(5, length - 5), now, atB, out _));
            // A's shortest timeout (20 ms) has long passed before the held acknowledgement goes, yet A owes nothing.
            for (var waited = 0; waited < 99; waited++)
            {
                now += Millisecond;
                Assert.False(a.HasOutput(now));
                Assert.Equal(0, b.WriteDatagram(buffer, now));
            }
            now += Millisecond;
            length = b.WriteDatagram(buffer, now);
            Assert.True(length > 0);
            now += 2 * Millisecond;
            Assert.True(a.Read(buffer.AsSpan(5, length - 5), now, new Inbox(), out _));
            Assert.Equal(0, a.Unacknowledged);
            // The acknowledgement came 104 ms after the send: 2 there, 100 held, 2 back. The
            // estimate must show 4, so the hold has been taken off.
            Assert.Equal(4, a.RoundTripMilliseconds);
        }
        Assert.Equal((0, 0), (a.Resent, b.Duplicates));
    }

    [Fact]
    public void A_piece_that_arrives_again_is_acknowledged_at_once()
    {
        var link = new Link(ackDelayMilliseconds: 100);
        link.A.Queue([1], Delivery.ReliableOrdered);
        // Kept so that the very same datagram can be read twice.
        var first = link.Drain(link.A)[0];
        Assert.True(link.B.Read(first.AsSpan(5), link.Now, link.AtB, out _));
        Assert.Empty(link.Drain(link.B));
        // The same piece again (the sender's timer ran out): the sender hears at once that it came.
        Assert.True(link.B.Read(first.AsSpan(5), link.Now, link.AtB, out _));
        Assert.Equal(1, link.B.Duplicates);
        Assert.Single(link.Drain(link.B));
        Assert.Single(link.AtB.Frames);
    }

    [Fact]
    public void A_quarter_window_of_pieces_is_acknowledged_at_once_so_a_long_burst_never_waits_for_the_hold()
    {
        var link = new Link(ackDelayMilliseconds: 100);
        // One piece short of the threshold, so B still holds back and A has all of them
        // outstanding. The next piece completes the count and releases the acknowledgement without
        // any wait.
        for (var i = 0; i < UdpChannel.ImmediateAckPieces - 1; i++)
            link.A.Queue([(byte)i], Delivery.ReliableOrdered);
        link.Step(1);
        Assert.Equal(UdpChannel.ImmediateAckPieces - 1, link.A.Unacknowledged);
        link.A.Queue([0], Delivery.ReliableOrdered);
        link.Step(1);
        Assert.Equal(0, link.A.Unacknowledged);

        // Four windows of small frames pass in a few milliseconds, well inside a single hold.
        var count = 4 * UdpChannel.Window;
        for (var i = 0; i < count; i++)
            link.A.Queue([(byte)i], Delivery.ReliableOrdered);
        // Ten steps take 10 ms, far less than the 100 ms hold. A can have just one window in
        // flight, so four windows get through in that time only if acknowledgements come at once.
        for (var step = 0; step < 10; step++)
            link.Step(1);
        Assert.Equal(UdpChannel.ImmediateAckPieces + count, link.AtB.Frames.Count);
        Assert.Equal(0, link.A.Resent);
    }

    [Fact]
    public void A_lost_piece_holds_its_frame_back_until_the_resend_then_it_arrives_whole()
    {
        // Datagram 1 is the second one sent. The big frame fills four chunks of the largest size,
        // so a piece from its middle goes missing.
        var link = new Link { ToB = n => n == 1 ? 0 : 1 };
        var big = Frame(1, 4 * UdpWire.MaxChunkPayload);
        link.A.Queue(big, Delivery.ReliableOrdered);
        link.A.Queue([9], Delivery.ReliableOrdered);
        link.Step(1);
        // The one-byte frame was queued behind the big one, so it has to wait for the missing
        // piece as well.
        Assert.Empty(link.AtB.Frames);

        // The pieces that came were acknowledged with a round trip of 1 ms: the lost one is resent after the
        // shortest timeout, 20 ms, not before.
        link.Step(10);
        Assert.Empty(link.AtB.Frames);
        // Now 25 ms after the first send, past the shortest timeout; the step before stood at 10
        // ms.
        link.Step(15);
        Assert.Equal([big, [9]], link.AtB.Frames.Select(f => f.Frame));
    }

    [Fact]
    public void Everything_queued_for_a_peer_leaves_in_one_datagram_that_also_acknowledges()
    {
        var link = new Link();
        link.B.Queue([1, 2, 3], Delivery.ReliableOrdered);
        link.Step();
        // Step drains A before B's frame reaches it, so A's acknowledgement is still owed even
        // though it is not held.
        Assert.Equal(1, link.A.AckPending ? 1 : 0);

        link.A.Queue([4], Delivery.ReliableOrdered);
        link.A.Queue([5], Delivery.UnreliableSequenced);
        link.A.Queue([6], Delivery.Unreliable);
        var datagrams = link.Drain(link.A);
        Assert.Single(datagrams);
        Assert.True(link.B.Read(datagrams[0].AsSpan(5), link.Now, link.AtB, out _));
        // B's own frame from the start is now acknowledged, by the same datagram that brought the
        // three frames.
        Assert.Equal(0, link.B.Unacknowledged);
        Assert.Equal([([4], Delivery.ReliableOrdered), ([5], Delivery.UnreliableSequenced), ([6], Delivery.Unreliable)],
            link.AtB.Frames.Select(f => (f.Frame, f.Delivery)));
        // Nothing more is owed until the keep-alive.
        Assert.Empty(link.Drain(link.A));
        // With nothing queued and nothing to acknowledge, the passing of the keep-alive time alone
        // makes A send one datagram.
        link.Now += UdpChannel.KeepAliveTicks;
        Assert.Single(link.Drain(link.A));
    }

    [Fact]
    public void Sequenced_frames_older_than_one_delivered_are_dropped_and_unreliable_ones_never_resent()
    {
        var link = new Link();
        for (byte i = 0; i < 3; i++)
        {
            link.A.Queue([i], Delivery.UnreliableSequenced);
            link.A.Queue([(byte)(10 + i)], Delivery.Unreliable);
            // The drained datagrams are thrown away, so frames 0 to 2 and 10 to 12 are lost.
            _ = link.Drain(link.A);
        }
        var sequenced = new List<byte[]>();
        for (byte i = 3; i < 6; i++)
        {
            link.A.Queue([i], Delivery.UnreliableSequenced);
            // Draining after each frame gives it a datagram of its own, which lets the loop below
            // deliver them in reverse.
            sequenced.AddRange(link.Drain(link.A));
        }
        // 5 then 4 then 3: only the newest is delivered; nothing unreliable comes back later.
        for (var i = sequenced.Count - 1; i >= 0; i--)
            Assert.True(link.B.Read(sequenced[i].AsSpan(5), link.Now, link.AtB, out _));
        // A second is ample time for a resend; the inbox holding frame 5 alone shows that the lost
        // frames do not come back.
        link.Step(1000);
        Assert.Equal([[5]], link.AtB.Frames.Select(f => f.Frame));
    }

    [Fact]
    public void At_most_a_window_of_pieces_is_in_flight()
    {
        // The whole first flight is lost, so its pieces can reach B through resends alone, and the
        // ten frames beyond the window must wait for acknowledgements.
        var link = new Link { ToB = _ => 0 };
        for (var i = 0; i < UdpChannel.Window + 10; i++)
            link.A.Queue([(byte)i], Delivery.ReliableOrdered);
        link.Step();
        link.ToB = _ => 1;
        for (var step = 0; step < 100 && link.AtB.Frames.Count < UdpChannel.Window + 10; step++)
            link.Step(50);
        Assert.Equal(Enumerable.Range(0, UdpChannel.Window + 10).Select(i => (byte)i), link.AtB.Frames.Select(f => f.Frame[0]));
    }

    [Fact]
    public void The_round_trip_estimate_follows_the_acknowledgements()
    {
        var link = new Link();
        // Before the first acknowledgement there is nothing to measure, which -1 stands for.
        Assert.Equal(-1, link.A.RoundTripMilliseconds);
        link.A.Queue([1], Delivery.ReliableOrdered);
        var datagram = link.Drain(link.A)[0];
        // The 8 ms pass on the way to B; the answer is read at the same instant, so the estimate
        // is exactly 8.
        link.Now += 8 * Millisecond;
        Assert.True(link.B.Read(datagram.AsSpan(5), link.Now, link.AtB, out _));
        Assert.True(link.A.Read(link.Drain(link.B)[0].AsSpan(5), link.Now, link.AtA, out _));
        Assert.Equal(8, link.A.RoundTripMilliseconds);
    }

    /// <summary>
    /// Puts eight zero bytes, a header that acknowledges nothing, before the given chunks, so Read
    /// gets as far as the chunks.
    /// </summary>
    private static byte[] Body(params byte[] chunks) => [0, 0, 0, 0, 0, 0, 0, 0, .. chunks];

    /// <summary>
    /// Numbers are little-endian. The chunk with 5, 0 claims five bytes but has one; the reliable
    /// chunk with 0, 1 has sequence number 256, past what a fresh channel accepts; the last row has
    /// a header that acknowledges data although the channel has sent none.
    /// </summary>
    public static TheoryData<byte[], string> MalformedBodies => new()
    {
        { new byte[] { 0, 0, 0 }, "Truncated data datagram." },
        { Body(9, 1, 2), "Unknown chunk kind 9." },
        { Body(UdpWire.UnreliableChunk, 5, 0, 1), "Truncated chunk." },
        { Body(UdpWire.ReliableChunk, 0, 0), "Truncated chunk." },
        { Body(UdpWire.UnreliableChunk, 0, 0), "Empty chunk." },
        { Body(UdpWire.ReliableChunk, 0, 1, 1, 0, 7), "Reliable data beyond the window." },
        { [1, 0, 0, 0, 0, 0, 0, 0], "Acknowledgement of data never sent." },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void A_datagram_that_breaks_the_format_is_refused_with_its_reason(byte[] body, string reason)
    {
        var channel = new UdpChannel(7, 0, new PieceBuffers());
        Assert.False(channel.Read(body, 0, new Inbox(), out var fault));
        Assert.Equal(reason, fault);
    }

    [Fact]
    public void A_reliable_frame_put_together_past_the_frame_cap_is_refused()
    {
        var channel = new UdpChannel(7, 0, new PieceBuffers());
        var piece = new byte[UdpWire.MaxChunkPayload];
        string fault = "";
        var ok = true;
        // Sends consecutive pieces that each say more is to come, so the frame never completes and
        // just grows. The limit of 60 ends the loop if no piece is refused, and the assertion on
        // ok then fails.
        for (var seq = 0; ok && seq < 60; seq++)
        {
            var body = new byte[8 + UdpWire.ChunkHeaderBytes + piece.Length];
            // After the eight header bytes come the chunk kind at 8, the sequence number at 9 and
            // the payload length at 11, with the payload following the chunk header.
            body[8] = UdpWire.ReliablePartChunk;
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(9), (ushort)seq);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(11), (ushort)piece.Length);
            ok = channel.Read(body, 0, new Inbox(), out fault);
        }
        Assert.False(ok);
        Assert.Equal($"Reliable frame over {UdpWire.MaxFrameBytes} bytes.", fault);
    }

    [Fact]
    public void Frames_that_cannot_travel_are_refused_before_anything_is_queued()
    {
        var channel = new UdpChannel(7, 0, new PieceBuffers());
        Assert.Throws<ArgumentException>(() => channel.Queue([], Delivery.ReliableOrdered));
        Assert.Throws<ArgumentException>(() => channel.Queue(new byte[UdpWire.MaxFrameBytes + 1], Delivery.ReliableOrdered));
        // One byte over the largest chunk is fine for a reliable frame, which is split, but a
        // sequenced frame has to fit one datagram.
        var error = Assert.Throws<ArgumentException>(() => channel.Queue(new byte[UdpWire.MaxChunkPayload + 1], Delivery.UnreliableSequenced));
        Assert.Contains("does not fit one datagram", error.Message);
        // Having neither unacknowledged pieces nor output shows that the refused frames left
        // nothing behind in the channel.
        Assert.Equal(0, channel.Unacknowledged);
        Assert.False(channel.HasOutput(0));
    }
}
