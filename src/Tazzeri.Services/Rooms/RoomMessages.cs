/*
 * Turns room protocol messages into bytes and back. A sender builds a message value and calls its
 * Write, which puts out the id byte and then the fields. The receiver gives the frame to
 * RoomWire.Decode, which reads the id, picks the matching static Read and then checks that the
 * frame is used up. RoomWire also holds the layouts that several messages share, such as room
 * options, actors and objects. Fields carry no names on the wire, so a Write and its Read must
 * agree on order and width. The checks here cover form, such as length limits and enum ranges, not
 * whether a request is permitted.
 */
using System.Numerics;
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>Stable message ids of the room protocol (first byte of every frame). Never reuse a number.</summary>
internal static class RoomMessageId
{
    // Client to server.
    public const byte Authenticate = 1;
    public const byte CreateRoom = 2;
    public const byte JoinRoom = 3;
    public const byte JoinRandomRoom = 4;
    public const byte LeaveRoom = 5;
    public const byte SetRoomProperties = 6;
    public const byte SetPlayerProperties = 7;
    public const byte SetRoomState = 8;
    public const byte RaiseEvent = 9;
    public const byte Instantiate = 10;
    public const byte Destroy = 11;
    public const byte TransferOwnership = 12;
    /// <summary>
    /// Shares StateMessage with StateRelay. The id alone tells the reader whether a sender and a
    /// server time come before the entries.
    /// </summary>
    public const byte SerializeState = 13;
    public const byte LoadScene = 14;
    public const byte SetNickName = 15;
    public const byte Ping = 16;
    /// <summary>
    /// Highest client id so far, so the next one is 18. Client ids must stay below 64, where the
    /// server's begin, because Decode tells both directions apart by this one byte.
    /// </summary>
    public const byte JoinRandomOrCreateRoom = 17;

    // Server to client.
    public const byte Authenticated = 64;
    public const byte JoinedRoom = 65;
    public const byte OperationFailed = 66;
    public const byte PlayerEntered = 67;
    public const byte PlayerLeft = 68;
    public const byte MasterChanged = 69;
    public const byte RoomPropertiesChanged = 70;
    public const byte PlayerPropertiesChanged = 71;
    public const byte RoomStateChanged = 72;
    public const byte Event = 73;
    public const byte ObjectCreated = 74;
    public const byte ObjectDestroyed = 75;
    public const byte OwnershipTransferred = 76;
    public const byte StateRelay = 77;
    public const byte SceneChanged = 78;
    public const byte Pong = 79;
    public const byte LeftRoom = 80;
    public const byte NickNameChanged = 81;
    /// <summary>
    /// A new message needs a constant here, a type with Write and Read, and an arm in
    /// RoomWire.Decode. Without the arm the peer's Decode throws on the id.
    /// </summary>
    public const byte JoinedRoomPart = 82;
}

/// <summary>One room protocol message: its id, then its fields in the order <see cref="Write"/> puts them.</summary>
internal interface IRoomMessage
{
    /// <summary>
    /// Must be the id whose Decode arm calls this type's Read. With another id the peer would parse
    /// the fields by a different message's layout.
    /// </summary>
    byte Id { get; }

    /// <summary>Writes the id byte and the fields.</summary>
    void Write(PacketWriter writer);
}

/// <summary>
/// Each Write helper here has a Read twin that must change with it. A field added, dropped or moved
/// on one side shifts everything after it in the frame, and the error may only show several fields
/// later.
/// </summary>
internal static class RoomWire
{
    /// <summary>
    /// Used by room creation, by join-or-create and by the room snapshot in JoinedRoomMessage, so a
    /// change here alters all three frames.
    /// </summary>
    public static void WriteOptions(PacketWriter w, RoomOptions o)
    {
        w.WriteByte(o.MaxPlayers);
        w.WriteBool(o.IsVisible);
        w.WriteBool(o.IsOpen);
        w.WriteBool(o.CleanupCacheOnLeave);
        w.WriteBool(o.PublishUserId);
        w.WriteTable(o.CustomRoomProperties);
        // ReadLobbyKeys reads this back by hand instead of through ReadStringArray, so that it can
        // apply the property key limit. It relies on the array being a count followed by the
        // strings.
        w.WriteStringArray(o.CustomRoomPropertiesForLobby);
    }

    /// <summary>
    /// The initializer's members run in the order they are written, so that order is the wire
    /// order. Swapping two of the bool lines would still decode, but with, say, IsOpen and
    /// IsVisible exchanged.
    /// </summary>
    public static RoomOptions ReadOptions(ref PacketReader r) => new()
    {
        MaxPlayers = r.ReadByte(),
        IsVisible = r.ReadBool(),
        IsOpen = r.ReadBool(),
        CleanupCacheOnLeave = r.ReadBool(),
        PublishUserId = r.ReadBool(),
        CustomRoomProperties = r.ReadTable(),
        CustomRoomPropertiesForLobby = ReadLobbyKeys(ref r),
    };

