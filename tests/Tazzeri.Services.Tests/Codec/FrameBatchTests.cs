/*
 * Checks how several messages share one frame: BatchBuilder packs them, FrameBatch.Messages splits
 * them again, and malformed frames end in a CodecException.
 */
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Tests.Codec;

public sealed class FrameBatchTests
{
    /// <summary>
    /// Copies each message out and walks the frame to its end, so an error in a later message
    /// surfaces here as well.
    /// </summary>
    private static List<byte[]> Read(byte[] frame)
    {
        var messages = new List<byte[]>();
        foreach (var m in FrameBatch.Messages(frame))
            messages.Add(m.ToArray());
        return messages;
    }

    [Fact]
    public void A_batch_carries_its_messages_in_order_and_a_single_message_travels_bare()
    {
        using var batch = new BatchBuilder(FrameBatch.MaxReliableBytes);
        batch.Add([5]);
        Assert.Equal([5], batch.Frame.ToArray());
        batch.Add([9, 1, 2]);
        Assert.Equal([[5], [9, 1, 2]], Read(batch.Frame.ToArray()));
        Assert.Equal([[7, 7]], Read([7, 7]));
    }

    [Fact]
    public void A_batch_stops_accepting_before_its_limit()
    {
        using var batch = new BatchBuilder(10);
        // An empty batch accepts 100 bytes despite its limit of 10, as a lone message travels
        // bare.
        Assert.True(batch.Fits(100));
        batch.Add([1, 2, 3]);
        Assert.True(batch.Fits(2));
        // 3 + 5 = 8 bytes of payload would be under 10, so the limit counts the framing as well as
        // the messages.
        Assert.False(batch.Fits(5));
    }

    [Theory]
    [InlineData(new byte[] { 0, 5 })]
    [InlineData(new byte[] { 0, 0, 0 })]
    [InlineData(new byte[] { 0, 9, 0, 1 })]
    [InlineData(new byte[] { 0, 2, 0, 0, 1 })]
    public void Malformed_batches_are_rejected(byte[] frame) =>
        Assert.Throws<CodecException>(() => Read(frame));

    [Fact]
    public void An_empty_frame_is_rejected() => Assert.Throws<CodecException>(() => Read([]));
}
