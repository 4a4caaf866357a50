/*
 * Tests attacks across two clients, A and B, each with its own World holding a copy of both
 * heroes. HeroOn takes the client to look at first and the owner of the hero second, so HeroOn(A,
 * B) is B's hero as A sees it. A test binds one client's world to shoot or to send an event, lets
 * both clients run with Both, and then compares health, energy and pooled bullets on the two
 * sides. A second class checks when the attack stick starts to aim.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>Shots between two clients of one match: fired by the owner, replayed on the other, hits applied once.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class AttackFlowTests : IDisposable
{
    private readonly MatchFixture _m = new();

    public AttackFlowTests()
    {
        // B stands 5 units in front of A, well inside A's basic fan.
        var b = HeroOn(_m.B, _m.B);
        // The hero is moved in its owner's world. The wait below lets the new position reach A's
        // copy, because the shots aim at that copy.
        using (_m.B.World.Bind())
        {
            b.Transform.Position = new Vector3(-4f, 0f, 1f);
        }

        Assert.True(_m.Both(() => Vector3.Distance(HeroOn(_m.A, _m.B).Transform.Position, b.Transform.Position) < 0.01f));
    }

    public void Dispose() => _m.Dispose();

    private PlayerManager Shooter => HeroOn(_m.A, _m.A);

    private PlayerManager Victim => HeroOn(_m.B, _m.B);

    // What a whole basic fan of the shooter deals: each bullet its share of the row's damage.
    private int FanDamage()
    {
        using (_m.A.World.Bind())
        {
            var data = Shooter.PlayerData!;
            // The fan is read from the RapidShoot prefab, so this confirms first that the hero
            // really uses that ability.
            Assert.Equal(Ability.RapidShoot, Shooter.basicAttack!.m_Ability);
            var row = Managers.Table.Heroes.Get(data.SelectedHero, data.HeroLevel);
            var fan = (ScatterBulletAbility)Managers.Pool.GetPool((int)Ability.RapidShoot).Prefab.GetComponent<ScatterBulletAbility>()!;
            // Dividing before multiplying is deliberate, as each bullet deals a whole number. For
            // example, 100 damage over 3 bullets is 33 each and 99 in total, not 100.
            return row.damage1 / fan.count * fan.count;
        }
    }

    /// <summary>
    /// Counts the pooled objects that are active, which are the bullets in use. Zero means that
    /// none were fired or that all have gone back to the pool.
    /// </summary>
    private static int Busy(GameClientHarness client, Ability slot)
    {
        using (client.World.Bind())
        {
            return Managers.Pool.GetPool((int)slot).PooledObjects.Count(go => go.ActiveSelf);
        }
    }

    [Fact]
    public void A_shot_lands_once_on_the_victims_owner_and_every_client_agrees_on_its_health()
    {
        // Health is read before the shot, as the expected value is worked out from the full
        // amount.
        var full = Victim.Health;
        var expected = full - FanDamage();
        using (_m.A.World.Bind())
        {
            Shooter.TriggerBasicShoot(HeroOn(_m.A, _m.B).Transform.Position);
        }

        Assert.True(_m.Both(() => HeroOn(_m.A, _m.B).Health == expected, frames: 100), $"A sees {HeroOn(_m.A, _m.B).Health}, B has {Victim.Health}");
        // The condition is never true, so this simply lets more frames pass. A hit applied twice
        // would show up in the checks that follow.
        _m.Both(() => false, frames: 100);
        Assert.Equal(expected, Victim.Health);
        Assert.Equal(expected, HeroOn(_m.A, _m.B).Health);

        // The shooter's own client took the reward of its hits; the copy elsewhere took none.
        Assert.Equal(3f, Shooter.ultimateAttack!.EnergyCurrent);
        Assert.Equal(0f, HeroOn(_m.B, _m.A).ultimateAttack!.EnergyCurrent);
        Assert.Equal(0, Busy(_m.A, Ability.RapidShoot) + Busy(_m.B, Ability.RapidShoot));
    }

    [Fact]
    public void An_ultimate_replayed_elsewhere_hurts_with_the_rows_second_damage_in_shares_of_its_fan()
    {
        var full = Victim.Health;
        int share;
        using (_m.A.World.Bind())
        {
            var data = Shooter.PlayerData!;
            var row = Managers.Table.Heroes.Get(data.SelectedHero, data.HeroLevel);
            var fan = Managers.Pool.GetPool((int)Shooter.ultimateAttack!.m_Ability).Prefab.GetComponent<ScatterBulletAbility>()!;
            // The ultimate uses damage2, split over its own fan with the same integer division as
            // the basic attack.
            share = row.damage2 / fan.count;
            // The ultimate needs energy before it can fire. The check after the shot shows that
            // the 3 granted here were spent.
            Shooter.Reward(3f);
            Shooter.TriggerUltimateShoot(HeroOn(_m.A, _m.B).Transform.Position);
            Assert.Equal(0f, Shooter.ultimateAttack.EnergyCurrent);
        }

        _m.Both(() => false, frames: 150);
        var lost = full - Victim.Health;
        // How many bullets hit is left open, so the loss must be a whole multiple of one share and
        // at least one. With a share of 40, a loss of 80 passes while 0 and 50 fail.
        Assert.True(lost >= share && lost % share == 0, $"lost {lost}, a bullet's share is {share}");
        Assert.Equal(Victim.Health, HeroOn(_m.A, _m.B).Health);
    }

    [Fact]
    public void A_replayed_shot_deals_the_attackers_row_damage_whatever_the_event_says()
    {
        var expected = Victim.Health - FanDamage();
        using (_m.A.World.Bind())
        {
            var start = Shooter.shootPoint!.Position;
            // The event claims 5000 damage and a critical of 9000, far more than the row allows. B
            // must work out the damage from its own table instead.
            Shooter.RaiseAttackEvent(Constant.EVT_BASIC_ATTACK, start, HeroOn(_m.A, _m.B).Transform.Position, IdOf(_m.A), 5000, 9000);
        }

        _m.Both(() => false, frames: 120);
        using (_m.B.World.Bind())
        {
            // Hero and level come from B's copy of the attacker, the data the receiving side has
            // at hand, and not from the event.
            var row = Managers.Table.Heroes.Get(HeroOn(_m.B, _m.A).PlayerData!.SelectedHero, HeroOn(_m.B, _m.A).PlayerData!.HeroLevel);
            // A claimed critical becomes the row's own bonus, on every bullet that hits.
            expected -= 3 * BasicAttack.CriticalBonus(row);
        }

        Assert.Equal(expected, Victim.Health);
    }

    [Fact]
    public void A_shot_forged_by_another_player_is_refused_and_changes_nothing()
    {
        var health = Victim.Health;
        using (_m.B.World.Bind())
        {
            var aim = Victim.Transform.Position;
            // B sends the events but names A as the shooter. The content is otherwise well formed,
            // so the mismatch between sender and shooter is what gets them refused.
            Managers.Network.SendEventToOther(Constant.EVT_BASIC_ATTACK, [aim + Vector3.UnitY, aim, IdOf(_m.A), 5000]);
            Managers.Network.SendEventToOther(Constant.EVT_ULTIMATE_ATTACK, [aim + Vector3.UnitY, aim, IdOf(_m.A), 5000]);
        }

        // Bullets are counted after a few frames, while a wrongly accepted shot would still be in
        // flight. The longer wait that follows gives it time to do harm.
        _m.Both(() => false, frames: 10);
        Assert.Equal(0, Busy(_m.A, Ability.RapidShoot) + Busy(_m.A, Ability.MassiveShoot));
        _m.Both(() => false, frames: 100);
        Assert.Equal(health, Victim.Health);
        Assert.Equal(health, HeroOn(_m.A, _m.B).Health);
        // Both events, basic and ultimate, are counted by the gate of A, the client that received
        // them.
        Assert.Equal(2, MatchOf(_m.A)!.Gate.RefusedCount);
    }

    [Fact]
    public void Only_the_owner_fires_a_hero_a_copy_told_to_shoot_as_a_taunt_does_spends_nothing_and_sends_nothing()
    {
        // This is B's copy of A's hero, so B is not its owner and the call must have no effect on
        // either client.
        var copy = HeroOn(_m.B, _m.A);
        using (_m.B.World.Bind())
        {
            copy.TriggerBasicShoot(Victim.Transform.Position);
        }

        Assert.Equal(3f, copy.basicAttack!.EnergyCurrent);
        Assert.Equal(0, copy.basicAttack.WaitingShots);
        _m.Both(() => false, frames: 60);
        Assert.Equal(0, Busy(_m.A, Ability.RapidShoot));
        Assert.Equal(3f, Shooter.basicAttack!.EnergyCurrent);
        Assert.Equal(Victim.PlayerData!.HealthCapacity, Victim.Health);
    }

    public static TheoryData<string, object?[]> BadShapes => new()
    {
        { "three items", [Vector3.Zero, Vector3.One, "@A"] },
        { "an end that is no point", [Vector3.Zero, 5f, "@A", 10] },
        { "damage as text", [Vector3.Zero, Vector3.One, "@A", "10"] },
        { "a negative critical", [Vector3.Zero, Vector3.One, "@A", 10, -4] },
        { "six items", [Vector3.Zero, Vector3.One, "@A", 10, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void An_attack_event_of_the_wrong_shape_from_the_owner_is_dropped_with_the_error_line(string why, object?[] content)
    {
        // A sends under its own id, so the event is not refused for its sender and the shape check
        // is what has to drop it.
        var items = content.Select(v => v as string == "@A" ? IdOf(_m.A) : v).ToArray();
        using (_m.A.World.Bind())
        {
            Managers.Network.SendEventToOther(Constant.EVT_BASIC_ATTACK, items);
        }

        _m.Both(() => false, frames: 60);
        Assert.Equal(0, HeroOn(_m.B, _m.A).basicAttack!.WaitingShots);
        Assert.Equal(0, Busy(_m.B, Ability.RapidShoot));
        // The error line is looked for in the log of B, the receiver, which is where the content
        // is checked.
        Assert.Contains(_m.B.Log, l => l.Contains(NetworkManager.BAD_ATTACK_TEXT, StringComparison.Ordinal));
        Assert.Equal(Victim.PlayerData!.HealthCapacity, Victim.Health);
        // The parameter just labels the case in the test results, and this line keeps it in use.
        Assert.NotNull(why);
    }

    [Fact]
    public void Shots_of_every_fan_and_lob_in_steady_play_allocate_nothing_for_their_abilities_and_effects() =>
        ShotAllocation.AssertNone(_m, Shooter,
            [Ability.RapidShoot, Ability.MassiveShoot, Ability.DeathMark, Ability.DeadlyMelody, Ability.Palmpot, Ability.Firestorm],
            new Vector3(-5f, -1.2f, 0f), period: 10); // toward the wall, away from B
}

/// <summary>The attack stick's dead zone, on the hero of the second seat (whose camera looks the other way).</summary>
public sealed class AimDeadZoneTests : IDisposable
{
    private readonly MatchFixture _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The push is multiplied by the range of 6 and compared with 2, whatever its sign: 0.30 gives
    /// 1.8 and does not aim, 0.34 gives 2.04 and does, and -0.9 gives 5.4 and does.
    /// </summary>
    [Theory]
    [InlineData(0.30f, false)]
    [InlineData(-0.30f, false)]
    [InlineData(0.34f, true)]
    [InlineData(-0.9f, true)]
    public void The_stick_aims_once_its_push_times_the_reach_passes_the_threshold(float push, bool aims)
    {
        using (_m.B.World.Bind())
        {
            var hero = HeroOn(_m.B, _m.B);
            var controls = MatchOf(_m.B)!.control!;
            var stick = controls.basicAttackJoystick!;
            Assert.Equal(6, hero.basicAttack!.range); // the threshold 2 lies at a push of 1/3
            // The direction is set before the events are raised, so the handlers already see the
            // push. Down comes before move, as in a real touch.
            stick.SetDirection(new Vector2(push, 0f));
            stick.PointerDown.Invoke(stick);
            stick.PointerMove.Invoke(stick);
            Assert.Equal(aims, hero.basicAttack.IsAiming);
            // Ends the aim while B's world is still bound, before the fixture is disposed.
            hero.basicAttack.StopAim();
        }
    }
}
