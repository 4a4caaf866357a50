/*
 * Checks that an ultimate fired on one client has the same single effect on both. HeroOn takes the
 * client to look on and then the client that owns the hero, so each hero exists twice and the
 * tests compare the copies. FireUltimate sets up the ability on both copies of A's hero, casts it
 * and returns the expected damage, which AssertLandedOnce then looks for on both sides. Both steps
 * the two worlds until its condition holds or its frames run out; a condition of false simply lets
 * time pass.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>A strike, the hammer and the hook between two clients: fired by A's owner, replayed on B, landing once.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class StrikeFlowTests : IDisposable
{
    private readonly MatchFixture _m = new();

    public StrikeFlowTests()
    {
        // B stands 3 units in front of A.
        var b = HeroOn(_m.B, _m.B);
        using (_m.B.World.Bind())
        {
            b.Transform.Position = new Vector3(-4f, 0f, -1f);
        }

        // A aims at its own copy of B, so no test may start until that copy has followed the move
        // to within 0.01.
        Assert.True(_m.Both(() => Vector3.Distance(HeroOn(_m.A, _m.B).Transform.Position, b.Transform.Position) < 0.01f));
    }

    public void Dispose() => _m.Dispose();

    private PlayerManager Shooter => HeroOn(_m.A, _m.A);

    private PlayerManager Victim => HeroOn(_m.B, _m.B);

    /// <summary>
    /// Statuses are recorded for other heroes too, so the count keeps only stuns on B's own hero.
    /// </summary>
    private int StunsOnVictim() => _m.StatusesB.Count(s => s.Event.Code == Constant.EVT_STUN && ReferenceEquals(s.Player, Victim));

    // A fires its ultimate with the ability of that slot at B; the row's second damage is what lands.
    private int FireUltimate(Ability slot)
    {
        using (_m.A.World.Bind())
        {
            var data = Shooter.PlayerData!;
            // The shooter and its copy on B are separate objects; if only the first were changed,
            // B would replay a different ability.
            foreach (var attack in new[] { Shooter.ultimateAttack!, HeroOn(_m.B, _m.A).ultimateAttack! })
            {
                // As the hero templates set an attack up for the ability; the copy replays the same.
                attack.m_Ability = slot;
                attack.m_DoJumpIn = Game.Content.HeroAttacks.JumpsIn(slot);
                attack.m_thrust = Game.Content.HeroAttacks.Thrusts(slot);
                attack.thrustPoint = attack.attackPoint + 0.2f;
            }

            Shooter.Reward(3f);
            // The target is where A sees B, as a player on that client would aim.
            Shooter.TriggerUltimateShoot(HeroOn(_m.A, _m.B).Transform.Position);
            // Read from the hero table for the selected hero and level, so the expected damage
            // follows when the table is rebalanced.
            return Managers.Table.Heroes.Get(data.SelectedHero, data.HeroLevel).damage2;
        }
    }

    private void AssertLandedOnce(int damage, int stuns)
    {
        // With a capacity of 1000 and a damage of 300, both clients must settle on 700; a second
        // hit would give 400.
        var expected = Victim.PlayerData!.HealthCapacity - damage;
        Assert.True(_m.Both(() => Victim.Health == expected && HeroOn(_m.A, _m.B).Health == expected, frames: 240),
            $"B has {Victim.Health}, A sees {HeroOn(_m.A, _m.B).Health}, expected {expected}");
        // Runs on for 180 frames after the first match, so that a late second hit or stun would
        // still be caught.
        _m.Both(() => false, frames: 180);
        Assert.Equal(expected, Victim.Health);
        Assert.Equal(expected, HeroOn(_m.A, _m.B).Health);
        Assert.Equal(stuns, StunsOnVictim());
    }

    [Fact]
    public void A_rock_wave_lands_once_stuns_once_and_every_client_agrees_on_the_health()
    {
        var damage = FireUltimate(Ability.RockWave);
        AssertLandedOnce(damage, stuns: 1);
    }

    [Fact]
    public void A_thrown_hammer_bursts_on_the_victim_once_with_its_stun_and_goes_home_on_both_clients()
    {
        var damage = FireUltimate(Ability.HeavyHammer);
        AssertLandedOnce(damage, stuns: 1);
        foreach (var client in new[] { _m.A, _m.B })
        {
            using (client.World.Bind())
            {
                // A projectile left active in its pool would mean that it never finished on this
                // client.
                Assert.DoesNotContain(Managers.Pool.GetPool((int)Ability.HeavyHammer).PooledObjects, go => go.ActiveSelf);
            }
        }
    }

    [Fact]
    public void A_hook_catches_once_stuns_and_pulls_its_caster_to_the_victim_on_both_clients()
    {
        var damage = FireUltimate(Ability.HookShot);
        AssertLandedOnce(damage, stuns: 1);
        foreach (var client in new[] { _m.A, _m.B })
        {
            // Measured within each client's own world, so the pull has to be replayed on B and not
            // only happen on A.
            Assert.True(Vector3.Distance(HeroOn(client, _m.A).Transform.Position, HeroOn(client, _m.B).Transform.Position) < 1.5f,
                "the caster was not pulled to the hook");
            using (client.World.Bind())
            {
                Assert.DoesNotContain(Managers.Pool.GetPool((int)Ability.HookShot).PooledObjects, go => go.ActiveSelf);
            }
        }
    }

    [Fact]
    public void A_grab_dash_drags_then_stuns_and_hurts_its_victim_once_without_a_critical()
    {
        var damage = FireUltimate(Ability.SevenRage);
        AssertLandedOnce(damage, stuns: 1);
        // Counts drags on anyone, not just the victim, so exactly one may be recorded in the whole
        // test.
        Assert.Single(_m.StatusesB, s => s.Event.Code == Constant.EVT_DRAG);
    }

    [Fact]
    public void The_blink_shows_its_way_back_only_on_the_client_of_the_human_who_cast_it()
    {
        FireUltimate(Ability.AngelFlicker);
        _m.Both(() => false, frames: 30);
        Assert.True(ExtraButton(_m.A));
        Assert.False(ExtraButton(_m.B));
        _m.Both(() => false, frames: 200); // 3 s after the cast it hides again
        Assert.False(ExtraButton(_m.A));

        static bool ExtraButton(GameClientHarness client)
        {
            using (client.World.Bind())
            {
                // No such component or no stick object counts as hidden, so the helper works on a
                // client that never showed the button.
                return GameObject.FindObjectOfType<UltimateExtraJoyStickUI>()?.extraJoyStick?.ActiveSelf ?? false;
            }
        }
    }

    /// <summary>
    /// Fourteen abilities at 20 frames each, gone through twice, make 560 frames and 28 shots per
    /// measurement. The aim drops by the 1.2 that the shot starts above the hero, so it ends at the
    /// height of the hero's feet.
    /// </summary>
    [Fact]
    public void Strikes_the_hammer_and_the_hook_in_steady_play_allocate_nothing_per_cast() =>
        ShotAllocation.AssertNone(_m, Shooter,
            [Ability.AnadaCircle, Ability.KingMelody, Ability.KoeThinGyineStrike, Ability.AnadaStrike, Ability.FinalShoot,
             Ability.RockWave, Ability.EarthWave, Ability.RockHammerSwing, Ability.WallJump, Ability.AngelFlicker,
             Ability.SevenRage, Ability.BreatheofAmplify, Ability.HeavyHammer, Ability.HookShot],
            new Vector3(-5f, -1.2f, 0f), period: 20); // toward the wall, away from B
}