    /// <summary>Lobby-listed keys: at most 64, each a valid property key.</summary>
    private static string[] ReadLobbyKeys(ref PacketReader r)
    {
        // The count is checked before the array is sized from it, so an oversized count cannot
        // cause a large allocation.
        var count = r.ReadCount(64, 4);
        // A count of 0 gives an empty array, not null, so users of the keys need no null check.
        var keys = count == 0 ? [] : new string[count];
        for (var i = 0; i < count; i++)
            keys[i] = r.ReadString(CodecLimits.MaxKeyBytes);
        return keys;
    }

    public static void WriteLobby(PacketWriter w, TypedLobby lobby)
    {
        w.WriteString(lobby.Name);
        w.WriteByte((byte)lobby.Kind);
    }

    public static TypedLobby ReadLobby(ref PacketReader r)
    {
        var name = r.ReadString(64);
        // Checked as a raw byte before the cast, because C# lets any number be cast to an enum. A
        // new LobbyKind must be added to this pattern or its lobbies are refused.
        var kind = r.ReadByte();
        if (kind is not ((byte)LobbyKind.Default or (byte)LobbyKind.SqlFilter))
            throw new CodecException($"Unknown lobby kind {kind}.");
        return new TypedLobby(name, (LobbyKind)kind);
    }

