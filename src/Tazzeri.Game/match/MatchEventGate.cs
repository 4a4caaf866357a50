using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Who may say what in a match: an event that speaks for a hero (its attack, its death, a status on it) is taken
/// only from the client that owns that hero, an event that only the master sends (start, runes, team data, the
/// two-team end) only from the current master. The room stamps every event with its sender's actor number; a
/// refused event is logged once with its code and sender and reaches nothing. The room-event entry point asks
/// this before any handler sees an event. Use on the world's thread.
/// </summary>
public sealed class MatchEventGate(Gameplay match)
{
    /// <summary>The match it guards.</summary>
    public Gameplay Match => match;

    /// <summary>Refused events so far (diagnostics and tests).</summary>
    public int RefusedCount { get; private set; }

    /// <summary>Which rule an event code falls under.</summary>
    public static EventAuthority AuthorityOf(byte code) => code switch
    {
        Constant.EVT_GAME_START or Constant.EVT_RUNE_LIST or Constant.EVT_SPAWN_RUNE or Constant.EVT_COLLECT_RUNE
            or Constant.EVT_TEAM_DATA or Constant.EVT_GAME_END => EventAuthority.Master,
        Constant.EVT_BASIC_ATTACK or Constant.EVT_ULTIMATE_ATTACK => EventAuthority.HeroOwner,
        Constant.EVT_SKULL_SHOT or Constant.EVT_ORB_BURST => EventAuthority.HeroOwner,
        >= Constant.EVT_PLAYER_DIE and <= Constant.EVT_WATERBALL_SHIELD
            when code is not (Constant.EVT_OPEN_ROOM or Constant.EVT_CLOSE_FRIEND_INVITE) => EventAuthority.HeroOwner,
        Constant.EVT_HERO_RESPAWN => EventAuthority.HeroOwner,
        _ => EventAuthority.Anyone,
    };

    /// <summary>The item that names the hero an event speaks for: the owner id of an attack, else the first item.</summary>
    public static int HeroItemOf(byte code) =>
        code is Constant.EVT_BASIC_ATTACK or Constant.EVT_ULTIMATE_ATTACK ? 2 : 0;

    /// <summary>True when the actor is the room's master client now (what only the master may say is taken from it alone).</summary>
    public bool IsCurrentMaster(int actor) => Managers.Network.CurrentRoom is { } room && actor == room.MasterClientId;

    /// <summary>True when the event may reach the match; false (logged once) when its sender may not send it.</summary>
    public bool Admit(in RoomEvent roomEvent)
    {
        var reason = Check(roomEvent);
        if (reason is null)
        {
            return true;
        }

        RefusedCount++;
        Debug.LogWarning($"Refused room event {roomEvent.Code} from actor {roomEvent.Sender}: {reason}.");
        return false;
    }

    private string? Check(in RoomEvent roomEvent)
    {
        switch (AuthorityOf(roomEvent.Code))
        {
            case EventAuthority.Master:
                return IsCurrentMaster(roomEvent.Sender) ? null : "only the master client sends it";
            case EventAuthority.HeroOwner:
                var item = HeroItemOf(roomEvent.Code);
                var content = roomEvent.Values;
                if (content.Count <= item || content.TagAt(item) != ValueTag.String)
                {
                    return "it names no hero";
                }

                var heroId = content.GetString(item);

                if (match.GetPlayerManager(heroId) is not { } hero)
                {
                    return "no hero '" + heroId + "' in this match";
                }

                return hero.OwnerActorNumber == roomEvent.Sender ? null : "it speaks for hero '" + heroId + "', which that actor does not own";
            default:
                return null;
        }
    }
}

/// <summary>Who may send a room event in a match.</summary>
public enum EventAuthority
{
    /// <summary>Any player of the room (the handler checks the payload).</summary>
    Anyone,

    /// <summary>Only the current master client.</summary>
    Master,

    /// <summary>Only the owner of the hero the event names.</summary>
    HeroOwner,
}
