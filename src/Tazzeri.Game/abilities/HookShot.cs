using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A grappling hook thrown along the caster's facing. It turns back once it is <see cref="stopDistance"/> from the
/// shoot point; when it catches an enemy it stops there, hurts it once and stuns it, and pulls the caster to it.
/// The cast ends when the hook is back at the caster, when the caster has reached it, when the pull's third of a
/// second is over, when the hook has been out longer than a flight there and back allows, or when the caster is
/// gone. The hook belongs to this instance (made on its first cast, then reused). Rewards once per cast.
/// </summary>
public sealed class HookShot : TimedAbility, IPoolPrepared
{
    public float stopDistance = 4f;
    public GameObject? hookTemplate;
    public float stunDuration = 2f;
    public Vector2 m_CastSize = new(1f, 4f);
    public Hook? hook;
    public Transform? shootTransform;

    /// <inheritdoc/>
    protected override bool RewardsOncePerCast => true;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => m_CastSize;

    /// <summary>The longest a hook may be out without a catch: there and back at its speed, and a margin.</summary>
    public float MaxFlight => hook is { hookForce: > 0f } h ? 2f * stopDistance / h.hookForce + Hook.MARGIN : Hook.MARGIN;

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        shootTransform = Owner?.shootPoint;
        Transform.SetPositionAndRotation(shootPt, YawToward(shootPt, targetPt));
        MakeHook();
        if (hook is null || shootTransform is null)
        {
            ReturnNow();
            return;
        }

        hook.Transform.SetPositionAndRotation(shootTransform.Position, Quaternion.Identity);
        hook.Initialize(this, shootTransform, this);
        OpenWindow(0f, 0.25f);
    }

    /// <inheritdoc/>
    protected override void Tick(float deltaTime)
    {
        if (hook is not { Flying: true } h)
        {
            return;
        }

        if (!h.pulling && !h.hooking && Vector3.Distance(Transform.Position, h.Transform.Position) >= stopDistance)
        {
            h.pulling = true;
        }
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, damage);
        Stun(obj, stunDuration);
    }

    /// <summary>The hook is done: it hides and this cast goes home.</summary>
    public void End()
    {
        ParkHook();
        ReturnNow();
    }

    /// <summary>Makes the hook, while a match runs, unless it is still there: it lives in the match scene, so a copy
    /// kept from an earlier match makes it anew when the pools are sized for the next one.</summary>
    public void Prepare()
    {
        if (Gameplay.Current is not null)
        {
            MakeHook();
        }
    }

    private void MakeHook()
    {
        if (hook is not { Exists: true })
        {
            hook = hookTemplate is null ? null : GameObject.Instantiate(hookTemplate).GetComponent<Hook>();
        }
    }

    // The hook lives in the match scene.
    private void ParkHook()
    {
        if (hook is { Exists: true } h)
        {
            h.Park();
        }
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        ParkHook();
        shootTransform = null;
        base.OnIDestroy();
    }
}

/// <summary>
/// The hook of a <see cref="HookShot"/>: flies out at <see cref="hookForce"/>, comes back toward the shoot point once
/// told to, draws its line to the caster, and on its first accepted contact stops, hits through its ability and
/// pulls the caster to its ground position over a third of a second. Later contacts change nothing.
/// </summary>
public sealed class Hook : Behaviour
{
    /// <summary>Seconds a hook may be out beyond a flight there and back.</summary>
    public const float MARGIN = 0.3f;

    /// <summary>How near the reference point ends the cast.</summary>
    public const float REACH = 0.5f;

    /// <summary>The pull's rate: its timer passes 1 after a third of a second.</summary>
    public const float PULL_RATE = 3f;

    public float hookForce = 25f;
    public HookShot? hookShot;
    public LineRenderer? line;
    public Transform? heroTransform;
    public GameObject? enemyTransform;
    public HeroAbility? hookAbility;
    public bool pulling;
    public bool hooking;

    private Vector3 _velocity;
    private Vector3 _pullStart;
    private float _pullTimer;
    private float _age;
    private bool _flying;

    /// <summary>The hook is out in this cast.</summary>
    public bool Flying => _flying;

    /// <inheritdoc/>
    protected override void OnCreated() => line ??= GetComponent<LineRenderer>();

    /// <summary>Starts a throw along the shoot point's facing.</summary>
    public void Initialize(HookShot shot, Transform shootTransform, HeroAbility ability)
    {
        hookShot = shot;
        heroTransform = shootTransform;
        hookAbility = ability;
        enemyTransform = null;
        pulling = false;
        hooking = false;
        _age = 0f;
        _pullTimer = 0f;
        var forward = shootTransform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Transform.Rotation = EulerMath.LookRotation(forward, Vector3.UnitY);
        _velocity = forward * hookForce;
        _flying = true;
        GameObject.SetActive(true);
        DrawLine();
    }

    /// <summary>Hides the hook until the next throw.</summary>
    public void Park()
    {
        _flying = false;
        pulling = false;
        hooking = false;
        enemyTransform = null;
        if (GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!_flying || hookShot is not { } shot)
        {
            return;
        }

        // The caster has gone (a solo death, a leave): nothing to draw to or pull.
        if (heroTransform is not { Exists: true } hand || shot.Owner is not { } caster)
        {
            shot.End();
            return;
        }

        var dt = World.Time.DeltaTime;
        _age += dt;
        if (hooking)
        {
            Pull(caster, dt);
            if (!_flying)
            {
                return;
            }
        }
        else
        {
            if (pulling)
            {
                var back = hand.Position - Transform.Position;
                _velocity = back.LengthSquared() > 1e-8f ? Vector3.Normalize(back) * hookForce : Vector3.Zero;
            }

            Transform.Position += _velocity * dt;
        }

        DrawLine();
        var reference = hooking ? caster.Transform.Position : pulling ? hand.Position : (Vector3?)null;
        if (reference is { } r && Vector3.Distance(r, Transform.Position) < REACH)
        {
            shot.End();
            return;
        }

        // However it meets the world, an uncaught hook comes home in time.
        if (!hooking && _age > shot.MaxFlight)
        {
            shot.End();
        }
    }

    private void Pull(PlayerManager caster, float dt)
    {
        if (_pullTimer > 1f)
        {
            hookShot!.End();
            return;
        }

        _pullTimer += dt * PULL_RATE;
        var p = Transform.Position;
        caster.Transform.Position = Vector3.Lerp(_pullStart, new Vector3(p.X, 0f, p.Z), Math.Clamp(_pullTimer, 0f, 1f));
    }

    private void DrawLine()
    {
        if (line is null || heroTransform is not { Exists: true } hand)
        {
            return;
        }

        line.PositionCount = 2;
        line.SetPosition(0, Transform.Position);
        line.SetPosition(1, hand.Position);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // A caught hook holds its catch: a second contact starts no second pull.
        if (!_flying || hooking || hookAbility is not { } ability || other.GetComponent<IHit>() is null)
        {
            return;
        }

        var target = other.GameObject;
        if (!ability.IsSuccessHit(target) || hookShot?.Owner is not { } caster)
        {
            return;
        }

        _velocity = Vector3.Zero;
        enemyTransform = target;
        hooking = true;
        _pullStart = caster.Transform.Position;
        _pullTimer = 0f;
        ability.SuccessHit(target, ability.damage);
    }
}
