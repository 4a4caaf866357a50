using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// A pooled hit or burst effect in its ability's side colour, shown for <see cref="m_Life"/> seconds. With
/// <see cref="doDamageOnTriggerEnter"/> it hurts every accepted target that enters it, once each, with the hit
/// values its cast had when it was shown: it keeps them even when that cast's ability has gone back to its pool
/// and been handed to another cast. A burst shown with a stun also stuns each hero it counts. Use on the world's
/// thread.
/// </summary>
public sealed class ExplosionEffect : Behaviour
{
    public bool doDamageOnTriggerEnter;
    public MultiColorEffect? m_colorEffect;
    public float m_Life = 1f;
    public HeroAbility? m_Ability;
    private CullingView? _view;
    private HitSource _source;
    private int _cast;
    private bool _rewardLeft;
    private float _stun;
    private float _left;
    private readonly HitSet _hits = new();

    /// <summary>The hit values this showing keeps.</summary>
    public HitSource Source => _source;

    /// <inheritdoc/>
    protected override void OnCreated() => m_colorEffect ??= GetComponent<MultiColorEffect>();

    /// <summary>
    /// Shows the effect for the ability's cast; a reward is left when <paramref name="rewardLeft"/>; with a
    /// <paramref name="stunDuration"/> above 0 each counted hero is stunned that long.
    /// </summary>
    public void Show(HeroAbility ability, bool rewardLeft = true, float stunDuration = 0f)
    {
        _stun = stunDuration;
        m_Ability = ability;
        _source = ability.Source;
        _cast = ability.CastId;
        _rewardLeft = rewardLeft;
        _left = m_Life;
        _hits.Clear();
        // Shown again before its end, it is still registered: one registration, one removal. (A pooled instance is
        // shown before its first activation, so the view is looked up here, not at creation.)
        _view ??= GetComponent<CullingView>();
        if (_view is { IsRegistered: false } && CullingManager.MapUsesViewCulling)
        {
            _view.Register();
        }

        GameObject.SetActive(true);
        m_colorEffect?.ChangeColor(ability.SideColor());
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _left -= World.Time.DeltaTime;
        if (_left <= 0f)
        {
            Hide();
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject;
        if (!doDamageOnTriggerEnter || m_Ability is null || !HeroAbility.Counts(_source, target) || !_hits.Add(target))
        {
            return;
        }

        var rewardBefore = _rewardLeft;
        HeroAbility.ApplyHit(_source, target, _source.Damage, ref _rewardLeft);
        if (_stun > 0f)
        {
            m_Ability.Stun(target, _stun);
        }

        if (m_Ability.CastId == _cast)
        {
            m_Ability.OnEffectHit(target, rewardBefore && !_rewardLeft);
        }
    }

    // Back to the pool it came from (which takes it off the culling), or just hidden when it belongs to none.
    private void Hide()
    {
        m_Ability = null;
        _hits.Clear();
        if (GameObject.GetComponent<PooledObject>()?.Owner is not null)
        {
            Managers.Pool.DestroyEffect(GameObject);
        }
        else
        {
            GameObject.SetActive(false);
            _view?.Remove();
        }
    }
}

/// <summary>An attack's slash under the hero: shown for its duration, then hidden.</summary>
public sealed class SlashEffect : Behaviour
{
    public float duration = 0.3f;
    private float _left;

    /// <summary>Shows the slash.</summary>
    public void Activate()
    {
        _left = duration;
        GameObject.SetActive(true);
        GetComponent<ParticleEmitter>()?.Restart();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _left -= World.Time.DeltaTime;
        if (_left <= 0f)
        {
            GameObject.SetActive(false);
        }
    }
}
