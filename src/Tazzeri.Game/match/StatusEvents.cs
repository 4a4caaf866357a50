using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Reads the status events 9 to 22 (all but 12, 17, 19 and 21) that the match admitted, and calls the hero's
/// trigger. Every event's shape is checked before use: the exact number of items and their types, durations
/// finite and in (0, <see cref="MaxDuration"/>], a slow's percent in [-1, 1], points and forces finite and
/// bounded, a knock direction no longer than 1, and the second hero of a rock mark or taunt registered in the
/// match. An event that fails is dropped with one warning and changes nothing. Use on the world's thread.
/// </summary>
public static class StatusEvents
{
    /// <summary>The longest status a sender may state, in seconds.</summary>
    public const float MaxDuration = 60f;

    /// <summary>The largest drag coordinate or knock force accepted.</summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>True for the codes this reader takes.</summary>
    public static bool IsStatus(byte code) => code is >= Constant.EVT_STUN and <= Constant.EVT_WATERBALL_SHIELD
        and not (Constant.EVT_TEAM_DATA or Constant.EVT_GAME_END or Constant.EVT_OPEN_ROOM or Constant.EVT_CLOSE_FRIEND_INVITE);

    /// <summary>Checks the event and applies it to the hero; false (logged) when it was dropped.</summary>
    public static bool Apply(Gameplay match, PlayerManager hero, byte code, EventContent content)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(content);
        var reason = Dispatch(match, hero, code, content);
        if (reason is null)
        {
            return true;
        }

        Debug.LogWarning($"Status event {code} dropped: {reason}.");
        return false;
    }

    private static string? Dispatch(Gameplay match, PlayerManager hero, byte code, EventContent c)
    {
        // Each shape is checked before its items are read; the assignments run only once it matches.
        float duration = 0f, percent = 0f, x = 0f, z = 0f, force = 0f;
        var direction = Vector3.Zero;
        switch (code)
        {
            case Constant.EVT_STUN or Constant.EVT_SILENCE or Constant.EVT_MARK or Constant.EVT_SHIELD or Constant.EVT_WATERBALL_SHIELD:
                if (!c.Is(ValueTag.String, ValueTag.Float) || !IsDuration(duration = c.GetSingle(1)))
                {
                    return "expected [victim id, duration]";
                }

                switch (code)
                {
                    case Constant.EVT_STUN: hero.TriggerStun(duration); break;
                    case Constant.EVT_SILENCE: hero.TriggerSilence(duration); break;
                    case Constant.EVT_MARK: hero.TriggerMark(duration); break;
                    case Constant.EVT_SHIELD: hero.TriggerShield(duration); break;
                    default: hero.TriggerWaterBallShield(duration); break;
                }

                return null;
            case Constant.EVT_SLOW:
                if (!c.Is(ValueTag.String, ValueTag.Float, ValueTag.Float) || !IsDuration(duration = c.GetSingle(1))
                    || !((percent = c.GetSingle(2)) >= -1f && percent <= 1f))
                {
                    return "expected [victim id, duration, percent in -1..1]";
                }

                hero.TriggerSpeed(duration, -percent, Constant.SIGN_SLOW);
                return null;
            case Constant.EVT_ROCK_MARK or Constant.EVT_TAUNT:
                if (!c.Is(ValueTag.String, ValueTag.String, ValueTag.Float) || !IsDuration(duration = c.GetSingle(2)))
                {
                    return "expected [victim id, hero id, duration]";
                }

                // Without its second hero (the caster has gone) the event means nothing.
                if (match.GetPlayerManager(c.GetString(1)) is not { } other)
                {
                    return "no hero '" + c.GetString(1) + "' in this match";
                }

                if (code == Constant.EVT_TAUNT)
                {
                    hero.TriggerTaunt(duration, other);
                }
                else
                {
                    hero.TriggerRockMark(duration, other);
                }

                return null;
            case Constant.EVT_DRAG:
                if (!c.Is(ValueTag.String, ValueTag.Float, ValueTag.Float, ValueTag.Float) || !IsDuration(duration = c.GetSingle(1))
                    || !IsCoordinate(x = c.GetSingle(2)) || !IsCoordinate(z = c.GetSingle(3)))
                {
                    return "expected [victim id, duration, x, z]";
                }

                hero.TriggerDrag(duration, new Vector3(x, 0f, z));
                return null;
            case Constant.EVT_KNOCK:
                if (!c.Is(ValueTag.String, ValueTag.Vector3, ValueTag.Float) || !IsDirection(direction = c.GetVector3(1))
                    || !((force = c.GetSingle(2)) >= 0f && force <= MaxCoordinate))
                {
                    return "expected [victim id, direction of length 1 at most, force]";
                }

                hero.TriggerKnock(force, direction);
                return null;
            default:
                return "not a status event";
        }
    }

    private static bool IsDuration(float d) => d > 0f && d <= MaxDuration;

    private static bool IsCoordinate(float v) => v >= -MaxCoordinate && v <= MaxCoordinate;

    private static bool IsDirection(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() <= 1.0001f;
}
