using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A skull that hovers beside its caster for <see cref="duration"/> and, after <see cref="startDelay"/>, every
/// <see cref="attackDelay"/> seconds shoots a <see cref="Bullet"/> at the nearest visible enemy within
/// <see cref="attackRange"/> (else a rune box). The target is chosen on the caster's own client, by what that
/// client sees, and announced to every client (<see cref="AbilityEvents"/>), so every copy shoots the same way. It
/// stops while its caster is stunned or silenced (its stun sign shows) and keeps the caster's facing while it has
/// no target. A summon of its caster: the caster's death returns it early; a skull whose caster is gone goes home.
/// Use on the world's thread.
/// </summary>
public sealed class DeadlySkull : HeroAbility, IStunable
{
    public const string ATTACK = "Attack";

    /// <summary>The aim point that stands for no target.</summary>
    public static readonly Vector3 noTarget = new(-10000f, -10000f, -10000f);

    public float duration = 6f;
    public float attackRange = 6f;
    public float ownerRange = 1.2f;
    public float attackDelay = 0.8f;
    public float projectileSpeed = 12f;
    public float startDelay = 0.5f;
    public GameObject? stunSign;
    public Vector3 m_StunOffset = new(0f, 3f, 0f);
    public bool m_IsStun;
    public float m_CastSize = 2f;
    public float shootHeight = 0.5f;
    public bool m_hasTarget;
    public Vector3 m_eulerAngle;

    private static readonly Filter[] TargetFilters = [Filters.IsNotSelf, Filters.IsEnemy, Filters.IsVisible];
    private PlayerManager? _summoner;
    private DelayedReturn _return;
    private Action? _attack;

    /// <inheritdoc/>
    protected override void MakeCalls()
    {
        base.MakeCalls();
        _attack = Attack;
    }

    /// <summary>Shots fired in this cast.</summary>
    public int Shots { get; private set; }

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * m_CastSize, 2f * m_CastSize);

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
    }

    /// <inheritdoc/>
    protected override void ResetCast()
    {
        base.ResetCast();
        Shots = 0;
        m_IsStun = false;
        m_hasTarget = false;
        stunSign?.SetActive(false);
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        if (Owner is not { } caster)
        {
            Managers.Pool.DestroyEffect(GameObject);
            return;
        }

        Transform.Position = caster.Transform.Position + Vector3.UnitX * ownerRange;
        Locate();
        m_IsStun = false;
        m_hasTarget = false;
        stunSign?.SetActive(false);
        ScheduleRepeating(ATTACK, _attack ??= Attack, startDelay, attackDelay);
        _return = Managers.Pool.DestroyEffect(GameObject, duration);
        _summoner = caster;
        caster.AddSummonUnit(GameObject);
    }

    /// <inheritdoc/>
    protected override void OnFrame() => Locate();

    /// <summary>Trails the caster a little each frame, at its right; a skull without its caster goes home.</summary>
    public void Locate()
    {
        if (Owner is not { } caster)
        {
            Managers.Pool.DestroyEffect(GameObject);
            return;
        }

        var goal = caster.Transform.Position + Vector3.UnitX * ownerRange;
        Transform.Position += (goal - Transform.Position) * 0.03f;
        if (!m_hasTarget)
        {
            m_eulerAngle = EulerMath.ToEuler(caster.Transform.LocalRotation);
        }

        Transform.LocalRotation = EulerMath.FromEuler(m_eulerAngle);
        if (stunSign is { ActiveSelf: true } sign)
        {
            sign.Transform.Position = Transform.Position + m_StunOffset;
        }
    }

    /// <summary>One attack turn, decided on the caster's own client only.</summary>
    public void Attack()
    {
        if (m_IsStun || Owner is not { IsMine: true } caster)
        {
            return;
        }

        var target = Globals.GetAutoTargetPosition(caster, Transform.Position, attackRange, TargetFilters);
        if (target is null || target.Position == noTarget)
        {
            // Said once when the target is lost, not every turn.
            if (m_hasTarget)
            {
                AbilityEvents.SendSkullShot(caster, Transform.Position, noTarget);
            }

            m_hasTarget = false;
            return;
        }

        AbilityEvents.SendSkullShot(caster, Transform.Position, target.Position);
    }

    /// <summary>The announced turn: no target, or a shot toward the aim point.</summary>
    public void OnShot(Vector3 aim)
    {
        if (aim == noTarget)
        {
            m_hasTarget = false;
            return;
        }

        m_hasTarget = true;
        var to = aim - Transform.Position;
        m_eulerAngle = new Vector3(0f, EulerMath.Yaw(to), 0f);
        Shoot();
    }

    /// <summary>A skull bullet from the skull toward its facing, flying the attack range.</summary>
    public void Shoot()
    {
        var go = Managers.Pool.Get(Projectile.SkullProjectile);
        if (go.GetComponent<Bullet>() is not { } bullet)
        {
            Managers.Pool.DestroyEffect(go);
            return;
        }

        go.Transform.SetParent(null);
        go.Transform.Position = Transform.Position + Vector3.UnitY * shootHeight;
        go.Transform.LocalRotation = EulerMath.FromEuler(m_eulerAngle);
        bullet.Init(this, damage, projectileSpeed, attackRange / projectileSpeed);
        Shots++;
    }

    /// <summary>The caster's skull nearest to a position (the one an event speaks of).</summary>
    public static DeadlySkull? NearestOf(PlayerManager caster, Vector3 position)
    {
        DeadlySkull? best = null;
        var bestDistance = float.MaxValue;
        foreach (var unit in caster.m_SummonUnits)
        {
            if (unit.Exists && unit.ActiveSelf && unit.GetComponent<DeadlySkull>() is { } skull)
            {
                var d = Vector3.DistanceSquared(skull.Transform.Position, position);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = skull;
                }
            }
        }

        return best;
    }

    /// <inheritdoc/>
    public void Stun()
    {
        m_IsStun = true;
        if (stunSign is { } sign)
        {
            sign.SetActive(true);
            sign.Transform.Position = Transform.Position + m_StunOffset;
        }
    }

    /// <inheritdoc/>
    public void ReleaseStun()
    {
        m_IsStun = false;
        stunSign?.SetActive(false);
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        Managers.Pool.CancelDestroy(_return);
        _return = default;
        if (_summoner is { Exists: true } summoner)
        {
            summoner.RemoveSummonUnit(GameObject);
        }

        _summoner = null;
        m_IsStun = false;
        stunSign?.SetActive(false);
    }
}