    public static void WriteActor(PacketWriter w, ActorInfo a)
    {
        w.WriteInt32(a.ActorNumber);
        w.WriteString(a.UserId);
        w.WriteString(a.NickName);
        w.WriteTable(a.Properties);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so their order here is the read order and must
    /// follow WriteActor. The many one-line Read methods below depend on the same rule.
    /// </summary>
    public static ActorInfo ReadActor(ref PacketReader r) =>
        new(r.ReadInt32(), r.ReadString(128), r.ReadString(128), r.ReadTable());

    /// <summary>
    /// The first three fields are all int32. If the writer and reader disagreed on their order
    /// nothing would fail; an object would just arrive with, for example, its creator as its owner.
    /// </summary>
    public static void WriteObject(PacketWriter w, NetObjectInfo o)
    {
        w.WriteInt32(o.ViewId);
        w.WriteInt32(o.Creator);
        w.WriteInt32(o.Owner);
        w.WriteString(o.Template);
        w.WriteVector3(o.Position);
        w.WriteQuaternion(o.Rotation);
        w.WriteByte(o.Group);
        w.WriteObjectArray(o.Data);
    }

    /// <summary>
    /// Both InstantiateMessage and ObjectCreatedMessage end up here, as do the objects of a join,
    /// so the 256 limit on the template name holds for all of them.
    /// </summary>
    public static NetObjectInfo ReadObject(ref PacketReader r) =>
        new(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadString(256), r.ReadVector3(), r.ReadQuaternion(), r.ReadByte(), r.ReadObjectArray());

    /// <summary>Players, objects and whether the join is complete, as a join's messages carry them.</summary>
    public static void WriteContents(PacketWriter w, ActorInfo[] players, NetObjectInfo[] objects, bool complete)
    {
        // Actors and objects vary in size, so each list is preceded by its length; the reader
        // could not otherwise tell where the players stop and the objects start.
        w.WriteInt32(players.Length);
        foreach (var p in players)
            WriteActor(w, p);
        w.WriteInt32(objects.Length);
        foreach (var o in objects)
            WriteObject(w, o);
        w.WriteBool(complete);
    }

    public static (ActorInfo[] Players, NetObjectInfo[] Objects, bool Complete) ReadContents(ref PacketReader r)
    {
        // The array is sized from the count before any actor is read, which is why the count goes
        // through ReadCount and its limit first. An empty list is valid and skips the loop.
        var players = new ActorInfo[r.ReadCount(CodecLimits.MaxCount, 17)];
        for (var i = 0; i < players.Length; i++)
            players[i] = ReadActor(ref r);
        var objects = new NetObjectInfo[r.ReadCount(CodecLimits.MaxCount, 49)];
        for (var i = 0; i < objects.Length; i++)
            objects[i] = ReadObject(ref r);
        // The flag comes after both lists, so it can only be read once they have been consumed in
        // full.
        return (players, objects, r.ReadBool());
    }

    /// <summary>Reads a whole frame into its message; throws <see cref="CodecException"/> on any fault.</summary>
    public static IRoomMessage Decode(ReadOnlySpan<byte> frame)
    {
        // One reader serves the whole frame and is passed on by ref. A Read that took it by value
        // would advance a copy, and the end check below would look at the wrong position.
        var r = new PacketReader(frame);
        var id = r.ReadByte();
        // Ids of both directions are decoded here. Which side may receive which message is not
        // decided in this method, so it is up to the caller. Struct messages are boxed, as the
        // result is an interface.
        IRoomMessage message = id switch
        {
            RoomMessageId.Authenticate => AuthenticateMessage.Read(ref r),
            RoomMessageId.CreateRoom => CreateRoomMessage.Read(ref r),
            RoomMessageId.JoinRoom => JoinRoomMessage.Read(ref r),
            RoomMessageId.JoinRandomRoom => JoinRandomRoomMessage.Read(ref r),
            RoomMessageId.JoinRandomOrCreateRoom => JoinRandomOrCreateRoomMessage.Read(ref r),
            RoomMessageId.LeaveRoom => LeaveRoomMessage.Read(ref r),
            RoomMessageId.SetRoomProperties => SetRoomPropertiesMessage.Read(ref r),
            RoomMessageId.SetPlayerProperties => SetPlayerPropertiesMessage.Read(ref r),
            RoomMessageId.SetRoomState => SetRoomStateMessage.Read(ref r),
            RoomMessageId.RaiseEvent => RaiseEventMessage.Read(ref r),
            RoomMessageId.Instantiate => InstantiateMessage.Read(ref r),
            RoomMessageId.Destroy => DestroyMessage.Read(ref r),
            RoomMessageId.TransferOwnership => TransferOwnershipMessage.Read(ref r),
            RoomMessageId.SerializeState => StateMessage.Read(ref r, relayed: false),
            RoomMessageId.LoadScene => LoadSceneMessage.Read(ref r),
            RoomMessageId.SetNickName => SetNickNameMessage.Read(ref r),
            RoomMessageId.Ping => PingMessage.Read(ref r),
            RoomMessageId.Authenticated => AuthenticatedMessage.Read(ref r),
            RoomMessageId.JoinedRoom => JoinedRoomMessage.Read(ref r),
            RoomMessageId.OperationFailed => OperationFailedMessage.Read(ref r),
            RoomMessageId.PlayerEntered => PlayerEnteredMessage.Read(ref r),
            RoomMessageId.PlayerLeft => PlayerLeftMessage.Read(ref r),
            RoomMessageId.MasterChanged => MasterChangedMessage.Read(ref r),
            RoomMessageId.RoomPropertiesChanged => RoomPropertiesChangedMessage.Read(ref r),
            RoomMessageId.PlayerPropertiesChanged => PlayerPropertiesChangedMessage.Read(ref r),
            RoomMessageId.RoomStateChanged => RoomStateChangedMessage.Read(ref r),
            RoomMessageId.Event => EventMessage.Read(ref r),
            RoomMessageId.ObjectCreated => ObjectCreatedMessage.Read(ref r),
            RoomMessageId.ObjectDestroyed => ObjectDestroyedMessage.Read(ref r),
            RoomMessageId.OwnershipTransferred => OwnershipTransferredMessage.Read(ref r),
            RoomMessageId.StateRelay => StateMessage.Read(ref r, relayed: true),
            RoomMessageId.SceneChanged => SceneChangedMessage.Read(ref r),
            RoomMessageId.Pong => PongMessage.Read(ref r),
            RoomMessageId.LeftRoom => LeftRoomMessage.Read(ref r),
            RoomMessageId.NickNameChanged => NickNameChangedMessage.Read(ref r),
            RoomMessageId.JoinedRoomPart => JoinedRoomPartMessage.Read(ref r),
            _ => throw new CodecException($"Unknown room message id {id}."),
        };
        // Must follow the message's Read, which is what moves the reader forward. It catches a
        // sender whose layout has more fields than this one, even when the leading fields parsed
        // well.
        r.ExpectEnd();
        return message;
    }
}

/// <summary>
/// The limits on the user id and nickname (128 each) recur in ReadActor and in the messages that
/// report them back. Raise them together, or a name accepted here could not be read when it is sent
/// to other players.
/// </summary>
internal sealed record AuthenticateMessage(string AppVersion, string UserId, string Token, string NickName) : IRoomMessage
{
    public byte Id => RoomMessageId.Authenticate;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(AppVersion);
        w.WriteString(UserId);
        w.WriteString(Token);
        w.WriteString(NickName);
    }

    public static AuthenticateMessage Read(ref PacketReader r) => new(r.ReadString(64), r.ReadString(128), r.ReadString(512), r.ReadString(128));
}

