using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A burn on a victim (the first parameter, its <see cref="PlayerManager"/>): it follows the victim while its
/// <see cref="BurningFireModifier"/> deals <see cref="m_damage"/> (truncated, no critical) every second for
/// <see cref="m_lifeTime"/>. It goes home when the modifier ends or the victim dies or is gone, and going home takes
/// its modifier off the victim, so no burn ticks after a respawn or for a later cast. Without a victim it goes
/// home at once. Use on the world's thread.
/// </summary>
public sealed class BurningFire : HeroAbility, IModifier, IPoolPrepared
{
    public float m_lifeTime = 3f;
    public float m_damage = 12f;
    public float m_damagePercentThreadhold = 0.3f;
    public PlayerManager? m_target;

    private BurningFireModifier? _modifier;

    /// <summary>The modifier of this cast while it is attached.</summary>
    public BurningFireModifier? AttachedModifier => _modifier is { m_removed: false } m ? m : null;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(1f, 1f);

    /// <summary>Makes its modifier when the copy is made, not at its first burn.</summary>
    public void Prepare() => _modifier ??= new BurningFireModifier(this);

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _modifier = null; // a copy never shares the modifier of the burn it was copied from
    }

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        if (parameters is not [PlayerManager { Exists: true, PlayerData: not null } target, ..])
        {
            Debug.LogWarning("A burn without a victim was dropped.");
            Managers.Pool.DestroyEffect(GameObject);
            return;
        }

        m_target = target;
        Transform.Position = target.Transform.Position;
        _modifier ??= new BurningFireModifier(this);
        _modifier.Reattach(this, target, m_lifeTime);
        _modifier.InitializeDamage(OwnerId, m_damage, m_damagePercentThreadhold);
        target.AddModifier(_modifier);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (m_target is not { Exists: true } target || !target.GameObject.ActiveInHierarchy || target.PlayerData is not { IsAlive: true })
        {
            OnRemove();
            return;
        }

        Transform.Position = target.Transform.Position;
    }

    /// <summary>Home at once.</summary>
    public void OnRemove() => Managers.Pool.DestroyEffect(GameObject);

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        if (_modifier is { } modifier)
        {
            modifier.m_iModifier = null;
            modifier.RemoveModifier();
        }

        m_target = null;
    }
}

/// <summary>The burn's tick: every second of its own clock a hit on its carrier (applied by the carrier's owner).</summary>
public sealed class BurningFireModifier : Modifier
{
    public float m_damage;
    public float m_damagePercentThreadhold;
    public float m_tickClock;
    public string m_attackerID = "";

    /// <summary>Made ahead by its burn, without a carrier, for <see cref="Reattach"/>.</summary>
    public BurningFireModifier(IModifier burn) : base(burn)
    {
    }

    /// <summary>The tick's values.</summary>
    public void InitializeDamage(string attackerID, float damage, float threshold)
    {
        m_attackerID = attackerID;
        m_damage = damage;
        m_damagePercentThreadhold = threshold;
    }

    /// <summary>Made ready for a new cast of the same burn.</summary>
    public void Reattach(IModifier burn, PlayerManager carrier, float lifeTime)
    {
        m_iModifier = burn;
        m_owner = carrier;
        m_lifeTime = lifeTime;
        m_time = 0f;
        m_tickClock = 0f;
        m_removed = false;
    }

    // A clock this close to the second counts: sixty 1/60 s frames add up to just under 1 in floats.
    private const float TickSlack = 1e-3f;

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        // The remainder is carried so the ticks stay on whole seconds: reset to 0, each tick came a frame later
        // than the last and a 3 s burn lost its third tick to its own life check.
        m_tickClock += m_owner.World.Time.DeltaTime;
        if (m_tickClock >= 1f - TickSlack)
        {
            m_tickClock -= 1f;
            m_owner.Hit(m_attackerID, (int)m_damage, 0);
        }
    }
}
