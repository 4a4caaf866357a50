using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A fan of straight projectiles over the aim area (<see cref="m_CastSize"/>: width, length): the object turns
/// toward the target, every projectile flies exactly the area's length, and the fan spreads symmetrically about
/// the aim line from +a to −a, a being the half-angle of the area; one projectile flies straight. The projectiles
/// are children of the ability and go back with it. Use on the world's thread.
/// </summary>
public abstract class FanAbility : HeroAbility, IPoolPrepared
{
    public Vector2 m_CastSize = new(2f, 6f);
    public int count = 3;
    public float speed = 12f;
    public float m_Lifetime;

    /// <summary>The side tones its projectiles take (friendly, enemy), or null for the projectile template's own;
    /// fans that share a projectile slot each name theirs.</summary>
    public Color[]? projectileTones;

    /// <summary>The pool slot of the projectiles.</summary>
    protected abstract Projectile ProjectileSlot { get; }

    /// <summary>The damage each projectile carries.</summary>
    protected abstract float ProjectileDamage { get; }

    /// <inheritdoc/>
    public override Vector2 EffectArea() => m_CastSize;

    /// <summary>Room under it for its projectiles, made with the copy rather than at its first fan.</summary>
    public void Prepare() => Transform.ReserveChildren(Transform.ChildCount + count);

    /// <inheritdoc/>
    public override (int Slot, int Count) CopiesOut => ((int)ProjectileSlot, count * PoolManager.CopiesPerCaster);

    /// <summary>The yaw offset of projectile <paramref name="i"/> of <paramref name="n"/> for a half-angle in degrees.</summary>
    public static float SpreadYaw(float halfAngle, int i, int n) => n <= 1 ? 0f : halfAngle - 2f * halfAngle / (n - 1) * i;

    /// <summary>The fan's half-angle in degrees.</summary>
    public float HalfAngle() => m_CastSize.Y > 0f ? MathF.Atan(m_CastSize.X * 0.5f / m_CastSize.Y) * (180f / MathF.PI) : 0f;

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.SetPositionAndRotation(shootPt, EulerMath.FromEuler(0f, YawToward(shootPt, targetPt), 0f));
        m_Lifetime = speed > 0f ? m_CastSize.Y / speed : 0f;
        Spawn();
        Managers.Pool.DestroyEffect(GameObject, m_Lifetime);
    }

    /// <summary>Launches the projectiles.</summary>
    public void Spawn()
    {
        var a = HalfAngle();
        var damagePerShot = ProjectileDamage;
        for (var i = 0; i < count; i++)
        {
            var go = Managers.Pool.Get(ProjectileSlot);
            if (go.GetComponent<PooledProjectile>() is not { } projectile)
            {
                Managers.Pool.DestroyEffect(go);
                continue;
            }

            if (projectileTones is { } tones)
            {
                go.GetComponent<MultiColorEffect>()?.SetTones(tones);
            }

            go.Transform.Position = m_ShootPoint;
            go.Transform.SetParent(Transform, worldPositionStays: true);
            projectile.SetDir(SpreadYaw(a, i, count));
            projectile.Init(this, damagePerShot, speed, m_Lifetime);
        }
    }

    /// <summary>The heading in degrees from one point toward another in the ground plane (0 when they meet).</summary>
    public static float YawToward(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0f;
        return d.LengthSquared() > 1e-12f ? EulerMath.Yaw(d) : 0f;
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        // Projectiles still in flight go back with the fan, so none outlives its cast.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.GetComponent<PooledProjectile>() is not null)
            {
                Managers.Pool.DestroyEffect(child);
            }
        }
    }
}

/// <summary>A fan of bullets that share the shot's damage (integer division); each bullet that hits deals its share.</summary>
public sealed class ScatterBulletAbility : FanAbility
{
    /// <inheritdoc/>
    protected override Projectile ProjectileSlot => Projectile.ScatterBullet;

    /// <inheritdoc/>
    protected override float ProjectileDamage => count > 0 ? damage / count : 0;
}

/// <summary>
/// A fan of swords, each with the full damage, that slow and mark whom they hit; a sword hits a marked hero harder.
/// </summary>
public sealed class DeathMark : FanAbility
{
    public float markDuration = 3f;
    public float slowDuration = 2f;
    // A fraction, as the slow event carries it (0.3 is 30 %).
    public float slowPercent = 0.3f;

    /// <inheritdoc/>
    protected override Projectile ProjectileSlot => Projectile.Sword;

    /// <inheritdoc/>
    protected override float ProjectileDamage => damage;

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, dmg);
        Slow(obj, slowPercent, slowDuration);
        Mark(obj, markDuration);
    }
}