/// <summary>
/// Record equality compares the ExpectedUsers array by reference, so a decoded copy is not equal to
/// the message that was written. Compare the fields when checking a round trip.
/// </summary>
internal sealed record CreateRoomMessage(string Name, RoomOptions Options, TypedLobby Lobby, string[] ExpectedUsers, PropertyTable PlayerProperties) : IRoomMessage
{
    public byte Id => RoomMessageId.CreateRoom;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(Name);
        RoomWire.WriteOptions(w, Options);
        RoomWire.WriteLobby(w, Lobby);
        w.WriteStringArray(ExpectedUsers);
        w.WriteTable(PlayerProperties);
    }

    /// <summary>
    /// The room name limit of 128 is also used by JoinRoomMessage and JoinedRoomMessage. A longer
    /// name allowed only here would create a room that nobody could join by name.
    /// </summary>
    public static CreateRoomMessage Read(ref PacketReader r) =>
        new(r.ReadString(128), RoomWire.ReadOptions(ref r), RoomWire.ReadLobby(ref r), r.ReadStringArray(255), r.ReadTable());
}

internal sealed record JoinRoomMessage(string Name, PropertyTable PlayerProperties) : IRoomMessage
{
    public byte Id => RoomMessageId.JoinRoom;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(Name);
        w.WriteTable(PlayerProperties);
    }

    public static JoinRoomMessage Read(ref PacketReader r) => new(r.ReadString(128), r.ReadTable());
}

internal sealed record JoinRandomRoomMessage(PropertyTable ExpectedProperties, byte ExpectedMaxPlayers, MatchmakingMode Mode, TypedLobby Lobby, string Filter, string[] ExpectedUsers, PropertyTable PlayerProperties) : IRoomMessage
{
    public byte Id => RoomMessageId.JoinRandomRoom;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        // The fields are split off so that JoinRandomOrCreateRoomMessage can write them under its
        // own id.
        WriteFields(w);
    }

    /// <summary>The fields after the id (also the first part of a join-or-create).</summary>
    public void WriteFields(PacketWriter w)
    {
        w.WriteTable(ExpectedProperties);
        w.WriteByte(ExpectedMaxPlayers);
        w.WriteByte((byte)Mode);
        RoomWire.WriteLobby(w, Lobby);
        w.WriteString(Filter);
        w.WriteStringArray(ExpectedUsers);
        w.WriteTable(PlayerProperties);
    }

    /// <summary>
    /// Expects the id to be consumed already, which is what lets the join-or-create message reuse
    /// it for its first part. A field added here therefore also shifts the options that follow in
    /// that message.
    /// </summary>
    public static JoinRandomRoomMessage Read(ref PacketReader r)
    {
        // The first three fields go into locals so that the mode can be checked before it is cast
        // and before the rest is read.
        var expected = r.ReadTable();
        var max = r.ReadByte();
        var mode = r.ReadByte();
        // Accepts 0 up to RandomMatching. A mode added with a higher value is refused until this
        // bound is moved.
        if (mode > (byte)MatchmakingMode.RandomMatching)
            throw new CodecException($"Unknown matchmaking mode {mode}.");
        return new(expected, max, (MatchmakingMode)mode, RoomWire.ReadLobby(ref r), r.ReadString(1024), r.ReadStringArray(255), r.ReadTable());
    }
}

/// <summary>A random join that creates a room with the options when nothing matches, in one step on the server.</summary>
internal sealed record JoinRandomOrCreateRoomMessage(JoinRandomRoomMessage Join, RoomOptions Options) : IRoomMessage
{
    public byte Id => RoomMessageId.JoinRandomOrCreateRoom;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        // Calls WriteFields, not Write: a second id byte in the middle of the frame would be read
        // as the start of the expected properties table.
        Join.WriteFields(w);
        RoomWire.WriteOptions(w, Options);
    }

    /// <summary>
    /// The join part has no length prefix, so the options can only be found by reading the join
    /// first.
    /// </summary>
    public static JoinRandomOrCreateRoomMessage Read(ref PacketReader r) =>
        new(JoinRandomRoomMessage.Read(ref r), RoomWire.ReadOptions(ref r));
}

// A struct: the client writes it without a heap object as the match is left.
internal readonly record struct LeaveRoomMessage : IRoomMessage
{
    public byte Id => RoomMessageId.LeaveRoom;

    public void Write(PacketWriter w) => w.WriteByte(Id);

    /// <summary>
    /// Takes the reader, though there is nothing to read, so that Decode can call it like the
    /// others. The end check in Decode then refuses a leave frame with anything after its id.
    /// </summary>
    public static LeaveRoomMessage Read(ref PacketReader r) => new();
}

/// <summary>
/// Holds only the keys to change, not the whole table. Room.SetCustomProperties leads here by way
/// of the client.
/// </summary>
internal sealed record SetRoomPropertiesMessage(PropertyTable Changes) : IRoomMessage
{
    public byte Id => RoomMessageId.SetRoomProperties;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteTable(Changes);
    }

    public static SetRoomPropertiesMessage Read(ref PacketReader r) => new(r.ReadTable());
}

