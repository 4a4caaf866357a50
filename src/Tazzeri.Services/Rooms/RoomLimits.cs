using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>
/// Sizes a room's contents may reach, chosen to fit together: a property table, a player and a network object
/// each fit one message with room to spare, and a join is split over as many messages as the room needs, so
/// whatever a room holds always reaches a late joiner. Writes that would pass a limit are refused with
/// <see cref="RoomErrorCode.LimitExceeded"/>.
/// </summary>
public static class RoomLimits
{
    /// <summary>Largest message the server sends (the batch's length field).</summary>
    public const int MaxMessageBytes = ushort.MaxValue;

    /// <summary>Largest encoded property table (the room's, or one player's), and largest single change.</summary>
    public const int MaxPropertyBytes = 16 * 1024;

    /// <summary>Largest encoded network object, creation data included.</summary>
    public const int MaxObjectBytes = 16 * 1024;

    /// <summary>A join's messages are filled up to this many bytes (one player or object alone may pass it).</summary>
    public const int JoinPartBytes = 32 * 1024;
}

/// <summary>
/// Measures the encoded size of room contents by writing them into a reused buffer, so the sizes checked are
/// exactly the sizes sent. Server thread only.
/// </summary>
internal sealed class SizeMeter : IDisposable
{
    private readonly PacketWriter _writer = new(1024);

    /// <summary>Bytes of a whole table as written (count, then entries).</summary>
    public int TableBytes(PropertyTable table)
    {
        var bytes = 4;
        foreach (var (key, value) in table)
            bytes += EntryBytes(key, value);
        return bytes;
    }

    /// <summary>How many bytes <paramref name="table"/> grows by (or shrinks, negative) once <paramref name="changes"/> are merged.</summary>
    public int MergeDelta(PropertyTable table, PropertyTable changes)
    {
        var delta = 0;
        foreach (var (key, value) in changes)
        {
            if (table.TryGetValue(key, out var old))
                delta -= EntryBytes(key, old);
            if (value is not null)
                delta += EntryBytes(key, value);
        }
        return delta;
    }

    /// <summary>Keys that <paramref name="changes"/> would add to <paramref name="table"/>.</summary>
    public static int AddedKeys(PropertyTable table, PropertyTable changes)
    {
        var added = 0;
        foreach (var (key, value) in changes)
        {
            if (value is not null && !table.ContainsKey(key))
                added++;
        }
        return added;
    }

    public int ObjectBytes(NetObjectInfo info)
    {
        _writer.Reset();
        RoomWire.WriteObject(_writer, info);
        return _writer.Length;
    }

    public int ActorBytes(ActorInfo info)
    {
        _writer.Reset();
        RoomWire.WriteActor(_writer, info);
        return _writer.Length;
    }

    public int MessageBytes<T>(T message) where T : IRoomMessage
    {
        _writer.Reset();
        message.Write(_writer);
        return _writer.Length;
    }

    private int EntryBytes(string key, object? value)
    {
        _writer.Reset();
        _writer.WriteString(key);
        _writer.WriteValue(value);
        return _writer.Length;
    }

    public void Dispose() => _writer.Dispose();
}
