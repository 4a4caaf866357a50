using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A cursed patch at the target point. After <see cref="attackPoint"/> it ignites: whoever touches it in the first
/// <see cref="m_FlameTime"/> seconds is caught once (slowed for the curse's life, a reward for each hero caught);
/// the caught then take <see cref="steps"/> ticks of <see cref="m_DPS"/>, <see cref="durationBetweenStep"/>
/// apart from the ignition, and the burst <see cref="m_Burst"/> when the patch goes back to its pool,
/// <see cref="durationBetweenStep"/> × (steps + 1) after the ignition. A victim who died is dropped and takes
/// nothing more. Use on the world's thread.
/// </summary>
public sealed class Curse : HeroAbility, IPoolPrepared
{
    public const string START_FLAME = "StartFlame";
    public const string DAMAGE_PER_SECOND = "DamagePerSecond";

    public float attackPoint = 0.3f;
    public float slowPercent = 0.3f;
    public int steps = 4;
    public float durationBetweenStep = 1f;
    public GameObject? dpsVfx;
    public GameObject? burstVfx;
    public float m_CastSize = 2f;
    public float m_FlameTime = 0.25f;
    public float m_Lifetime;
    public int m_DPS;
    public int m_Burst;
    public int m_Steps;
    public List<GameObject> m_Victims = new(8);
    public Pool? m_dpsVfxPool;
    public Pool? m_burstVfxPool;

    private DelayedReturn _return;
    private bool _ignited;
    private Action? _startFlame;
    private Action? _tick;

    // A patch lives 5.3 s and a caster's three charges fire five of them in the first 4 s: one more than a caster's
    // share of its slot, and one for the frame the first comes back in.
    /// <inheritdoc/>
    public override (int Slot, int Count) CopiesOut => ((int)Ability.Curse, 2);

    /// <inheritdoc/>
    protected override void MakeCalls()
    {
        base.MakeCalls();
        _startFlame = StartFlame;
        _tick = DamagePerSecond;
    }

    /// <summary>Whether the patch has ignited in this cast.</summary>
    public bool Ignited => _ignited;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * m_CastSize, 2f * m_CastSize);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        ColliderOff();
        Prepare();
    }

    /// <summary>Joins the shared pools of its tick and burst effects when made (not at its first cast).</summary>
    public void Prepare()
    {
        if (Managers.PoolOrNull is { } pools)
        {
            m_dpsVfxPool ??= dpsVfx is null ? null : pools.JoinEffectPool(dpsVfx);
            m_burstVfxPool ??= burstVfx is null ? null : pools.JoinEffectPool(burstVfx);
        }
    }

    /// <inheritdoc/>
    protected override void ResetCast()
    {
        base.ResetCast();
        m_Victims.Clear();
        m_Steps = 0;
        _ignited = false;
        _return = default;
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.Position = targetPt;
        m_Burst = damage / 2;
        m_DPS = steps > 0 ? m_Burst / steps : 0;
        m_Lifetime = durationBetweenStep * (steps + 1);
        m_Victims.Clear();
        m_Steps = 0;
        ColliderOff();
        Schedule(START_FLAME, _startFlame ??= StartFlame, attackPoint);
    }

    /// <summary>The ignition: the catch window, the ticks and the return after the curse's life.</summary>
    public void StartFlame()
    {
        _ignited = true;
        ColliderOn(m_FlameTime);
        m_Steps = 0;
        // A curse of no steps has no ticks, only its burst.
        if (steps > 0)
        {
            ScheduleRepeating(DAMAGE_PER_SECOND, _tick ??= DamagePerSecond, 0f, durationBetweenStep);
        }

        _return = Managers.Pool.DestroyEffect(GameObject, m_Lifetime);
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        var hero = obj.GetComponent<PlayerManager>();
        if (hero is not null && m_Reward > 0f)
        {
            Reward(Owner);
        }

        if (!m_Victims.ContainsSame(obj))
        {
            m_Victims.Add(obj);
        }

        if (hero is not null)
        {
            Slow(obj, slowPercent, m_Lifetime);
        }
    }

    /// <summary>One tick on every victim; the last tick ends the ticking (the catch window keeps its own close).</summary>
    public void DamagePerSecond()
    {
        DamageAll(m_DPS, m_dpsVfxPool);
        m_Steps++;
        if (m_Steps >= steps)
        {
            CancelScheduled(DAMAGE_PER_SECOND);
        }
    }

    /// <summary>Hurts every victim still there, from the last caught to the first; a dead hero is dropped.</summary>
    public void DamageAll(int dmg, Pool? effects)
    {
        for (var i = m_Victims.Count - 1; i >= 0; i--)
        {
            var victim = m_Victims[i];
            if (!victim.Exists)
            {
                continue;
            }

            if (victim.GetComponent<PlayerManager>() is { } hero && hero.PlayerData is not { IsAlive: true })
            {
                m_Victims.RemoveAt(i);
                continue;
            }

            Damage(victim, dmg);
            ShowEffect(effects, victim.Transform.Position);
        }
    }

    private void ShowEffect(Pool? effects, Vector3 at)
    {
        if (effects is null)
        {
            return;
        }

        var go = effects.Get();
        go.Transform.SetParent(null);
        go.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        go.GetComponent<ExplosionEffect>()?.Show(this);
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        // A patch that never ignited caught nobody; one that did bursts on its way back.
        if (_ignited)
        {
            DamageAll(m_Burst, m_burstVfxPool);
        }

        Managers.Pool.CancelDestroy(_return);
        _return = default;
        _ignited = false;
        m_Victims.Clear();
        ColliderOff();
        base.OnIDestroy();
    }
}