/// <summary>
/// Names the actor because the target need not be the sender: the master may write another player's
/// table.
/// </summary>
internal sealed record SetPlayerPropertiesMessage(int ActorNumber, PropertyTable Changes) : IRoomMessage
{
    public byte Id => RoomMessageId.SetPlayerProperties;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(ActorNumber);
        w.WriteTable(Changes);
    }

    public static SetPlayerPropertiesMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadTable());
}

/// <summary>
/// Carries all three values even when one changes. Room's setters fill in the other two from their
/// current values: setting IsOpen to false on a visible room for 8 sends false, true, 8.
/// </summary>
internal sealed record SetRoomStateMessage(bool IsOpen, bool IsVisible, byte MaxPlayers) : IRoomMessage
{
    public byte Id => RoomMessageId.SetRoomState;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteByte(MaxPlayers);
    }

    public static SetRoomStateMessage Read(ref PacketReader r) => new(r.ReadBool(), r.ReadBool(), r.ReadByte());
}

/// <summary>Client to server. The server relays <see cref="Content"/>'s bytes unchanged after checking them.</summary>
internal sealed record RaiseEventMessage(byte Code, ReceiverGroup Receivers, int[] TargetActors, object?[] Content) : IRoomMessage
{
    public byte Id => RoomMessageId.RaiseEvent;

    /// <summary>
    /// Inclusive: 255 targets are accepted, 256 are refused. It is applied when reading, in Read.
    /// </summary>
    public const int MaxTargets = 255;

    /// <summary>
    /// RaiseTypedEventMessage writes this same layout separately, so change the two together.
    /// </summary>
    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteByte(Code);
        w.WriteByte((byte)Receivers);
        w.WriteIntArray(TargetActors);
        w.WriteObjectArray(Content);
    }

    public static RaiseEventMessage Read(ref PacketReader r)
    {
        var code = r.ReadByte();
        var receivers = ReadReceivers(ref r);
        var targets = r.ReadIntArray();
        // ReadIntArray has already read the whole list by now; this only narrows what it accepted.
        if (targets.Length > MaxTargets)
            throw new CodecException("Too many target actors.");
        return new(code, receivers, targets, r.ReadObjectArray());
    }

    /// <summary>
    /// The range check relies on MasterClient being the highest group. A group added above it is
    /// refused until the bound is moved.
    /// </summary>
    public static ReceiverGroup ReadReceivers(ref PacketReader r)
    {
        var receivers = r.ReadByte();
        if (receivers > (byte)ReceiverGroup.MasterClient)
            throw new CodecException($"Unknown receiver group {receivers}.");
        return (ReceiverGroup)receivers;
    }
}

/// <summary>Client to server: <see cref="RaiseEventMessage"/>'s bytes, written from typed content without allocating.</summary>
internal readonly struct RaiseTypedEventMessage(byte code, ReceiverGroup receivers, int[] targetActors, EventContent content) : IRoomMessage
{
    /// <summary>
    /// The same id as RaiseEventMessage, so the peer decodes it as that type. This is why there is
    /// no Read here and no arm of its own in Decode.
    /// </summary>
    public byte Id => RoomMessageId.RaiseEvent;

    /// <summary>
    /// The target array and content are held by reference, not copied. Write must run before the
    /// content is refilled, or the frame carries the newer values.
    /// </summary>
    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteByte(code);
        w.WriteByte((byte)receivers);
        w.WriteIntArray(targetActors);
        // Must produce what WriteObjectArray would for the same items, since the receiver reads
        // them with ReadObjectArray.
        content.Write(w);
    }
}

/// <summary>
/// Has the same body as ObjectCreatedMessage; for the same object the two frames differ only in the
/// id byte.
/// </summary>
internal sealed record InstantiateMessage(NetObjectInfo Object) : IRoomMessage
{
    public byte Id => RoomMessageId.Instantiate;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        RoomWire.WriteObject(w, Object);
    }

    public static InstantiateMessage Read(ref PacketReader r) => new(RoomWire.ReadObject(ref r));
}

/// <summary>
/// A struct, so it can be written without a heap object if the caller does not convert it to the
/// interface.
/// </summary>
internal readonly record struct DestroyMessage(int ViewId) : IRoomMessage
{
    public byte Id => RoomMessageId.Destroy;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(ViewId);
    }

    public static DestroyMessage Read(ref PacketReader r) => new(r.ReadInt32());
}

/// <summary>
/// The view id comes first. OwnershipTransferredMessage puts the previous owner between these two
/// values, so the layouts are not interchangeable.
/// </summary>
internal sealed record TransferOwnershipMessage(int ViewId, int NewOwner) : IRoomMessage
{
    public byte Id => RoomMessageId.TransferOwnership;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(ViewId);
        w.WriteInt32(NewOwner);
    }

    public static TransferOwnershipMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadInt32());
}

