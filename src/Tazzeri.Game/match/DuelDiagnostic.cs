using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Diagnostic ("--duel", with the arena): once the local hero stands in the arena, a computer hero hosted here
/// comes in on an open side of it (5 units away, or nearer where the local hero's basic attack reaches less far),
/// and the two fire at each other through the ordinary shots (basic when a charge is there, the ultimate when
/// full; the rival stands, its own behaviour off, and the local hero holds fire for a moment before and after its
/// ultimate), the local hero showing its aim pointer, so the attacks and their effects can be watched and
/// pictured. A hero below half its health is healed to full and a rival knocked more than 6.5 units away comes
/// back, so the duel goes on. Use on the world's thread.
/// </summary>
public sealed class DuelDiagnostic : Behaviour
{
    /// <summary>The computer hero's seat and nickname.</summary>
    public const byte RivalSeat = 1;
    public const string RivalName = "Duelist";

    /// <summary>The start of the log line written when the local hero fires its ultimate (the ability follows).</summary>
    public const string UltimateFiredLog = "Duel: local ultimate ";

    /// <summary>Seconds the local hero holds fire once its ultimate is charged: the longest-lived basic effect (the
    /// curse, 4.4 s) is gone by then.</summary>
    public const float ClearSeconds = 4.5f;

    /// <summary>Seconds the local hero holds fire after its ultimate.</summary>
    public const float UltimateShowSeconds = 2.5f;

    /// <summary>The log line written once the rival stands in its place (scripts wait for it first).</summary>
    public const string RivalPlacedLog = "Duel: rival in place";

    /// <summary>The local hero's hero id (-1: the profile's selected hero), so any hero's pair can be watched on its own model.</summary>
    public int localHero = -1;

    /// <summary>The rival's hero id (-1: nine after the local player's own).</summary>
    public int rivalHero = -1;

