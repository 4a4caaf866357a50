using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A ring around the caster that strikes between 0.3 s and <see cref="lifeTime"/> after the cast: whoever stands
/// in it when it opens, or steps in before it closes, is hit once.
/// </summary>
public abstract class RingStrike : TimedAbility
{
    /// <summary>Seconds from the cast until the ring strikes.</summary>
    public const float STRIKE_DELAY = 0.3f;

    public float lifeTime = 0.5f;
    public float radius = 1.5f;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * radius, 2f * radius);

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        ReturnAfter(lifeTime);
        Transform.Position = CasterPosition();
        OpenWindow(STRIKE_DELAY, lifeTime - STRIKE_DELAY);
    }
}

/// <summary>A ring that hurts and silences every enemy it strikes.</summary>
public sealed class AnandaCircle : RingStrike
{
    public float silanceDuration = 1f;

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, damage);
        Silence(obj, silanceDuration);
    }
}

/// <summary>A ring of song in its side's colour that hurts whom it strikes and charges the caster once per cast.</summary>
public sealed class KingMelody : RingStrike
{
    /// <inheritdoc/>
    protected override bool RewardsOncePerCast => true;

    /// <inheritdoc/>
    protected override bool SideColoured => true;

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg) => base.SuccessHit(obj, damage);
}