/// <summary>
/// Observed values, client to server (<see cref="RoomMessageId.SerializeState"/>: entries only) and server to
/// client (<see cref="RoomMessageId.StateRelay"/>: sender and server time, then entries). Entries: count (int32),
/// then per entry the view id (int32) and the values as an object array.
/// </summary>
internal sealed record StateMessage(bool Relayed, int Sender, double ServerTime, (int ViewId, object?[] Values)[] Entries) : IRoomMessage
{
    /// <summary>
    /// Limits one message, not one room: Read refuses a count above 512, so a sender with more
    /// objects to report has to split them over several messages.
    /// </summary>
    public const int MaxEntries = 512;

    /// <summary>
    /// Enforced while values are written: StateWriter counts them for each object and throws on the
    /// 65th.
    /// </summary>
    public const int MaxValuesPerEntry = 64;

    /// <summary>
    /// Follows from Relayed, so the id and the presence of the header in Write cannot disagree.
    /// </summary>
    public byte Id => Relayed ? RoomMessageId.StateRelay : RoomMessageId.SerializeState;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        // When Relayed is false, Sender and ServerTime are left out, whatever they hold.
        if (Relayed)
        {
            w.WriteInt32(Sender);
            w.WriteDouble(ServerTime);
        }
        w.WriteInt32(Entries.Length);
        foreach (var (viewId, values) in Entries)
        {
            w.WriteInt32(viewId);
            w.WriteObjectArray(values);
        }
    }

    public static StateMessage Read(ref PacketReader r, bool relayed)
    {
        // A client's message has no sender or time on the wire, so both become 0 here. Reading
        // them anyway would take the entry count and first view id for the header. Test Relayed
        // before using either value.
        var sender = relayed ? r.ReadInt32() : 0;
        var time = relayed ? r.ReadFiniteDouble() : 0;
        var count = r.ReadCount(MaxEntries, 8);
        var entries = new (int, object?[])[count];
        // Entries are kept in wire order, and a repeated view id is not merged or refused at this
        // level.
        for (var i = 0; i < count; i++)
            entries[i] = (r.ReadInt32(), r.ReadObjectArray());
        return new(relayed, sender, time, entries);
    }
}

/// <summary>
/// The limit of 256 is shared with SceneChangedMessage and with the scene name in
/// JoinedRoomMessage. If only this one grew, a long name could be requested but not announced to
/// the room or to later joiners.
/// </summary>
internal sealed record LoadSceneMessage(string SceneName) : IRoomMessage
{
    public byte Id => RoomMessageId.LoadScene;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(SceneName);
    }

    public static LoadSceneMessage Read(ref PacketReader r) => new(r.ReadString(256));
}

/// <summary>
/// Carries no actor number: a client renames only itself. NickNameChangedMessage adds the number,
/// since its receivers must know whose name changed.
/// </summary>
internal sealed record SetNickNameMessage(string NickName) : IRoomMessage
{
    public byte Id => RoomMessageId.SetNickName;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(NickName);
    }

    public static SetNickNameMessage Read(ref PacketReader r) => new(r.ReadString(128));
}

internal readonly record struct PingMessage(double ClientTime) : IRoomMessage
{
    public byte Id => RoomMessageId.Ping;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteDouble(ClientTime);
    }

    /// <summary>
    /// A NaN or infinite time is refused at the edge, so time arithmetic done with it later cannot
    /// be spoiled by one.
    /// </summary>
    public static PingMessage Read(ref PacketReader r) => new(r.ReadFiniteDouble());
}

/// <summary>Connected and ready for matchmaking.</summary>
internal sealed record AuthenticatedMessage(string UserId, int RoomCount, int PlayerCount) : IRoomMessage
{
    public byte Id => RoomMessageId.Authenticated;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(UserId);
        w.WriteInt32(RoomCount);
        w.WriteInt32(PlayerCount);
    }

    public static AuthenticatedMessage Read(ref PacketReader r) => new(r.ReadString(128), r.ReadInt32(), r.ReadInt32());
}

