using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The seven items that travel with the creation of every hero object: seat, player id, nickname, computer-player
/// flag, hero id, hero level and the backend user id (for a computer player its host's).
/// </summary>
public readonly record struct HeroCreationData(byte Seat, string PlayerId, string NickName, bool IsAI, int HeroId, int HeroLevel, string GSUserID)
{
    /// <summary>The number of items.</summary>
    public const int Count = 7;

    /// <summary>The items in their order, as the spawner sends them.</summary>
    public object?[] ToArray() => [Seat, PlayerId, NickName, IsAI, HeroId, HeroLevel, GSUserID];

    /// <summary>Reads the items; null with the reason when their number or a type is wrong.</summary>
    public static HeroCreationData? Read(object?[]? data, out string? error)
    {
        if (data is [byte seat, string id, string nick, bool isAI, int hero, int level, string gsUserId] && id.Length > 0)
        {
            error = null;
            return new HeroCreationData(seat, id, nick, isAI, hero, level, gsUserId);
        }

        error = "expected [byte seat, string id, string nickname, bool computer, int hero, int level, string user id]";
        return null;
    }

    /// <summary>
    /// Whether the client that created the hero may speak for it and the values lie in the tables: a human hero's id
    /// is its creator's own user id, a computer player's comes from the master or from a client hosting that id, the
    /// hero is in the hero table at a level from 1 to the last, and no hero of the match has the id yet. Null when
    /// it holds, else the reason.
    /// </summary>
    public string? Check(RoomPlayer? creator, Room? room, HeroTable heroes, Gameplay? match)
    {
        if (creator is null || room is null)
        {
            return "its creator is not in the room";
        }

        if (IsAI)
        {
            var hosted = Extensions.GetProperty<string[]>(creator, Constant.KEY_AI_LIST);
            if (room.MasterClientId != creator.ActorNumber && (hosted is null || Array.IndexOf(hosted, PlayerId) < 0))
            {
                return $"actor {creator.ActorNumber} does not host the computer player '{PlayerId}'";
            }
        }
        else if (!string.Equals(creator.UserId, PlayerId, StringComparison.Ordinal))
        {
            return $"actor {creator.ActorNumber} created a hero for '{PlayerId}'";
        }

        if (heroes.Get(HeroId).file is null || heroes.Get(HeroId).id != HeroId)
        {
            return $"hero {HeroId} is not in the hero table";
        }

        if (HeroLevel < 1 || HeroLevel > Constant.MAX_LEVEL)
        {
            return $"level {HeroLevel} is not a hero level";
        }

        if (match?.GetPlayerManager(PlayerId) is not null)
        {
            return $"the match has a hero for '{PlayerId}' already";
        }

        return null;
    }
}
