using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A pot lobbed along seven points of a curve from the shoot point to the target, a step every 0.05 s of game
/// time. It bursts where it touches an enemy (and flies on) or the ground (and ends); a burst hurts whoever enters
/// it with this cast's values, and the pot goes home at the first hero or box a burst hits. Every burst is an
/// instance of the pots' shared burst pool, busy until it ends, so a pot reused for a new cast never moves or rewrites a burst of the
/// cast before. Use on the world's thread.
/// </summary>
public sealed class Palmpot : HeroAbility, IPoolPrepared
{
    /// <summary>Seconds between two steps of the curve.</summary>
    public const float STEP = 0.05f;

    public float speed = 10f;
    public float m_CastSize = 1.2f;
    public Vector3[] curvePoints = new Vector3[Globals.CurvePointCount];
    public int currentCurvePoint;
    public float WPradius = 0.1f;
    public Vector3 m_offset = new(0f, 3f, 0f);
    public GameObject? burstTemplate;
    public Pool? m_BurstPool;
    public bool m_RewardCollected;

    private bool _moving;
    private float _stepClock;

    /// <summary>The pot is walking its curve.</summary>
    public bool IsMoving => _moving;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * m_CastSize, 2f * m_CastSize);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        Prepare();
    }

    /// <summary>Joins the shared pool of its bursts when made (not at its first cast).</summary>
    public void Prepare()
    {
        if (m_BurstPool is null && burstTemplate is not null)
        {
            m_BurstPool = Managers.PoolOrNull?.JoinEffectPool(burstTemplate);
        }
    }

    /// <inheritdoc/>
    protected override void ResetCast()
    {
        base.ResetCast();
        StopMoveAlongPath();
        currentCurvePoint = 0;
        m_RewardCollected = false;
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        if (curvePoints.Length != Globals.CurvePointCount)
        {
            curvePoints = new Vector3[Globals.CurvePointCount];
        }

        Globals.GetCurvePoints(shootPt, targetPt, m_offset, curvePoints);
        currentCurvePoint = 0;
        m_RewardCollected = false;
        StartMoveAlongPath();
    }

    /// <summary>Starts the walk along the curve.</summary>
    public void StartMoveAlongPath()
    {
        _moving = true;
        _stepClock = 0f;
    }

    /// <summary>Stops the walk.</summary>
    public void StopMoveAlongPath() => _moving = false;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!_moving)
        {
            return;
        }

        _stepClock += World.Time.DeltaTime;
        while (_moving && _stepClock >= STEP)
        {
            _stepClock -= STEP;
            MoveAlongPath();
        }
    }

    /// <summary>One step: the next point once within <see cref="WPradius"/>, home after the last, else a move toward it.</summary>
    public void MoveAlongPath()
    {
        var p = Transform.Position;
        if (Vector3.Distance(p, curvePoints[currentCurvePoint]) < WPradius)
        {
            currentCurvePoint++;
            if (currentCurvePoint >= curvePoints.Length)
            {
                Managers.Pool.DestroyEffect(GameObject);
                return;
            }
        }

        var target = curvePoints[currentCurvePoint];
        var toward = target - p;
        var step = STEP * speed;
        var distance = toward.Length();
        Transform.Position = distance <= step ? target : p + toward / distance * step;
        if (distance > 1e-6f)
        {
            Transform.Rotation = EulerMath.LookRotation(toward / distance, Vector3.UnitY);
        }
    }

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
        var obj = other.GameObject;
        if (other.GetComponent<IHit>() is not null)
        {
            if (IsSuccessHit(obj))
            {
                ShowHitEffect();
            }
            else
            {
                LogRejected();
            }
        }

        if (other.CompareTag(Content.MapSceneBuilder.TagGround))
        {
            ShowHitEffect();
            Managers.Pool.DestroyEffect(GameObject);
        }
    }

    /// <summary>A burst of this cast where the pot is.</summary>
    public void ShowHitEffect()
    {
        if (m_BurstPool is null)
        {
            return;
        }

        var go = m_BurstPool.Get();
        go.Transform.SetParent(null);
        go.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        if (go.GetComponent<ExplosionEffect>() is { } burst)
        {
            burst.doDamageOnTriggerEnter = true;
            burst.Show(this, rewardLeft: !m_RewardCollected);
        }
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, damage);
        Managers.Pool.DestroyEffect(GameObject);
    }

    /// <inheritdoc/>
    public override bool CanCollectReward(GameObject obj) => !m_RewardCollected && base.CanCollectReward(obj);

    /// <inheritdoc/>
    public override void Reward(PlayerManager? owner)
    {
        m_RewardCollected = true;
        base.Reward(owner);
    }

    /// <inheritdoc/>
    public override void OnEffectHit(GameObject obj, bool rewarded)
    {
        m_RewardCollected |= rewarded;
        Managers.Pool.DestroyEffect(GameObject);
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        StopMoveAlongPath();
    }
}
