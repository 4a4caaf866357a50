/*
 * Decodes one frame front to back, with numbers, counted strings and arrays, and tagged values all
 * built on Take, which checks the bytes left and moves the position. Tagged values recurse:
 * ReadValue reads a tag and picks the matching reader, and object arrays and tables call ReadValue
 * again one level deeper. The Skip methods walk the same layout with the same checks, but refuse
 * tables and build no values to return. The reader is a mutable struct, so pass it by reference; a
 * callee given a copy advances only that copy.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Tazzeri.Services.Codec;

/// <summary>
/// Reads what <see cref="PacketWriter"/> wrote. Every length, count, depth and tag is checked before use;
/// any violation throws <see cref="CodecException"/>.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Index of the next unread byte, kept within 0.._data.Length. Take moves it forward; only
    /// ReadValueOf moves it back.
    /// </summary>
    private int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        // A frame of exactly 65,536 bytes is accepted. An empty one passes here and fails at the
        // first read that needs a byte.
        if (data.Length > CodecLimits.MaxFrameBytes)
            throw new CodecException($"Frame of {data.Length} bytes exceeds {CodecLimits.MaxFrameBytes}.");
        _data = data;
        _position = 0;
    }

    /// <summary>
    /// Noted before and after a value is read or skipped, it gives the two arguments Slice needs to
    /// return that value's raw bytes.
    /// </summary>
    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    /// <summary>The bytes between two positions of this reader.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    /// <summary>Throws unless every byte has been read.</summary>
    public readonly void ExpectEnd()
    {
        if (_position != _data.Length)
            throw new CodecException($"{_data.Length - _position} unexpected bytes after the message.");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Compares count with the bytes left instead of adding it to the position, because that
        // sum could overflow for a huge count and pass the check.
        if (count < 0 || count > _data.Length - _position)
            throw new CodecException($"Truncated: needs {count} bytes, {_data.Length - _position} left.");
        // A view into the frame, not a copy, so it holds only while the frame's buffer is
        // unchanged. ReadValue calls ToArray on byte arrays for this reason.
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new CodecException($"Bool byte {b} is neither 0 nor 1."),
    };

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>
    /// NaN and infinity pass here and in ReadDouble; ReadFiniteDouble, ReadVector3 and
    /// ReadQuaternion refuse them.
    /// </summary>
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A double that must be a finite number (times, clocks).</summary>
    public double ReadFiniteDouble()
    {
        var d = ReadDouble();
        if (!double.IsFinite(d))
            throw new CodecException("A time must be a finite number.");
        return d;
    }

    /// <summary>A count field, checked against <paramref name="max"/> and the bytes left at <paramref name="minItemBytes"/> each.</summary>
    public int ReadCount(int max = CodecLimits.MaxCount, int minItemBytes = 1)
    {
        var count = ReadInt32();
        if (count < 0 || count > max)
            throw new CodecException($"Count {count} is outside 0..{max}.");
        // Stops a short frame from making the caller allocate for a large count. With 100 bytes
        // left after the count, 30 items of at least 4 bytes need 120 and are refused, while 25
        // pass. The product is a long so that larger limits passed by a caller cannot overflow it.
        if ((long)count * minItemBytes > Remaining)
            throw new CodecException($"Count {count} cannot fit in the {Remaining} bytes left.");
        return count;
    }

    public string ReadString(int maxBytes = CodecLimits.MaxStringBytes)
    {
        // The limit and the count are in UTF-8 bytes, not characters: "é" takes 2.
        var count = ReadCount(maxBytes);
        var bytes = Take(count);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Converted because ChatServer drops the connection on a CodecException, while another
            // exception type would only skip the message.
            throw new CodecException("String is not valid UTF-8.");
        }
    }

    /// <summary>
    /// The second argument makes invalid bytes throw; without it they would be replaced by U+FFFD
    /// and accepted.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>A string's UTF-8 bytes, not decoded (nor checked: the caller decodes them strictly), as a view of the frame.</summary>
    public ReadOnlySpan<byte> ReadUtf8(int maxBytes = CodecLimits.MaxStringBytes) => Take(ReadCount(maxBytes));

    /// <summary>A byte array's bytes (count and bytes) as a view of the frame.</summary>
    public ReadOnlySpan<byte> ReadByteSpan() => Take(ReadCount());

    /// <summary>A type tag, checked to be one the codec knows.</summary>
    public ValueTag ReadValueTag() => ReadTag();

    public Vector3 ReadVector3()
    {
        // C# evaluates arguments left to right, so the wire order is X, Y, Z.
        var v = new Vector3(ReadSingle(), ReadSingle(), ReadSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new CodecException("A vector must hold finite numbers.");
        return v;
    }

    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new CodecException("A rotation must hold finite numbers.");
        return q;
    }

    public string[] ReadStringArray(int maxCount = CodecLimits.MaxCount)
    {
        // Even an empty string takes the 4 bytes of its own count, so 10 strings need at least 40
        // bytes.
        var count = ReadCount(maxCount, 4);
        var result = count == 0 ? [] : new string[count];
        for (var i = 0; i < count; i++)
            result[i] = ReadString();
        return result;
    }

    public int[] ReadIntArray()
    {
        var count = ReadCount(CodecLimits.MaxCount, 4);
        var result = count == 0 ? [] : new int[count];
        for (var i = 0; i < count; i++)
            result[i] = ReadInt32();
        return result;
    }

    public PropertyTable ReadTable(int depth = 0)
    {
        // An entry cannot take less than 5 bytes: 4 for the key's count and 1 for the value's tag.
        var count = ReadCount(CodecLimits.MaxCount, 5);
        var table = new PropertyTable(count);
        for (var i = 0; i < count; i++)
        {
            var key = ReadKey();
            // The value is decoded before TryAdd runs, so a repeated key is refused only after its
            // value has been read.
            if (!table.TryAdd(key, ReadValue(depth + 1)))
                throw new CodecException($"Property key '{key}' appears twice.");
        }
        return table;
    }

    private string ReadKey()
    {
        var key = ReadString(CodecLimits.MaxKeyBytes);
        if (key.Length == 0)
            throw new CodecException("Property key is empty.");
        return key;
    }

    public object?[] ReadObjectArray(int depth = 0)
    {
        // The smallest item is a lone Null tag of one byte.
        var count = ReadCount(CodecLimits.MaxCount, 1);
        var result = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
            result[i] = ReadValue(depth + 1);
        return result;
    }

    private static void CheckDepth(int depth)
    {
        // Depth 8 is allowed and 9 throws. Items sit one level below their container, so an array
        // or table at depth 8 can only be empty. This also bounds the recursion, so deeply nested
        // input cannot exhaust the stack.
        if (depth > CodecLimits.MaxDepth)
            throw new CodecException($"Values nest deeper than {CodecLimits.MaxDepth}.");
    }

    private ValueTag ReadTag()
    {
        var tag = ReadByte();
        // Relies on PropertyTable being the highest tag: one added above it is refused until this
        // bound is raised.
        if (tag > (byte)ValueTag.PropertyTable)
            throw new CodecException($"Unknown value tag {tag}.");
        return (ValueTag)tag;
    }

    public object? ReadValue(int depth = 0)
    {
        CheckDepth(depth);
        // The last arm serves PropertyTable. ReadTag has already refused higher bytes, but a new
        // tag below PropertyTable with no arm of its own would be read as a table.
        return ReadTag() switch
        {
            ValueTag.Null => null,
            ValueTag.Byte => ReadByte(),
            ValueTag.Bool => ReadBool(),
            ValueTag.Short => ReadInt16(),
            ValueTag.Int => ReadInt32(),
            ValueTag.Long => ReadInt64(),
            ValueTag.Float => ReadSingle(),
            ValueTag.Double => ReadDouble(),
            ValueTag.String => ReadString(),
            ValueTag.ByteArray => Take(ReadCount()).ToArray(),
            ValueTag.IntArray => ReadIntArray(),
            ValueTag.StringArray => ReadStringArray(),
            ValueTag.ObjectArray => ReadObjectArray(depth),
            ValueTag.Vector3 => ReadVector3(),
            ValueTag.Quaternion => ReadQuaternion(),
            _ => ReadTable(depth),
        };
    }

    /// <summary>Reads a tagged value that must have the given tag (or be null when allowed).</summary>
    public object? ReadValueOf(ValueTag expected, bool allowNull = false)
    {
        var start = _position;
        var tag = ReadTag();
        if (tag == ValueTag.Null && allowNull)
            return null;
        if (tag != expected)
            throw new CodecException($"Expected a {expected}, found a {tag}.");
        // Rewinds to the tag, because ReadValue reads it again. Nesting counts from 0 here. The
        // null case above returns without rewinding, since the tag is the whole value.
        _position = start;
        return ReadValue();
    }

    /// <summary>Checks one tagged value (anything but a property table) and moves past it without allocating.</summary>
    public void SkipValue(int depth = 0)
    {
        CheckDepth(depth);
        switch (ReadTag())
        {
            case ValueTag.Null: break;
            case ValueTag.Byte: Take(1); break;
            // Read, not just skipped, so that a byte other than 0 or 1 is refused. Vectors and
            // quaternions below are read for their finite check in the same way.
            case ValueTag.Bool: ReadBool(); break;
            case ValueTag.Short: Take(2); break;
            case ValueTag.Int or ValueTag.Float: Take(4); break;
            case ValueTag.Long or ValueTag.Double: Take(8); break;
            case ValueTag.String: SkipString(CodecLimits.MaxStringBytes); break;
            case ValueTag.ByteArray: Take(ReadCount()); break;
            // ReadCount gives elements and Take needs bytes, so 3 ints skip 12. The product is at
            // most 4,096 * 4 = 16,384 and cannot overflow.
            case ValueTag.IntArray: Take(ReadCount(CodecLimits.MaxCount, 4) * 4); break;
            case ValueTag.StringArray:
                // The count is read once, in the initializer; in the loop condition it would
                // consume more of the frame on each pass.
                for (int i = 0, n = ReadCount(CodecLimits.MaxCount, 4); i < n; i++)
                    SkipString(CodecLimits.MaxStringBytes);
                break;
            case ValueTag.ObjectArray: SkipObjectArray(depth); break;
            case ValueTag.Vector3: ReadVector3(); break;
            case ValueTag.Quaternion: ReadQuaternion(); break;
            default:
                // Tables travel only in property messages, which the server decodes in full.
                throw new CodecException("A property table cannot be relayed inside event content or observed values.");
        }
    }

    /// <summary>Checks an untagged object array (count and tagged items) and moves past it.</summary>
    public void SkipObjectArray(int depth = 0)
    {
        // Items go one level deeper, as in ReadObjectArray, so reading and skipping allow the same
        // nesting.
        for (int i = 0, n = ReadCount(); i < n; i++)
            SkipValue(depth + 1);
    }

    private int SkipString(int maxBytes)
    {
        var bytes = Take(ReadCount(maxBytes));
        // Applies the same rule as StrictUtf8 without creating a string, so bytes accepted here
        // also decode in ReadString.
        if (!Utf8.IsValid(bytes))
            throw new CodecException("String is not valid UTF-8.");
        return bytes.Length;
    }
}
