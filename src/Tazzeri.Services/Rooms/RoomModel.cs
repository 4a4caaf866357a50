using System.Numerics;
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>A player of the current room as this client sees it. Game thread only.</summary>
public sealed class RoomPlayer
{
    private readonly RoomClient _client;

    internal RoomPlayer(RoomClient client, int actorNumber, string userId, string nickName, bool isLocal, PropertyTable properties)
    {
        _client = client;
        ActorNumber = actorNumber;
        UserId = userId;
        NickNameValue = nickName;
        IsLocal = isLocal;
        Properties = properties;
    }

    /// <summary>Unique in the room; -1 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>The player's user id (empty for others when the room does not publish user ids).</summary>
    public string UserId { get; internal set; }

    internal string NickNameValue;

    /// <summary>The name others see. Setting it is allowed for the local player only.</summary>
    public string NickName
    {
        get => NickNameValue;
        set
        {
            if (!IsLocal)
                throw new InvalidOperationException("Only the local player's nickname can be set.");
            _client.NickName = value;
        }
    }

    public bool IsLocal { get; }

    /// <summary>True when this player is the room's master client.</summary>
    public bool IsMasterClient => _client.CurrentRoom?.MasterClientId == ActorNumber;

    /// <summary>The player's properties. Read it; change it through <see cref="SetCustomProperties"/>.</summary>
    public PropertyTable Properties { get; }

    /// <summary>A free slot for the game (the match keeps the player's hero here).</summary>
    public object? TagObject { get; set; }

    /// <summary>
    /// Merges <paramref name="changes"/> into the table at once and sends them; a null value removes a key.
    /// The local player may always write its own; another player's only as master. Outside a room the
    /// local player's table is kept and carried into the next room.
    /// </summary>
    public void SetCustomProperties(PropertyTable changes) => _client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room this client is in. Game thread only.</summary>
public sealed class Room
{
    private readonly RoomClient _client;
    internal readonly OrderedDictionary<int, RoomPlayer> PlayerTable = [];
    internal bool IsOpenValue;
    internal bool IsVisibleValue;
    internal byte MaxPlayersValue;

    internal Room(RoomClient client, string name, RoomOptions state)
    {
        _client = client;
        Name = name;
        IsOpenValue = state.IsOpen;
        IsVisibleValue = state.IsVisible;
        MaxPlayersValue = state.MaxPlayers;
        Properties = [];
        Properties.Merge(state.CustomRoomProperties);
        LobbyPropertyKeys = state.CustomRoomPropertiesForLobby;
    }

    public string Name { get; }

    /// <summary>Players in the room's order (join order).</summary>
    public IReadOnlyDictionary<int, RoomPlayer> Players => PlayerTable;

    public int PlayerCount => PlayerTable.Count;

    public int MasterClientId { get; internal set; }

    public PropertyTable Properties { get; }

    public string[] LobbyPropertyKeys { get; }

    /// <summary>Accepts joins. Settable by the master client.</summary>
    public bool IsOpen
    {
        get => IsOpenValue;
        set => _client.SetRoomState(value, IsVisibleValue, MaxPlayersValue);
    }

    /// <summary>Found by random joins. Settable by the master client.</summary>
    public bool IsVisible
    {
        get => IsVisibleValue;
        set => _client.SetRoomState(IsOpenValue, value, MaxPlayersValue);
    }

    /// <summary>Most players; 0 means no limit. Settable by the master client.</summary>
    public byte MaxPlayers
    {
        get => MaxPlayersValue;
        set => _client.SetRoomState(IsOpenValue, IsVisibleValue, value);
    }

    public RoomPlayer? GetPlayer(int actorNumber) => PlayerTable.GetValueOrDefault(actorNumber);

