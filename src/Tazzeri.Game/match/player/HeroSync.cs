using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The hero's observed values. The owner writes health, position, yaw, speed and animation state at the room's
/// serialisation rate; every other client keeps the last few with the room time they were relayed at and shows the
/// copy <see cref="InterpolationDelay"/> behind the room clock, between the two values around that instant, or
/// carried on along the last velocity for at most <see cref="MaxExtrapolation"/> when the next value is late.
/// Nothing is allocated per value or per frame. Use on the world's thread.
/// </summary>
public sealed class HeroSync : Behaviour, INetworkObserver
{
    /// <summary>How far behind the room clock a copy is shown, in seconds.</summary>
    public const double InterpolationDelay = 0.1;

    /// <summary>How long a copy carries on past its last value, in seconds.</summary>
    public const double MaxExtrapolation = 0.2;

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
        if (_animator?.GetBool(Constant.ANIM_WALK) == true)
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
        if (_newest >= 0 && info.ServerTime <= _buffer[_newest].Time)
        {
            // Unreliable values may come late or twice: keep time moving forward.
            return;
        }

        _newest = (_newest + 1) % BufferSize;
        _buffer[_newest] = new Snapshot { Time = info.ServerTime, Position = position, Yaw = yaw, Speed = speed, Anim = anim };
        _count = Math.Min(_count + 1, BufferSize);
        ObservedSpeed = speed;
        ObservedAnim = anim;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_count == 0 || _player is null || _player.IsMine || _player.View?.Rooms is not { } rooms)
        {
            return;
        }

        var renderTime = rooms.ServerTime - InterpolationDelay;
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
            if (_count > 1)
            {
                var previous = _buffer[(_newest + BufferSize - 1) % BufferSize];
                var span = newest.Time - previous.Time;
                var ahead = Math.Min(time - newest.Time, MaxExtrapolation);
                if (span > 1e-6 && ahead > 0)
                {
                    var velocity = (newest.Position - previous.Position) / (float)span;
                    position += velocity * (float)ahead;
                }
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