    private string? _rivalId;
    private bool _armed;
    private float _nextShot;
    private float _localHeldUntil;
    private float _chargedAt = -1f;
    private bool _placed;
    private float _distance = 5f;
    private Vector3 _side;
    private readonly Collider[] _near = new Collider[32];

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Gameplay.Current is not { playing: true, Spawner: { } spawner } match || Gameplay.LocalPlayer is not { } local)
        {
            PlayAsLocalHero();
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
            _distance = RivalDistance(local);
            _side = OpenSide(local);
        }

        // The duel fires the rival's shots itself; its own behaviour, which the mode starts with the other computer
        // players, would walk it off (into the local hero, into a bush).
        if (rival.m_AIController is { IsControlEnabled: true } behaviour)
        {
            behaviour.EnableAIControl(false);
        }

        // A knock-back or a leap that parts them does not end the duel: the rival comes back in front.
        if (!_placed || Vector3.Distance(rival.Transform.Position, local.Transform.Position) > 6.5f)
        {
            if (!_placed)
            {
                Debug.Log(RivalPlacedLog);
            }

            _placed = true;
            rival.Transform.Position = local.Transform.Position + _side * _distance;
            rival.Transform.Rotation = EulerMath.LookRotation(-_side, Vector3.UnitY);
        }

        Heal(local.PlayerData!);
        Heal(rivalData);
        ShowAim(match, local, rival);
        if (World.Time.Time < _nextShot)
        {
            return;
        }

        _nextShot = World.Time.Time + 0.6f;
        FireLocal(local, rival);
        Fire(rival, local);
    }

    // Until the local hero stands in the arena, the profile's selected hero is hero LOCAL (owned at its level, else at
    // level 1), so the hero made for the match is that hero: its model, health, speed and reach with its two attacks.
    // Written each frame: a profile load in between would bring the stored choice back.
    private void PlayAsLocalHero()
    {
        if (localHero < 0 || Managers.instance is null || Managers.Client.ActivePlayer is not { } profile
            || Managers.Table.Heroes.Get(localHero).id != localHero)
        {
            return;
        }

        if (!profile.heroList.ContainsKey(localHero))
        {
            profile.heroList[localHero] = Managers.Table.Heroes.Get(localHero, 1);
        }

        profile.selectedHero = localHero;
        profile.selectedSkin = 0;
    }

    // Once its ultimate is charged the local hero holds fire until its basic shots' effects are gone, fires the
    // ultimate, and holds again while it plays, so the ultimate is seen alone.
    private void FireLocal(PlayerManager local, PlayerManager rival)
    {
        var now = World.Time.Time;
        if (now < _localHeldUntil)
        {
            return;
        }

        if (local.ultimateAttack is { } ultimate && ultimate.HasEnoughEnergy() && _chargedAt < 0f)
        {
            _chargedAt = now;
        }

        if (_chargedAt >= 0f && now - _chargedAt < ClearSeconds)
        {
            return;
        }

        if (Fire(local, rival))
        {
            _chargedAt = -1f;
            _localHeldUntil = now + UltimateShowSeconds;
        }
    }

    // The rival comes in on an open side: across the screen first (the match camera looks along +Z, so two heroes
    // side by side do not overlap), then the diagonals, then ahead and behind; no wall or bush on the way or where
    // it stands, so it is seen and the effects between the two read clearly.
    private static readonly Vector3[] Sides =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Normalize(new Vector3(-1f, 0f, 1f)),
        Vector3.Normalize(new Vector3(1f, 0f, -1f)), Vector3.Normalize(new Vector3(-1f, 0f, -1f)), Vector3.UnitZ, -Vector3.UnitZ,
    ];

    private Vector3 OpenSide(PlayerManager local)
    {
        var from = local.Transform.Position;
        foreach (var side in Sides)
        {
            if (IsOpen(from + side * (_distance * 0.5f)) && IsOpen(from + side * _distance))
            {
                return side;
            }
        }

        return Vector3.UnitX;
    }

    private bool IsOpen(Vector3 ground)
    {
        var count = Physics.OverlapSphere(ground + Vector3.UnitY, 1.3f, _near);
        for (var i = 0; i < count; i++)
        {
            if (_near[i].GameObject.Tag == Content.MatchScene.WALL_TAG || _near[i].GetComponent<GrassBush>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    // The rival stands where the local hero's basic attack reaches it (a ring about the hero, a short slash), at
    // most 5 units ahead (the water ball: where it bursts), so the basic hits charge the ultimate.
    private static float RivalDistance(PlayerManager local)
    {
        if (local.basicAttack is not { } basic)
        {
            return 5f;
        }

        var go = Managers.Pool.Get((int)basic.m_Ability);
        // The water ball hurts only where it bursts, 0.2 s short of its flight's end: the rival stands there.
        var ball = go.GetComponent<Abilities.YanpeStrike>();
        var reach = go.GetComponent<Abilities.RingStrike>() is { } ring ? ring.radius
            : basic.m_PointerType == PointerType.Circle ? basic.range
            : go.GetComponent<HeroAbility>()?.EffectArea().Y ?? 5f;
        Managers.Pool.DestroyEffect(go);
        return ball is not null ? ball.m_castSize0.Y - 0.2f * ball.m_speed + 0.6f : Math.Clamp(reach * 0.8f, 1.2f, 5f);
    }

    // Basic when a charge is there, the ultimate when full; true when the ultimate left.
    private static bool Fire(PlayerManager shooter, PlayerManager target)
    {
        if (shooter.ultimateAttack is not { } ultimate || !ultimate.HasEnoughEnergy())
        {
            shooter.TriggerBasicShoot(target.Transform.Position);
            return false;
        }

        if (!shooter.TriggerUltimateShoot(target.Transform.Position))
        {
            return false;
        }

        // Scripts wait for this line to picture an ultimate at its best moment.
        if (shooter.IsLocal())
        {
            Debug.Log(UltimateFiredLog + ultimate.m_Ability);
        }

        return true;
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
        if (data.IsAlive && data.Health < data.HealthCapacity * 0.5f)
        {
            data.Health = data.HealthCapacity;
        }
    }
}
