using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A waterfall strike in front of the caster, then a shield. The two falls are hidden at first and pour from 2 s;
/// the strike's collider hurts each enemy once per cast from 0.5 s to the end of its life (4.5 s); after 1 s the
/// caster gets a shield of <see cref="shieldDuration"/>. It takes nothing from the controls, so it gives nothing
/// back. Keeps the template's colours. Use on the world's thread.
/// </summary>
public sealed class YanpeWaterFall : HeroAbility
{
    public const string SET_ACTIVE = "IESetActive";
    public const string COLLIDER_ON = "IColliderOn";
    public const string DISABLE_CONTROL = "IDisableControl";
    public const string SHIELD = "iShield";

    public float lifeTime = 4.5f;
    public float shieldDuration = 3f;
    public GameObject?[] waterFall = new GameObject?[2];
    public Vector2 m_CastSize = new(2f, 5f);

    private readonly object?[] _shieldArgs = new object?[1];
    private Action? _show;
    private Action? _colliderOn;
    private Action? _shield;
    private Action? _disableShield;

    /// <inheritdoc/>
    protected override void MakeCalls()
    {
        base.MakeCalls();
        _disableShield = LogShieldDisabled;
        _colliderOn = ColliderOnForLife;
        _show = waveActiveTrue;
        _shield = Shield;
        _shieldArgs[0] = shieldDuration; // boxed with the copy, not at its first shield
    }

    /// <inheritdoc/>
    public override Vector2 EffectArea() => m_CastSize;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        m_Collider ??= GetComponent<Collider>();
        ColliderOff();
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        waveActiveFalse();
        Schedule(SET_ACTIVE, _show ??= waveActiveTrue, 2f);
        Managers.Pool.DestroyEffect(GameObject, lifeTime);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0.5f, p.Z);
        var from = Owner?.Transform.Position ?? shootPt;
        var look = targetPt - from;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        }

        ColliderOff();
        Schedule(COLLIDER_ON, _colliderOn ??= ColliderOnForLife, 0.5f);
        CancelScheduled(SHIELD);
        Schedule(DISABLE_CONTROL, _shield ??= Shield, 1f);
    }

    /// <summary>Both falls hidden.</summary>
    public void waveActiveFalse()
    {
        foreach (var fall in waterFall)
        {
            fall?.SetActive(false);
        }
    }

    /// <summary>Both falls shown, their pour from the start.</summary>
    public void waveActiveTrue()
    {
        foreach (var fall in waterFall)
        {
            fall?.SetActive(true);
        }
    }

    /// <summary>The shield: the status and the shield object on the caster.</summary>
    public void Shield()
    {
        if (Owner is not { } caster)
        {
            return;
        }

        Schedule(SHIELD, _disableShield ??= LogShieldDisabled, MathF.Max(0.01f, shieldDuration - 1f));
        Shield(caster.GameObject, shieldDuration);
        Abilities.Shield.Give(caster, Transform.Position, shieldDuration, _shieldArgs);
        Debug.Log("Get a shield");
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        ColliderOff();
        waveActiveFalse();
    }

    private void ColliderOnForLife() => ColliderOn(lifeTime - 0.5f);

    private void LogShieldDisabled() => Debug.Log("Shield disabled !");
}
