using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Diagnostic ("--duel", with the arena): once the local hero stands in the arena, a computer hero hosted here
/// comes in 5 units in front of it, and the two fire at each other through the ordinary shots (basic when a charge
/// is there, the ultimate when full), the local hero showing its aim pointer, so the attacks and their effects can
/// be watched and pictured. A hero below a
/// fifth of its health is healed to full, so the duel goes on. Use on the world's thread.
/// </summary>
public sealed class DuelDiagnostic : Behaviour
{
    /// <summary>The computer hero's seat and nickname.</summary>
    public const byte RivalSeat = 1;
    public const string RivalName = "Duelist";

    private string? _rivalId;
    private float _nextShot;
    private bool _placed;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Gameplay.Current is not { playing: true, Spawner: { } spawner } match || Gameplay.LocalPlayer is not { } local)
        {
            return;
        }

        if (_rivalId is null)
        {
            var hero = (local.PlayerData!.SelectedHero + 9) % Math.Max(1, Managers.Table.Heroes.Count);
            _rivalId = AIManager.MakeId(RivalSeat, hero, RivalName, null);
            spawner.SpawnAI(RivalSeat, _rivalId, RivalName, hero);
            return;
        }

        if (match.GetPlayerManager(_rivalId) is not { PlayerData: { } rivalData } rival)
        {
            return;
        }

        if (!_placed)
        {
            _placed = true;
            rival.Transform.Position = local.Transform.Position + local.Transform.Forward * 5f;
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

    private static void Fire(PlayerManager shooter, PlayerManager target)
    {
        if (shooter.ultimateAttack is { } ultimate && ultimate.HasEnoughEnergy())
        {
            shooter.TriggerUltimateShoot(target.Transform.Position);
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
