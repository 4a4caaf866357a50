using System.Collections;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Match;

/// <summary>
/// The map's safe area: a trigger whose scale shrinks in bursts toward a final size after a start delay, and
/// every hero outside it is hit at a fixed interval with the attacker id "Zone" (the hero's owner applies it).
/// Only the master shrinks it, and only while the match plays; the others follow its scale through
/// <see cref="ZoneSync"/>, which the master makes and a new master takes over. Damage too lands only while the
/// match plays. All waits run on real time. Use on the world's thread.
/// </summary>
public sealed class Zone : Behaviour
{
    /// <summary>The attacker id of the zone's damage.</summary>
    public const string ATTACKER_ID = "Zone";

    /// <summary>The template of the networked scale.</summary>
    public const string SYNC_TEMPLATE = "ZoneSync";

    public Vector3 m_finalSafeArea;
    public Vector3 m_currentScale;
    public float m_high;
    public bool m_updatingZone = true;
    public Wait? w_update;
    public Wait? w_damage;
    public Wait? w_updateDuration;
    public Wait? w_startDelay;
    public float m_updateSpeed = 0.01f;
    public float m_safeAreaThreadHold = 1f;
    public float m_damage;
    public float m_damageDelay = 1f;
    public float m_updateZoneDelay = 5f;
    public float m_updateDuration = 10f;
    public float m_startDelay = 15f;
    public List<PlayerManager> dangerPlayers = new(Gameplay.HeroRoom);

    private bool _syncAsked;

    /// <summary>The networked scale, once the master has made it.</summary>
    public ZoneSync? Sync { get; internal set; }

    /// <summary>The zone of the loaded scene, when it has one.</summary>
    public static Zone? Current => World.Current.GetService<ZoneHolder>()?.Zone is { Exists: true } zone ? zone : null;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        World.GetOrAddService(static _ => new ZoneHolder()).Zone = this;
        if (GetComponent<Collider>() is { } trigger)
        {
            // It changes size while heroes stand in it.
            trigger.IsStatic = false;
        }

        InitZone();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (World.GetService<ZoneHolder>() is { } holder && holder.Zone == this)
        {
            holder.Zone = null;
        }
    }

    /// <summary>The final scale from the threshold, the four waits, and the two routines (each waits out the start delay).</summary>
    public void InitZone()
    {
        var start = Transform.LocalScale;
        m_finalSafeArea = FinalScale(start, m_finalSafeArea, m_safeAreaThreadHold);
        m_high = start.Y;
        m_currentScale = start;
        w_update = Wait.RealSeconds(m_updateZoneDelay);
        w_damage = Wait.RealSeconds(m_damageDelay);
        w_updateDuration = Wait.RealSeconds(m_updateDuration);
        w_startDelay = Wait.RealSeconds(m_startDelay);
        StartRoutine(RestAndBurst());
        StartRoutine(Damage());
    }

    /// <summary>How far toward the configured final scale the zone shrinks (the fraction clamped to 0..1).</summary>
    public static Vector3 FinalScale(Vector3 start, Vector3 configured, float threshold) =>
        Vector3.Lerp(start, configured, Math.Clamp(threshold, 0f, 1f));

    /// <summary>Damage per tick as dealt: rounded up to a whole number.</summary>
    public int TickDamage => (int)MathF.Ceiling(m_damage);

    private static bool Playing => Gameplay.Current is { playing: true };

    // Both wait out the start delay themselves: started with the zone, so its start in play makes nothing.
    // Rest, then a burst, for good: one routine, so a cycle starts nothing new.
    private IEnumerator RestAndBurst()
    {
        yield return w_startDelay;
        while (true)
        {
            yield return w_update;
            m_updatingZone = false;
            yield return w_updateDuration;
            m_updatingZone = true;
        }
    }

    private IEnumerator Damage()
    {
        yield return w_startDelay;
        while (true)
        {
            DamageTick();
            yield return w_damage;
        }
    }

    /// <summary>One tick: every hero outside, still there, is hit once; gone ones leave the list. Nothing outside play.</summary>
    public void DamageTick()
    {
        for (var i = dangerPlayers.Count - 1; i >= 0; i--)
        {
            if (!dangerPlayers[i].Exists)
            {
                dangerPlayers.RemoveAt(i);
            }
        }

        if (!Playing)
        {
            return;
        }

        var damage = TickDamage;
        for (var i = 0; i < dangerPlayers.Count; i++)
        {
            dangerPlayers[i].Hit(ATTACKER_ID, damage, 0);
        }
    }

    /// <inheritdoc/>
    protected override void OnFixedStep()
    {
        if (!Playing || !Managers.Network.IsMasterClient)
        {
            return;
        }

        KeepSync();
        if (m_updatingZone)
        {
            return;
        }

        Shrink(World.Time.FixedDeltaTime);
    }

    /// <summary>One shrink step toward the final scale (height kept).</summary>
    public void Shrink(float stepTime)
    {
        var s = Slerp(Transform.LocalScale, m_finalSafeArea, Math.Clamp(m_updateSpeed * stepTime, 0f, 1f));
        m_currentScale = new Vector3(s.X, m_high, s.Z);
        Transform.LocalScale = m_currentScale;
    }

    /// <summary>Applies the master's scale (the other clients).</summary>
    public void ApplyScale(float x, float z)
    {
        m_currentScale = new Vector3(x, m_high, z);
        Transform.LocalScale = m_currentScale;
    }

    // The master owns the networked scale: it makes it once, and a new master takes it over.
    private void KeepSync()
    {
        var rooms = Managers.Network.Rooms;
        if (Sync is { View: { } view })
        {
            if (!view.IsMine && view.Object.IsAlive)
            {
                rooms.TransferOwnership(view.Object, rooms.LocalPlayer.ActorNumber);
            }
        }
        else if (!_syncAsked)
        {
            _syncAsked = true;
            rooms.Instantiate(SYNC_TEMPLATE, Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns by the angle, the length changes linearly.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        var la = from.Length();
        var lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(from, to, t);
        }

        var a = from / la;
        var b = to / lb;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 direction;
        if (angle < 1e-5f)
        {
            direction = Vector3.Normalize(Vector3.Lerp(a, b, t));
        }
        else
        {
            var sin = MathF.Sin(angle);
            direction = a * (MathF.Sin((1f - t) * angle) / sin) + b * (MathF.Sin(t * angle) / sin);
        }

        return direction * (la + (lb - la) * t);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (HeroOf(other) is { } hero)
        {
            if (hero.PlayerData is { } data)
            {
                data.IsOutsideZone = false;
            }

            dangerPlayers.RemoveSame(hero);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (HeroOf(other) is { } hero)
        {
            if (hero.PlayerData is { } data)
            {
                data.IsOutsideZone = true;
            }

            if (!dangerPlayers.ContainsSame(hero))
            {
                dangerPlayers.Add(hero);
            }
        }
    }

    private static PlayerManager? HeroOf(Collider other) =>
        other.GameObject.CompareTag(Constant.TAG_PLAYER) ? other.GetComponent<PlayerManager>() : null;

    private sealed class ZoneHolder
    {
        public Zone? Zone;
    }
}
