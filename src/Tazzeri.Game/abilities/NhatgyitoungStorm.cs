using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A storm around the caster: the caster is immune for <see cref="duration"/> and cannot attack until the storm
/// goes back to its pool (<see cref="lifeTime"/>), and every half second for <see cref="duration"/> each enemy
/// inside (and any rune box) takes <see cref="HealthReducePercent"/> % of its own maximum health plus half the
/// storm's damage. Its collider never hits. The attack hold is given back exactly once, also when the storm
/// ends early, and a storm whose caster is gone ends at once. Use on the world's thread.
/// </summary>
public sealed class NhatgyitoungStorm : HeroAbility
{
    public const string DAMAGE_PER_SECOND = "DamagePerSecond";
    public const string DELAY_STOP = "DelayStop";
    public const float TICK = 0.5f;

    public float duration = 3f;
    public float lifeTime = 3.5f;
    public float HealthReducePercent = 6f;
    public float m_CastSize = 2f;
    public AreaScan m_Scan = new();

    private PlayerManager? _held;
    private Action? _tick;
    private Action? _stop;

    /// <inheritdoc/>
    protected override void MakeCalls()
    {
        base.MakeCalls();
        _stop = StopDamage;
        _tick = DamagePerSecond;
    }

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * m_CastSize, 2f * m_CastSize);

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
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

        Transform.Position = caster.Transform.Position + Vector3.UnitY;
        caster.SetImmune(duration, -1);
        caster.HoldControls(movement: false, hold: true);
        _held = caster;
        ScheduleRepeating(DAMAGE_PER_SECOND, _tick ??= DamagePerSecond, 0f, TICK);
        Schedule(DELAY_STOP, _stop ??= StopDamage, duration);
        Managers.Pool.DestroyEffect(GameObject, lifeTime);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Owner is not { } caster)
        {
            Managers.Pool.DestroyEffect(GameObject);
            return;
        }

        Transform.Position = caster.Transform.Position + Vector3.UnitY;
    }

    /// <summary>One tick on every enemy and box inside.</summary>
    public void DamagePerSecond()
    {
        var found = m_Scan.Scan(Transform.Position, m_CastSize);
        for (var i = 0; i < found; i++)
        {
            var obj = m_Scan.Found[i];
            if (IsSuccessHit(obj))
            {
                Damage(obj, GetHealthPercent(obj, HealthReducePercent) + (int)(0.5f * damage));
            }
        }

        m_Scan.Clear();
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        if (_held is { Exists: true } caster)
        {
            caster.HoldControls(movement: false, hold: false);
        }

        _held = null;
    }

    private void StopDamage() => CancelScheduled(DAMAGE_PER_SECOND);
}
