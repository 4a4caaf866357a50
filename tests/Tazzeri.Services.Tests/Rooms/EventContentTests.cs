/*
 * Covers EventContent, the typed form of an event's items, from building it to reading it in the
 * receiver's callback. Room sets up two players and puts a Listener in place of the harness's own
 * callbacks; the tests raise events on one side, run frames, and look at what the Listener
 * gathered. It either keeps each event or, with ReadTyped set, just adds up values, which lets
 * tests measure allocations without the listener adding its own. Those tests warm up first, then
 * compare this thread's allocation counter before and after.
 */
using System.Buffers;
using System.Numerics;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class EventContentTests
{
    /// <summary>
    /// Items of the different kinds an event can hold, null and a nested array among them, sent
    /// both through AddValue and as an object array.
    /// </summary>
    private static readonly object?[] EveryKind =
    [
        null, (byte)7, true, (short)-3, 42, 1L << 40, 1.5f, -2.25, "héro-1", new byte[] { 1, 2, 3 }, new[] { 4, 5 },
        new[] { "a", "" }, new object?[] { 1, "x" }, new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1),
    ];

    // What a test keeps of each event it hears, read while the callback runs.
    private sealed class Listener : IRoomCallbacks
    {
        public List<object?[]> Heard { get; } = [];

        public List<RoomEvent> Kept { get; } = [];

        public float Sum { get; private set; }

        public bool ReadTyped { get; set; }

        public void OnEvent(RoomEvent roomEvent)
        {
            if (ReadTyped)
            {
                var v = roomEvent.Values;
                // Expects string, float, vector, int, bytes and strings in that order. Folding
                // them into one number proves they were read and stores nothing per event.
                Sum += v.GetString(0).Length + v.GetSingle(1) + v.GetVector3(2).X + v.GetInt32(3) + v.GetBytes(4).Length + v.GetStrings(5).Length;
                return;
            }

            // Content outlives the callback and is compared later. The event itself is kept to
            // show that its Values do not.
            Heard.Add(roomEvent.Content);
            Kept.Add(roomEvent);
        }
    }

    /// <summary>
    /// The harness is returned for the caller to dispose.
    /// </summary>
    private static (RoomHarness H, TestClient Sender, Listener Receiver) Room()
    {
        var h = new RoomHarness();
        var (sender, other) = h.RoomOfTwo();
        var listener = new Listener();
        // Only the listener hears events: the harness's own log keeps copies.
        sender.Client.RemoveCallbackTarget(sender);
        other.Client.RemoveCallbackTarget(other);
        other.Client.AddCallbackTarget(listener);
        return (h, sender, listener);
    }

    [Fact]
    public void Typed_and_object_array_events_carry_the_same_items_both_ways()
    {
        var (h, sender, receiver) = Room();
        using var _ = h;
        var typed = new EventContent();
        foreach (var item in EveryKind)
            typed.AddValue(item);
        Assert.True(sender.Client.RaiseEvent(5, typed));
        Assert.True(sender.Client.RaiseEvent(6, EveryKind));
        // Waits for both events, since it takes the second one to make the first one's content
        // stale.
        h.RunUntil(() => receiver.Heard.Count == 2);

        Assert.Equal(EveryKind, receiver.Heard[0]);
        Assert.Equal(EveryKind, receiver.Heard[1]);
        // The kept event's content was reused for the next one: reading it now is refused, not wrong.
        Assert.Throws<InvalidOperationException>(() => receiver.Kept[0].Values);
    }

    [Fact]
    public void Typed_items_read_back_and_a_wrong_type_or_index_is_an_error()
    {
        var c = new EventContent().Add("id").Add(2.5f).Add(new Vector3(1, 0, 0)).Add(7).Add((ReadOnlySpan<byte>)[9, 8]).Add(["p", "q"]);
        Assert.True(c.Is(ValueTag.String, ValueTag.Float, ValueTag.Vector3, ValueTag.Int, ValueTag.ByteArray, ValueTag.StringArray));
        // The tags must match the whole list; a correct beginning is not enough.
        Assert.False(c.Is(ValueTag.String, ValueTag.Float));
        Assert.Equal(("id", 2.5f, 7), (c.GetString(0), c.GetSingle(1), c.GetInt32(3)));
        Assert.Equal([9, 8], c.GetBytes(4).ToArray());
        Assert.Equal(["p", "q"], c.GetStrings(5).ToArray());
        // Item 1 is a float, and reading it as an int throws instead of converting.
        Assert.Throws<InvalidOperationException>(() => c.GetInt32(1));
        // Six items have indexes 0 to 5, so 6 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.TagAt(6));
        Assert.Throws<ArgumentException>(() => c.AddValue(DateTime.UnixEpoch));
        Assert.Equal(0, c.Clear().Count);
    }

    [Fact]
    public void Sending_and_reading_typed_events_allocates_nothing_once_warm()
    {
        var (h, sender, receiver) = Room();
        using var _ = h;
        receiver.ReadTyped = true;
        // Content and arrays are made once and reused, so the measured frames show what raising,
        // sending and reading cost by themselves.
        var content = new EventContent();
        byte[] runes = [1, 2, 3];
        string[] names = ["hero-1", "hero-2"];
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                sender.Client.RaiseEvent(9, content.Clear().Add("hero-7").Add(1.5f).Add(Vector3.UnitX).Add(30).Add(runes).Add(names), RaiseEventOptions.ToAll);
                h.RunFrames(1);
            }
        }

        // The warm-up lets buffers and caches reach their final size; the 60 frames after it must
        // then allocate nothing.
        Frames(240);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Zero allocations would also result if no event arrived, so the sum shows that they did.
        Assert.True(receiver.Sum > 0f);
    }

    [Fact]
    public void Raising_and_sending_an_event_takes_no_array_from_the_shared_pool()
    {
        var (h, sender, receiver) = Room();
        using var _ = h;
        receiver.ReadTyped = true;
        var content = new EventContent();
        // Two contents of different size alternate, so reused storage has to cope with both
        // growing and shrinking items.
        byte[] runes = [1, 2, 3], rune = [4];
        string[] names = ["hero-1", "hero-2"], name = ["hero-3"];
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                sender.Client.RaiseEvent(9, content.Clear().Add("hero-7").Add(1.5f).Add(Vector3.UnitX).Add(30).Add(runes).Add(names), RaiseEventOptions.ToAll);
                sender.Client.RaiseEvent(9, content.Clear().Add("hero-7").Add(2f).Add(Vector3.UnitY).Add(3).Add(rune).Add(name), RaiseEventOptions.ToOthers);
                h.RunFrames(1);
            }
        }

        Frames(120);

        // The shared pool emptied of small arrays, as after it dropped those it had not handed out for a while: a
        // message queued in an array from it would make a new one.
        var held = new List<byte[]>();
        // With 8 processors this rents 8 × 32 + 8 = 264 arrays of each size, 1,056 in all. They
        // must stay rented until the second counter reading, as returning one would restock the
        // pool.
        foreach (var size in (int[])[16, 32, 64, 128])
        {
            for (var i = 0; i < Environment.ProcessorCount * 32 + 8; i++)
                held.Add(ArrayPool<byte>.Shared.Rent(size));
        }

        // Taken after the warm-up, so the last assertion proves that events arrived during the
        // measured frames themselves.
        var heard = receiver.Sum;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var array in held)
            ArrayPool<byte>.Shared.Return(array);

        Assert.Equal(0, allocated);
        Assert.True(receiver.Sum > heard);
    }

    [Fact]
    public void A_burst_of_events_in_one_frame_after_single_ones_is_read_without_allocating()
    {
        using var h = new RoomHarness();
        var (sender, other) = h.RoomOfTwo();
        var receiver = new Listener { ReadTyped = true };
        sender.Client.RemoveCallbackTarget(sender);
        other.Client.RemoveCallbackTarget(other);
        other.Client.AddCallbackTarget(receiver);
        var content = new EventContent();
        byte[] runes = [1, 2, 3, 4, 5, 6];
        string[] names = ["hero-1", "hero-2", "hero-3"];
        // Queues events without running a frame, which lets the caller choose between one per
        // frame and a burst.
        void Send(int count, RaiseEventOptions to)
        {
            for (var i = 0; i < count; i++)
            {
                sender.Client.RaiseEvent(9, content.Clear().Add("hero-7").Add(1.5f).Add(Vector3.UnitX).Add(30).Add(runes).Add(names), to);
            }
        }

        for (var i = 0; i < 120; i++)
        {
            Send(1, RaiseEventOptions.ToOthers);
            h.RunFrames(1);
        }
        h.RunFrames(10); // the last beats' events heard too, whatever the room's beat phase

        // Ten heroes' attacks and a death's events on one beat, sent and relayed, then read in one Service call.
        var heard = receiver.Sum;
        // From here the sender alone is serviced, so all 24 events wait for the receiver's single
        // measured call.
        sender.Client.SendRate = 0;
        Send(24, RaiseEventOptions.ToOthers);
        sender.Client.Service();
        sender.Client.Service();
        var before = GC.GetAllocatedBytesForCurrentThread();
        other.Client.Service();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each event adds 6 + 1.5 + 1 + 30 + 6 + 3 = 47.5. The 120 single ones make 5,700 and the
        // 24 of the burst bring it to 5,700 × 144 / 120 = 6,840, so a lost or repeated event would
        // show.
        Assert.Equal(heard * 144 / 120, receiver.Sum, 1);
    }

    [Fact]
    public void A_received_string_is_the_one_made_the_first_time_and_bad_utf8_is_refused()
    {
        var cache = new Utf8StringCache();
        var first = cache.Get("hero-1"u8);
        // Same compares references: the second lookup must return the first string, not an equal
        // new one.
        Assert.Same(first, cache.Get("hero-1"u8));
        Assert.Equal("hero-2", cache.Get("hero-2"u8));
        Assert.Equal(new string('x', 100), cache.Get(System.Text.Encoding.UTF8.GetBytes(new string('x', 100))));
        // 0xC3 opens a two-byte sequence and 0x28 cannot continue it.
        Assert.Throws<CodecException>(() => cache.Get([0xC3, 0x28]));

        // A string made known beforehand is what the first receipt hands back.
        var expected = new string("ai_3_5_Bob".AsSpan());
        // Building the string from a span gives an instance separate from the literal, so the Same
        // check below can succeed only if the cache hands back this very object.
        cache.Add(expected);
        cache.Add(new string('y', 100)); // too long to keep: ignored
        Assert.Same(expected, cache.Get("ai_3_5_Bob"u8));
    }
}
