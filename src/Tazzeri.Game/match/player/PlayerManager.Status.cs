using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

// Status effects and modifiers. Every trigger first stops the running release timer of its own kind (a new one
// restarts the full duration; one kind never stacks), then does nothing on a dead hero unless said otherwise.
// The flags that several kinds share (CanMove, CanAttack, the local controls, the summons' stun, the sign) are
// worked out from the effects still running, so a release of one kind never frees what another still holds.
public sealed partial class PlayerManager
{
    public Vector3 m_dragEndPoint;

    private const string StunTimer = "iStun";
    private const string SpeedTimer = "iSpeed";
    private const string SilenceTimer = "iSilence";
    private const string ImmuneTimer = "iImmune";
    private const string MarkTimer = "iMark";
    private const string BlockHidingTimer = "iBlockHiding";
    private const string RockMarkTimer = "iRockMark";
    private const string TauntTimer = "iTaunt";
    private const string ShieldTimer = "iShield";
    private const string WaterBallShieldTimer = "iWaterBallShield";
    private const string DragTimer = "iDrag";
    private const string AttackTimer = "iAttack";

    private readonly List<Modifier> _modifierPass = new(Modifier.RoomPerHero);

    // The hit pass has a list of its own: a modifier's update may hit its carrier (a burn's tick) in the middle of
    // the update pass.
    private readonly List<Modifier> _hitPass = new(Modifier.RoomPerHero);
    private StatusKind _running;
    private StatusKind _signOf;
    private byte _slowSign;
    private byte _immuneSign;
    private PlayerManager? m_tauntTarget;
    // Made with the hero (OnCreated): twelve delegates, ~480 B, would otherwise land in the frame of its first status.
    private StatusTimers? _timers;
    private int _movementHolds;
    private int _attackHolds;

    /// <summary>The effects that hold shared flags, as far as they are running now.</summary>
    [Flags]
    public enum StatusKind
    {
        None = 0,
        Stun = 1,
        Silence = 2,
        Taunt = 4,
        Drag = 8,
        Slow = 16,
        Immune = 32,
    }

    /// <summary>The effects with shared flags running on this hero (diagnostics and tests).</summary>
    public StatusKind RunningStatuses => _running;

    private StatusTimers Timers => _timers ??= new StatusTimers(this);

    // ---- Triggers ------------------------------------------------------------------------------------------

    /// <summary>No moving or attacking for the duration; summons stop; the local controls go off.</summary>
    public void TriggerStun(float duration)
    {
        if (!Begin(StunTimer))
        {
            return;
        }

        _running |= StatusKind.Stun;
        ShowStatusSign(StatusKind.Stun, Constant.SIGN_STUN, signY);
        ApplySharedFlags(summons: true);
        Schedule(StunTimer, Timers.ReleaseStun, duration);
    }

    /// <summary>Walk speed default × (1 + percent) for the duration (set on the owner only) with a sign.</summary>
    public void TriggerSpeed(float duration, float percent, byte signId)
    {
        if (!Begin(SpeedTimer))
        {
            return;
        }

        _running |= StatusKind.Slow;
        _slowSign = signId;
        ShowStatusSign(StatusKind.Slow, signId, signY);
        if (IsMine)
        {
            movement?.SetSpeed(percent);
        }

        Schedule(SpeedTimer, Timers.ReleaseSpeed, duration);
    }

    /// <summary>No attacking for the duration; summons stop; the local attack controls go off.</summary>
    public void TriggerSilence(float duration)
    {
        if (!Begin(SilenceTimer))
        {
            return;
        }

        _running |= StatusKind.Silence;
        ShowStatusSign(StatusKind.Silence, Constant.SIGN_SILENCE, signY);
        ApplySharedFlags(summons: true);
        Schedule(SilenceTimer, Timers.ReleaseSilence, duration);
    }

    /// <summary>Marked for the duration; a dead hero is marked too, with no timer, until its respawn.</summary>
    public void TriggerMark(float duration)
    {
        CancelScheduled(MarkTimer);
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        data.HasMark = true;
        if (data.IsAlive)
        {
            Schedule(MarkTimer, Timers.ReleaseMark, duration);
        }
    }

