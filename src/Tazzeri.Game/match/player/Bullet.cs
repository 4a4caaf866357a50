using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// A pooled straight projectile fired by an ability: it flies along its own forward axis, hands every counted hit
/// to the ability that fired it and shows hit effects from the pool that every copy showing them shares. Walls stop it unless it passes walls;
/// with <see cref="destroyOnHit"/> its first counted hit ends it, else it hurts each target once. It returns to its
/// pool after its lifetime, at a wall or at its ending hit, and its per-flight values are set anew by every
/// <see cref="Init"/>. Use on the world's thread.
/// </summary>
public abstract class PooledProjectile : Behaviour, IPoolable, IPoolPrepared
{
    public bool passWall;
    public bool destroyOnHit = true;
    public HeroAbility? m_Parent;
    public float m_Speed;
    public float m_Lifetime;
    public float m_Damage;
    public GameObject? HitVFX_Prefab;
    public DelayedReturn iDestroy;
    public MultiColorEffect? m_colorEffect;
    public int m_Color;
    public Pool? m_hitVfxPool;
    private int _parentCast;
    private HitSource _source;
    private bool _rewardLeft;
    private TrailRenderer? _trail;
    private readonly HitSet _hits = new();

    /// <summary>Targets counted in this flight.</summary>
    public int HitCount => _hits.Count;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Prepare();
        m_colorEffect ??= GetComponent<MultiColorEffect>();
        _trail = GameObject.GetComponentInChildren<TrailRenderer>(includeInactive: true);
    }

    /// <summary>Joins the shared pool of its hit effects when made (not at its first flight).</summary>
    public void Prepare()
    {
        if (m_hitVfxPool is null && HitVFX_Prefab is not null)
        {
            m_hitVfxPool = Managers.PoolOrNull?.JoinEffectPool(HitVFX_Prefab);
        }
    }

    /// <summary>Starts a flight: parent, damage, speed and lifetime, the side's colour and the delayed return.</summary>
    public void Init(HeroAbility ability, float damage, float speed, float lifetime)
    {
        m_Parent = ability;
        _parentCast = ability.CastId;
        _source = ability.Source;
        _rewardLeft = true;
        m_Damage = damage;
        m_Speed = speed;
        m_Lifetime = lifetime;
        _hits.Clear();
        m_Color = ability.SideColor();
        GameObject.SetActive(true);
        _trail?.Clear();
        m_colorEffect?.ChangeColor(m_Color);
        Managers.Pool.CancelDestroy(iDestroy);
        iDestroy = Managers.Pool.DestroyEffect(GameObject, lifetime);
    }

    /// <summary>Turns it to a yaw in degrees about the up axis, relative to its parent.</summary>
    public void SetDir(float yaw) => Transform.LocalRotation = EulerMath.FromEuler(0f, yaw, 0f);

    /// <inheritdoc/>
    protected override void OnFrame() => Transform.Position += Transform.Forward * (m_Speed * World.Time.DeltaTime);

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!passWall && other.CompareTag(Content.MatchScene.WALL_TAG))
        {
            Explode();
            return;
        }

        var target = other.GameObject;
        if (m_Parent is not { } parent || !HeroAbility.Counts(_source, target) || !_hits.Add(target))
        {
            return;
        }

        if (parent.CastId == _parentCast)
        {
            parent.SuccessHit(target, DamageAgainst(target));
        }
        else
        {
            // The ability that fired it went home and out again: the shot keeps its own cast's values.
            HeroAbility.ApplyHit(_source, target, DamageAgainst(target), ref _rewardLeft);
        }

        if (destroyOnHit)
        {
            Explode();
        }
        else
        {
            ShowHitEffect(other.Transform);
        }
    }

    /// <summary>The damage a counted hit on the target deals (truncated).</summary>
    protected virtual int DamageAgainst(GameObject target) => (int)m_Damage;

    /// <summary>A hit effect where it is, then straight back to the pool.</summary>
    public void Explode()
    {
        ShowHitEffect(Transform);
        Destroy();
    }

    /// <summary>Shows a hit effect at a place, in the parent's colours.</summary>
    public void ShowHitEffect(Transform place)
    {
        if (m_hitVfxPool is null || m_Parent is null)
        {
            return;
        }

        var go = m_hitVfxPool.Get();
        go.Transform.SetParent(null);
        go.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        go.GetComponent<ExplosionEffect>()?.Show(m_Parent);
    }

    /// <summary>Cancels the delayed return and goes back to the pool now.</summary>
    public void Destroy()
    {
        Managers.Pool.CancelDestroy(iDestroy);
        iDestroy = default;
        Managers.Pool.DestroyEffect(GameObject);
    }

    /// <inheritdoc/>
    public virtual void OnIDestroy()
    {
        m_Parent = null;
        _source = default;
        _hits.Clear();
        iDestroy = default;
    }
}

/// <summary>The straight bullet of the fans and the sound waves.</summary>
public sealed class Bullet : PooledProjectile
{
}