/// <summary>
/// The room as a joiner first sees it. When the room holds more than one message carries, the players and
/// objects that did not fit follow in <see cref="JoinedRoomPartMessage"/>s; <see cref="Complete"/> is false
/// until the last of them.
/// </summary>
internal sealed record JoinedRoomMessage(
    bool Created, int LocalActor, string RoomName, RoomOptions State, int MasterActor, double ServerTime, ushort BeatPhase,
    string SceneName, ActorInfo[] Players, NetObjectInfo[] Objects, bool Complete = true) : IRoomMessage
{
    public byte Id => RoomMessageId.JoinedRoom;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteBool(Created);
        w.WriteInt32(LocalActor);
        w.WriteString(RoomName);
        RoomWire.WriteOptions(w, State);
        w.WriteInt32(MasterActor);
        w.WriteDouble(ServerTime);
        // The cast to short keeps the 16 bits and Read casts them back, so the full ushort range
        // survives: 40000 is written as -25536 and read as 40000 again.
        w.WriteInt16((short)BeatPhase);
        w.WriteString(SceneName);
        // Comes last, as it is the part that is continued: JoinedRoomPartMessage consists of these
        // contents alone.
        RoomWire.WriteContents(w, Players, Objects, Complete);
    }

    public static JoinedRoomMessage Read(ref PacketReader r)
    {
        var created = r.ReadBool();
        var local = r.ReadInt32();
        var name = r.ReadString(128);
        var state = RoomWire.ReadOptions(ref r);
        var master = r.ReadInt32();
        var time = r.ReadFiniteDouble();
        var phase = (ushort)r.ReadInt16();
        var scene = r.ReadString(256);
        var (players, objects, complete) = RoomWire.ReadContents(ref r);
        // Complete is passed on explicitly. Its default of true is meant for joins built whole,
        // and leaving it out here would end a split join at its first message.
        return new(created, local, name, state, master, time, phase, scene, players, objects, complete);
    }

    /// <summary>This join with the players and objects of the parts that followed it.</summary>
    public JoinedRoomMessage With(IEnumerable<ActorInfo> morePlayers, IEnumerable<NetObjectInfo> moreObjects) =>
        this with { Players = [.. Players, .. morePlayers], Objects = [.. Objects, .. moreObjects], Complete = true };
}

/// <summary>Players and objects of a join that did not fit its first message.</summary>
internal sealed record JoinedRoomPartMessage(ActorInfo[] Players, NetObjectInfo[] Objects, bool Complete) : IRoomMessage
{
    /// <summary>
    /// Has no room name or other key, so a part belongs to the join that came before it.
    /// JoinedRoomMessage.With appends the collected parts in the order given and returns a new,
    /// complete message; keep them in arrival order so the players stay in room order.
    /// </summary>
    public byte Id => RoomMessageId.JoinedRoomPart;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        RoomWire.WriteContents(w, Players, Objects, Complete);
    }

    public static JoinedRoomPartMessage Read(ref PacketReader r)
    {
        var (players, objects, complete) = RoomWire.ReadContents(ref r);
        return new(players, objects, complete);
    }
}

/// <summary>A refused operation. Room and player counts ride along so a failed random join can decide at once.</summary>
internal sealed record OperationFailedMessage(RoomOperation Operation, RoomErrorCode Code, string Message, int RoomCount, int PlayerCount) : IRoomMessage
{
    public byte Id => RoomMessageId.OperationFailed;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        // One byte for the operation and two for the code: enum values must fit those widths to
        // arrive unchanged.
        w.WriteByte((byte)Operation);
        w.WriteInt16((short)Code);
        w.WriteString(Message);
        w.WriteInt32(RoomCount);
        w.WriteInt32(PlayerCount);
    }

    /// <summary>
    /// Neither enum is range-checked, unlike the matchmaking mode. A number with no name is kept as
    /// it is, so a switch over Operation or Code needs a default case.
    /// </summary>
    public static OperationFailedMessage Read(ref PacketReader r) => new((RoomOperation)r.ReadByte(), (RoomErrorCode)r.ReadInt16(), r.ReadString(), r.ReadInt32(), r.ReadInt32());
}

/// <summary>
/// Uses the same actor layout as the player list of a join, so a newcomer is described just as the
/// players already present were.
/// </summary>
internal sealed record PlayerEnteredMessage(ActorInfo Player) : IRoomMessage
{
    public byte Id => RoomMessageId.PlayerEntered;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        RoomWire.WriteActor(w, Player);
    }

    public static PlayerEnteredMessage Read(ref PacketReader r) => new(RoomWire.ReadActor(ref r));
}

internal sealed record PlayerLeftMessage(int ActorNumber) : IRoomMessage
{
    public byte Id => RoomMessageId.PlayerLeft;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(ActorNumber);
    }

    public static PlayerLeftMessage Read(ref PacketReader r) => new(r.ReadInt32());
}

internal sealed record MasterChangedMessage(int NewMaster) : IRoomMessage
{
    public byte Id => RoomMessageId.MasterChanged;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(NewMaster);
    }

    public static MasterChangedMessage Read(ref PacketReader r) => new(r.ReadInt32());
}

/// <summary>
/// Sender is the actor that made the change, and the table holds just the changed keys, to be
/// merged into the room's properties.
/// </summary>
internal sealed record RoomPropertiesChangedMessage(int Sender, PropertyTable Changes) : IRoomMessage
{
    public byte Id => RoomMessageId.RoomPropertiesChanged;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(Sender);
        w.WriteTable(Changes);
    }

    public static RoomPropertiesChangedMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadTable());
}

