using System.Numerics;
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>
/// The items of one room event, typed, so neither sending nor reading boxes a number. A sender fills one
/// (<see cref="Clear"/>, then <c>Add</c> per item) and hands it to <see cref="RoomClient.RaiseEvent(byte, EventContent, RaiseEventOptions?)"/>,
/// which copies it at once, so one instance serves every send. A received event's content belongs to the
/// <see cref="RoomClient"/> and is valid only during the callback that gets it; it is reused afterwards.
/// Numbers, booleans, strings, byte and string arrays, vectors and rotations are held without allocating (received strings
/// come from the client's <see cref="Utf8StringCache"/>); other codec values (int and object arrays) are
/// held as objects. On the wire it is the codec's object array, the same bytes as the <c>object?[]</c> form.
/// Game thread only.
/// </summary>
public sealed class EventContent
{
    private struct Slot
    {
        public ValueTag Tag;
        public long Bits;
        public Quaternion Vector;
        public object? Ref;
    }

    private Slot[] _items = new Slot[8];
    // Made with the content: a death's runes are the first bytes most contents carry, and would grow it then.
    private byte[] _bytes = new byte[64];
    private int _bytesUsed;
    private string[] _texts = [];
    private int _textsUsed;
    private object?[]? _array;

    // What a match's events carry at most, so a content reserved with these holds them without growing.

    /// <summary>The bytes of byte arrays a match's event carries at most (a death's runes).</summary>
    public const int TypicalBytes = 64;

    /// <summary>The strings of string arrays a match's event carries at most (a batch of names).</summary>
    public const int TypicalTexts = 8;

    /// <summary>Makes room for that many bytes of byte arrays and strings of string arrays; returns itself.</summary>
    public EventContent Reserve(int bytes, int texts)
    {
        if (_bytes.Length < bytes)
            _bytes = new byte[bytes];
        if (_texts.Length < texts)
            _texts = new string[texts];
        return this;
    }

    /// <summary>Changes with every <see cref="Clear"/>, so an event can tell that its content was reused.</summary>
    internal int Version { get; private set; }

    /// <summary>How many items it holds.</summary>
    public int Count { get; private set; }

