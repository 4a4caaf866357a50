using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

/// <summary>Where an attack places its ability object.</summary>
public enum AbilityNature
{
    /// <summary>At the shoot point.</summary>
    Range = 0,

    /// <summary>At the shoot point.</summary>
    Wave = 1,

    /// <summary>At the target point.</summary>
    Cast = 2,
}

/// <summary>
/// The base of every ability object: a pooled object that an attack (or another ability) takes from its pool slot,
/// places, gives its hit values and initialises. It knows its caster and the caster's team, decides which contacts
/// count, deals damage through <see cref="IHit"/> (applied by the victim's owner only), gives the caster its
/// ultimate energy (taken only on the caster's owner) and sends status effects (only the victim's owner sends).
/// Every value of one cast is reset when the object is handed out (<see cref="Take(int)"/>) and every named call ends
/// when it goes back, so nothing of one cast reaches the next. Use on the world's thread.
/// </summary>
public abstract class HeroAbility : Behaviour, IPoolable
{
    /// <summary>The name of the delayed call that closes the collider.</summary>
    public const string COLLIDER_OFF = "ColliderOff";

    public int damage;
    public int critical;
    public float m_Reward;
    public Vector3 m_ShootPoint;
    public Vector3 m_TargetPoint;
    public AbilityNature type;
    public Collider? m_Collider;
    public MultiColorEffect? m_VFX;
    private PlayerManager? m_Owner;
    private int m_OwnerTeam = -1;
    private string m_OwnerId = "";
    private float _templateReward;
    private int _castId;
    private string? _rejectedFor;
    private string _rejectedLine = "";
    private readonly HitSet _hits = new();
    private Action? _colliderOff;

    /// <summary>The caster while its hero object exists; setting it also keeps the caster's team and id.</summary>
    public PlayerManager? Owner
    {
        get => m_Owner is { Exists: true } owner ? owner : null;
        set
        {
            m_Owner = value;
            m_OwnerTeam = value?.PlayerData?.TeamID ?? -1;
            m_OwnerId = value?.PlayerData?.ID ?? "";
        }
    }

    /// <summary>The caster's team when the owner was set, -1 without an owner.</summary>
    public int OwnerTeam => m_OwnerTeam;

    /// <summary>The caster's player id, kept for the hits even after the caster's hero is gone.</summary>
    public string OwnerId => m_OwnerId;

    /// <summary>The template's placement.</summary>
    public AbilityNature Type => type;

    /// <summary>The reward the template gives (what a hand-out restores).</summary>
    public float TemplateReward => _templateReward;

    /// <summary>Changes at every hand-out: an effect that outlives its cast tells them apart.</summary>
    public int CastId => _castId;

    /// <summary>This cast's hit values, for an effect that must keep them after the cast is over.</summary>
    public HitSource Source => new(m_Owner, m_OwnerId, m_OwnerTeam, damage, critical, m_Reward);

    /// <summary>The size of the aim pointer for this ability (width, length).</summary>
    public abstract Vector2 EffectArea();

    /// <summary>
    /// The pool slot of the copies a caster of this ability can have out at once besides its share of the ability's
    /// own (a fan's projectiles, a storm's pots; the curse's own slot, whose patches outlive five shots), and how many;
    /// none by default. The pools are sized by it as heroes come in.
    /// </summary>
    public virtual (int Slot, int Count) CopiesOut => (-1, 0);

    /// <summary>
    /// Takes an instance of a pool slot and resets it for a new cast: no owner, damage and critical 0, the
    /// template's reward, no pending named call, no counted target. The caller sets the cast's values and calls
    /// <see cref="Init"/>. Null when the slot's template is not an ability.
    /// </summary>
    public static HeroAbility? Take(int slot)
    {
        var go = Managers.Pool.Get(slot);
        if (go.GetComponent<HeroAbility>() is not { } ability)
        {
            Managers.Pool.DestroyEffect(go);
            Debug.LogError($"The pool slot {slot} holds no ability.");
            return null;
        }

        ability.ResetCast();
        return ability;
    }

