using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The hero's observed values. The owner writes health, position, yaw, speed and animation state at the room's
/// serialisation rate; every other client keeps the last few with the time they arrived at and shows the
/// copy <see cref="InterpolationDelay"/> behind, between the two values around that instant, or
/// carried on along the last velocity for at most <see cref="MaxExtrapolation"/> when the next value is late. A leap
/// or dash that an attack's replay starts on the copy plays on the copy itself, as on the owner, and the values take
/// over again <see cref="InterpolationDelay"/> after it ends.
/// Nothing is allocated per value or per frame. Use on the world's thread.
/// </summary>
public sealed class HeroSync : Behaviour, INetworkObserver
{
    /// <summary>How far behind the room clock a copy is shown, in seconds.</summary>
    public const double InterpolationDelay = 0.1;

    /// <summary>How long a copy carries on past its last value, in seconds.</summary>
    public const double MaxExtrapolation = 0.2;

    /// <summary>A step between two values longer than this is a teleport (a respawn): the copy goes there at once.</summary>
    public const float TeleportDistance = 6f;

    private const int BufferSize = 8;

    /// <summary>Animation flags of a value.</summary>
    [Flags]
    public enum AnimState
    {
        None = 0,
        Walking = 1,
        Attacking = 2,
    }

    private readonly Snapshot[] _buffer = new Snapshot[BufferSize];
    private int _count;
    private int _newest = -1;
    private double _holdUntil = double.NegativeInfinity;
    private PlayerManager? _player;
    private PlayerMovement? _movement;
    private Animator? _animator;

    private struct Snapshot
    {
        public double Time;
        public Vector3 Position;
        public float Yaw;
        public float Speed;
        public AnimState Anim;
    }

    /// <summary>Values received so far (diagnostics and tests).</summary>
    public int Received { get; private set; }

    /// <summary>The speed the owner last reported.</summary>
    public float ObservedSpeed { get; private set; }

    /// <summary>The animation state the owner last reported.</summary>
    public AnimState ObservedAnim { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _player = GetComponent<PlayerManager>();
        _movement = GetComponent<PlayerMovement>();
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <inheritdoc/>
    public void WriteState(StateWriter writer)
    {
        if (_player?.PlayerData is not { } data)
        {
            Debug.LogError("Player Modal is NULL");
            return;
        }

        var anim = AnimState.None;
        if (_animator?.GetBool(Constant.ANIM_WALK) == true || _movement is { CurrentSpeed: > 0f })
        {
            anim |= AnimState.Walking;
        }

        if (_player.isAttacking)
        {
            anim |= AnimState.Attacking;
        }

        writer.Write(data.Health);
        writer.Write(Transform.Position);
        writer.Write(Transform.EulerAngles.Y);
        writer.Write(_movement?.CurrentSpeed ?? 0f);
        writer.Write((int)anim);
    }

    /// <inheritdoc/>
    public void ReadState(ref StateReader reader, StateInfo info)
    {
        if (_player?.PlayerData is not { } data)
        {
            Debug.LogError("Player Modal is NULL");
            return;
        }

        var health = reader.ReadSingle();
        var position = reader.ReadVector3();
        var yaw = reader.ReadSingle();
        var speed = reader.ReadSingle();
        var anim = (AnimState)reader.ReadInt32();
        if (!float.IsFinite(health) || !float.IsFinite(yaw) || !float.IsFinite(speed))
        {
            return;
        }

        data.Health = health;
        Received++;
        // Stamped with this client's clock at arrival, the clock the copy is shown by: the relay's stamp and the
        // room-clock estimate move in steps whenever the estimate is corrected.
        var now = World.Time.RealtimeSinceStartup;
        if (_count == 0)
        {
            // The copy starts from its spawn pose one interval before the first value, so it glides off it.
            Store(now - 1.0 / Math.Max(1, _player.View?.Rooms?.SerializationRate ?? 10), Transform.Position,
                Transform.EulerAngles.Y, 0f, AnimState.None);
        }

        Store(now, position, yaw, speed, anim);
    }

    /// <summary>Keeps one value received at that time (later than the last kept; others are dropped).</summary>
    internal void Store(double time, Vector3 position, float yaw, float speed, AnimState anim)
    {
        if (_newest >= 0 && time <= _buffer[_newest].Time)
        {
            // Unreliable values may come late or twice: keep time moving forward.
            return;
        }

        if (_count > 0 && Vector3.Distance(_buffer[_newest].Position, position) > TeleportDistance)
        {
            // No walk or leap covers that in one interval: forget the way there instead of sliding along it.
            _count = 0;
        }

        _newest = (_newest + 1) % BufferSize;
        _buffer[_newest] = new Snapshot { Time = time, Position = position, Yaw = yaw, Speed = speed, Anim = anim };
        _count = Math.Min(_count + 1, BufferSize);
        ObservedSpeed = speed;
        ObservedAnim = anim;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_count == 0 || _player is null || _player.IsMine)
        {
            return;
        }

        // A leap or dash replayed on the copy plays here as on the owner, so what the attack spawns where the hero
        // lands (the leap strike, the blink, the grab dash) starts at the owner's place; the values catch up after.
        var now = World.Time.RealtimeSinceStartup;
        if (_movement is { IsLeaping: true })
        {
            _holdUntil = now + InterpolationDelay;
            return;
        }

        if (now < _holdUntil)
        {
            return;
        }

        var renderTime = now - InterpolationDelay;
        Sample(renderTime, out var position, out var yaw);
        Transform.SetPositionAndRotation(position, EulerMath.FromEuler(0f, yaw, 0f));
        _animator?.SetBool(Constant.ANIM_WALK, (ObservedAnim & AnimState.Walking) != 0);
    }

    private void Sample(double time, out Vector3 position, out float yaw)
    {
        var newest = _buffer[_newest];
        if (time >= newest.Time || _count == 1)
        {
            position = newest.Position;
            yaw = newest.Yaw;
            // Carried on along the owner's facing at its reported speed, never from a difference of two values
            // whose relay times may lie close together.
            var ahead = Math.Min(time - newest.Time, MaxExtrapolation);
            if (ahead > 0 && newest.Speed > 0f && (newest.Anim & AnimState.Walking) != 0)
            {
                var yawRad = float.DegreesToRadians(newest.Yaw);
                position += new Vector3(MathF.Sin(yawRad), 0f, MathF.Cos(yawRad)) * (newest.Speed * (float)ahead);
            }

            return;
        }

        // Walk back to the pair around the instant; older than the oldest holds the oldest.
        for (var i = 1; i < _count; i++)
        {
            var older = _buffer[(_newest + BufferSize - i) % BufferSize];
            var newer = _buffer[(_newest + BufferSize - i + 1) % BufferSize];
            if (time >= older.Time)
            {
                var t = (float)((time - older.Time) / Math.Max(newer.Time - older.Time, 1e-6));
                position = Vector3.Lerp(older.Position, newer.Position, t);
                yaw = older.Yaw + EulerMath.DeltaAngle(older.Yaw, newer.Yaw) * t;
                return;
            }
        }

        var oldest = _buffer[(_newest + BufferSize - _count + 1) % BufferSize];
        position = oldest.Position;
        yaw = oldest.Yaw;
    }
}
