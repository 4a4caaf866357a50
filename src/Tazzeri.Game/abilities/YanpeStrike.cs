using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A water ball that flies from the shoot point toward the target at <see cref="m_speed"/> for
/// <see cref="m_castSize0"/>.y units and attaches to the first of the caster's side it reaches, giving it the
/// water-ball shield for the flight time; it bursts like the orb (<see cref="CarriedOrb"/>) but hits do not
/// remove its modifier. Use on the world's thread.
/// </summary>
public sealed class YanpeStrike : CarriedOrb
{
    public Vector2 m_castSize0 = new(2f, 7f);
    public float m_speed = 7f;

    /// <inheritdoc/>
    protected override float BurstRadius => m_castSize0.X;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => m_castSize0;

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.Position = shootPt;
        var dir = targetPt - shootPt;
        dir.Y = 0f;
        Transform.Rotation = EulerMath.FromEuler(0f, dir.LengthSquared() > 1e-8f ? EulerMath.Yaw(dir) : 0f, 0f);
        m_lifeTime = m_speed > 0f ? m_castSize0.Y / m_speed : 0f;
        StartFree();
    }

    /// <summary>One frame of flight along its own forward axis.</summary>
    public void Move() => Transform.Position += Transform.Forward * (m_speed * World.Time.DeltaTime);

    /// <inheritdoc/>
    protected override void MoveFree() => Move();

    /// <inheritdoc/>
    protected override void OnAttached(PlayerManager carrier) => WaterBallShield(carrier.GameObject, m_lifeTime);

    /// <inheritdoc/>
    protected override Modifier MakeModifier() => new WaterBallModifier(this);
}
