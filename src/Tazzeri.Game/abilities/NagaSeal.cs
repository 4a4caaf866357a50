using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A ring at the target point for <see cref="lifeTime"/>: what its collider touches is hit once and stunned for
/// <see cref="stunDuration"/>. While the caster stands on the ring's band (strictly between
/// <see cref="innerCycleRadius"/> and <see cref="radius"/>) it is hidden and walks <see cref="gainMovementPercent"/>
/// faster; it shows again at its own speed once it is past either edge, however fast it crossed, and when the ring
/// ends. The speed gain is added to and taken from the caster's current speed, so a slow meanwhile stays. A
/// summon of its caster: the caster's death returns it early. Use on the world's thread.
/// </summary>
public sealed class NagaSeal : HeroAbility
{
    public float lifeTime = 0.5f;
    public float stunDuration = 1f;
    public float innerCycleRadius = 1.2f;
    public float gainMovementPercent = 0.3f;
    public float radius = 2.2f;
    public float distanceFactor;

    private PlayerManager? _summoner;
    private PlayerManager? _hidden;
    private bool _boosted;
    private DelayedReturn _return;

    /// <summary>The caster is hidden by the ring now.</summary>
    public bool IsHidingCaster => _hidden is not null;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * radius, 2f * radius);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        m_Collider ??= GetComponent<Collider>();
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        _summoner = Owner;
        _summoner?.AddSummonUnit(GameObject);
        _return = Managers.Pool.DestroyEffect(GameObject, lifeTime);
        Transform.Position = targetPt;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Owner is not { } caster)
        {
            return;
        }

        var d = Vector3.Distance(Transform.Position, caster.Transform.Position);
        distanceFactor = d;
        if (innerCycleRadius < d && d < radius)
        {
            if (_hidden is null)
            {
                Hide(caster);
            }
        }
        else if (d > radius || d < innerCycleRadius)
        {
            ShowPayer();
        }
    }

    private void Hide(PlayerManager caster)
    {
        _hidden = caster;
        caster.TogglePlayerVisible(false);
        if (caster.IsMine && caster.movement is { } movement)
        {
            movement.SetSpeed(movement.SpeedPercent + gainMovementPercent);
            _boosted = true;
        }
    }

    /// <summary>Shows the caster again and takes back the speed gain, when the ring had hidden it.</summary>
    public void ShowPayer()
    {
        if (_hidden is not { } caster)
        {
            return;
        }

        _hidden = null;
        if (!caster.Exists)
        {
            _boosted = false;
            return;
        }

        caster.TogglePlayerVisible(true);
        if (_boosted && caster.movement is { } movement)
        {
            movement.SetSpeed(movement.SpeedPercent - gainMovementPercent);
        }

        _boosted = false;
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        base.SuccessHit(obj, damage);
        Stun(obj, stunDuration);
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        Managers.Pool.CancelDestroy(_return);
        _return = default;
        if (_summoner is { Exists: true } summoner)
        {
            summoner.RemoveSummonUnit(GameObject);
        }

        _summoner = null;
        ShowPayer();
    }
}
