using Tazzeri.Engine;

namespace Tazzeri.Game.Match.Player;

/// <summary>An ability told when the <see cref="Modifier"/> it attached is removed.</summary>
public interface IModifier
{
    void OnRemove();
}

/// <summary>
/// The base of every timed buff or debuff on a player. An ability makes one for a hero (the constructor calls
/// <see cref="OnCreate"/>) and attaches it with <see cref="PlayerManager.AddModifier"/>; the hero updates it every
/// frame on every client and tells it of every hit on the hero's owner. It removes itself once its lifetime has
/// passed or its carrier is gone, at most once, telling the attaching ability first. Use on the world's thread.
/// </summary>
public abstract class Modifier
{
    /// <summary>Modifiers a hero carries at once that its lists have room for from the start (burns of several casters, a shield).</summary>
    public const int RoomPerHero = 8;

    public IModifier? m_iModifier;
    public PlayerManager m_owner;
    public float m_lifeTime;
    public float m_time;
    public bool m_removed;

    protected Modifier(IModifier? iModifier, PlayerManager owner, float lifeTime)
    {
        ArgumentNullException.ThrowIfNull(owner);
        m_iModifier = iModifier;
        m_owner = owner;
        m_lifeTime = lifeTime;
        m_time = 0f;
        OnCreate();
    }

    /// <summary>
    /// A modifier made ahead by a pooled ability, before it has a carrier: it counts as removed (nothing updates or
    /// removes it) until the ability attaches it to a hero, setting <see cref="m_owner"/> and clearing <see cref="m_removed"/>.
    /// </summary>
    protected Modifier(IModifier? iModifier)
    {
        m_iModifier = iModifier;
        m_owner = null!;
        m_removed = true;
    }

    /// <summary>The hero that carries it.</summary>
    public PlayerManager Owner => m_owner;

    /// <summary>The carrier took a hit (on the carrier's owner only); the values are copies and change no damage.</summary>
    public virtual void OnHit(int damage, int critical)
    {
    }

    /// <summary>Runs at the end of construction.</summary>
    public virtual void OnCreate()
    {
    }

    /// <summary>Runs once, when it is removed.</summary>
    public virtual void OnRemove()
    {
    }

    /// <summary>Runs every frame while it is attached and its carrier is there.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <summary>One frame: its own work, then its lifetime; a gone or inactive carrier removes it.</summary>
    public void Update()
    {
        if (m_removed)
        {
            return;
        }

        if (!m_owner.Exists || !m_owner.GameObject.ActiveInHierarchy)
        {
            RemoveModifier();
            return;
        }

        OnUpdate();
        if (m_removed)
        {
            return;
        }

        m_time += m_owner.World.Time.DeltaTime;
        if (m_time > m_lifeTime)
        {
            RemoveModifier();
        }
    }

    /// <summary>Detaches it from its carrier and tells the attaching ability; a second call does nothing.</summary>
    public void RemoveModifier()
    {
        if (m_removed)
        {
            return;
        }

        m_removed = true;
        m_owner.RemoveModifier(this);
        m_iModifier?.OnRemove();
        OnRemove();
    }
}
