/*
 * Tests the codec for tagged values from both ends: PacketWriter must encode each supported type
 * so that PacketReader gives it back, and both must refuse what lies outside the rules. Values
 * feeds the round trip and BadInput feeds the rejections. The two sides fail differently, which
 * callers depend on: the writer throws ArgumentException for a value it cannot carry, the reader
 * throws CodecException for bytes it cannot accept.
 */
using System.Numerics;
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Tests.Codec;

public sealed class ValueCodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, (byte)200, true, false, (short)-3, -123456, long.MaxValue, 1.5f, -2.25, "", "héllo ✓",
        new byte[] { 1, 2, 3 }, new[] { 4, -5 }, new[] { "a", "", "c" },
        new object?[] { (byte)1, "x", new Vector3(1, 2, 3), null, new object?[] { 2.5f } },
        new Vector3(-1, 0.5f, 9), new Quaternion(0, 0.7071f, 0, 0.7071f),
        new PropertyTable { ["p1"] = 3, ["ai"] = new[] { "ai_2_1_Bob" }, ["nested"] = new PropertyTable { ["k"] = true } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips_with_its_type(object? value)
    {
        using var writer = new PacketWriter();
        writer.WriteValue(value);
        var reader = new PacketReader(writer.WrittenSpan);
        var back = reader.ReadValue();
        // Catches a reader that stops early: the value must use up exactly the bytes written for
        // it.
        reader.ExpectEnd();
        // The type is compared separately so that, for example, a short does not come back as an
        // int.
        Assert.Equal(value?.GetType(), back?.GetType());
        using var again = new PacketWriter();
        again.WriteValue(back);
        // Encoding the result again and comparing bytes covers nested arrays and tables without a
        // deep comparison, and also requires table entries to keep their order.
        Assert.Equal(writer.WrittenSpan.ToArray(), again.WrittenSpan.ToArray());
    }

    /// <summary>
    /// Each case breaks one rule and is named for it. Lengths and counts are four bytes, lowest
    /// first: 100, 0, 0, 0 announces 100 bytes of text where one follows.
    /// </summary>
    public static TheoryData<string, byte[]> BadInput => new()
    {
        { "unknown tag", [99] },
        { "truncated int", [(byte)ValueTag.Int, 1, 2] },
        { "bool not 0 or 1", [(byte)ValueTag.Bool, 2] },
        { "negative string length", [(byte)ValueTag.String, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "string longer than the frame", [(byte)ValueTag.String, 100, 0, 0, 0, 65] },
        { "invalid utf-8", [(byte)ValueTag.String, 2, 0, 0, 0, 0xC3, 0x28] },
        { "count beyond the limit", [(byte)ValueTag.ObjectArray, 0, 0, 0, 0x7F] },
        { "count beyond the bytes left", [(byte)ValueTag.IntArray, 200, 0, 0, 0, 1, 2, 3, 4] },
        { "vector with NaN", [(byte)ValueTag.Vector3, 0, 0, 0xC0, 0x7F, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "empty property key", [(byte)ValueTag.PropertyTable, 1, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "duplicate property key", [(byte)ValueTag.PropertyTable, 2, 0, 0, 0, 1, 0, 0, 0, 65, 0, 1, 0, 0, 0, 65, 0] },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_rejected_with_a_codec_error(string because, byte[] bytes)
    {
        // Uses the case name, which is there to label the case in test output.
        Assert.NotNull(because);
        Assert.Throws<CodecException>(() =>
        {
            var reader = new PacketReader(bytes);
            reader.ReadValue();
        });
        // Skipping must be as strict as reading, or a bad value could pass unnoticed where its
        // content is not needed.
        Assert.Throws<CodecException>(() =>
        {
            var reader = new PacketReader(bytes);
            reader.SkipValue();
            reader.ExpectEnd();
        });
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_rejected_on_both_sides()
    {
        object? value = 1;
        // Counting from 0 through MaxDepth + 1 wraps the value MaxDepth + 2 times, which is past
        // the limit.
        for (var i = 0; i <= CodecLimits.MaxDepth + 1; i++)
            value = new object?[] { value };
        using var writer = new PacketWriter();
        Assert.Throws<ArgumentException>(() => writer.WriteValue(value));

        // The writer refuses to produce such a frame, so the bytes are built by hand: one array
        // header of count 1 per level, then a null at the bottom.
        var bytes = new List<byte>();
        for (var i = 0; i <= CodecLimits.MaxDepth + 1; i++)
            bytes.AddRange([(byte)ValueTag.ObjectArray, 1, 0, 0, 0]);
        bytes.Add((byte)ValueTag.Null);
        Assert.Throws<CodecException>(() => new PacketReader(bytes.ToArray()).ReadValue());
    }

    [Fact]
    public void Types_the_codec_does_not_carry_are_refused_when_writing()
    {
        using var writer = new PacketWriter();
        Assert.Throws<ArgumentException>(() => writer.WriteValue(DateTime.UtcNow));
        // The array type is supported, but a null element inside it is not.
        Assert.Throws<ArgumentException>(() => writer.WriteValue(new[] { "a", null! }));
    }

    [Fact]
    public void Frames_over_the_limit_are_refused_before_reading()
    {
        var big = new byte[CodecLimits.MaxFrameBytes + 1];
        // The constructor itself throws, so no content is looked at; one byte over the limit is
        // enough.
        Assert.Throws<CodecException>(() => new PacketReader(big));
    }
}