    /// <summary>One more rock mark; the third gives the target the rock flower and clears this hero's count.</summary>
    public void TriggerRockMark(float duration, PlayerManager? target)
    {
        if (!Begin(RockMarkTimer))
        {
            return;
        }

        var data = m_PlayerGameData!;
        data.RockMarkCount += 1;
        if (data.RockMarkCount > 2)
        {
            data.RockMarkCount = 0;
            if (target is { Exists: true, PlayerData: { } flower })
            {
                flower.RockMarkCount = 3;
                flower.HasRockFlower = true;
            }
        }

        Schedule(RockMarkTimer, Timers.ReleaseRockMark, duration);
    }

    /// <summary>
    /// Turns the hero to the taunter and makes it shoot at it now and at half the duration (the owner fires), with
    /// no ultimate energy from its hits, until 1.5 × the duration. Without a taunter there is no taunt.
    /// </summary>
    public void TriggerTaunt(float duration, PlayerManager? target)
    {
        if (target is not { Exists: true } || !Begin(TauntTimer))
        {
            return;
        }

        var data = m_PlayerGameData!;
        m_tauntTarget = target;
        _running |= StatusKind.Taunt;
        ApplySharedFlags(summons: false);
        data.DisableReward = true;
        var look = target.Transform.Position - Transform.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-8f)
        {
            rotation = EulerMath.LookRotation(look, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, MathF.Min(1f, World.Time.DeltaTime * 90f));
        }