    /// <summary>Merges and sends room properties (master client only; others are refused by the server).</summary>
    public void SetCustomProperties(PropertyTable changes) => _client.SetRoomProperties(changes);
}

/// <summary>Writes an object's observed values; the values go out as one tagged item each.</summary>
public readonly struct StateWriter
{
    private readonly PacketWriter _writer;
    private readonly int[] _count;

    internal StateWriter(PacketWriter writer, int[] count)
    {
        _writer = writer;
        _count = count;
    }

    private void Next()
    {
        if (++_count[0] > StateMessage.MaxValuesPerEntry)
            throw new InvalidOperationException($"An object sends at most {StateMessage.MaxValuesPerEntry} values.");
    }

    public void Write(float value) { Next(); _writer.WriteByte((byte)ValueTag.Float); _writer.WriteSingle(value); }

    public void Write(int value) { Next(); _writer.WriteByte((byte)ValueTag.Int); _writer.WriteInt32(value); }

    public void Write(bool value) { Next(); _writer.WriteByte((byte)ValueTag.Bool); _writer.WriteBool(value); }

    public void Write(double value) { Next(); _writer.WriteByte((byte)ValueTag.Double); _writer.WriteDouble(value); }

    public void Write(Vector3 value) { Next(); _writer.WriteByte((byte)ValueTag.Vector3); _writer.WriteVector3(value); }

    public void Write(Quaternion value) { Next(); _writer.WriteByte((byte)ValueTag.Quaternion); _writer.WriteQuaternion(value); }

    /// <summary>Any codec value (allocates for boxing; prefer the typed overloads per frame).</summary>
    public void WriteValue(object? value) { Next(); _writer.WriteValue(value); }
}

/// <summary>Reads observed values in the order the owner wrote them.</summary>
public ref struct StateReader
{
    private PacketReader _reader;
    private int _left;

    internal StateReader(PacketReader reader, int count)
    {
        _reader = reader;
        _left = count;
    }

    /// <summary>Values not read yet.</summary>
    public readonly int Remaining => _left;

    private void Expect(ValueTag tag)
    {
        if (_left-- <= 0)
            throw new CodecException("No more observed values.");
        var actual = (ValueTag)_reader.ReadByte();
        if (actual != tag)
            throw new CodecException($"Expected a {tag} observed value, found a {actual}.");
    }

    public float ReadSingle() { Expect(ValueTag.Float); return _reader.ReadSingle(); }

    public int ReadInt32() { Expect(ValueTag.Int); return _reader.ReadInt32(); }

    public bool ReadBool() { Expect(ValueTag.Bool); return _reader.ReadBool(); }

    public double ReadDouble() { Expect(ValueTag.Double); return _reader.ReadDouble(); }

    public Vector3 ReadVector3() { Expect(ValueTag.Vector3); return _reader.ReadVector3(); }

    public Quaternion ReadQuaternion() { Expect(ValueTag.Quaternion); return _reader.ReadQuaternion(); }

    public object? ReadValue()
    {
        if (_left-- <= 0)
            throw new CodecException("No more observed values.");
        return _reader.ReadValue();
    }
}

/// <summary>What an object sends at the serialisation rate (on its owner) and reads (everywhere else).</summary>
public interface INetworkObserver
{
    /// <summary>Owner only, game thread, inside <see cref="RoomClient.Service"/> on a serialisation tick.</summary>
    void WriteState(StateWriter writer);

    /// <summary>Non-owners, game thread, inside <see cref="RoomClient.Service"/>. A wrong read type drops this update only.</summary>
    void ReadState(ref StateReader reader, StateInfo info);
}

/// <summary>An object created over the network. Game thread only.</summary>
public sealed class NetworkObject
{
    private readonly RoomClient _client;

    internal NetworkObject(RoomClient client, NetObjectInfo info)
    {
        _client = client;
        ViewId = info.ViewId;
        CreatorActorNumber = info.Creator;
        OwnerActorNumber = info.Owner;
        TemplateName = info.Template;
        Position = info.Position;
        Rotation = info.Rotation;
        Group = info.Group;
        InstantiationData = info.Data;
    }

    public int ViewId { get; }

    public int CreatorActorNumber { get; }

    /// <summary>The controlling actor; it may have left the room when the room keeps a leaver's objects.</summary>
    public int OwnerActorNumber { get; internal set; }

    /// <summary>The owner, or null when the owner is no longer in the room.</summary>
    public RoomPlayer? Owner => _client.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>This client controls the object.</summary>
    public bool IsMine => _client.LocalPlayer.ActorNumber == OwnerActorNumber;

    public string TemplateName { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public byte Group { get; }

    /// <summary>The creation data given to <see cref="RoomClient.Instantiate"/>, the same on every client.</summary>
    public object?[] InstantiationData { get; }

    /// <summary>What writes and reads the object's observed values; null sends nothing.</summary>
    public INetworkObserver? Observer { get; set; }

    /// <summary>A free slot for the game's object.</summary>
    public object? Tag { get; set; }

    /// <summary>Whether it still exists in the room.</summary>
    public bool IsAlive { get; internal set; } = true;
}

/// <summary>
/// A received room event; <see cref="Sender"/> is the actor number the server stamped, never one the sender claimed.
/// Read its items through <see cref="Values"/> (typed, no allocation); <see cref="Content"/> gives them as an object
/// array, made on first use. A received event's values are valid only during the callback that gets it (the client
/// reuses them afterwards, and reading them later throws); keep <see cref="Detached"/> to hold one longer.
/// </summary>
public readonly struct RoomEvent
{
    private readonly EventContent _values;
    private readonly int _version;

    /// <summary>An event of these items (tests and callers that hold an object array).</summary>
    public RoomEvent(byte code, object?[] content, int sender)
        : this(code, EventContent.Of(content), sender)
    {
    }

    /// <summary>An event over typed content, which the event holds (not copies).</summary>
    public RoomEvent(byte code, EventContent values, int sender)
    {
        ArgumentNullException.ThrowIfNull(values);
        Code = code;
        _values = values;
        _version = values.Version;
        Sender = sender;
    }

    public byte Code { get; }

    /// <summary>The items, typed. Throws once the content has been reused (read after the event's callback).</summary>
    public EventContent Values => _values.Version == _version
        ? _values
        : throw new InvalidOperationException("A received room event is valid only during its callback; keep Detached() to hold it.");

    /// <summary>The items as objects (numbers boxed): allocates once per event, for code that needs <c>object?[]</c>.</summary>
    public object?[] Content => Values.ToArray();

    public int Sender { get; }

    /// <summary>The same event over its own copy of the items (allocates), valid for as long as it is kept.</summary>
    public RoomEvent Detached() => new(Code, EventContent.Of(Content), Sender);
}
