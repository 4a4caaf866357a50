using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A strike over an area in front of the caster or at the target (a slash, a wave, a strip): placed and turned at
/// the cast, its collider open for a short window, back in the pool after <see cref="lifeTime"/>. Each enemy in the
/// area is hit once per cast. The aim pointer is <see cref="m_CastSize"/> (width, length).
/// </summary>
public abstract class AreaStrike : TimedAbility
{
    /// <summary>The window of the strikes that open at once.</summary>
    public const float QUICK_WINDOW = 0.25f;

    public float lifeTime = 2f;
    public Vector2 m_CastSize = new(2f, 4f);

    /// <inheritdoc/>
    public override Vector2 EffectArea() => m_CastSize;

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        var placed = Transform.Position;
        base.Init(owner, shootPt, targetPt, parameters);
        ReturnAfter(lifeTime);
        Place(placed, CasterPosition());
        Open();
    }

    /// <summary>Puts the strike in place; <paramref name="placed"/> is where the attack put it, <paramref name="caster"/> the caster now.</summary>
    protected abstract void Place(Vector3 placed, Vector3 caster);

    /// <summary>Opens the collider window (at once for 0.25 s unless a strike says otherwise).</summary>
    protected virtual void Open() => OpenWindow(0f, QUICK_WINDOW);

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg) => base.SuccessHit(obj, damage);

    /// <summary>(x, <paramref name="y"/>, z) of a point.</summary>
    protected static Vector3 AtHeight(Vector3 p, float y) => new(p.X, y, p.Z);

    /// <summary>Euler (d.x, d.y + a.y, d.z + a.z), a being the angles of the look from the caster to the target.</summary>
    protected Quaternion Tilted(Vector3 caster, Vector3 defaultRotation)
    {
        var a = LookAngles(caster, m_TargetPoint);
        return EulerMath.FromEuler(defaultRotation.X, defaultRotation.Y + a.Y, defaultRotation.Z + a.Z);
    }
}

/// <summary>A slash in front of the caster along its facing; rewards once per cast.</summary>
public sealed class KoeThinGyineStrike : AreaStrike
{
    public KoeThinGyineStrike() => lifeTime = 2f;

    /// <inheritdoc/>
    protected override bool RewardsOncePerCast => true;

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        Transform.Position = caster;
        Transform.Rotation = EulerMath.LookRotation(CasterForward(), Vector3.UnitY);
    }
}

/// <summary>A wave along the ground from where the attack put it toward the target.</summary>
public sealed class EarthWave : AreaStrike
{
    public Vector3 defaultRotation = new(90f, 0f, 0f);

    public EarthWave() => lifeTime = 2.5f;

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        Transform.Position = AtHeight(placed, 0.5f);
        Transform.Rotation = Tilted(caster, defaultRotation);
    }
}

/// <summary>A shot that lands where the attack put it: nothing for 0.4 s, then 0.3 s of strike.</summary>
public sealed class FinalShoot : AreaStrike
{
    public const float DELAY = 0.4f;
    public const float WINDOW = 0.3f;

    public Vector3 defaultRotation = new(0f, 0f, 180f);

    public FinalShoot() => lifeTime = 0.7f;

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        Transform.Position = AtHeight(placed, 0.5f);
        Transform.Rotation = Tilted(caster, defaultRotation);
    }

    /// <inheritdoc/>
    protected override void Open() => OpenWindow(DELAY, WINDOW);
}

/// <summary>A rock wave toward the target that stuns every enemy it hits for a fixed second.</summary>
public sealed class RockWave : AreaStrike
{
    public const float STUN = 1f;

    public RockWave() => lifeTime = 4f;

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        Transform.Position = AtHeight(placed, 0.5f);
        Transform.Rotation = Look(caster, m_TargetPoint);
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, dmg);
        Stun(obj, STUN);
    }
}

/// <summary>A shield bash along the ground: hurts, stuns and knocks each enemy away from the caster.</summary>
public sealed class ShieldofGuardian : AreaStrike
{
    public Vector3 defaultRotation = new(90f, 0f, 0f);
    public float defaultY = 0.5f;
    public float stunDuration = 0.5f;
    public float force = 2f;

    public ShieldofGuardian() => lifeTime = 2f;

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        Transform.Position = AtHeight(placed, defaultY);
        Transform.Rotation = Tilted(caster, defaultRotation);
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, dmg);
        Stun(obj, stunDuration);
        // Away from the caster; from the bash itself once the caster is gone.
        Knock(obj, Owner?.GameObject ?? GameObject, force);
    }
}

/// <summary>
/// A breath of fire from the shoot point toward the target: each enemy hero it hits also catches a burn, the
/// ability of pool slot 23 with its own damage and time.
/// </summary>
public sealed class BreatheofAmplify : AreaStrike
{
    // The burn's one parameter, the victim; kept so a cast allocates nothing.
    private readonly object?[] _burnArgs = new object?[1];

    public BreatheofAmplify() => lifeTime = 1f;

    // A burn lasts 3 s, and a caster's charges breathe four times in that on a crowd of three: the burns' pool holds
    // them all from the start.
    /// <inheritdoc/>
    public override (int Slot, int Count) CopiesOut => ((int)Ability.BurningFire, 12);

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        Transform.Position = AtHeight(m_ShootPoint, 1f);
        Transform.Rotation = Look(caster, m_TargetPoint);
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, dmg);
        if (obj.GetComponent<PlayerManager>() is { } victim && IsPlayerSuccessHit(victim))
        {
            SpawnBurningFire(victim);
        }
    }

    /// <summary>A burn on the victim, given the caster and both points; nothing while slot 23 holds no ability.</summary>
    public void SpawnBurningFire(PlayerManager target)
    {
        if (Managers.Pool.GetPool((int)Ability.BurningFire).Prefab.GetComponent<HeroAbility>() is null
            || HeroAbility.Take(Ability.BurningFire) is not { } burn)
        {
            return;
        }

        _burnArgs[0] = target;
        burn.Init(Owner, m_ShootPoint, m_TargetPoint, _burnArgs);
        _burnArgs[0] = null;
        burn.GameObject.SetActive(true);
    }
}
