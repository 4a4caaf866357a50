using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// An orb at the target point that shields its caster for <see cref="CarriedOrb.m_lifeTime"/> and attaches to the
/// first of the caster's side who comes within reach; the carrier's next accepted hit, or the modifier's end,
/// bursts it (<see cref="CarriedOrb"/>). Use on the world's thread.
/// </summary>
public sealed class NaturalShield : CarriedOrb
{
    public float m_castSize = 2f;

    /// <inheritdoc/>
    protected override float BurstRadius => m_castSize;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * m_castSize, 2f * m_castSize);

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.Position = targetPt;
        if (Owner is { } caster)
        {
            Shield(caster.GameObject, m_lifeTime);
        }

        StartFree();
    }

    /// <inheritdoc/>
    protected override Modifier MakeModifier() => new NaturalShieldModifier(this);
}
