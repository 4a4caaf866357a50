using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// Replays the other clients' shots from room events 3 and 4, which reach it only after the match's sender check
/// (the sender owns the hero the event names). Every item is checked before use: two finite points, the owner's
/// id, a whole damage and an optional whole critical bonus; anything else is dropped with the error line. The
/// damage is never taken from the event: it is the attacker's hero row at its level (plus its damage runes for a
/// basic shot), and a critical bonus is the row's own bonus. Use on the world's thread.
/// </summary>
public sealed class AttackReplay
{
    private readonly Gameplay _match;

    public AttackReplay(Gameplay match) => _match = match;

    /// <summary>Replays one admitted attack event.</summary>
    public void OnAttackReceived(RoomEvent roomEvent, bool isUltimate)
    {
        if (!TryRead(roomEvent.Values, out var start, out var end, out var ownerId, out var sentCritical))
        {
            Debug.LogError(Rooms.NetworkManager.BAD_ATTACK_TEXT);
            return;
        }

        if (_match.GetPlayerManager(ownerId) is not { PlayerData: { } data } hero)
        {
            return;
        }

        var row = Managers.Table.Heroes.Get(data.SelectedHero, data.HeroLevel);
        var damage = isUltimate ? row.damage2 : row.damage1 + data.ExtraDamage;
        var critical = !isUltimate && sentCritical > 0 ? BasicAttack.CriticalBonus(row) : 0;
        hero.movement?.ForceAnimPlay(isUltimate ? Constant.ANIM_ULTIMATE_ATK : Constant.ANIM_BASIC_ATK);
        var attack = isUltimate ? hero.ultimateAttack : hero.basicAttack;
        if (attack is null)
        {
            return;
        }

        hero.SetAttack(attack.attackPoint + attack.attackLength);
        attack.Spawn(hero, start, end, damage, critical);
    }

    /// <summary>The shape of an attack event: [start, end, owner id, damage] and an optional critical bonus.</summary>
    public static bool TryRead(EventContent content, out Vector3 start, out Vector3 end, out string ownerId, out int critical)
    {
        start = end = default;
        ownerId = "";
        critical = 0;
        if (!content.Is(ValueTag.Vector3, ValueTag.Vector3, ValueTag.String, ValueTag.Int)
            && !content.Is(ValueTag.Vector3, ValueTag.Vector3, ValueTag.String, ValueTag.Int, ValueTag.Int))
        {
            return false;
        }

        var s = content.GetVector3(0);
        var e = content.GetVector3(1);
        var id = content.GetString(2);
        if (id.Length == 0 || !IsFinite(s) || !IsFinite(e))
        {
            return false;
        }

        if (content.Count == 5)
        {
            if (content.GetInt32(4) is var c && c < 0)
            {
                return false;
            }

            critical = c;
        }

        start = s;
        end = e;
        ownerId = id;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
