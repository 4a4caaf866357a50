using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A volley of pots thrown at the target and the four corners of a square of side <see cref="m_CastSize"/> around
/// it, 0.1 s and a frame apart. Each pot carries the storm's damage and critical bonus and no reward; the pots
/// are ordinary <see cref="Palmpot"/> instances, reset on hand-out, so a pot of a storm never keeps its zero reward
/// for its next cast. The storm itself never hits. Use on the world's thread.
/// </summary>
public sealed class Firestorm : HeroAbility
{
    /// <summary>Seconds between two pots (then one more frame).</summary>
    public const float POT_INTERVAL = 0.1f;

    public int count = 5;

    /// <inheritdoc/>
    public override (int Slot, int Count) CopiesOut => ((int)Ability.Palmpot, count);
    public float lifeTime = 1.5f;
    public float m_CastSize = 2f;
    public Vector3 defaultRotation = new(90f, 0f, 0f);

    private readonly Vector3[] _points = new Vector3[5];
    private int _next;
    private float _nextAt;
    private bool _waitFrame;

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
        _next = int.MaxValue;
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.SetPositionAndRotation(shootPt, EulerMath.FromEuler(defaultRotation));
        Spawn(owner, shootPt, targetPt);
        Managers.Pool.DestroyEffect(GameObject, lifeTime);
    }

    /// <summary>The five landing points: the centre, then (xMin, zMin), (xMin, zMax), (xMax, zMax), (xMax, zMin).</summary>
    public static void GenerateDummyRandomPoint(Vector3 target, float castSize, Span<Vector3> points)
    {
        var h = castSize * 0.5f;
        points[0] = new Vector3(target.X, 0f, target.Z);
        points[1] = new Vector3(target.X - h, 0f, target.Z - h);
        points[2] = new Vector3(target.X - h, 0f, target.Z + h);
        points[3] = new Vector3(target.X + h, 0f, target.Z + h);
        points[4] = new Vector3(target.X + h, 0f, target.Z - h);
    }

    /// <summary>Starts the volley: the first pot now, the others after their waits.</summary>
    public void Spawn(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt)
    {
        GenerateDummyRandomPoint(targetPt, m_CastSize, _points);
        _next = 0;
        _nextAt = World.Time.Time;
        _waitFrame = false;
        ThrowDue();
    }

    /// <inheritdoc/>
    protected override void OnFrame() => ThrowDue();

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        _next = int.MaxValue;
    }

    // Each pot after the first waits 0.1 s and then one more frame; a storm of another count throws at the five
    // points in turn.
    private void ThrowDue()
    {
        if (_next >= count || World.Time.Time < _nextAt)
        {
            return;
        }

        if (_waitFrame)
        {
            _waitFrame = false;
            return;
        }

        Throw(_points[_next % _points.Length]);
        _next++;
        _nextAt = World.Time.Time + POT_INTERVAL;
        _waitFrame = true;
    }

    private void Throw(Vector3 point)
    {
        if (HeroAbility.Take(Ability.Palmpot) is not { } pot)
        {
            return;
        }

        pot.Transform.Position = m_ShootPoint;
        pot.damage = damage;
        pot.critical = critical;
        pot.m_Reward = 0f;
        pot.Init(Owner, m_ShootPoint, point, []);
    }
}
