using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// A hero's movement on the ground: the stick walk in the camera's frame (the local hero), timed leaps (jump-in)
/// and dashes (thrust) on every client, speed changes, the walk animation and the clamp to the walkable area.
/// The walk speed (default × (1 + the speed percent of slows and boosts)) and a leap's own speed are kept apart,
/// so a leap neither cancels a slow nor is cut short by an earlier leap's end. Use on the world's thread.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    /// <summary>Displacement in world units that counts as a walking step for the animation.</summary>
    public const float WALK_ANIM_THRESHOLD = 0.01f;

    /// <summary>The physics layer of the walkable area.</summary>
    public const string CLAMP_LAYER = "ClampMesh";

    private const string LeapEnd = "LeapEnd";

    public float defaultSpeed = 4f;
    public Animator? playerAC;
    public CharacterController? mCharacterController;
    public Vector3 mPrevPos;
    public PlayerManager? playerManager;
    public bool startClamping;
    public Vector3 lastPosition;
    public bool m_Walking;
    public bool m_thrusting;
    public bool m_Jumping;
    public Vector3 m_Dir;
    public Vector3 moveVector;
    public float m_MoveSpeed = 4f;

    private float m_SpeedPercent;
    private float m_LeapSpeed;
    private Vector3 m_LeapTarget;
    private int _clampMask = -2;

    /// <summary>The walk speed with slows and boosts applied.</summary>
    public float WalkSpeed => m_MoveSpeed;

    /// <summary>A leap or dash is running.</summary>
    public bool IsLeaping => m_Jumping || m_thrusting;

    /// <summary>Units per second the hero moves now (a leap's speed, the walk speed while walking, else 0).</summary>
    public float CurrentSpeed => IsLeaping ? m_LeapSpeed : m_Walking && m_Dir != Vector3.Zero ? m_MoveSpeed : 0f;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        playerAC ??= GetComponentInChildren<Animator>(includeInactive: true);
        mCharacterController ??= GetComponent<CharacterController>();
        playerManager ??= GetComponent<PlayerManager>();
        m_MoveSpeed = defaultSpeed;
        mPrevPos = Transform.Position;
    }

    /// <summary>Walks in the stick direction (x right, y up) turned into the camera's frame; ignored during a leap.</summary>
    public void DoWalk(float x, float y)
    {
        if (IsLeaping)
        {
            return;
        }

        var stick = new Vector3(x, 0f, y);
        moveVector = stick.LengthSquared() > 1e-8f ? Vector3.Normalize(stick) : Vector3.Zero;
        m_Walking = true;
        var frame = playerManager?.locator is { } locator ? locator.Transform.Rotation : Quaternion.Identity;
        m_Dir = Vector3.Transform(moveVector, frame);
    }

    /// <summary>Stops walking.</summary>
    public void Stop()
    {
        m_Walking = false;
        m_Dir = Vector3.Zero;
    }

    /// <summary>Leaps to a point in that many seconds, through walls, ending inside the map.</summary>
    public void DoJump(Vector3 targetPos, float time) => Leap(targetPos, time, jump: true);

    /// <summary>Dashes to a point in that many seconds, stopped by walls.</summary>
    public void DoThrust(Vector3 targetPos, float time) => Leap(targetPos, time, jump: false);

    private void Leap(Vector3 targetPos, float time, bool jump)
    {
        var offset = targetPos - Transform.Position;
        offset.Y = 0f;
        var duration = MathF.Max(time, 1e-3f);
        m_LeapSpeed = offset.Length() / duration;
        m_LeapTarget = targetPos with { Y = 0f };
        m_Jumping = jump;
        m_thrusting = !jump;
        m_Dir = offset.LengthSquared() > 1e-8f ? Vector3.Normalize(offset) : Vector3.Zero;
        // Each leap ends by its own timer; an earlier leap's end no longer cuts this one short.
        CancelScheduled(LeapEnd);
        Schedule(LeapEnd, _endLeap ??= EndLeap, duration);
    }

    // Made once: a method group passed on makes a new delegate at every leap.
    private Action? _endLeap;

    private void EndLeap()
    {
        m_Walking = m_thrusting = m_Jumping = false;
        m_Dir = Vector3.Zero;
        m_LeapSpeed = 0f;
    }

    /// <summary>The walk speed's percent over the default (a slow of 0.3 is -0.3).</summary>
    public float SpeedPercent => m_SpeedPercent;

    /// <summary>Walk speed = default + default × percent (a slow of 0.3 passes -0.3).</summary>
    public void SetSpeed(float percent)
    {
        m_SpeedPercent = percent;
        m_MoveSpeed = defaultSpeed + defaultSpeed * percent;
    }

    /// <summary>Back to the default walk speed.</summary>
    public void SetDefaultSpeed() => SetSpeed(0f);

    /// <summary>Plays an animator state from its start.</summary>
    public void ForceAnimPlay(string anim) => playerAC?.Play(anim, 0, 0f);

    /// <summary>Sets an animator bool, cleared again after the duration when it is above 0.</summary>
    public void StartAnimation(string anim, float duration)
    {
        playerAC?.SetBool(anim, true);
        if (duration > 0f)
        {
            Schedule("StopAnimation", () => StopAnimation(anim), duration);
        }
    }

    /// <summary>Clears an animator bool.</summary>
    public void StopAnimation(string anim) => playerAC?.SetBool(anim, false);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        if (m_Walking)
        {
            WalkStep(dt);
        }

        if (m_Jumping)
        {
            JumpStep(dt);
        }

        if (m_thrusting)
        {
            ThrustStep(dt);
        }

        WalkAnimation();
        Clamp();
    }

    private void WalkStep(float dt)
    {
        if (playerManager?.PlayerData is { CanMove: false } || playerManager is { isAttacking: true } || m_thrusting || m_Dir == Vector3.Zero)
        {
            return;
        }

        Face(m_Dir);
        Move(m_Dir * (m_MoveSpeed * dt));
        var p = Transform.Position;
        Transform.Position = p with { Y = 0f };
    }

    private void JumpStep(float dt)
    {
        if (m_Dir == Vector3.Zero)
        {
            return;
        }

        Face(m_Dir);
        var p = Transform.Position + m_Dir * LeapStep(dt);
        if (Gameplay.Current is { } match && match.MapBound is { width: > 0f } bound)
        {
            p = new Vector3(Math.Clamp(p.X, bound.XMin, bound.XMax), 0f, Math.Clamp(p.Z, bound.YMin, bound.YMax));
        }

        Transform.Position = p with { Y = 0f };
    }

    private void ThrustStep(float dt)
    {
        if (m_Dir == Vector3.Zero)
        {
            return;
        }

        Face(m_Dir);
        Move(m_Dir * LeapStep(dt));
    }

    // A leap's frame step, never past its target (its timer ends it on the frame after the last step).
    private float LeapStep(float dt)
    {
        var left = Transform.Position - m_LeapTarget;
        left.Y = 0f;
        return MathF.Min(m_LeapSpeed * dt, left.Length());
    }

    private void Move(Vector3 motion)
    {
        motion.Y = 0f;
        if (mCharacterController is { IsActiveAndEnabled: true } controller)
        {
            controller.Move(motion);
        }
        else
        {
            Transform.Position += motion;
        }
    }

    private void Face(Vector3 direction) => Transform.Rotation = EulerMath.LookRotation(direction, Vector3.UnitY);

    private void WalkAnimation()
    {
        var p = Transform.Position;
        var walking = playerManager is not { isAttacking: true } && Vector3.Distance(p, mPrevPos) > WALK_ANIM_THRESHOLD;
        if (walking)
        {
            mPrevPos = p;
        }

        playerAC?.SetBool(Constant.ANIM_WALK, walking);
    }

    private void Clamp()
    {
        if (_clampMask == -2)
        {
            var layer = World.Physics.Layers.NameToLayer(CLAMP_LAYER);
            _clampMask = layer < 0 ? 0 : 1 << layer;
        }

        if (_clampMask == 0)
        {
            return;
        }

        var p = Transform.Position;
        var inside = World.Physics.CheckSphere(p, 0.75f, _clampMask);
        if (inside)
        {
            startClamping = true;
            lastPosition = p;
        }
        else if (startClamping)
        {
            Transform.Position = lastPosition;
        }
    }
}
