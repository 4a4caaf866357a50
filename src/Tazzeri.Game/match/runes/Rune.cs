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

    private const string SearchCall = "Search";
    private const string GiveCall = "Give";

    private PlayerManager? _targetHero;
    private Action? _search;
    private Action? _give;

    /// <summary>The hero it flies to, when it has one.</summary>
    public PlayerManager? TargetHero => _targetHero is { Exists: true } hero ? hero : null;

    // The type of rune it shows, so a rune taken off the ground goes back to the right idle list.
    internal byte Type { get; set; }

    /// <inheritdoc/>
    protected override void OnStart() => Land();

    // Made with the rune, which waits made in advance for its first spawn: no spawn or search makes a delegate.
    protected override void OnCreated()
    {
        _search = Search;
        _give = Give;
    }

    // As a rune starts on the ground: facing forward, not collected, its delay before flying from now.
    private void Land()
    {
        Transform.Rotation = Quaternion.Identity;
        m_SendRune = false;
        m_InitTime = World.Time.Time;
    }

    /// <summary>Put back on the ground after it was put away (see <see cref="PutAway"/>).</summary>
    internal void Reuse()
    {
        GameObject.SetActive(true);
        Land();
    }

    /// <summary>Taken off the ground to wait, inactive, for a later spawn: no search or hand-over is left pending.</summary>
    internal void PutAway()
    {
        Forget();
        m_IsSearching = false;
        GameObject.SetActive(false);
    }

    // No target, and no search or hand-over pending.
    private void Forget()
    {
        CancelScheduled(SearchCall);
        CancelScheduled(GiveCall);
        _targetHero = null;
        m_Target = null;
        m_SetTarget = false;
        m_IsMoving = false;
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

    /// <summary>Starts the search for a hero: now, then every second until one is in reach.</summary>
    public void StartMagnet()
    {
        Forget();
        m_IsSearching = true;
        Search();
    }

    /// <summary>Takes the hero as its target; after the delay the master gives the rune to it.</summary>
    public void GiveTo(PlayerManager hero, float delay)
    {
        ArgumentNullException.ThrowIfNull(hero);
        CancelScheduled(SearchCall);
        CancelScheduled(GiveCall);
        m_IsSearching = false;
        _targetHero = hero;
        m_Target = hero.Transform;
        m_SetTarget = true;
        Schedule(GiveCall, _give ??= Give, delay);
    }

    // The search (scheduled calls, not routines, so a rune's life allocates nothing): a qualifying hero becomes the target.
    private void Search()
    {
        if (FindHero() is { } hero)
        {
            m_IsSearching = false;
            GiveTo(hero, GIVE_DELAY);
            return;
        }

        Schedule(SearchCall, _search ??= Search, 1f);
    }

    // The master gives the rune; a target that is gone or dead by then sends it searching. Not the master: the
    // master's announcement takes the rune; should this client become the master meanwhile, it decides a second later.
    private void Give()
    {
        if (_targetHero is not { Exists: true } owner || owner.PlayerData is not { IsAlive: true })
        {
            StartMagnet();
            return;
        }

        if (Managers.Network.IsMasterClient && Gameplay.Current?.RunesCtlr is { } controller)
        {
            controller.GiveRune(this, owner);
            return;
        }

        Schedule(GiveCall, _give ??= Give, 1f);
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
