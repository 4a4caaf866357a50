using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// The shield shown around its caster for the time given as the first parameter (a float; the template's
/// <see cref="lifeTime"/> when none is given), with the shield status sent from the caster's own client. It follows
/// the caster and goes home when the caster is gone. Use on the world's thread.
/// </summary>
public sealed class Shield : HeroAbility
{
    public float lifeTime = 2f;

    private float _templateLife = -1f;
    private DelayedReturn _return;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(1f, 1f);

    /// <inheritdoc/>
    public override void OnContact(Collider other)
    {
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        if (_templateLife < 0f)
        {
            _templateLife = lifeTime;
        }

        lifeTime = parameters is [float given, ..] && given > 0f ? given : _templateLife;
        if (Owner is not { } caster)
        {
            Managers.Pool.DestroyEffect(GameObject);
            return;
        }

        _return = Managers.Pool.DestroyEffect(GameObject, lifeTime);
        Transform.Position = caster.Transform.Position;
        Shield(caster.GameObject, lifeTime);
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
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        Managers.Pool.CancelDestroy(_return);
        _return = default;
    }

    /// <summary>Puts a shield of that many seconds on a caster (the parameter array is kept, not made per cast).</summary>
    public static void Give(PlayerManager caster, Vector3 at, float seconds, object?[] args)
    {
        if (HeroAbility.Take(Ability.Shield) is not Shield shield)
        {
            return;
        }

        if (args.Length > 0 && (args[0] is not float kept || kept != seconds))
        {
            args[0] = seconds;
        }

        shield.Transform.Position = at;
        shield.Init(caster, at, at, args);
    }
}
