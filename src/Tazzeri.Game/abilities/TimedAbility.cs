using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// An ability that runs on its own cast clock: a collider window that opens after a delay and closes after a
/// duration, a timed return to the pool, and, when <see cref="RewardsOncePerCast"/>, a reward at most once per
/// cast. The clock starts at each hand-out and is read in the frame, so nothing of one cast reaches the next and a
/// cast schedules and allocates nothing. Targets count once per cast (the base's rule). Use on the world's thread.
/// </summary>
public abstract class TimedAbility : HeroAbility
{
    public bool m_RewardCollected;

    private float _age;
    private float _openAt = -1f;
    private float _closeAt = -1f;
    private bool _open;
    private DelayedReturn _return;

    /// <summary>Seconds since <see cref="HeroAbility.Init"/> of this cast.</summary>
    public float Age => _age;

    /// <summary>The collider window of this cast is open.</summary>
    public bool WindowOpen => _open;

    /// <summary>Whether the caster is rewarded at most once per cast (else on every counted hero hit).</summary>
    protected virtual bool RewardsOncePerCast => false;

    /// <summary>Whether the base's colour step runs (the side colour); otherwise the template's colours stay.</summary>
    protected virtual bool SideColoured => false;

    /// <summary>Whether the template's collider is switched off at creation (every strike but a few).</summary>
    protected virtual bool ColliderOffOutsideWindow => true;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (SideColoured)
        {
            base.OnCreated();
        }
        else
        {
            m_Collider ??= GetComponent<Collider>();
        }

        if (ColliderOffOutsideWindow && m_Collider is not null)
        {
            m_Collider.Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void ResetCast()
    {
        base.ResetCast();
        _age = 0f;
        _openAt = -1f;
        _closeAt = -1f;
        CloseWindow();
        _return = default;
        m_RewardCollected = false;
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        _age = 0f;
        m_RewardCollected = false;
    }

    /// <summary>Opens the collider <paramref name="after"/> seconds from now for <paramref name="duration"/> seconds.</summary>
    protected void OpenWindow(float after, float duration)
    {
        _openAt = _age + MathF.Max(0f, after);
        _closeAt = _openAt + MathF.Max(0f, duration);
        if (after <= 0f)
        {
            SetCollider(true);
        }
    }

    /// <summary>Goes back to the pool <paramref name="seconds"/> from now (a later call replaces the earlier).</summary>
    protected void ReturnAfter(float seconds)
    {
        CancelReturn();
        _return = Managers.Pool.DestroyEffect(GameObject, seconds);
    }

    /// <summary>Goes back to the pool now, dropping a pending timed return first.</summary>
    protected void ReturnNow()
    {
        CancelReturn();
        Managers.Pool.DestroyEffect(GameObject);
    }

    /// <summary>Drops the pending timed return of this cast, if any.</summary>
    protected void CancelReturn()
    {
        if (_return.IsValid)
        {
            Managers.Pool.CancelDestroy(_return);
            _return = default;
        }
    }

    /// <summary>The timed return of this cast is still waiting.</summary>
    public bool ReturnPending => _return.IsValid && Managers.Pool.IsPending(_return);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _age += World.Time.DeltaTime;
        if (_openAt >= 0f && !_open && _age >= _openAt && _age < _closeAt)
        {
            SetCollider(true);
        }

        if (_open && _age >= _closeAt)
        {
            CloseWindow();
        }

        Tick(World.Time.DeltaTime);
    }

    /// <summary>Per-frame work of the cast, after the window's step.</summary>
    protected virtual void Tick(float deltaTime)
    {
    }

    private void CloseWindow()
    {
        _openAt = -1f;
        SetCollider(false);
    }

    private void SetCollider(bool on)
    {
        _open = on;
        if (m_Collider is not null && ColliderOffOutsideWindow)
        {
            m_Collider.Enabled = on;
        }
    }

    /// <inheritdoc/>
    public override bool CanCollectReward(GameObject obj) => (!RewardsOncePerCast || !m_RewardCollected) && base.CanCollectReward(obj);

    /// <inheritdoc/>
    public override void Reward(PlayerManager? owner)
    {
        base.Reward(owner);
        m_RewardCollected = true;
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        _return = default;
        if (ColliderOffOutsideWindow)
        {
            CloseWindow();
        }

        base.OnIDestroy();
    }

    // ---- Geometry shared by the strikes ----------------------------------------------------------------

    /// <summary>The caster's position now, or the object's own when the caster is gone.</summary>
    protected Vector3 CasterPosition() => Owner is { } owner ? owner.Transform.Position : Transform.Position;

    /// <summary>The caster's facing in the ground plane now (+Z when gone or without a facing).</summary>
    protected Vector3 CasterForward()
    {
        var f = Owner is { } owner ? owner.Transform.Forward : Vector3.UnitZ;
        f.Y = 0f;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    /// <summary>The rotation that looks from <paramref name="from"/> toward <paramref name="to"/> (world up).</summary>
    protected static Quaternion Look(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-8f ? EulerMath.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>The Euler angles of <see cref="Look"/>.</summary>
    protected static Vector3 LookAngles(Vector3 from, Vector3 to) => EulerMath.ToEuler(Look(from, to));

    /// <summary>The yaw-only rotation of the ground direction from one point to another.</summary>
    protected static Quaternion YawToward(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0f;
        return EulerMath.FromEuler(0f, d.LengthSquared() > 1e-8f ? EulerMath.Yaw(d) : 0f, 0f);
    }
}
