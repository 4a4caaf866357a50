/*
 * Casts hero abilities in a two-client match and checks their effects on health, control holds,
 * shields, visibility and the object pool. The constructor sets B's hero 2 units beside A's; a
 * test then starts an ability on one client or, through CastOnBoth, on both, steps the worlds with
 * Run or Both, and compares the heroes and the ability copies. Managers and abilities belong to a
 * client's world, so code that takes, starts or moves them binds that world first. Lifetimes and
 * radii are often set in the test itself, and its waits and distances depend on them.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>Zones, summons, shields and orbs cast on both clients of one match, as a replayed attack does.</summary>
public sealed class ZoneShieldFlowTests : IDisposable
{
    private readonly MatchFixture _m = new();

    public ZoneShieldFlowTests()
    {
        // B stands 2 units beside A.
        var b = HeroOn(_m.B, _m.B);
        using (_m.B.World.Bind())
        {
            b.Transform.Position = HeroOn(_m.B, _m.A).Transform.Position + new Vector3(2f, 0f, 0f);
        }

        // Positions reach the other client only after some frames, so a test may start only when
        // A's view of B agrees with B's own to 0.01 units.
        Assert.True(_m.Both(() => Vector3.Distance(HeroOn(_m.A, _m.B).Transform.Position, b.Transform.Position) < 0.01f));
    }

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Caster and Victim are each read on the client that owns the hero; the other client's copy
    /// has to be asked for through HeroOn.
    /// </summary>
    private PlayerManager Caster => HeroOn(_m.A, _m.A);

    private PlayerManager Victim => HeroOn(_m.B, _m.B);

    // The same cast on each client, by A's hero, as the attack and its replay place it.
    private (T OnA, T OnB) CastOnBoth<T>(Ability slot, Vector3 target, int damage, Action<T>? before = null, object?[]? args = null) where T : HeroAbility
    {
        T On(GameClientHarness c)
        {
            using (c.World.Bind())
            {
                var caster = HeroOn(c, _m.A);
                var ability = (T)HeroAbility.Take(slot)!;
                var from = caster.Transform.Position + Vector3.UnitY;
                // An ability of the Cast kind starts at the target itself, any other one unit
                // above the caster's position: a caster at (3, 0, 5) gives (3, 1, 5).
                ability.Transform.Position = ability.Type == AbilityNature.Cast ? target : from;
                ability.damage = damage;
                // The settings have to be in place before Init starts the ability; as the callback
                // runs after the damage is set, it could replace that too.
                before?.Invoke(ability);
                ability.Init(caster, from, target, args ?? []);
                return ability;
            }
        }

        return (On(_m.A), On(_m.B));
    }

    /// <summary>
    /// The condition never holds, so Both steps through all the frames and its result means nothing
    /// here; a part of a frame is rounded up, so at least the given time passes.
    /// </summary>
    private void Run(float seconds) => _m.Both(() => false, frames: (int)MathF.Ceiling(seconds / GameClientHarness.FrameTime));

    private static int Busy(GameClientHarness client, int slot)
    {
        using (client.World.Bind())
        {
            return Managers.Pool.GetPool(slot).PooledObjects.Count(go => go.ActiveSelf);
        }
    }

    [Fact]
    public void A_storm_tick_takes_a_share_of_the_victims_health_on_its_owner_and_gives_back_only_the_attack_hold()
    {
        var capacity = Victim.PlayerData!.HealthCapacity;
        using (_m.A.World.Bind())
        {
            Caster.TriggerSilence(6f);
        }

        var (storm, _) = CastOnBoth<NhatgyitoungStorm>(Ability.NhatgyitoungStorm, Victim.Transform.Position, 30, s =>
        {
            s.duration = 1.2f; // ticks at 0, 0.5 and 1.0 s
            s.lifeTime = 1.5f;
            s.HealthReducePercent = 10f;
        });
        // Movement holds come first, then attack holds. The one here is the storm's: the silence
        // blocks the sticks without being counted, which is why both are 0 at the end although it
        // is still running.
        Assert.Equal((0, 1), Caster.ControlHolds);
        Run(2f);
        // The health share is cut to a whole number before the 15, half the cast's damage of 30,
        // is added. A capacity of 1000 gives 100 + 15 = 115 a tick and 345 for the three ticks.
        var perTick = (int)(capacity * 0.1f) + 15;
        Assert.Equal(capacity - 3 * perTick, Victim.Health);
        Assert.Equal(Victim.Health, HeroOn(_m.A, _m.B).Health);
        Assert.False(storm.GameObject.ActiveSelf);
        Assert.Equal((0, 0), Caster.ControlHolds);
        using (_m.A.World.Bind())
        {
            // The silence still holds the attack sticks after the storm's end.
            Assert.False(MatchOf(_m.A)!.control!.basicAttackJoystick!.Enabled);
        }
    }

    [Fact]
    public void A_skull_shoots_where_its_casters_client_chose_and_every_copy_fires_the_same_shots()
    {
        var full = Victim.Health;
        var (onA, onB) = CastOnBoth<DeadlySkull>(Ability.DeadlySkull, Vector3.Zero, 40, s => s.duration = 2.1f);
        Run(2.5f);
        Assert.True(onA.Shots >= 2, $"{onA.Shots} shots");
        Assert.Equal(onA.Shots, onB.Shots);
        // Both copies fire, yet each shot costs the victim 40 only once: two shots take 80, not
        // 160.
        Assert.Equal(full - 40 * onA.Shots, Victim.Health);
        Assert.Equal(0, Busy(_m.A, (int)Ability.DeadlySkull) + Busy(_m.B, (int)Ability.DeadlySkull));
        Assert.Empty(Caster.m_SummonUnits);
    }

    [Fact]
    public void A_hero_hidden_from_the_caster_is_not_shot_even_though_its_own_client_sees_it()
    {
        // B goes into the bush over its seat, A stands 4 units off it.
        using (_m.B.World.Bind())
        {
            Victim.Transform.Position = Seats[1];
        }

        using (_m.A.World.Bind())
        {
            Caster.Transform.Position = Seats[1] - new Vector3(4f, 0f, 0f);
        }

        Assert.True(_m.Both(() => !HeroOn(_m.A, _m.B).IsVisible() && Vector3.Distance(HeroOn(_m.B, _m.A).Transform.Position, Caster.Transform.Position) < 0.01f));
        // B's client sees its own hero, so a copy there that picked its own target would shoot; no
        // shots on either side means the caster's client decides.
        Assert.True(Victim.IsVisible());
        var (onA, onB) = CastOnBoth<DeadlySkull>(Ability.DeadlySkull, Vector3.Zero, 40, s => s.duration = 2f);
        Run(2.5f);
        Assert.Equal(0, onA.Shots + onB.Shots);
        Assert.Equal(Victim.PlayerData!.HealthCapacity, Victim.Health);
    }

    [Fact]
    public void A_skull_returned_early_and_handed_out_again_lives_its_new_life_and_shows_no_old_stun_sign()
    {
        var (first, _) = CastOnBoth<DeadlySkull>(Ability.DeadlySkull, Vector3.Zero, 0, s => s.duration = 2f);
        using (_m.A.World.Bind())
        {
            Caster.StunSummonUnit(true);
            Assert.True(first.stunSign!.ActiveSelf);
            Caster.DestroySummonUnit(); // as the caster's death does
            Assert.False(first.GameObject.ActiveSelf);
        }

        Run(0.5f);
        DeadlySkull second;
        using (_m.A.World.Bind())
        {
            // This life starts at about 0.5 s, and the wait below ends at about 2.5 s. A return
            // left over from the first cast would fall due at 2 s and put the second away.
            second = (DeadlySkull)HeroAbility.Take(Ability.DeadlySkull)!;
            second.Init(Caster, Caster.Transform.Position, Vector3.Zero, []);
        }

        // The checks on the sign and the life say something about reuse only if the pool hands out
        // the same object.
        Assert.Same(first, second);
        Assert.False(second.stunSign!.ActiveSelf);
        Run(2f); // past the first cast's return time, inside the second's life
        Assert.True(second.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shield_given_for_a_time_shields_the_caster_on_every_client_and_goes_home_after_it()
    {
        var (shield, copy) = CastOnBoth<Shield>(Ability.Shield, Vector3.Zero, 0, args: [1f]);
        Run(0.2f);
        Assert.True(Caster.PlayerData!.HasShield);
        Assert.True(HeroOn(_m.B, _m.A).PlayerData!.HasShield);
        Run(1f);
        Assert.False(shield.GameObject.ActiveSelf);
        Assert.False(copy.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stone_form_shorter_than_its_wait_gives_the_controls_back_when_it_goes_home()
    {
        var (stone, _) = CastOnBoth<Unbreakable>(Ability.Unbreakable, Vector3.Zero, 0, s =>
        {
            // The life of 0.4 s ends well before the stone form's 1.5 s, so at 0.6 s the holds can
            // be back only if going home releases them.
            s.lifeTime = 0.4f;
            s.stoneFormDuration = 1.5f;
        });
        Assert.Equal((1, 1), Caster.ControlHolds);
        Run(0.6f);
        Assert.False(stone.GameObject.ActiveSelf);
        Assert.Equal((0, 0), Caster.ControlHolds);
        using (_m.A.World.Bind())
        {
            Assert.True(MatchOf(_m.A)!.control!.movementJoystick!.Enabled);
        }
    }

    [Fact]
    public void The_waterfall_leaves_a_stuns_hold_on_the_controls()
    {
        using (_m.A.World.Bind())
        {
            // The stun's 3 s outlast the 1.5 s run, so the movement stick must still be off
            // whatever the waterfall gave back by then.
            Caster.TriggerStun(3f);
        }

        CastOnBoth<YanpeWaterFall>(Ability.YanpeWaterfall, Victim.Transform.Position, 0);
        Run(1.5f);
        using (_m.A.World.Bind())
        {
            Assert.False(MatchOf(_m.A)!.control!.movementJoystick!.Enabled);
            Assert.True(Caster.PlayerData!.HasShield);
        }
    }

    [Fact]
    public void A_hit_on_the_orbs_carrier_bursts_it_on_every_client_at_once()
    {
        var (orb, copy) = CastOnBoth<NaturalShield>(Ability.NaturalShield, Caster.Transform.Position, 25);
        Run(0.3f);
        Assert.Same(Caster, orb.m_owner);
        Assert.Same(HeroOn(_m.B, _m.A), copy.m_owner);
        using (_m.A.World.Bind())
        {
            // The hit is given on A alone; B's copy has to learn of it from there, within the 10
            // frames allowed below.
            orb.AttachedModifier!.OnHit(10, 0);
        }

        Assert.True(_m.Both(() => orb.m_destoryed && copy.m_destoryed, frames: 10));
        var full = Victim.PlayerData!.HealthCapacity;
        Assert.True(_m.Both(() => Victim.Health == full - 25, frames: 30));
        Run(0.5f);
        Assert.False(orb.GameObject.ActiveSelf);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.Empty(Caster.PlayerData!.Modifiers);
        // Two copies burst but the victim pays 25 once; a second, later 25 would show in this
        // repeated reading.
        Assert.Equal(full - 25, Victim.Health);
    }

    [Fact]
    public void An_orb_taken_up_makes_nothing_for_its_carrier_then_or_while_carried()
    {
        // Away from both heroes, so nobody takes it up before it is measured.
        var (orb, _) = CastOnBoth<NaturalShield>(Ability.NaturalShield, Caster.Transform.Position + new Vector3(0f, 0f, 6f), 0);
        Run(0.5f);
        Assert.Null(orb.m_owner);
        using (_m.A.World.Bind())
        {
            orb.Transform.Position = Caster.Transform.Position;
            // The counter covers this thread only, and A's world is stepped by itself, so B's work
            // is left out. The second reading comes before the asserts, which may allocate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            orb.CheckAlly();
            for (var i = 0; i < 3; i++)
            {
                _m.A.World.Step(GameClientHarness.FrameTime);
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(Caster, orb.m_owner);
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void An_orb_whose_carrier_is_gone_bursts_and_goes_home()
    {
        var (_, copy) = CastOnBoth<NaturalShield>(Ability.NaturalShield, Caster.Transform.Position, 0);
        Run(0.3f);
        Assert.NotNull(copy.m_owner);
        using (_m.B.World.Bind())
        {
            GameObject.Destroy(HeroOn(_m.B, _m.A).GameObject);
        }

        _m.Both(() => false, frames: 30);
        Assert.True(copy.m_destoryed);
        Assert.False(copy.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_burn_ticks_whole_damage_each_second_and_a_reused_burn_leaves_no_old_modifier_behind()
    {
        // Runs on B's client alone, which owns the victim: the caster is B's copy of A's hero, and
        // the victim goes in through the args.
        BurningFire Burn(float damage)
        {
            using (_m.B.World.Bind())
            {
                var burn = (BurningFire)HeroAbility.Take(Ability.BurningFire)!;
                burn.m_damage = damage;
                burn.m_lifeTime = 2.5f;
                burn.Init(HeroOn(_m.B, _m.A), Vector3.Zero, Vector3.Zero, [Victim]);
                return burn;
            }
        }

        var full = Victim.Health;
        var first = Burn(12.7f);
        Run(3f);
        // Each tick takes 12.7 cut to 12, and a life of 2.5 s holds ticks at 1 and 2 s, so 24 in
        // all.
        Assert.Equal(full - 24, Victim.Health);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Empty(Victim.PlayerData!.Modifiers);

        var second = Burn(5f);
        Assert.Same(first, second);
        // The object is reused, so a modifier kept from its first life would make two here.
        Assert.Single(Victim.PlayerData!.Modifiers);
        using (_m.B.World.Bind())
        {
            Managers.Pool.DestroyEffect(second.GameObject); // home early, as on the victim's death
        }

        Assert.Empty(Victim.PlayerData!.Modifiers);
        var left = Victim.Health;
        Run(1.5f);
        Assert.Equal(left, Victim.Health);
    }

    [Theory]
    [InlineData(3f, 3)] // the template's burn: a tick at 1, 2 and 3 s
    [InlineData(2.5f, 2)]
    [InlineData(1f, 1)]
    public void A_burn_ticks_on_each_whole_second_of_its_life_the_last_one_included(float life, int ticks)
    {
        var full = Victim.Health;
        using (_m.B.World.Bind())
        {
            var burn = (BurningFire)HeroAbility.Take(Ability.BurningFire)!;
            burn.m_damage = 10f;
            burn.m_lifeTime = life;
            burn.Init(HeroOn(_m.B, _m.A), Vector3.Zero, Vector3.Zero, [Victim]);
        }

        // The extra second would bring out a tick too many: a life of 3 s has to stop at 30
        // damage, even by 4 s.
        Run(life + 1f);
        Assert.Equal(full - 10 * ticks, Victim.Health);
        Assert.Empty(Victim.PlayerData!.Modifiers);
    }

    [Fact]
    public void A_burn_without_its_victim_goes_home_at_once()
    {
        using (_m.A.World.Bind())
        {
            var burn = HeroAbility.Take(Ability.BurningFire)!;
            // Empty args mean no victim, and the burn is put away inside Init, as no frame runs
            // before the check.
            burn.Init(Caster, Vector3.Zero, Vector3.Zero, []);
            Assert.False(burn.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_seal_hides_and_speeds_its_caster_on_the_band_only_and_a_fast_crossing_or_a_slow_keeps_the_speed_right()
    {
        var movement = Caster.movement!;
        using (_m.A.World.Bind())
        {
            // The slow lasts 10 s and is on before the seal, so the seal's gain has to add to it
            // and, on leaving, take off only its own share.
            Caster.TriggerSpeed(10f, -0.2f, Constant.SIGN_SLOW);
        }

        var ring = Caster.Transform.Position;
        var (seal, copy) = CastOnBoth<NagaSeal>(Ability.NagaSeal, ring + new Vector3(0f, 0f, 1.8f), 0, s =>
        {
            s.lifeTime = 5f;
            s.innerCycleRadius = 1.2f;
            s.radius = 2.4f;
            s.gainMovementPercent = 0.3f;
        });
        void StandAt(float distance)
        {
            // Moves the caster on its own client, then gives 20 frames for the move to reach B and
            // for both seals to react.
            using (_m.A.World.Bind())
            {
                Caster.Transform.Position = seal.Transform.Position - new Vector3(0f, 0f, distance);
            }

            _m.Both(() => false, frames: 20);
        }

        // 1.8 lies midway between the radii 1.2 and 2.4, so on the band; the seal's 0.3 on top of
        // the slow's -0.2 gives a speed percent of 0.1.
        StandAt(1.8f);
        Assert.True(seal.IsHidingCaster);
        Assert.True(copy.IsHidingCaster);
        Assert.False(HeroOn(_m.B, _m.A).IsVisible());
        Assert.Equal(0.1f, movement.SpeedPercent, 3);
        StandAt(6f); // far past the edge in one step
        Assert.False(seal.IsHidingCaster);
        Assert.False(copy.IsHidingCaster);
        Assert.True(HeroOn(_m.B, _m.A).IsVisible());
        Assert.Equal(-0.2f, movement.SpeedPercent, 3);
    }

    [Fact]
    public void The_stone_form_taunts_and_hurts_a_toucher_once_and_contacts_after_the_form_do_nothing()
    {
        var full = Victim.Health;
        CastOnBoth<Unbreakable>(Ability.Unbreakable, Vector3.Zero, 50, s =>
        {
            s.lifeTime = 3f;
            s.stoneFormDuration = 1f;
            // The victim starts 2 units off, inside a radius of 3, so it touches the form without
            // having to walk; the collider is sized along with the field.
            s.radius = 3f;
            ((SphereCollider)s.m_Collider!).Radius = 3f;
        });
        Run(0.6f);
        Assert.Equal(full - 50, Victim.Health);
        Assert.True(_m.Both(() => (Victim.RunningStatuses & PlayerManager.StatusKind.Taunt) != 0, frames: 30));
        Assert.Equal(full - 50, Victim.Health);
        // Out of reach, then back in after the form's end.
        using (_m.B.World.Bind())
        {
            Victim.Transform.Position += new Vector3(8f, 0f, 0f);
        }

        // Together with the 0.6 s above, this passes the form's 1 s, while the ability itself is
        // given 3 s, so the return below comes after the form but not after a fresh cast.
        Run(1f);
        using (_m.B.World.Bind())
        {
            Victim.Transform.Position -= new Vector3(8f, 0f, 0f);
        }

        Run(1f);
        Assert.Equal(full - 50, Victim.Health);
    }
}
