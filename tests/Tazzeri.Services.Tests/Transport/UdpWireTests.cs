/*
 * Checks the datagram format of UdpWire by writing frames and reading them back, or by feeding it
 * hand-built bytes. Two pieces of state belong to the caller and pass by ref: the sender's ushort
 * sequence, and a SequencedReceiver that decides whether a sequenced frame is still fresh. Each
 * test starts its own pair, so no order between tests matters.
 */
using LiteNetLib;
using Tazzeri.Services.Transport;

namespace Tazzeri.Services.Tests.Transport;

public sealed class UdpWireTests
{
    /// <summary>
    /// Trims the buffer to the returned length, since Read takes the rest of the payload as the
    /// frame and spare bytes would become part of it.
    /// </summary>
    private static byte[] Write(ReadOnlySpan<byte> frame, Delivery delivery, ref ushort sequence)
    {
        var buffer = new byte[UdpWire.DatagramBytes];
        var length = UdpWire.WriteUnreliable(buffer, frame, delivery, ref sequence);
        return buffer[..length];
    }

    [Theory]
    [InlineData(Delivery.Unreliable)]
    [InlineData(Delivery.UnreliableSequenced)]
    public void Unreliable_frames_round_trip_with_their_delivery(Delivery delivery)
    {
        ushort sequence = 0;
        var receiver = new SequencedReceiver();
        var payload = Write([7, 8, 9], delivery, ref sequence);

        Assert.Equal(ReceivedFrame.Deliver, UdpWire.Read(payload, DeliveryMethod.Unreliable, ref receiver, out var frame, out var read, out _));
        Assert.Equal([7, 8, 9], frame.ToArray());
        Assert.Equal(delivery, read);
    }

    [Fact]
    public void A_reliable_packet_is_the_frame_itself()
    {
        // Reliable packets carry no kind byte: the leading 1 here comes back as frame data.
        var receiver = new SequencedReceiver();
        Assert.Equal(ReceivedFrame.Deliver, UdpWire.Read([1, 2], DeliveryMethod.ReliableOrdered, ref receiver, out var frame, out var delivery, out _));
        Assert.Equal([1, 2], frame.ToArray());
        Assert.Equal(Delivery.ReliableOrdered, delivery);
    }

    [Fact]
    public void Sequenced_frames_older_than_one_delivered_are_stale_across_the_wrap()
    {
        // The number advances before it is written, so starting at 65533 the first frame carries
        // 65534 and the third wraps to 0.
        ushort sequence = 65_533;
        var sent = Enumerable.Range(0, 5).Select(i => Write([(byte)i], Delivery.UnreliableSequenced, ref sequence)).ToArray();
        var receiver = new SequencedReceiver();
        // Captures one receiver for all six reads, because staleness depends on what was delivered
        // earlier.
        ReceivedFrame Read(byte[] payload) => UdpWire.Read(payload, DeliveryMethod.Unreliable, ref receiver, out _, out _, out _);

        // 65534, 65535, 0, 1, 2 arrive as 65535, 65534, 1, 1, 0, 2.
        Assert.Equal(ReceivedFrame.Deliver, Read(sent[1]));
        Assert.Equal(ReceivedFrame.Stale, Read(sent[0]));
        // 1 counts as newer than 65535 despite being smaller; once it is delivered, its duplicate
        // and the late 0 are both stale.
        Assert.Equal(ReceivedFrame.Deliver, Read(sent[3]));
        Assert.Equal(ReceivedFrame.Stale, Read(sent[3]));
        Assert.Equal(ReceivedFrame.Stale, Read(sent[2]));
        Assert.Equal(ReceivedFrame.Deliver, Read(sent[4]));
    }

    [Theory]
    [InlineData(new byte[0], "Empty unreliable datagram.")]
    [InlineData(new byte[] { 1 }, "Unreliable datagram without a frame.")]
    [InlineData(new byte[] { 2, 5 }, "Truncated sequenced datagram.")]
    [InlineData(new byte[] { 2, 5, 0 }, "Unreliable datagram without a frame.")]
    [InlineData(new byte[] { 9, 1, 2, 3 }, "Unknown unreliable datagram kind 9.")]
    public void Malformed_unreliable_payloads_are_refused_with_a_reason(byte[] payload, string reason)
    {
        // Byte 0 is the kind: 1 is followed directly by the frame, 2 by a two-byte sequence first.
        // So { 2, 5 } ends inside the sequence, while { 2, 5, 0 } completes it but leaves no
        // frame.
        var receiver = new SequencedReceiver();
        Assert.Equal(ReceivedFrame.Malformed, UdpWire.Read(payload, DeliveryMethod.Unreliable, ref receiver, out _, out _, out var fault));
        Assert.Equal(reason, fault);
    }

    [Fact]
    public void A_frame_that_does_not_fit_the_datagram_is_refused_before_anything_is_written()
    {
        ushort sequence = 0;
        // One byte short: kind 1 + sequence 2 + frame 8 = 11.
        var buffer = new byte[10];
        var error = Assert.Throws<ArgumentException>(() => UdpWire.WriteUnreliable(buffer, new byte[8], Delivery.UnreliableSequenced, ref sequence));
        Assert.Contains("does not fit", error.Message);
        // A refused frame must not use up a number or leave a partial header behind.
        Assert.Equal(0, sequence);
        Assert.All(buffer, b => Assert.Equal(0, b));
    }
}