/// <summary>
/// The two numbers differ when the master writes for someone else: master 1 changing actor 3 gives
/// Sender 1 and ActorNumber 3. Both are int32, so swapping them on one side would go unnoticed.
/// </summary>
internal sealed record PlayerPropertiesChangedMessage(int Sender, int ActorNumber, PropertyTable Changes) : IRoomMessage
{
    public byte Id => RoomMessageId.PlayerPropertiesChanged;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(Sender);
        w.WriteInt32(ActorNumber);
        w.WriteTable(Changes);
    }

    public static PlayerPropertiesChangedMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadInt32(), r.ReadTable());
}

/// <summary>
/// The full state rather than a difference, so a receiver can overwrite its three values without
/// knowing the earlier ones.
/// </summary>
internal sealed record RoomStateChangedMessage(bool IsOpen, bool IsVisible, byte MaxPlayers) : IRoomMessage
{
    public byte Id => RoomMessageId.RoomStateChanged;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteByte(MaxPlayers);
    }

    public static RoomStateChangedMessage Read(ref PacketReader r) => new(r.ReadBool(), r.ReadBool(), r.ReadByte());
}

/// <summary>Server to client: an event stamped with its sender's actor number.</summary>
internal sealed record EventMessage(int Sender, byte Code, object?[] Content) : IRoomMessage
{
    public byte Id => RoomMessageId.Event;

    /// <summary>
    /// Differs from the raised event it stems from: the sender takes the place of the receiver
    /// group and target list, while code and content keep their form. Receivers are thus not told
    /// who else was addressed.
    /// </summary>
    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(Sender);
        w.WriteByte(Code);
        w.WriteObjectArray(Content);
    }

    public static EventMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadByte(), r.ReadObjectArray());
}

internal sealed record ObjectCreatedMessage(NetObjectInfo Object) : IRoomMessage
{
    public byte Id => RoomMessageId.ObjectCreated;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        RoomWire.WriteObject(w, Object);
    }

    public static ObjectCreatedMessage Read(ref PacketReader r) => new(RoomWire.ReadObject(ref r));
}

/// <summary>
/// The same body as DestroyMessage under a server id, so the direction can be told from the first
/// byte.
/// </summary>
internal readonly record struct ObjectDestroyedMessage(int ViewId) : IRoomMessage
{
    public byte Id => RoomMessageId.ObjectDestroyed;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(ViewId);
    }

    public static ObjectDestroyedMessage Read(ref PacketReader r) => new(r.ReadInt32());
}

/// <summary>
/// Gives the previous owner as well, so a receiver can react to the change without having kept the
/// old value.
/// </summary>
internal sealed record OwnershipTransferredMessage(int ViewId, int PreviousOwner, int NewOwner) : IRoomMessage
{
    public byte Id => RoomMessageId.OwnershipTransferred;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(ViewId);
        w.WriteInt32(PreviousOwner);
        w.WriteInt32(NewOwner);
    }

    public static OwnershipTransferredMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
}

internal sealed record SceneChangedMessage(string SceneName) : IRoomMessage
{
    public byte Id => RoomMessageId.SceneChanged;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteString(SceneName);
    }

    public static SceneChangedMessage Read(ref PacketReader r) => new(r.ReadString(256));
}

/// <summary>
/// With the ping's ClientTime in the reply, the client need not remember its pings: one sent at
/// 10.00 and answered at 10.08 took 0.08 on its own clock. ServerTime comes from another clock, so
/// the two must not be swapped.
/// </summary>
internal readonly record struct PongMessage(double ClientTime, double ServerTime, int RoomCount, int PlayerCount) : IRoomMessage
{
    public byte Id => RoomMessageId.Pong;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteDouble(ClientTime);
        w.WriteDouble(ServerTime);
        w.WriteInt32(RoomCount);
        w.WriteInt32(PlayerCount);
    }

    public static PongMessage Read(ref PacketReader r) => new(r.ReadFiniteDouble(), r.ReadFiniteDouble(), r.ReadInt32(), r.ReadInt32());
}

/// <summary>The client is out of its room and, at once, ready for matchmaking again.</summary>
internal sealed record LeftRoomMessage(int RoomCount, int PlayerCount) : IRoomMessage
{
    public byte Id => RoomMessageId.LeftRoom;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(RoomCount);
        w.WriteInt32(PlayerCount);
    }

    public static LeftRoomMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadInt32());
}

internal sealed record NickNameChangedMessage(int ActorNumber, string NickName) : IRoomMessage
{
    public byte Id => RoomMessageId.NickNameChanged;

    public void Write(PacketWriter w)
    {
        w.WriteByte(Id);
        w.WriteInt32(ActorNumber);
        w.WriteString(NickName);
    }

    public static NickNameChangedMessage Read(ref PacketReader r) => new(r.ReadInt32(), r.ReadString(128));
}
