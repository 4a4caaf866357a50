using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Diagnostic ("--duel", with the arena): once the local hero stands in the arena, a computer hero hosted here
/// comes in front of it (5 units, or nearer where the local hero's basic attack reaches less far), and the two fire at each other through the ordinary shots (basic when a charge
/// is there, the ultimate when full), the local hero showing its aim pointer, so the attacks and their effects can
/// be watched and pictured. A hero below a fifth of its health is healed to full and a rival knocked more than 6.5
/// units away comes back in front, so the duel goes on. Use on the world's thread.
/// </summary>
public sealed class DuelDiagnostic : Behaviour
{
    /// <summary>The computer hero's seat and nickname.</summary>
    public const byte RivalSeat = 1;
    public const string RivalName = "Duelist";

    /// <summary>The start of the log line written when the local hero fires its ultimate (the ability follows).</summary>
    public const string UltimateFiredLog = "Duel: local ultimate ";

    /// <summary>The hero whose attacks the local hero fires (-1: its own), so any hero's pair can be watched.</summary>
    public int localHero = -1;

    /// <summary>The rival's hero id (-1: nine after the local player's own).</summary>
    public int rivalHero = -1;

    private string? _rivalId;
    private bool _armed;
    private float _nextShot;
    private bool _placed;
    private float _distance = 5f;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Gameplay.Current is not { playing: true, Spawner: { } spawner } match || Gameplay.LocalPlayer is not { } local)
        {
            return;
        }

        if (_rivalId is null)
        {
            var hero = rivalHero >= 0 ? rivalHero : (local.PlayerData!.SelectedHero + 9) % Math.Max(1, Managers.Table.Heroes.Count);
            _rivalId = AIManager.MakeId(RivalSeat, hero, RivalName, null);
            spawner.SpawnAI(RivalSeat, _rivalId, RivalName, hero);
            return;
        }

        if (match.GetPlayerManager(_rivalId) is not { PlayerData: { } rivalData } rival)
        {
            return;
        }

        if (!_armed)
        {
            _armed = true;
            if (localHero >= 0)
            {
                Content.HeroTemplates.Arm(local, Content.HeroAttacks.For(localHero));
            }

            _distance = RivalDistance(local);
        }

        // A knock-back or a leap that parts them does not end the duel: the rival comes back in front.
        if (!_placed || Vector3.Distance(rival.Transform.Position, local.Transform.Position) > 6.5f)
        {
            _placed = true;
            rival.Transform.Position = local.Transform.Position + local.Transform.Forward * _distance;
            rival.Transform.Rotation = EulerMath.LookRotation(-local.Transform.Forward, Vector3.UnitY);
        }

        Heal(local.PlayerData!);
        Heal(rivalData);
        ShowAim(match, local, rival);
        if (World.Time.Time < _nextShot)
        {
            return;
        }

        _nextShot = World.Time.Time + 0.6f;
        Fire(local, rival);
        Fire(rival, local);
    }

    // The rival stands where the local hero's basic attack reaches it (a ring about the hero, a short slash), at
    // most 5 units ahead, so the basic hits charge the ultimate.
    private static float RivalDistance(PlayerManager local)
    {
        if (local.basicAttack is not { } basic)
        {
            return 5f;
        }

        var go = Managers.Pool.Get((int)basic.m_Ability);
        var reach = go.GetComponent<Abilities.RingStrike>() is { } ring ? ring.radius
            : basic.m_PointerType == PointerType.Circle ? basic.range
            : go.GetComponent<HeroAbility>()?.EffectArea().Y ?? 5f;
        Managers.Pool.DestroyEffect(go);
        return Math.Clamp(reach * 0.8f, 1.2f, 5f);
    }

    private static void Fire(PlayerManager shooter, PlayerManager target)
    {
        if (shooter.ultimateAttack is { } ultimate && ultimate.HasEnoughEnergy())
        {
            // Scripts wait for this line to picture an ultimate at its best moment.
            if (shooter.TriggerUltimateShoot(target.Transform.Position) && shooter.IsLocal())
            {
                Debug.Log(UltimateFiredLog + ultimate.m_Ability);
            }
        }
        else
        {
            shooter.TriggerBasicShoot(target.Transform.Position);
        }
    }

    // The local hero keeps aiming its next shot at the rival, as a player holding the stick would.
    private static void ShowAim(Gameplay match, PlayerManager local, PlayerManager rival)
    {
        var attack = local.ultimateAttack is { } ultimate && ultimate.HasEnoughEnergy() ? ultimate : local.basicAttack;
        if (attack is null || match.control is not { } control)
        {
            return;
        }

        var other = attack == local.basicAttack ? local.ultimateAttack : local.basicAttack;
        other?.StopAim();
        var offset = rival.Transform.Position - local.Transform.Position;
        offset.Y = 0f;
        control.smoothVector = offset;
        attack.IsAiming = true;
    }

    private static void Heal(PlayerGameData data)
    {
        if (data.IsAlive && data.Health < data.HealthCapacity * 0.2f)
        {
            data.Health = data.HealthCapacity;
        }
    }
}
