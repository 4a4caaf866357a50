using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A hammer thrown straight along the aim line for the length of its area. It bursts where it touches an enemy
/// (and flies on) and at the end of its flight (then goes home 1 s later); everyone a burst catches takes the
/// damage and a stun, once, and the first burst victim sends the hammer home at once. Each burst is an instance of
/// the hammers' shared burst pool, busy until it ends, and keeps its cast's caster, team, damage and stun, so a hammer handed to a new
/// cast never moves, rewrites or is sent home by a burst of the cast before. Rewards once per flight.
/// </summary>
public sealed class HeavyHammer : TimedAbility, IPoolPrepared
{
    /// <summary>How long a hammer that burst at the end of its flight lives on.</summary>
    public const float END_LINGER = 1f;

    public float speed = 10f;
    public GameObject? burstTemplate;
    public float stunDuration = 1.5f;
    public Vector2 m_CastSize = new(1.2f, 8f);
    public Pool? m_BurstPool;
    public float m_Lifetime;

    private bool _endBurstDone;

    /// <inheritdoc/>
    protected override bool RewardsOncePerCast => true;

    /// <inheritdoc/>
    protected override bool SideColoured => true;

    /// <inheritdoc/>
    protected override bool ColliderOffOutsideWindow => false;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => m_CastSize;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        Prepare();
    }

    /// <summary>Joins the shared pool of its bursts when made (not at its first cast).</summary>
    public void Prepare()
    {
        if (m_BurstPool is null && burstTemplate is not null)
        {
            m_BurstPool = Managers.PoolOrNull?.JoinEffectPool(burstTemplate);
        }
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.SetPositionAndRotation(shootPt, YawToward(shootPt, targetPt));
        m_Lifetime = speed > 0f ? m_CastSize.Y / speed : 0f;
        _endBurstDone = false;
    }

    /// <inheritdoc/>
    protected override void Tick(float deltaTime)
    {
        Transform.Position += Transform.Forward * (speed * deltaTime);
        if (!_endBurstDone && Age >= m_Lifetime)
        {
            ExploseOnEnd();
        }
    }

    /// <summary>The end of the flight: a burst where the hammer is, and home 1 s later.</summary>
    public void ExploseOnEnd()
    {
        _endBurstDone = true;
        ShowHitEffect();
        ReturnAfter(END_LINGER);
    }

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
        if (other.GetComponent<IHit>() is null)
        {
            return;
        }

        if (IsSuccessHit(other.GameObject))
        {
            ShowHitEffect();
        }
        else
        {
            LogRejected();
        }
    }

    /// <summary>A burst of this flight at the hammer's position.</summary>
    public void ShowHitEffect()
    {
        if (m_BurstPool is null)
        {
            return;
        }

        var go = m_BurstPool.Get();
        go.Transform.SetParent(null);
        go.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        if (go.GetComponent<ExplosionEffect>() is { } burst)
        {
            burst.doDamageOnTriggerEnter = true;
            burst.Show(this, rewardLeft: !m_RewardCollected, stunDuration: stunDuration);
        }
    }

    /// <summary>A burst of this flight counted a hit (its damage, reward and stun given by the burst): home at once.</summary>
    public override void OnEffectHit(GameObject obj, bool rewarded)
    {
        m_RewardCollected |= rewarded;
        ReturnNow();
    }
}
