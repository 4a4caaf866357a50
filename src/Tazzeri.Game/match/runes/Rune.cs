using System.Collections;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Match;

/// <summary>
/// A rune on the ground. It searches for a living hero in reach every second, or flies to the one it was given,
/// and a second after it has a target the master hands it over (<see cref="RunesController.GiveRune"/>); the
/// other clients let it fly and wait for the master's collect announcement. When the target goes (destroyed or
/// dead) before the hand-over, the rune searches again. Use on the world's thread.
/// </summary>
public sealed class Rune : Behaviour
{
    /// <summary>Seconds from targeting to the hand-over.</summary>
    public const float GIVE_DELAY = 1f;

    public byte id;
    public float magnetRange = 4f;
    public float moveSpeed = 20f;
    public AudioClip? collectSoundEffect;
    public bool m_SendRune;
    public Transform? m_Target;
    public bool m_IsMoving;
    public bool m_SetTarget;
    public bool m_IsSearching;
    public float m_InitDelay = 1f;
    public float m_InitTime;
    public Collider[] results = new Collider[10];

    private PlayerManager? _targetHero;
    private Routine? _routine;

    /// <summary>The hero it flies to, when it has one.</summary>
    public PlayerManager? TargetHero => _targetHero is { Exists: true } hero ? hero : null;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Transform.Rotation = Quaternion.Identity;
        m_SendRune = false;
        m_InitTime = World.Time.Time;
    }

    /// <summary>The first living hero in reach, or none.</summary>
    public PlayerManager? FindHero()
    {
        var physics = World.Physics;
        var count = physics.OverlapSphere(Transform.Position, magnetRange, results, 1 << GameLayers.Player);
        for (var i = 0; i < count; i++)
        {
            if (results[i]?.GetComponent<PlayerManager>() is { PlayerData.IsAlive: true, Health: > 0f } hero)
            {
                return hero;
            }
        }

        return null;
    }

    /// <summary>Starts the search for a hero (every second until one is in reach).</summary>
    public void StartMagnet()
    {
        StopRoutine(_routine);
        _targetHero = null;
        m_Target = null;
        m_SetTarget = false;
        m_IsMoving = false;
        _routine = StartRoutine(MagnetField());
    }

    /// <summary>Takes the hero as its target; after the delay the master gives the rune to it.</summary>
    public void GiveTo(PlayerManager hero, float delay)
    {
        ArgumentNullException.ThrowIfNull(hero);
        StopRoutine(_routine);
        m_IsSearching = false;
        _targetHero = hero;
        m_Target = hero.Transform;
        m_SetTarget = true;
        _routine = StartRoutine(DelayAddReward(hero, delay));
    }

    /// <summary>The search: a qualifying hero becomes the target.</summary>
    public IEnumerator MagnetField()
    {
        m_IsSearching = true;
        var tick = Wait.Seconds(1f);
        while (true)
        {
            if (FindHero() is { } hero)
            {
                m_IsSearching = false;
                GiveTo(hero, GIVE_DELAY);
                yield break;
            }

            yield return tick;
        }
    }

    /// <summary>Waits, then the master gives the rune; a target that is gone or dead by then sends it searching.</summary>
    public IEnumerator DelayAddReward(PlayerManager owner, float delay)
    {
        yield return Wait.Seconds(delay);
        var tick = Wait.Seconds(1f);
        while (true)
        {
            if (!owner.Exists || owner.PlayerData is not { IsAlive: true })
            {
                StartMagnet();
                yield break;
            }

            if (Managers.Network.IsMasterClient && Gameplay.Current?.RunesCtlr is { } controller)
            {
                controller.GiveRune(this, owner);
                yield break;
            }

            // Not the master: the master's announcement takes the rune; should this client become the master
            // meanwhile, it decides here.
            yield return tick;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!m_IsMoving && World.Time.Time - m_InitTime > m_InitDelay && m_Target is not null)
        {
            m_IsMoving = true;
        }

        if (m_SetTarget && !m_IsSearching && (m_Target is null || !m_Target.Exists || TargetHero is null))
        {
            StartMagnet();
            return;
        }

        if (m_IsMoving && m_Target is not null)
        {
            var to = m_Target.Position with { Y = Transform.Position.Y };
            var step = moveSpeed * World.Time.DeltaTime;
            var gap = to - Transform.Position;
            var distance = gap.Length();
            Transform.Position = distance <= step || distance < 1e-6f ? to : Transform.Position + gap / distance * step;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_SendRune && other.GameObject.CompareTag(Constant.TAG_PLAYER))
        {
            m_SendRune = true;
            if (collectSoundEffect is not null)
            {
                Managers.Sound.PlayEffectAudio(collectSoundEffect);
            }
        }
    }
}
