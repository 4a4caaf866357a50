using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Core;

// The helpers of the match: auto-targeting, counts, colours and the death and respawn effects.
public static partial class Globals
{
    /// <summary>The slots an auto-target query fills.</summary>
    public const int RESULT_SLOTS = 30;

    /// <summary>The hit buffer of the auto-target queries, one per world (queries run one at a time on its thread).</summary>
    public static Collider?[] results => World.Current.GetOrAddService(MakeTargetBuffer).Slots;

    /// <summary>Makes the world's buffer of <see cref="results"/> ahead (what searches in play then find ready).</summary>
    public static void PrepareTargets() => World.Current.GetOrAddService(MakeTargetBuffer);

    private static TargetBuffer MakeTargetBuffer(World _) => new();

    /// <summary>Players in the current room (0 outside one) plus the computer players of the roster.</summary>
    public static int CURRENT_PLAYER_COUNT => (Managers.Network.CurrentRoom?.PlayerCount ?? 0) + Managers.AI.Count;

    /// <summary>
    /// The nearest hero on the "Player" layer within range of the centre that passes every filter, else the nearest
    /// rune box in range; null when neither is there.
    /// </summary>
    public static Transform? GetAutoTargetPosition(PlayerManager player, Vector3 center, float range, Filter[] filters)
    {
        var buffer = results;
        var physics = World.Current.Physics;
        var count = physics.OverlapSphere(center, range, buffer!, MaskOf(physics, Constant.LAYER_PLAYER));
        CheckFilters(buffer, count, player, filters);
        var best = Closest(center, buffer, count);
        if (best is null)
        {
            count = physics.OverlapSphere(center, range, buffer!, MaskOf(physics, Constant.LAYER_RUNE_BOX));
            best = Closest(center, buffer, count);
        }

        return best?.Transform;
    }

    /// <summary>Empties each slot whose hero fails a filter (from the last slot to the first); non-heroes stay.</summary>
    public static void CheckFilters(Collider?[] hits, int count, PlayerManager player, Filter[] filters)
    {
        for (var i = Math.Min(count, hits.Length) - 1; i >= 0; i--)
        {
            if (hits[i]?.GetComponent<PlayerManager>() is not { } candidate)
            {
                continue;
            }

            foreach (var filter in filters)
            {
                if (!filter(player, candidate))
                {
                    hits[i] = null;
                    break;
                }
            }
        }
    }

    /// <summary>The collider nearest to the centre among the first slots; ties keep the earlier, 1000 or more is never chosen.</summary>
    public static Collider? Closest(Vector3 center, Collider?[] hits, int count)
    {
        Collider? best = null;
        var bestDistance = 1000f;
        for (var i = 0; i < Math.Min(count, hits.Length); i++)
        {
            if (hits[i] is not { } hit)
            {
                continue;
            }

            var distance = Vector3.Distance(center, hit.Transform.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = hit;
            }
        }

        return best;
    }

    /// <summary>0 for the local player, 2 for a team-mate when the local player has a team, else 1.</summary>
    public static int GetColorID(PlayerGameData pgd)
    {
        var local = Managers.Network.LocalPlayer;
        if (local is not null && string.Equals(pgd.ID, local.UserId, StringComparison.Ordinal))
        {
            return Constant.OWN_COLOR_ID;
        }

        if (local is not null && local.HasTeam() && pgd.IsSameTeam(Extensions.GetProperty<int>(local, Constant.KEY_TEAM)))
        {
            return Constant.FRIEND_COLOR_ID;
        }

        return Constant.ENEMY_COLOR_ID;
    }

    /// <summary>
    /// The death effect (sign 3) at the position, from its pool: it goes back by itself after its time
    /// (<see cref="DelayDestroy"/>), or with the other effects when the match's room is left.
    /// </summary>
    public static GameObject? InstantiateDeadEffect(Vector3 position)
    {
        if (Managers.Table.Signs.GetTemplate(Constant.SIGN_DIE) is not { } template)
        {
            return null;
        }

        var effect = Managers.Pool.Get(template);
        effect.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        effect.SetActive(true);
        return effect;
    }

    /// <summary>
    /// Copies of the death effect kept ready as heroes come in, one for each hero of a room: its 1.5 s outlast the gap
    /// between deaths, and the zone can take several heroes at once; a copy made at a death is about 1.7 KB in that frame.
    /// </summary>
    public const int DEAD_EFFECT_COPIES = Match.Gameplay.HeroRoom;

    /// <summary>Makes the death effect's copies (<see cref="DEAD_EFFECT_COPIES"/>) ready; sizes only grow.</summary>
    public static void ReserveDeadEffects()
    {
        if (Managers.Table.Signs.GetTemplate(Constant.SIGN_DIE) is { } template)
        {
            Managers.Pool.Reserve(template, DEAD_EFFECT_COPIES);
        }
    }

    /// <summary>A new respawn effect (sign 5) at the position; the caller owns it.</summary>
    public static GameObject? InstantiateRespawnEffect(Vector3 position) => InstantiateSign(Constant.SIGN_SPAWN, position);

    private static GameObject? InstantiateSign(byte id, Vector3 position) =>
        Managers.Table.Signs.GetTemplate(id) is { } template ? GameObject.Instantiate(template, position, Quaternion.Identity) : null;

    private static int MaskOf(PhysicsWorld physics, string layer)
    {
        var index = physics.Layers.NameToLayer(layer);
        return index < 0 ? 0 : 1 << index;
    }

    private sealed class TargetBuffer
    {
        public readonly Collider?[] Slots = new Collider?[RESULT_SLOTS];
    }
}
