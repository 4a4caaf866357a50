using System.Numerics;
using Tazzeri.Services.Codec;

namespace Tazzeri.Services.Rooms;

/// <summary>How a lobby matches rooms in a random join.</summary>
public enum LobbyKind : byte
{
    /// <summary>Matches on expected properties only.</summary>
    Default = 0,

    /// <summary>Also accepts a filter expression over the rooms' lobby-listed properties.</summary>
    SqlFilter = 2,
}

/// <summary>A lobby: rooms live in exactly one. The empty name with <see cref="LobbyKind.Default"/> is the default lobby.</summary>
public readonly record struct TypedLobby(string Name, LobbyKind Kind)
{
    public static TypedLobby Default => new("", LobbyKind.Default);
}

/// <summary>Which of the matching rooms a random join picks.</summary>
public enum MatchmakingMode : byte
{
    /// <summary>The room with the most players first (oldest on a tie), so rooms fill before new ones start.</summary>
    FillRoom = 0,

    /// <summary>The oldest matching room.</summary>
    SerialMatching = 1,

    /// <summary>Any matching room, at random.</summary>
    RandomMatching = 2,
}

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte
{
    /// <summary>Everyone in the room except the sender.</summary>
    Others = 0,

    /// <summary>Everyone in the room, the sender included.</summary>
    All = 1,

    /// <summary>The master client only (the sender too when it is the master).</summary>
    MasterClient = 2,
}

/// <summary>Options of <see cref="RoomClient.RaiseEvent(byte, EventContent, RaiseEventOptions?)"/>. <see cref="TargetActors"/>, when set, overrides <see cref="Receivers"/>.</summary>
public sealed class RaiseEventOptions
{
    public ReceiverGroup Receivers { get; init; } = ReceiverGroup.Others;

    public int[]? TargetActors { get; init; }

    public static readonly RaiseEventOptions ToAll = new() { Receivers = ReceiverGroup.All };

    public static readonly RaiseEventOptions ToOthers = new() { Receivers = ReceiverGroup.Others };

    public static readonly RaiseEventOptions ToMaster = new() { Receivers = ReceiverGroup.MasterClient };
}

/// <summary>Settings of a room given at creation.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players at once; 0 means no limit.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Listed in its lobby and found by random joins. An invisible room is joined by name only.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Whether the room takes joins, by name or at random; closing it keeps the players it has.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>A leaver's network objects are destroyed when it leaves; otherwise they stay, still owned by the leaver's actor number.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;

    /// <summary>Other players see each player's user id.</summary>
    public bool PublishUserId { get; set; }

    public PropertyTable CustomRoomProperties { get; set; } = [];

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby lists and filters see.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>Why a room operation failed. Numbers travel on the wire: never reuse one.</summary>
public enum RoomErrorCode : short
{
    Ok = 0,
    RoomNotFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    NoMatchFound = 4,
    RoomNameTaken = 5,
    InvalidFilter = 6,
    AlreadyInRoom = 7,
    NotInRoom = 8,
    InvalidArgument = 9,
    NotAllowed = 10,

    /// <summary>The write would pass a size limit or a budget (<see cref="RoomLimits"/>, <see cref="RoomServerOptions"/>).</summary>
    LimitExceeded = 11,
}

/// <summary>Which operation an <see cref="RoomErrorCode"/> answers.</summary>
public enum RoomOperation : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandomRoom = 3,
    SetProperties = 4,
    RoomState = 5,
    NetworkObject = 6,
    LoadScene = 7,
}

/// <summary>Why the room client's connection ended.</summary>
public enum DisconnectCause
{
    None = 0,
    DisconnectByClient,
    DisconnectByServer,
    ServerShutdown,
    AuthenticationFailed,
    ProtocolError,
    Timeout,
    ConnectFailed,
    ServerFull,
}

/// <summary>Timestamp and sender of observed values being read.</summary>
public readonly record struct StateInfo(int SenderActor, double ServerTime);

/// <summary>Creation request of a network object as it travels and is cached for late joiners.</summary>
internal sealed record NetObjectInfo(int ViewId, int Creator, int Owner, string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data);

/// <summary>A player as it travels.</summary>
internal sealed record ActorInfo(int ActorNumber, string UserId, string NickName, PropertyTable Properties);
