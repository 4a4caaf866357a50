using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// The stone form, then a shield. The caster is immune and its controls are held for
/// <see cref="stoneFormDuration"/> + 0.1 s; from 0.3 s the form's collider taunts (and hurts, once each) the
/// enemies it touches until the form ends; then the caster gets a shield of <see cref="shieldDuration"/>. The
/// controls are given back exactly once: when the form ends, or when the object goes home first (a life shorter
/// than the form, the caster's loss). Keeps the template's colours. Use on the world's thread.
/// </summary>
public sealed class Unbreakable : HeroAbility
{
    public const string COLLIDER_ON = "IColliderOn";
    public const string STONE_FORM = "iStoneForm";
    public const string SHIELD = "iShield";
    public const float COLLIDER_DELAY = 0.3f;

    public float lifeTime = 0.5f;
    public float stoneFormDuration = 1.5f;
    public float shieldDuration = 2f;
    public float radius = 1.2f;
    public bool stoneFormComplete;

    private readonly object?[] _shieldArgs = new object?[1];
    private PlayerManager? _held;
    private Action? _colliderOn;
    private Action? _disableStoneForm;
    private Action? _disableShield;

    /// <inheritdoc/>
    protected override void MakeCalls()
    {
        base.MakeCalls();
        _disableShield = LogShieldDisabled;
        _colliderOn = ColliderOnForLife;
        _disableStoneForm = DisableStoneForm;
        _shieldArgs[0] = shieldDuration; // boxed with the copy, not at its first shield
    }

    /// <summary>The stone form holds the caster's controls now.</summary>
    public bool HoldsControls => _held is not null;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * radius, 2f * radius);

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
        stoneFormComplete = false;
        if (Owner is not { } caster)
        {
            Managers.Pool.DestroyEffect(GameObject);
            return;
        }

        Managers.Pool.DestroyEffect(GameObject, lifeTime);
        Transform.Position = caster.Transform.Position;
        ColliderOff();
        Schedule(COLLIDER_ON, _colliderOn ??= ColliderOnForLife, COLLIDER_DELAY);
        CancelScheduled(STONE_FORM);
        CancelScheduled(SHIELD);
        StormForm(caster);
    }

    /// <summary>The stone form: immune, controls held, the end after the form's time.</summary>
    public void StormForm(PlayerManager caster)
    {
        caster.HoldControls(movement: true, hold: true);
        _held = caster;
        caster.SetImmune(stoneFormDuration + 0.1f, -1);
        Schedule(STONE_FORM, _disableStoneForm ??= DisableStoneForm, stoneFormDuration + 0.1f);
    }

    /// <summary>The form's end: controls back, then the shield.</summary>
    public void DisableStoneForm()
    {
        ReleaseControls();
        Debug.Log("Stone disabled !");
        stoneFormComplete = true;
        Shield();
    }

    /// <summary>The shield after the form: the status and the shield object.</summary>
    public void Shield()
    {
        if (Owner is not { } caster)
        {
            return;
        }

        Schedule(SHIELD, _disableShield ??= LogShieldDisabled, shieldDuration);
        Shield(caster.GameObject, shieldDuration);
        Abilities.Shield.Give(caster, Transform.Position, shieldDuration, _shieldArgs);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Owner is not { } caster)
        {
            Managers.Pool.DestroyEffect(GameObject);
            return;
        }

        Transform.Position = caster.Transform.Position;
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        if (stoneFormComplete)
        {
            return;
        }

        base.SuccessHit(obj, damage);
        if (Owner is { } caster)
        {
            Taunt(obj, caster.GameObject, stoneFormDuration);
        }
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        ReleaseControls();
        ColliderOff();
    }

    private void ReleaseControls()
    {
        if (_held is { Exists: true } caster)
        {
            caster.HoldControls(movement: true, hold: false);
        }

        _held = null;
    }

    private void ColliderOnForLife() => ColliderOn(lifeTime - COLLIDER_DELAY);

    private void LogShieldDisabled() => Debug.Log("Shield disabled !");
}