    /// <summary>Empties it (for the next send); returns itself.</summary>
    public EventContent Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        _bytesUsed = 0;
        Version++;
        Array.Clear(_texts, 0, _textsUsed);
        _textsUsed = 0;
        _array = null;
        return this;
    }

    /// <summary>A content holding the items of an object array (any codec value).</summary>
    public static EventContent Of(object?[]? items)
    {
        var content = new EventContent();
        foreach (var item in items ?? [])
            content.AddValue(item);
        content._array = items ?? [];
        return content;
    }

    // ---- Adding ------------------------------------------------------------------------------------------

    public EventContent Add(byte value) => Put(ValueTag.Byte, value);

    public EventContent Add(bool value) => Put(ValueTag.Bool, value ? 1 : 0);

    public EventContent Add(short value) => Put(ValueTag.Short, value);

    public EventContent Add(int value) => Put(ValueTag.Int, value);

    public EventContent Add(long value) => Put(ValueTag.Long, value);

    public EventContent Add(float value) => Put(ValueTag.Float, BitConverter.SingleToInt32Bits(value));

    public EventContent Add(double value) => Put(ValueTag.Double, BitConverter.DoubleToInt64Bits(value));

    /// <summary>A string; null is sent as the null item.</summary>
    public EventContent Add(string? value) => value is null ? Put(ValueTag.Null, 0) : Put(ValueTag.String, 0, value);

    public EventContent Add(Vector3 value) => Put(ValueTag.Vector3, 0, null, new Quaternion(value, 0f));

    public EventContent Add(Quaternion value) => Put(ValueTag.Quaternion, 0, null, value);

    /// <summary>A byte array, copied in.</summary>
    public EventContent Add(ReadOnlySpan<byte> bytes)
    {
        var offset = StoreBytes(bytes);
        return Put(ValueTag.ByteArray, ((long)offset << 32) | (uint)bytes.Length);
    }

    /// <summary>A string array, copied in (a null string is sent as empty).</summary>
    public EventContent Add(ReadOnlySpan<string> strings)
    {
        if (_textsUsed + strings.Length > _texts.Length)
            Array.Resize(ref _texts, Math.Max(_textsUsed + strings.Length, Math.Max(8, _texts.Length * 2)));
        var offset = _textsUsed;
        for (var i = 0; i < strings.Length; i++)
            _texts[offset + i] = strings[i] ?? "";
        _textsUsed += strings.Length;
        return Put(ValueTag.StringArray, ((long)offset << 32) | (uint)strings.Length);
    }

    /// <summary>Any value the codec carries (boxed numbers are unboxed; arrays other than bytes are held as objects).</summary>
    public EventContent AddValue(object? value) => value switch
    {
        null => Put(ValueTag.Null, 0),
        byte b => Add(b),
        bool b => Add(b),
        short s => Add(s),
        int i => Add(i),
        long l => Add(l),
        float f => Add(f),
        double d => Add(d),
        string s => Add(s),
        byte[] bytes => Add(bytes),
        Vector3 v => Add(v),
        Quaternion q => Add(q),
        int[] => Put(ValueTag.IntArray, 0, value),
        string[] strings => Add(strings.AsSpan()),
        object?[] => Put(ValueTag.ObjectArray, 0, value),
        PropertyTable => Put(ValueTag.PropertyTable, 0, value),
        _ => throw new ArgumentException($"The codec does not carry values of type {value.GetType().Name}.", nameof(value)),
    };

    private EventContent Put(ValueTag tag, long bits, object? reference = null, Quaternion vector = default)
    {
        if (Count == CodecLimits.MaxCount)
            throw new ArgumentException($"An event holds at most {CodecLimits.MaxCount} items.");
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new Slot { Tag = tag, Bits = bits, Ref = reference, Vector = vector };
        _array = null;
        return this;
    }

    private int StoreBytes(ReadOnlySpan<byte> bytes)
    {
        if (_bytesUsed + bytes.Length > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytesUsed + bytes.Length, Math.Max(64, _bytes.Length * 2)));
        var offset = _bytesUsed;
        bytes.CopyTo(_bytes.AsSpan(offset));
        _bytesUsed += bytes.Length;
        return offset;
    }

    // ---- Reading -----------------------------------------------------------------------------------------

    /// <summary>The type of the item at <paramref name="index"/>.</summary>
    public ValueTag TagAt(int index) => At(index).Tag;

    /// <summary>True when it holds exactly these types, in this order.</summary>
    public bool Is(params ReadOnlySpan<ValueTag> shape)
    {
        if (shape.Length != Count)
            return false;
        for (var i = 0; i < shape.Length; i++)
        {
            if (_items[i].Tag != shape[i])
                return false;
        }
        return true;
    }

    public byte GetByte(int index) => (byte)Expect(index, ValueTag.Byte).Bits;

    public bool GetBool(int index) => Expect(index, ValueTag.Bool).Bits != 0;

    public short GetInt16(int index) => (short)Expect(index, ValueTag.Short).Bits;

    public int GetInt32(int index) => (int)Expect(index, ValueTag.Int).Bits;

    public long GetInt64(int index) => Expect(index, ValueTag.Long).Bits;

    public float GetSingle(int index) => BitConverter.Int32BitsToSingle((int)Expect(index, ValueTag.Float).Bits);

    public double GetDouble(int index) => BitConverter.Int64BitsToDouble(Expect(index, ValueTag.Double).Bits);

    public string GetString(int index) => (string)Expect(index, ValueTag.String).Ref!;

    public Vector3 GetVector3(int index)
    {
        var v = Expect(index, ValueTag.Vector3).Vector;
        return new Vector3(v.X, v.Y, v.Z);
    }

    public Quaternion GetQuaternion(int index) => Expect(index, ValueTag.Quaternion).Vector;

    /// <summary>A byte array item's bytes, valid while this content is.</summary>
    public ReadOnlySpan<byte> GetBytes(int index)
    {
        var bits = Expect(index, ValueTag.ByteArray).Bits;
        return _bytes.AsSpan((int)(bits >> 32), (int)(uint)bits);
    }

    /// <summary>A string array item's strings, valid while this content is.</summary>
    public ReadOnlySpan<string> GetStrings(int index)
    {
        var bits = Expect(index, ValueTag.StringArray).Bits;
        return _texts.AsSpan((int)(bits >> 32), (int)(uint)bits);
    }

    /// <summary>The item as an object (numbers boxed, byte arrays copied): allocates; for code that needs <c>object</c>.</summary>
    public object? this[int index]
    {
        get
        {
            ref readonly var item = ref At(index);
            return item.Tag switch
            {
                ValueTag.Null => null,
                ValueTag.Byte => (byte)item.Bits,
                ValueTag.Bool => item.Bits != 0,
                ValueTag.Short => (short)item.Bits,
                ValueTag.Int => (int)item.Bits,
                ValueTag.Long => item.Bits,
                ValueTag.Float => BitConverter.Int32BitsToSingle((int)item.Bits),
                ValueTag.Double => BitConverter.Int64BitsToDouble(item.Bits),
                ValueTag.Vector3 => new Vector3(item.Vector.X, item.Vector.Y, item.Vector.Z),
                ValueTag.Quaternion => item.Vector,
                ValueTag.ByteArray => GetBytes(index).ToArray(),
                ValueTag.StringArray => GetStrings(index).ToArray(),
                _ => item.Ref,
            };
        }
    }

    /// <summary>The items as an object array, made once per content (allocates): for code that reads <see cref="RoomEvent.Content"/>.</summary>
    public object?[] ToArray()
    {
        if (_array is { } made)
            return made;
        var array = Count == 0 ? [] : new object?[Count];
        for (var i = 0; i < Count; i++)
            array[i] = this[i];
        return _array = array;
    }

    private ref readonly Slot At(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Item {index} of an event of {Count}.");
        return ref _items[index];
    }

    private ref readonly Slot Expect(int index, ValueTag tag)
    {
        ref readonly var item = ref At(index);
        if (item.Tag != tag)
            throw new InvalidOperationException($"Item {index} is a {item.Tag}, not a {tag}.");
        return ref item;
    }

    // ---- Wire --------------------------------------------------------------------------------------------

    /// <summary>Writes the items as the codec's object array (count, then one tagged value each).</summary>
    internal void Write(PacketWriter w)
    {
        w.WriteInt32(Count);
        for (var i = 0; i < Count; i++)
        {
            ref readonly var item = ref _items[i];
            switch (item.Tag)
            {
                case ValueTag.Null: w.WriteByte((byte)ValueTag.Null); break;
                case ValueTag.Byte: w.WriteByte((byte)item.Tag); w.WriteByte((byte)item.Bits); break;
                case ValueTag.Bool: w.WriteByte((byte)item.Tag); w.WriteBool(item.Bits != 0); break;
                case ValueTag.Short: w.WriteByte((byte)item.Tag); w.WriteInt16((short)item.Bits); break;
                case ValueTag.Int or ValueTag.Float: w.WriteByte((byte)item.Tag); w.WriteInt32((int)item.Bits); break;
                case ValueTag.Long or ValueTag.Double: w.WriteByte((byte)item.Tag); w.WriteInt64(item.Bits); break;
                case ValueTag.String: w.WriteByte((byte)item.Tag); w.WriteString((string)item.Ref!); break;
                case ValueTag.Vector3: w.WriteByte((byte)item.Tag); w.WriteVector3(new Vector3(item.Vector.X, item.Vector.Y, item.Vector.Z)); break;
                case ValueTag.Quaternion: w.WriteByte((byte)item.Tag); w.WriteQuaternion(item.Vector); break;
                case ValueTag.ByteArray:
                    var bytes = GetBytes(i);
                    w.WriteByte((byte)item.Tag);
                    w.WriteInt32(bytes.Length);
                    w.WriteRaw(bytes);
                    break;
                case ValueTag.StringArray:
                    var strings = GetStrings(i);
                    w.WriteByte((byte)item.Tag);
                    w.WriteInt32(strings.Length);
                    foreach (var text in strings)
                        w.WriteString(text);
                    break;
                default: w.WriteValue(item.Ref, 1); break;
            }
        }
    }

    private void ReadStrings(ref PacketReader r, Utf8StringCache cache)
    {
        var count = r.ReadCount(CodecLimits.MaxCount, 4);
        if (_textsUsed + count > _texts.Length)
            Array.Resize(ref _texts, Math.Max(_textsUsed + count, Math.Max(8, _texts.Length * 2)));
        var offset = _textsUsed;
        for (var i = 0; i < count; i++)
            _texts[offset + i] = cache.Get(r.ReadUtf8());
        _textsUsed += count;
        Put(ValueTag.StringArray, ((long)offset << 32) | (uint)count);
    }

    /// <summary>Reads the codec's object array into this (emptied) content; every check of the codec applies.</summary>
    internal void Read(ref PacketReader r, Utf8StringCache strings)
    {
        Clear();
        var count = r.ReadCount();
        for (var i = 0; i < count; i++)
        {
            switch (r.ReadValueTag())
            {
                case ValueTag.Null: Put(ValueTag.Null, 0); break;
                case ValueTag.Byte: Add(r.ReadByte()); break;
                case ValueTag.Bool: Add(r.ReadBool()); break;
                case ValueTag.Short: Add(r.ReadInt16()); break;
                case ValueTag.Int: Add(r.ReadInt32()); break;
                case ValueTag.Long: Add(r.ReadInt64()); break;
                case ValueTag.Float: Add(r.ReadSingle()); break;
                case ValueTag.Double: Add(r.ReadDouble()); break;
                case ValueTag.String: Put(ValueTag.String, 0, strings.Get(r.ReadUtf8())); break;
                case ValueTag.ByteArray: Add(r.ReadByteSpan()); break;
                case ValueTag.IntArray: Put(ValueTag.IntArray, 0, r.ReadIntArray()); break;
                case ValueTag.StringArray: ReadStrings(ref r, strings); break;
                case ValueTag.ObjectArray: Put(ValueTag.ObjectArray, 0, r.ReadObjectArray(1)); break;
                case ValueTag.Vector3: Add(r.ReadVector3()); break;
                case ValueTag.Quaternion: Add(r.ReadQuaternion()); break;
                default: Put(ValueTag.PropertyTable, 0, r.ReadTable(1)); break;
            }
        }
    }
}