        TauntShot();
        Schedule(TauntTimer, Timers.TauntShot, 0.5f * duration);
        Schedule(TauntTimer, Timers.ReleaseTaunt, 1.5f * duration);
    }

    /// <summary>Hits are ignored for the duration.</summary>
    public void TriggerShield(float duration)
    {
        if (!Begin(ShieldTimer))
        {
            return;
        }

        m_PlayerGameData!.HasShield = true;
        Schedule(ShieldTimer, Timers.ReleaseShield, duration);
    }

    /// <summary>Damage taken × 0.2 for the duration.</summary>
    public void TriggerWaterBallShield(float duration)
    {
        if (!Begin(WaterBallShieldTimer))
        {
            return;
        }

        m_PlayerGameData!.HasWaterBallShield = true;
        Schedule(WaterBallShieldTimer, Timers.ReleaseWaterBallShield, duration);
    }

    /// <summary>Pulled toward the end point for the duration (a dead hero too); the local controls go off.</summary>
    public void TriggerDrag(float duration, Vector3 endPoint)
    {
        CancelScheduled(DragTimer);
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        m_dragEndPoint = endPoint;
        data.Dragging = true;
        _running |= StatusKind.Drag;
        ApplySharedFlags(summons: false);
        Schedule(DragTimer, Timers.ReleaseDrag, duration);
    }

    /// <summary>
    /// One push of pushdir × force through the character controller, so walls stop it. Applied by the owner:
    /// the copies follow the owner's position.
    /// </summary>
    public void TriggerKnock(float force, Vector3 pushdir)
    {
        if (m_PlayerGameData is not { IsAlive: true } || !IsMine)
        {
            return;
        }

        var push = pushdir * force;
        push.Y = 0f;
        if (movement?.mCharacterController is { IsActiveAndEnabled: true } controller)
        {
            controller.Move(push);
        }
        else
        {
            Transform.Position += push;
        }
    }

    /// <summary>Hits are ignored for the duration; a sign at the feet when signId is 0 or more.</summary>
    public void SetImmune(float duration, int signId)
    {
        if (!Begin(ImmuneTimer))
        {
            return;
        }

        if (signId is >= 0 and <= byte.MaxValue)
        {
            _running |= StatusKind.Immune;
            _immuneSign = (byte)signId;
            ShowStatusSign(StatusKind.Immune, _immuneSign, 0f);
        }

        m_PlayerGameData!.IsImmune = true;
        Schedule(ImmuneTimer, Timers.ReleaseImmune, duration);
    }

    /// <summary>A hit reveals a hidden hero: bushes cannot hide it for the duration.</summary>
    public void TriggerDisableHidding(float duration)
    {
        if (!Begin(BlockHidingTimer))
        {
            return;
        }

        m_PlayerGameData!.BlockHiding = true;
        TogglePlayerVisible(true);
        Schedule(BlockHidingTimer, Timers.ReleaseBlockHiding, duration);
    }

    // ---- Ability holds on the local controls ---------------------------------------------------------------

    /// <summary>
    /// An ability takes (or gives back) the local controls: the attack sticks, and the movement stick too when
    /// <paramref name="movement"/>. The sticks stay off while any hold or status holds them, so an ability gives
    /// back only what it took. Counted on every client; only the local hero's sticks change.
    /// </summary>
    public void HoldControls(bool movement, bool hold)
    {
        var step = hold ? 1 : -1;
        _attackHolds = Math.Max(0, _attackHolds + step);
        if (movement)
        {
            _movementHolds = Math.Max(0, _movementHolds + step);
        }

        ApplySharedFlags(summons: false);
    }

    /// <summary>Holds on the movement stick and on the attack sticks by abilities now (diagnostics and tests).</summary>
    public (int Movement, int Attack) ControlHolds => (_movementHolds, _attackHolds);

    // ---- Modifiers -----------------------------------------------------------------------------------------

    /// <summary>Attaches a modifier to the hero.</summary>
    public void AddModifier(Modifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        m_PlayerGameData?.Modifiers.Add(modifier);
        Debug.Log("Modifier added");
    }

    /// <summary>Detaches a modifier (its own <see cref="Modifier.RemoveModifier"/> calls this).</summary>
    public void RemoveModifier(Modifier modifier) => m_PlayerGameData?.Modifiers.RemoveSame(modifier);

    // Every modifier present when the pass begins is updated once, also when another removes itself meanwhile.
    private void UpdateModifiers()
    {
        if (!TakeModifierPass(_modifierPass))
        {
            return;
        }

        foreach (var modifier in _modifierPass)
        {
            modifier.Update();
        }

        _modifierPass.Clear();
    }

    private void CheckModifiers(int damage, int critical)
    {
        if (!TakeModifierPass(_hitPass))
        {
            return;
        }

        foreach (var modifier in _hitPass)
        {
            if (!modifier.m_removed)
            {
                modifier.OnHit(damage, critical);
            }
        }

        _hitPass.Clear();
    }

    private bool TakeModifierPass(List<Modifier> pass)
    {
        if (m_PlayerGameData is not { Modifiers.Count: > 0 } data)
        {
            return false;
        }

        pass.Clear();
        pass.AddRange(data.Modifiers);
        return true;
    }

    // ---- Shared rules --------------------------------------------------------------------------------------

    // The common rule: stop the running timer of this kind; go on only for a living hero.
    private bool Begin(string timer)
    {
        CancelScheduled(timer);
        return m_PlayerGameData is { IsAlive: true };
    }

    // The shared flags from what is still running: stun holds moving and attacking, silence attacking; on the
    // local hero stun, taunt and drag hold the movement stick, and silence too the attack sticks.
    private void ApplySharedFlags(bool summons)
    {
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        var stunned = (_running & StatusKind.Stun) != 0;
        data.CanMove = !stunned;
        data.CanAttack = (_running & (StatusKind.Stun | StatusKind.Silence)) == 0;
        if (summons)
        {
            StunSummonUnit(!data.CanAttack);
        }

        if (IsLocal() && Gameplay.Current is { } match)
        {
            var held = StatusKind.Stun | StatusKind.Taunt | StatusKind.Drag;
            match.control?.EnableMovementJoystick((_running & held) == 0 && _movementHolds == 0);
            match.EnableAttackControl((_running & (held | StatusKind.Silence)) == 0 && _attackHolds == 0);
        }
    }

    private void ShowStatusSign(StatusKind kind, byte signId, float posY)
    {
        ShowSign(signId, posY);
        _signOf = sign is null ? StatusKind.None : kind;
    }

    // A release takes its own sign away and shows the sign of an effect that still runs, if any.
    private void ClearStatusSign(StatusKind kind)
    {
        _running &= ~kind;
        if (_signOf != kind)
        {
            return;
        }

        RemoveSign();
        _signOf = StatusKind.None;
        if ((_running & StatusKind.Stun) != 0)
        {
            ShowStatusSign(StatusKind.Stun, Constant.SIGN_STUN, signY);
        }
        else if ((_running & StatusKind.Silence) != 0)
        {
            ShowStatusSign(StatusKind.Silence, Constant.SIGN_SILENCE, signY);
        }
        else if ((_running & StatusKind.Slow) != 0)
        {
            ShowStatusSign(StatusKind.Slow, _slowSign, signY);
        }
        else if ((_running & StatusKind.Immune) != 0)
        {
            ShowStatusSign(StatusKind.Immune, _immuneSign, 0f);
        }
    }

    // After a respawn every effect is off (the record's flags were cleared): its sign goes too.
    private void ResetStatuses()
    {
        _running = StatusKind.None;
        m_tauntTarget = null;
        if (_signOf != StatusKind.None)
        {
            RemoveSign();
            _signOf = StatusKind.None;
        }

        ApplySharedFlags(summons: false);
    }

    private void TauntShot()
    {
        // Only the owner fires, so the taunted shot deals its damage once, not once per client.
        if (IsMine && m_tauntTarget is { Exists: true } target && target.GameObject.ActiveInHierarchy)
        {
            TriggerBasicShoot(target.Transform.Position);
        }
    }

    // Each frame of a drag: the position turns and stretches toward the end point (as vectors from the origin).
    private void DoDrag()
    {
        if (m_PlayerGameData is not { Dragging: true } || !IsMine)
        {
            return;
        }

        Transform.Position = EulerMath.Slerp(Transform.Position, m_dragEndPoint, 0.2f);
    }

    // The release calls, made once per hero so that a trigger allocates nothing.
    private sealed class StatusTimers
    {
        public readonly Action ReleaseStun;
        public readonly Action ReleaseSpeed;
        public readonly Action ReleaseSilence;
        public readonly Action ReleaseMark;
        public readonly Action ReleaseRockMark;
        public readonly Action TauntShot;
        public readonly Action ReleaseTaunt;
        public readonly Action ReleaseShield;
        public readonly Action ReleaseWaterBallShield;
        public readonly Action ReleaseDrag;
        public readonly Action ReleaseImmune;
        public readonly Action ReleaseBlockHiding;
        public readonly Action ReleaseAttack;

        public StatusTimers(PlayerManager p)
        {
            ReleaseStun = () =>
            {
                p.ClearStatusSign(StatusKind.Stun);
                p.ApplySharedFlags(summons: true);
            };
            ReleaseSpeed = () =>
            {
                p.ClearStatusSign(StatusKind.Slow);
                if (p.IsMine)
                {
                    p.movement?.SetDefaultSpeed();
                }
            };
            ReleaseSilence = () =>
            {
                p.ClearStatusSign(StatusKind.Silence);
                p.ApplySharedFlags(summons: true);
            };
            ReleaseMark = () =>
            {
                p.m_PlayerGameData?.HasMark = false;
                Debug.Log("Removed Mark !");
            };
            ReleaseRockMark = () =>
            {
                p.m_PlayerGameData?.RockMarkCount = 0;
                Debug.Log("Removed Rock Mark !");
            };
            TauntShot = p.TauntShot;
            ReleaseTaunt = () =>
            {
                p._running &= ~StatusKind.Taunt;
                p.m_tauntTarget = null;
                p.m_PlayerGameData?.DisableReward = false;
                p.ApplySharedFlags(summons: false);
                Debug.Log("Disable taunt !");
            };
            ReleaseShield = () =>
            {
                p.m_PlayerGameData?.HasShield = false;
                Debug.Log("Disable shield !");
            };
            ReleaseWaterBallShield = () =>
            {
                p.m_PlayerGameData?.HasWaterBallShield = false;
                Debug.Log("Disable shield !");
            };
            ReleaseDrag = () =>
            {
                p._running &= ~StatusKind.Drag;
                p.m_PlayerGameData?.Dragging = false;
                p.ApplySharedFlags(summons: false);
                Debug.Log("Disable drag !");
            };
            ReleaseImmune = () =>
            {
                p.ClearStatusSign(StatusKind.Immune);
                p.m_PlayerGameData?.IsImmune = false;
                Debug.Log("Relesed Immune !");
            };
            ReleaseBlockHiding = () =>
            {
                p.m_PlayerGameData?.BlockHiding = false;
                Debug.Log("Disable hidding !");
            };
            ReleaseAttack = () => p.isAttacking = false;
        }
    }
}
