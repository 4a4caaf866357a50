namespace Tazzeri.Services.Rooms;

/// <summary>
/// Told by a <see cref="RoomServer"/> when play starts in a room: its master closes it (the first close since
/// the room was created or last opened), so the players in it now are the ones who play that round. The room
/// service gives this no further meaning; a backend uses it to pay a result only for a round the room service
/// saw. Called on the room server's thread inside <see cref="RoomServer.Pump"/>: an implementation must return
/// at once and never wait for a lock held by other work.
/// </summary>
public interface IMatchLedger
{
    /// <param name="roomName">The room's name (unique among the rooms open now).</param>
    /// <param name="userIds">The user ids of the room's players in join order, guests included.</param>
    void MatchStarted(string roomName, IReadOnlyList<string> userIds);
}