    /// <summary>An instance of an ability slot, reset for a new cast.</summary>
    public static HeroAbility? Take(Ability ability) => Take((int)ability);

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        _templateReward = m_Reward;
        MakeCalls();
    }

    /// <summary>
    /// Makes the delegates that the copy's scheduled calls use. A pooled copy is made as its caster comes in, so its
    /// calls are made then, not at its first cast in play; subclasses add theirs and call this.
    /// </summary>
    protected virtual void MakeCalls() => _colliderOff = ColliderOff;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        m_VFX ??= GetComponent<MultiColorEffect>();
        m_Collider ??= GetComponent<Collider>();
    }

    /// <summary>Per-cast values back to the template's; subclasses reset their own and call this.</summary>
    protected virtual void ResetCast()
    {
        CancelAllScheduled();
        _castId++;
        Owner = null;
        damage = 0;
        critical = 0;
        m_Reward = _templateReward;
        _hits.Clear();
    }

    /// <summary>Stores the caster and the two points, takes the side's colour and activates the object.</summary>
    public virtual void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        Owner = owner;
        m_ShootPoint = shootPt;
        m_TargetPoint = targetPt;
        GameObject.SetActive(true);
        m_VFX?.ChangeColor(SideColor());
    }

    /// <summary>0 for the local player's own or a team-mate's ability, else 1.</summary>
    public int SideColor() => IsOwnBySameTeam() || IsMine() ? 0 : 1;

    /// <summary>Enables the collider and closes it after <paramref name="duration"/> seconds (an earlier close stays).</summary>
    public void ColliderOn(float duration)
    {
        if (m_Collider is not null)
        {
            m_Collider.Enabled = true;
        }

        Schedule(COLLIDER_OFF, _colliderOff ??= ColliderOff, duration);
    }

    /// <summary>Disables the collider.</summary>
    public void ColliderOff()
    {
        if (m_Collider is not null)
        {
            m_Collider.Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>Another collider entered the ability's trigger: a hittable object goes to the contact rule.</summary>
    public virtual void OnContact(Collider other)
    {
        if (other.GetComponent<IHit>() is not null)
        {
            DoCollisionEvent(other.GameObject);
        }
    }

    /// <summary>The base contact rule: a counted receiver is hit once per cast.</summary>
    public void DoCollisionEvent(GameObject obj)
    {
        if (!IsSuccessHit(obj))
        {
            LogRejected();
            return;
        }

        if (_hits.Add(obj))
        {
            SuccessHit(obj, -1);
        }
    }

    /// <summary>The line of a contact that does not count; made once per caster's name, not per contact, and only while the log has a sink.</summary>
    protected void LogRejected()
    {
        if (!World.Log.IsListening)
        {
            return; // a pooled ability serves many casters: with nobody listening, build no line for the next one
        }

        var nick = Owner?.PlayerData?.NickName ?? "";
        if (!ReferenceEquals(nick, _rejectedFor))
        {
            _rejectedFor = nick;
            _rejectedLine = "Receiver equals to Owner - " + nick;
        }

        Debug.Log(_rejectedLine);
    }

    /// <summary>A counted hit: the reward when it may be collected, then the damage (dmg below 0 is the ability's own).</summary>
    public virtual void SuccessHit(GameObject obj, int dmg)
    {
        if (dmg < 0)
        {
            dmg = damage;
        }

        if (CanCollectReward(obj))
        {
            Reward(Owner);
        }

        Damage(obj, dmg);
    }

    /// <summary>Deals the damage to the object's <see cref="IHit"/> in the caster's name.</summary>
    public virtual void Damage(GameObject? obj, int dmg)
    {
        if (obj is { Exists: true } && obj.GetComponent<IHit>() is { } hit)
        {
            hit.Hit(m_OwnerId, dmg, critical);
        }
    }

    /// <summary>Gives the caster its reward (taken on the caster's own client only).</summary>
    public virtual void Reward(PlayerManager? owner) => owner?.Reward(m_Reward);

    /// <summary>A reward is due for a hit on a hero when the ability has one.</summary>
    public virtual bool CanCollectReward(GameObject obj) => m_Reward > 0f && obj.GetComponent<PlayerManager>() is not null;

    /// <inheritdoc/>
    public virtual void OnIDestroy()
    {
        CancelAllScheduled();
        _hits.Clear();
    }

    // ---- Team tests ----------------------------------------------------------------------------------------

    /// <summary>The caster is the local player's hero.</summary>
    public bool IsMine() =>
        Gameplay.LocalPlayer?.PlayerData is { } local && m_OwnerId.Length > 0 && string.Equals(m_OwnerId, local.ID, StringComparison.Ordinal);

    /// <summary>The caster is on the local player's team.</summary>
    public bool IsOwnBySameTeam() => Gameplay.LocalPlayer?.PlayerData is { } local && local.IsSameTeam(m_OwnerTeam);

    /// <summary>Whether a receiver object counts: an <see cref="IHit"/> that is not a hero, or a hero that counts.</summary>
    public bool IsSuccessHit(GameObject? receiver) => Counts(Source, receiver);

    /// <summary>The caster itself or a hero of the caster's team (never for team -1); alive or not.</summary>
    public bool IsCastersSide(PlayerManager? hero) =>
        hero?.PlayerData is { } data
        && ((m_OwnerId.Length > 0 && string.Equals(data.ID, m_OwnerId, StringComparison.Ordinal)) || (m_OwnerTeam != -1 && data.TeamID == m_OwnerTeam));

    /// <summary>A living hero that is neither the caster nor on the caster's team.</summary>
    public bool IsPlayerSuccessHit(PlayerManager? receiver) => CountsHero(Source, receiver);

    /// <summary>The contact rule over a cast's values: whether a receiver counts for them.</summary>
    public static bool Counts(in HitSource source, GameObject? receiver)
    {
        if (receiver is not { Exists: true } || receiver.GetComponent<IHit>() is null)
        {
            return false;
        }

        return receiver.GetComponent<PlayerManager>() is not { } hero || CountsHero(source, hero);
    }

    private static bool CountsHero(in HitSource source, PlayerManager? receiver)
    {
        if (receiver is not { Exists: true } || receiver.PlayerData is not { } data)
        {
            return false;
        }

        if (source.OwnerId.Length > 0 && string.Equals(data.ID, source.OwnerId, StringComparison.Ordinal))
        {
            return false;
        }

        return !data.IsSameTeam(source.OwnerTeam) && data.IsAlive;
    }

    /// <summary>
    /// A counted hit from a cast's kept values (an effect that outlives its cast): the reward once, while
    /// <paramref name="rewardLeft"/> holds and the receiver is a hero, then the damage in the caster's name.
    /// </summary>
    public static void ApplyHit(in HitSource source, GameObject obj, int dmg, ref bool rewardLeft)
    {
        if (rewardLeft && source.Reward > 0f && obj.GetComponent<PlayerManager>() is not null)
        {
            rewardLeft = false;
            if (source.Owner is { Exists: true } owner)
            {
                owner.Reward(source.Reward);
            }
        }

        if (obj.GetComponent<IHit>() is { } hit)
        {
            hit.Hit(source.OwnerId, dmg, source.Critical);
        }
    }

    /// <summary>An effect of this cast (a burst) counted a hit with the cast's values; nothing in the base.</summary>
    public virtual void OnEffectHit(GameObject obj, bool rewarded)
    {
    }

    // ---- Health --------------------------------------------------------------------------------------------

    /// <summary>Heals a hero owned by this client, never above its maximum.</summary>
    public void GiveHealth(GameObject? obj, float amount)
    {
        if (OwnedHero(obj) is not { PlayerData: { } data })
        {
            return;
        }

        data.Health = MathF.Min(data.Health + amount, data.HealthCapacity);
        Debug.Log("heal ally");
    }

    /// <summary>A share of a hero's maximum health, truncated; 0 for anything else.</summary>
    public static int GetHealthPercent(GameObject? obj, float percent) =>
        obj?.GetComponent<PlayerManager>()?.PlayerData is { } data ? (int)(percent / 100f * data.HealthCapacity) : 0;

    // ---- Status senders: only the victim's owner raises the event, to every client ---------------------------

    public void Stun(GameObject? victim, float duration)
    {
        Debug.Log("<Color=Green><a>Stun Player </a></Color>");
        SendStatus(victim, Constant.EVT_STUN, duration, float.NaN, null);
    }

    public void Slow(GameObject? victim, float slowPercent, float duration)
    {
        Debug.Log("<Color=Green><a>Slow Player </a></Color>");
        SendStatus(victim, Constant.EVT_SLOW, duration, slowPercent, null);
    }

    public void Silence(GameObject? victim, float duration)
    {
        Debug.Log("<Color=Green><a>Silence Player </a></Color>");
        SendStatus(victim, Constant.EVT_SILENCE, duration, float.NaN, null);
    }

    public void Mark(GameObject? victim, float duration)
    {
        Debug.Log("<Color=Green><a>Mark Player </a></Color>");
        SendStatus(victim, Constant.EVT_MARK, duration, float.NaN, null);
    }

    public void RockMark(GameObject? victim, GameObject? target, float duration)
    {
        Debug.Log("<Color=Green><a>Rock Mark Player </a></Color>");
        SendStatus(victim, Constant.EVT_ROCK_MARK, duration, float.NaN, target);
    }

    public void Taunt(GameObject? victim, GameObject? target, float duration)
    {
        Debug.Log("<Color=Green><a>Taunt player </a></Color>");
        SendStatus(victim, Constant.EVT_TAUNT, duration, float.NaN, target);
    }

    public void Shield(GameObject? hero, float duration)
    {
        Debug.Log("<Color=Green><a>Shield player </a></Color>");
        SendStatus(hero, Constant.EVT_SHIELD, duration, float.NaN, null);
    }

    public void WaterBallShield(GameObject? hero, float duration)
    {
        Debug.Log("<Color=Green><a>Shield player </a></Color>");
        SendStatus(hero, Constant.EVT_WATERBALL_SHIELD, duration, float.NaN, null);
    }

    public void Drag(GameObject? victim, Vector3 endPoint, float duration)
    {
        Debug.Log("<Color=Green><a>Drag player </a></Color>");
        if (OwnedHero(victim) is { PlayerData: { } data })
        {
            var network = Managers.Network;
            network.SendEvent(Constant.EVT_DRAG, network.NewEvent().Add(data.ID).Add(duration).Add(endPoint.X).Add(endPoint.Z));
        }
    }

    /// <summary>Pushes the victim away from the caster object.</summary>
    public void Knock(GameObject? victim, GameObject? caster, float force)
    {
        if (OwnedHero(victim) is not { PlayerData: { } data } hero || caster is not { Exists: true })
        {
            return;
        }

        var away = hero.Transform.Position - caster.Transform.Position;
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
        var network = Managers.Network;
        network.SendEvent(Constant.EVT_KNOCK, network.NewEvent().Add(data.ID).Add(direction).Add(force));
    }

    private static void SendStatus(GameObject? victim, byte code, float duration, float percent, GameObject? target)
    {
        if (OwnedHero(victim) is not { PlayerData: { } data })
        {
            return;
        }

        var network = Managers.Network;
        var content = network.NewEvent().Add(data.ID);
        if (code is Constant.EVT_ROCK_MARK or Constant.EVT_TAUNT)
        {
            // A target that is gone gives no event: its release would have no one to turn to.
            if (target?.GetComponent<PlayerManager>() is not { Exists: true, PlayerData: { } aim })
            {
                return;
            }

            content.Add(aim.ID).Add(duration);
        }
        else
        {
            content.Add(duration);
            if (!float.IsNaN(percent))
            {
                content.Add(percent);
            }
        }

        network.SendEvent(code, content);
    }

    // The hero on the object, when it exists and this client owns it.
    private static PlayerManager? OwnedHero(GameObject? obj) =>
        obj is { Exists: true } && obj.GetComponent<PlayerManager>() is { Exists: true, IsMine: true, PlayerData: not null } hero ? hero : null;
}

/// <summary>The hit values of one cast: caster, its id and team, damage, critical bonus and reward.</summary>
public readonly record struct HitSource(PlayerManager? Owner, string OwnerId, int OwnerTeam, int Damage, int Critical, float Reward);

/// <summary>
/// The objects one hitter has counted in its current flight or cast, so a target is hit once however often its
/// colliders touch. Compared by reference; grows to its largest use and then allocates nothing; a copied
/// template gets an empty set of its own.
/// </summary>
public sealed class HitSet : ICloneableState
{
    private readonly List<object> _hit = new(8);

    /// <summary>How many are counted.</summary>
    public int Count => _hit.Count;

    /// <summary>True and counted when the object was not counted yet.</summary>
    public bool Add(object target)
    {
        for (var i = 0; i < _hit.Count; i++)
        {
            if (ReferenceEquals(_hit[i], target))
            {
                return false;
            }
        }

        _hit.Add(target);
        return true;
    }

    /// <summary>Forgets every counted object.</summary>
    public void Clear() => _hit.Clear();

    /// <inheritdoc/>
    public object CloneState() => new HitSet();
}
