using System.Text;
using System.Text.Unicode;

namespace Tazzeri.Services.Codec;

/// <summary>
/// Turns received UTF-8 into strings, handing back the string it made last time for the same bytes, so the ids and
/// names that every message repeats cost nothing once seen. Short strings only (up to <see cref="MaxCachedBytes"/>
/// bytes); longer ones are decoded each time. Invalid UTF-8 throws <see cref="CodecException"/>. Not thread-safe:
/// one per reading thread.
/// </summary>
public sealed class Utf8StringCache
{
    /// <summary>The longest string kept, in UTF-8 bytes.</summary>
    public const int MaxCachedBytes = 64;

    private const int Slots = 256;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly string?[] _strings = new string?[Slots];
    private readonly uint[] _hashes = new uint[Slots];

    /// <summary>The string the bytes spell.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            return "";
        if (!Utf8.IsValid(utf8))
            throw new CodecException("String is not valid UTF-8.");
        if (utf8.Length > MaxCachedBytes)
            return StrictUtf8.GetString(utf8);
        var hash = Hash(utf8);
        var slot = (int)(hash % Slots);
        if (_strings[slot] is { } known && _hashes[slot] == hash && Spells(known, utf8))
            return known;
        var made = StrictUtf8.GetString(utf8);
        _strings[slot] = made;
        _hashes[slot] = hash;
        return made;
    }

    /// <summary>
    /// Keeps a string that messages are expected to carry, so its first receipt hands back this instance instead of
    /// making one; a string too long to keep is ignored.
    /// </summary>
    public void Add(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<byte> utf8 = stackalloc byte[MaxCachedBytes];
        if (text.Length == 0 || !Encoding.UTF8.TryGetBytes(text, utf8, out var n))
            return;
        var hash = Hash(utf8[..n]);
        var slot = (int)(hash % Slots);
        _strings[slot] = text;
        _hashes[slot] = hash;
    }

    private static uint Hash(ReadOnlySpan<byte> utf8)
    {
        var hash = 2166136261u;
        foreach (var b in utf8)
            hash = (hash ^ b) * 16777619u;
        return hash;
    }

    private static bool Spells(string s, ReadOnlySpan<byte> utf8)
    {
        // A string of at most 64 bytes has at most 64 chars, which take at most 192 bytes.
        Span<byte> encoded = stackalloc byte[MaxCachedBytes * 3];
        return s.Length <= MaxCachedBytes && Encoding.UTF8.TryGetBytes(s, encoded, out var n) && encoded[..n].SequenceEqual(utf8);
    }
}
