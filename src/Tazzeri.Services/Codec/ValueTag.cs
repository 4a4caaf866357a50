namespace Tazzeri.Services.Codec;

/// <summary>One-byte type tag in front of every value. Numbers are stable: never reuse one.</summary>
public enum ValueTag : byte
{
    Null = 0,
    Byte = 1,
    Bool = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    ByteArray = 9,
    IntArray = 10,
    StringArray = 11,
    ObjectArray = 12,
    Vector3 = 13,
    Quaternion = 14,
    PropertyTable = 15,
}
