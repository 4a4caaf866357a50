using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A root zone at the target point: at once and then every second for <see cref="m_lifeTime"/> it heals the caster
/// and its team-mates inside by <see cref="m_healAmount"/> (on each healed hero's own client) and hurts everything
/// else inside that takes hits. Each object inside counts once a tick, however many colliders it has there. Use on
/// the world's thread.
/// </summary>
public sealed class MythicRoot : HeroAbility
{
    public const string DAMAGE_PER_SECOND = "DamagePerSecond";
    public const float TICK = 1f;

    public float m_lifeTime = 4f;
    public float m_healAmount = 60f;
    public float m_castSize = 2f;
    public AreaScan m_Scan = new();
    private Action? _tick;

    /// <inheritdoc/>
    protected override void MakeCalls()
    {
        base.MakeCalls();
        _tick = DamagePerSecond;
    }

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * m_castSize, 2f * m_castSize);

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.Position = targetPt;
        ScheduleRepeating(DAMAGE_PER_SECOND, _tick ??= DamagePerSecond, 0f, TICK);
        // The ticks end with the zone's life: the return cancels them.
        Managers.Pool.DestroyEffect(GameObject, m_lifeTime);
    }

    /// <summary>One tick: heal the caster's side, hurt the rest.</summary>
    public void DamagePerSecond()
    {
        var found = m_Scan.Scan(Transform.Position, m_castSize);
        for (var i = 0; i < found; i++)
        {
            var obj = m_Scan.Found[i];
            if (IsCastersSide(obj.GetComponent<PlayerManager>()))
            {
                GiveHealth(obj, m_healAmount);
            }
            else
            {
                Damage(obj, damage);
            }
        }

        m_Scan.Clear();
    }
}
