/*
 * Checks the wire format of the room messages by writing each sample, decoding it and writing it
 * again. Samples supplies the messages, Names turns their types into theory cases, and the
 * round-trip test looks its samples up by that name. Nothing searches for message types by itself,
 * so a new message is covered only once it has an entry in Samples.
 */
using System.Numerics;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Services.Tests.Rooms;

public sealed class RoomMessageTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, and Actor takes this table, so it has to
    /// stay above it; declared later, it would still be null there.
    /// </summary>
    private static readonly PropertyTable Props = new() { ["p1"] = 2, ["p6"] = "1001" };
    private static readonly ActorInfo Actor = new(3, "1001", "Bob", Props);
    /// <summary>
    /// The data mixes byte, string, bool and int, so a value that came back as another type would
    /// be noticed.
    /// </summary>
    private static readonly NetObjectInfo Obj = new(30001, 3, 3, "Hero_SKIN_2", new Vector3(1, 0, 2), Quaternion.Identity, 0,
        [(byte)1, "1001", "Bob", false, 4, 7, "gs-1"]);
    private static readonly RoomOptions Options = new()
    {
        MaxPlayers = 6, IsVisible = false, PublishUserId = true, CleanupCacheOnLeave = false,
        CustomRoomProperties = new PropertyTable { ["C0"] = 3, ["C1"] = 1 }, CustomRoomPropertiesForLobby = ["C0", "C1"],
    };

    /// <summary>
    /// Cases are passed as type names, not as messages, which gives each a readable name of its
    /// own. Distinct merges the two StateMessage samples into one case, whose loop then runs both.
    /// </summary>
    public static TheoryData<string> Names => [.. Samples().Select(s => s.GetType().Name).Distinct()];

    /// <summary>
    /// Builds new messages at each call. StateMessage appears twice because its first argument
    /// selects a different id and other fields are filled; the second sample also has an object
    /// with no values.
    /// </summary>
    private static IEnumerable<IRoomMessage> Samples() =>
    [
        new AuthenticateMessage("2021080912", "1001", "tok", "Bob"),
        new CreateRoomMessage("", Options, new TypedLobby("RankLobby", LobbyKind.SqlFilter), ["1002"], Props),
        new JoinRoomMessage("room-1", Props),
        new JoinRandomRoomMessage(Props, 6, MatchmakingMode.FillRoom, new TypedLobby("RankLobby", LobbyKind.SqlFilter), "C1 = 2", ["1003"], Props),
        new JoinRandomOrCreateRoomMessage(new JoinRandomRoomMessage(Props, 6, MatchmakingMode.FillRoom, new TypedLobby("RankLobby", LobbyKind.SqlFilter), "C1 = 2", [], Props), Options),
        new LeaveRoomMessage(),
        new SetRoomPropertiesMessage(Props),
        new SetPlayerPropertiesMessage(2, Props),
        new SetRoomStateMessage(false, true, 8),
        new RaiseEventMessage(3, ReceiverGroup.Others, [1, 2], [new Vector3(1, 2, 3), "id", 5]),
        new InstantiateMessage(Obj),
        new DestroyMessage(30001),
        new TransferOwnershipMessage(30001, 2),
        new StateMessage(false, 0, 0, [(30001, [55.5f])]),
        new LoadSceneMessage("Map_1"),
        new SetNickNameMessage("Bobby"),
        new PingMessage(1.25),
        new AuthenticatedMessage("1001", 3, 9),
        new JoinedRoomMessage(true, 3, "room-1", Options, 3, 12.5, 40_503, "Map_1", [Actor], [Obj]),
        new OperationFailedMessage(RoomOperation.JoinRandomRoom, RoomErrorCode.NoMatchFound, "none", 0, 1),
        new PlayerEnteredMessage(Actor),
        new PlayerLeftMessage(3),
        new MasterChangedMessage(4),
        new RoomPropertiesChangedMessage(1, Props),
        new PlayerPropertiesChangedMessage(1, 3, Props),
        new RoomStateChangedMessage(true, false, 4),
        new EventMessage(2, 8, ["victim", "attacker", 1f, 2f, new byte[] { 1 }]),
        new ObjectCreatedMessage(Obj),
        new ObjectDestroyedMessage(30001),
        new OwnershipTransferredMessage(30001, 3, 4),
        new StateMessage(true, 3, 20.5, [(30001, [55.5f]), (30002, [])]),
        new SceneChangedMessage("Map_1"),
        new PongMessage(1.25, 20.5, 3, 9),
        new LeftRoomMessage(2, 8),
        new NickNameChangedMessage(3, "Bobby"),
    ];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_message_round_trips_to_the_same_bytes(string name)
    {
        foreach (var sample in Samples().Where(s => s.GetType().Name == name))
        {
            using var writer = new PacketWriter();
            sample.Write(writer);
            var decoded = RoomWire.Decode(writer.WrittenSpan);
            Assert.Equal(sample.Id, decoded.Id);
            using var again = new PacketWriter();
            decoded.Write(again);
            // Comparing bytes spares the messages an equality of their own: a field that decoding
            // lost or altered makes the second writing differ.
            Assert.Equal(writer.WrittenSpan.ToArray(), again.WrittenSpan.ToArray());
        }
    }

    [Fact]
    public void Message_ids_are_unique()
    {
        // Counts samples and not types, so the two forms of StateMessage must differ in id as
        // well.
        var ids = Samples().Select(s => s.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Unknown_ids_and_trailing_bytes_are_rejected()
    {
        Assert.Throws<CodecException>(() => RoomWire.Decode([200]));
        // LeaveRoomMessage has no fields, so its id is the whole message and the single 0 is left
        // over. Decode must use up its input and not ignore the rest.
        Assert.Throws<CodecException>(() => RoomWire.Decode([RoomMessageId.LeaveRoom, 0]));
    }
}
