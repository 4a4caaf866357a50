using Tazzeri.Engine;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// The sword of <see cref="DeathMark"/>: a straight projectile whose damage grows by <see cref="markDamagePercent"/>
/// at each marked hero it hits, for the rest of its flight. Use on the world's thread.
/// </summary>
public sealed class DeathMarkSword : PooledProjectile
{
    public float markDamagePercent = 0.5f;

    /// <inheritdoc/>
    protected override int DamageAgainst(GameObject target)
    {
        if (target.GetComponent<PlayerManager>()?.PlayerData is { HasMark: true })
        {
            var raised = m_Damage + m_Damage * markDamagePercent;
            Debug.Log($"Damage increase from {m_Damage} to {raised}");
            m_Damage = raised;
        }

        return (int)m_Damage;
    }
}
