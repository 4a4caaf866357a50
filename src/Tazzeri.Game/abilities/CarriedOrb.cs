using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// What the orb (<see cref="NaturalShield"/>) and the water ball (<see cref="YanpeStrike"/>) share. Free, it
/// looks every 0.2 s for the caster or a team-mate within <see cref="m_allyCastSize"/>; unclaimed it bursts 0.2 s
/// before its free life ends and goes home at its end. Claimed, it rides on its carrier under a modifier of
/// <see cref="m_allyLifeTime"/>: the modifier's removal bursts it and sends it home 0.2 s later, and so does the
/// carrier's loss. The burst slows enemy heroes and hurts each hittable object around once. A burst orb never
/// attaches again; going home detaches its modifier, so no modifier outlives its cast. Use on the world's thread.
/// </summary>
public abstract class CarriedOrb : HeroAbility, IModifier, IPoolPrepared
{
    public const string DO_DAMAGE = "IEdoDamage";
    public const string CHECK_ALLY = "IEcheckAlly";
    public const float CHECK_INTERVAL = 0.2f;
    public const float BURST_LEAD = 0.2f;

    public float m_lifeTime = 2f;
    public float m_allyLifeTime = 2f;
    public float m_allyCastSize = 1f;
    public float m_slowPercent = 0.3f;
    public float m_slowDuration = 1.5f;
    public GameObject? burstEffect;
    public DelayedReturn m_iDestoryEff;
    public PlayerManager? m_owner;
    public bool m_destoryed;
    public AreaScan m_Scan = new();

    private Modifier? _modifier;
    private Action? _doDamage;
    private Action? _checkAlly;

    /// <inheritdoc/>
    protected override void MakeCalls()
    {
        base.MakeCalls();
        _doDamage = DoDamage;
        _checkAlly = CheckAlly;
    }

    /// <summary>The modifier of this cast while it is attached.</summary>
    public Modifier? AttachedModifier => _modifier is { m_removed: false } m ? m : null;

    /// <summary>The burst's radius.</summary>
    protected abstract float BurstRadius { get; }

    /// <summary>Makes this orb's modifier, without a carrier (once per instance; it is reused for every cast).</summary>
    protected abstract Modifier MakeModifier();

    /// <summary>Makes its modifier when the copy is made, not at its first pick-up.</summary>
    public void Prepare() => _modifier ??= MakeModifier();

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _modifier = null; // a copy never shares the modifier of the orb it was copied from
    }

    /// <summary>What attaching gives the carrier besides the modifier.</summary>
    protected virtual void OnAttached(PlayerManager carrier)
    {
    }

    /// <summary>The free orb's motion each frame.</summary>
    protected virtual void MoveFree()
    {
    }

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
    }

    /// <inheritdoc/>
    protected override void ResetCast()
    {
        base.ResetCast();
        Detach();
        m_owner = null;
        m_destoryed = false;
    }

    /// <summary>The free life: the search, the timed burst and the return.</summary>
    protected void StartFree()
    {
        m_destoryed = false;
        m_owner = null;
        CancelPending();
        burstEffect?.SetActive(false);
        m_iDestoryEff = Managers.Pool.DestroyEffect(GameObject, m_lifeTime);
        Schedule(DO_DAMAGE, _doDamage ??= DoDamage, MathF.Max(0f, m_lifeTime - BURST_LEAD));
        ScheduleRepeating(CHECK_ALLY, _checkAlly ??= CheckAlly, CHECK_INTERVAL, CHECK_INTERVAL);
    }

    /// <summary>Cancels the timed burst, the search and the pending return.</summary>
    public void CancelPending()
    {
        CancelScheduled(DO_DAMAGE);
        CancelScheduled(CHECK_ALLY);
        Managers.Pool.CancelDestroy(m_iDestoryEff);
        m_iDestoryEff = default;
    }

    /// <summary>One search for a carrier: the first of the caster's side within reach, in the order found.</summary>
    public void CheckAlly()
    {
        if (m_owner is not null || m_destoryed)
        {
            CancelScheduled(CHECK_ALLY);
            return;
        }

        var found = m_Scan.Scan(Transform.Position, m_allyCastSize);
        PlayerManager? carrier = null;
        for (var i = 0; i < found && carrier is null; i++)
        {
            if (m_Scan.Found[i].GetComponent<PlayerManager>() is { } hero && IsCastersSide(hero))
            {
                carrier = hero;
            }
        }

        m_Scan.Clear();
        if (carrier is not null)
        {
            Attach(carrier);
        }
    }

    private void Attach(PlayerManager carrier)
    {
        m_owner = carrier;
        CancelPending();
        _modifier ??= MakeModifier();
        _modifier.m_owner = carrier;
        _modifier.m_lifeTime = m_allyLifeTime;
        _modifier.m_time = 0f;
        _modifier.m_removed = false;
        _modifier.m_iModifier = this;
        carrier.AddModifier(_modifier);
        OnAttached(carrier);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (m_owner is null)
        {
            if (!m_destoryed)
            {
                MoveFree();
            }

            return;
        }

        // A carrier that is gone never updates its modifiers again: the orb ends it itself.
        if (!m_owner.Exists || !m_owner.GameObject.ActiveInHierarchy)
        {
            if (AttachedModifier is { } modifier)
            {
                modifier.RemoveModifier();
            }

            return;
        }

        Transform.Position = m_owner.Transform.Position;
    }

    /// <summary>The modifier was removed: burst, and home 0.2 s later.</summary>
    public void OnRemove()
    {
        DoDamage();
        m_iDestoryEff = Managers.Pool.DestroyEffect(GameObject, BURST_LEAD);
    }

    /// <summary>The burst: enemy heroes are slowed (a reward for each), every counted object hurt once.</summary>
    public void DoDamage()
    {
        if (m_destoryed)
        {
            return;
        }

        m_destoryed = true;
        CancelScheduled(CHECK_ALLY);
        burstEffect?.SetActive(true);
        var caster = Owner?.GameObject;
        var found = m_Scan.Scan(Transform.Position, BurstRadius);
        for (var i = 0; i < found; i++)
        {
            var obj = m_Scan.Found[i];
            if (ReferenceEquals(obj, caster))
            {
                continue;
            }

            if (obj.GetComponent<PlayerManager>() is { } hero && IsPlayerSuccessHit(hero))
            {
                if (m_Reward > 0f)
                {
                    Reward(Owner);
                }

                Slow(obj, m_slowPercent, m_slowDuration);
            }

            if (IsSuccessHit(obj))
            {
                Damage(obj, damage);
            }
        }

        m_Scan.Clear();
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        Detach();
        m_owner = null;
        m_iDestoryEff = default;
        burstEffect?.SetActive(false);
    }

    // The modifier of an orb going home leaves its carrier without calling back.
    private void Detach()
    {
        if (_modifier is { m_removed: false } modifier)
        {
            modifier.m_iModifier = null;
            modifier.RemoveModifier();
        }

        if (_modifier is not null)
        {
            _modifier.m_iModifier = null;
        }
    }
}

/// <summary>The orb's modifier: the carrier's first accepted hit bursts the orb, announced to every client.</summary>
public sealed class NaturalShieldModifier(IModifier orb) : Modifier(orb)
{
    /// <inheritdoc/>
    public override void OnHit(int damage, int critical)
    {
        // On the carrier's own client: every client removes it when the announcement comes back.
        AbilityEvents.SendOrbBurst(m_owner);
    }
}

/// <summary>The water ball's modifier: it ends only with its life or its carrier.</summary>
public sealed class WaterBallModifier(IModifier ball) : Modifier(ball);
