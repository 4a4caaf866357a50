using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tazzeri.Services.Codec;

/// <summary>
/// Writes little-endian fields and type-tagged values into a growable buffer rented from the shared pool.
/// Reuse one writer with <see cref="Reset"/>; <see cref="Dispose"/> returns the buffer. Not thread-safe.
/// </summary>
public sealed class PacketWriter : IDisposable
{
    private byte[] _buffer;
    private int _length;

    public PacketWriter(int initialCapacity = 256) => _buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public void Reset() => _length = 0;

    public void Dispose()
    {
        if (_buffer.Length == 0)
            return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _length = 0;
    }

    private Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            if (_buffer.Length > 0)
                ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = bigger;
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Overwrites a 32-bit field written earlier (for counts known only at the end).</summary>
    public void PatchInt32(int offset, int value) =>
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(offset, 4), value);

    /// <summary>Overwrites a byte written earlier (a flag or count known only at the end).</summary>
    public void PatchByte(int offset, byte value) => _buffer[offset] = value;

    /// <summary>A string as its UTF-8 byte count (int32) and bytes; null is written as empty.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > CodecLimits.MaxStringBytes)
            throw new ArgumentException($"String of {count} bytes exceeds {CodecLimits.MaxStringBytes}.", nameof(value));
        WriteInt32(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteSingle(q.X);
        WriteSingle(q.Y);
        WriteSingle(q.Z);
        WriteSingle(q.W);
    }

    public void WriteStringArray(string[]? values)
    {
        values ??= [];
        CheckCount(values.Length);
        WriteInt32(values.Length);
        foreach (var s in values)
            WriteString(s ?? throw new ArgumentException("String arrays may not hold null."));
    }

    public void WriteIntArray(int[]? values)
    {
        values ??= [];
        CheckCount(values.Length);
        WriteInt32(values.Length);
        foreach (var i in values)
            WriteInt32(i);
    }

    /// <summary>A property table without its tag: count, then key and tagged value per entry.</summary>
    public void WriteTable(PropertyTable? table, int depth = 0)
    {
        table ??= [];
        CheckCount(table.Count);
        WriteInt32(table.Count);
        foreach (var (key, value) in table)
        {
            if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > CodecLimits.MaxKeyBytes)
                throw new ArgumentException($"Property key '{key}' is empty or longer than {CodecLimits.MaxKeyBytes} bytes.");
            WriteString(key);
            WriteValue(value, depth + 1);
        }
    }

    /// <summary>An object array without its tag: count, then one tagged value per item.</summary>
    public void WriteObjectArray(object?[]? values, int depth = 0)
    {
        values ??= [];
        CheckCount(values.Length);
        WriteInt32(values.Length);
        foreach (var v in values)
            WriteValue(v, depth + 1);
    }

    /// <summary>Writes a type tag and the value. Throws for a type the codec does not carry.</summary>
    public void WriteValue(object? value, int depth = 0)
    {
        if (depth > CodecLimits.MaxDepth)
            throw new ArgumentException($"Values nest deeper than {CodecLimits.MaxDepth}.");
        switch (value)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case byte b: WriteByte((byte)ValueTag.Byte); WriteByte(b); break;
            case bool b: WriteByte((byte)ValueTag.Bool); WriteBool(b); break;
            case short s: WriteByte((byte)ValueTag.Short); WriteInt16(s); break;
            case int i: WriteByte((byte)ValueTag.Int); WriteInt32(i); break;
            case long l: WriteByte((byte)ValueTag.Long); WriteInt64(l); break;
            case float f: WriteByte((byte)ValueTag.Float); WriteSingle(f); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)ValueTag.String); WriteString(s); break;
            case byte[] bytes:
                CheckCount(bytes.Length);
                WriteByte((byte)ValueTag.ByteArray);
                WriteInt32(bytes.Length);
                WriteRaw(bytes);
                break;
            case int[] ints: WriteByte((byte)ValueTag.IntArray); WriteIntArray(ints); break;
            case string[] strings: WriteByte((byte)ValueTag.StringArray); WriteStringArray(strings); break;
            case object?[] objects: WriteByte((byte)ValueTag.ObjectArray); WriteObjectArray(objects, depth); break;
            case Vector3 v: WriteByte((byte)ValueTag.Vector3); WriteVector3(v); break;
            case Quaternion q: WriteByte((byte)ValueTag.Quaternion); WriteQuaternion(q); break;
            case PropertyTable t: WriteByte((byte)ValueTag.PropertyTable); WriteTable(t, depth); break;
            default: throw new ArgumentException($"The codec does not carry values of type {value.GetType().Name}.");
        }
    }

    private static void CheckCount(int count)
    {
        if (count > CodecLimits.MaxCount)
            throw new ArgumentException($"{count} items exceed the limit of {CodecLimits.MaxCount}.");
    }
}
