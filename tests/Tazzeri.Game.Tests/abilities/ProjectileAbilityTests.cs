/*
 * Casts projectile abilities by hand at dummies and compares the damage each dummy recorded, one
 * list entry per hit. A test places its dummies, casts through the fixture, runs the match for
 * some seconds and then reads the results. Pooled objects are used again between casts, so several
 * tests hand one back and take it out again to prove that nothing of the earlier cast leaks into
 * the next. The fan's angles are checked separately, without a match.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Abilities;

/// <summary>The fans, waves, pots and volley cast by hand against dummies in a running match.</summary>
public sealed class ProjectileAbilityTests : IDisposable
{
    /// <summary>
    /// Most casts start here, 1.2 above the ground, and fly towards +Z, where the dummies stand.
    /// </summary>
    private static readonly Vector3 Shooter = new(0f, 1.2f, -8f);
    private readonly AbilityFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_fan_shares_its_damage_and_each_bullet_hits_a_target_once()
    {
        var dummy = _f.DummyAt(new Vector3(0f, 0f, -5f));
        _f.Cast<ScatterBulletAbility>(Ability.RapidShoot, Shooter, new Vector3(0f, 0f, 0f), 100);
        _f.Run(1.5f);
        // Three bullets share 100 as whole numbers, 33 each, and the remainder is lost. A bullet
        // hitting twice would add a fourth entry.
        Assert.Equal([33, 33, 33], dummy.Damages);
    }

    [Fact]
    public void The_two_fans_share_pellets_and_each_shows_them_in_its_own_tones()
    {
        foreach (var slot in new[] { Ability.MassiveShoot, Ability.RapidShoot })
        {
            var fan = _f.Cast<ScatterBulletAbility>(slot, Shooter, new Vector3(0f, 0f, 0f), 100);
            using (_f.A.World.Bind())
            {
                // The fan's last child is taken to be a pellet, so a child attached after the
                // pellets would break this lookup.
                var pellet = fan.Transform.GetChild(fan.Transform.ChildCount - 1).GameObject.GetComponentInChildren<MultiColorMaterial>()!;
                Assert.Same(fan.projectileTones, pellet.color);
                Assert.Equal(fan.projectileTones![fan.SideColor()], pellet.m_Material!.Color);
            }

            _f.Run(1f);
        }
    }

    [Fact]
    public void Waves_deal_their_falling_shares_and_pass_through_hurting_each_target_once()
    {
        var near = _f.DummyAt(new Vector3(0f, 0f, -6f));
        var far = _f.DummyAt(new Vector3(0f, 0f, -4f));
        _f.Cast<DeadlyMelody>(Ability.DeadlyMelody, Shooter, new Vector3(0f, 0f, 0f), 75);
        _f.Run(2f);
        // The three waves fit shares of 1, 0.75 and 0.5 cut to whole numbers: 75, 56.25 to 56,
        // 37.5 to 37. The far dummy gets the same list, so passing through the near one costs a
        // wave nothing.
        Assert.Equal([75, 56, 37], near.Damages);
        Assert.Equal([75, 56, 37], far.Damages);
    }

    [Fact]
    public void Swords_carry_the_full_damage_each()
    {
        var dummy = _f.DummyAt(new Vector3(0f, 0f, -5f));
        _f.Cast<DeathMark>(Ability.DeathMark, Shooter, new Vector3(0f, 0f, 0f), 100, before: m => m.m_CastSize = new Vector2(0.6f, 8f));
        _f.Run(1.5f);
        // Unlike the fan's bullets, three swords do not divide the 100 between them.
        Assert.Equal([100, 100, 100], dummy.Damages);
    }

    [Fact]
    public void A_pot_flies_over_a_dummy_only_on_its_curve_and_bursts_on_the_ground_hurting_who_stands_there_once()
    {
        var atLanding = _f.DummyAt(new Vector3(0f, 0f, -3f));
        var pot = _f.Cast<Palmpot>(Ability.Palmpot, Shooter, new Vector3(0f, 0f, -3f), 120);
        _f.Run(2f);
        Assert.Equal([120], atLanding.Damages);
        Assert.False(pot.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_burst_keeps_its_own_cast_when_its_pot_is_handed_to_the_next_cast()
    {
        var first = _f.Cast<Palmpot>(Ability.Palmpot, Shooter, new Vector3(0f, 0f, -6f), 120);
        _f.Run(0.8f); // landed and burst: the pot is home, its burst still burns
        Assert.False(first.GameObject.ActiveSelf);
        // Thrown far away with damage 7, so a burst that read its values from the reused pot would
        // no longer deal 120 at the first landing point.
        var second = _f.Cast<Palmpot>(Ability.Palmpot, new Vector3(6f, 1.2f, 6f), new Vector3(8f, 0f, 8f), 7);
        Assert.Same(first, second);

        // Placed only after the pot was handed out again, so only the burst still burning there
        // can hurt it.
        var late = _f.DummyAt(new Vector3(0f, 0f, -6f));
        _f.Run(0.2f);
        Assert.Equal([120], late.Damages);
    }

    [Fact]
    public void A_volley_throws_five_pots_without_reward_and_a_pot_handed_out_later_has_its_own_reward_again()
    {
        // Low dummies (the pots fly over them), one under each of three pots' bursts and none under two.
        var dummies = new[] { new Vector3(0f, 0f, 0f), new Vector3(-2f, 0f, -2f), new Vector3(2f, 0f, 2f) }.Select(p => _f.DummyAt(p, 0.4f)).ToArray();
        var storm = _f.Cast<Firestorm>(Ability.Firestorm, Shooter, Vector3.Zero, 90, before: s => s.m_CastSize = 4f);
        using (_f.A.World.Bind())
        {
            Span<Vector3> points = stackalloc Vector3[5];
            // The centre comes first, then the four corners half the size away: size 2 around (4,
            // 2) gives offsets of 1. The storm's size 4 around zero therefore puts corners at 2
            // and -2, where two of the dummies stand.
            Firestorm.GenerateDummyRandomPoint(new Vector3(4f, 0f, 2f), 2f, points);
            Assert.Equal([new(4f, 0f, 2f), new(3f, 0f, 1f), new(3f, 0f, 3f), new(5f, 0f, 3f), new(5f, 0f, 1f)], points.ToArray());
        }

        var potsOut = 0;
        // Short steps over 0.6 s catch the pots in flight; potsOut keeps the highest number seen
        // at one moment, not the total thrown.
        for (var i = 0; i < 30; i++)
        {
            _f.Run(0.02f);
            using (_f.A.World.Bind())
            {
                potsOut = Math.Max(potsOut, Managers.Pool.GetPool((int)Ability.Palmpot).PooledObjects.Count(p => p.ActiveSelf));
                foreach (var pot in Managers.Pool.GetPool((int)Ability.Palmpot).PooledObjects.Where(p => p.ActiveSelf))
                {
                    Assert.Equal(0f, pot.GetComponent<Palmpot>()!.m_Reward);
                }
            }
        }

        _f.Run(1.5f);
        Assert.True(potsOut >= 3, "pots in flight together: " + potsOut);
        // One entry of 90 each means every pot carries the full damage and no neighbouring burst
        // reaches a second dummy.
        Assert.All(dummies, d => Assert.Equal([90], d.Damages));
        Assert.False(storm.GameObject.ActiveSelf);
        using (_f.A.World.Bind())
        {
            // The volley's pots went out with a reward of 0, so taking one from the same pool must
            // restore the template's reward.
            var next = HeroAbility.Take(Ability.Palmpot)!;
            Assert.Equal(next.TemplateReward, next.m_Reward);
            Assert.True(next.m_Reward > 0f);
            Assert.Equal(0, next.damage);
            Assert.Null(next.Owner);
            Managers.Pool.DestroyEffect(next.GameObject);
        }
    }

    [Fact]
    public void A_collider_closed_by_a_call_of_an_earlier_cast_stays_open_for_the_next_cast()
    {
        var first = _f.Cast<Palmpot>(Ability.Palmpot, new Vector3(-10f, 1.2f, 8f), new Vector3(10f, 0f, 8f), 1);
        using (_f.A.World.Bind())
        {
            first.ColliderOn(0.5f);
            first.ColliderOn(3f); // a second call in the window keeps the earlier close
            // Handed back before either close is due, which leaves the 0.5 s call pending while
            // the same object is cast again.
            Managers.Pool.DestroyEffect(first.GameObject);
        }

        // The throw covers 20 units so that the pot is still flying at the last check, 1.3 s in.
        var second = _f.Cast<Palmpot>(Ability.Palmpot, new Vector3(-10f, 1.2f, 8f), new Vector3(10f, 0f, 8f), 1);
        Assert.Same(first, second);
        using (_f.A.World.Bind())
        {
            second.ColliderOn(1.2f);
        }

        // At 0.8 s the old close at 0.5 s has passed but the new one at 1.2 s has not, so a
        // collider shut now would be the earlier cast's doing. At 1.3 s the new close must have
        // happened.
        _f.Run(0.8f);
        Assert.True(second.m_Collider!.Enabled);
        _f.Run(0.5f);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.False(second.m_Collider.Enabled);
    }

    [Fact]
    public void A_hand_out_resets_every_value_of_the_cast_before()
    {
        using (_f.A.World.Bind())
        {
            var fan = (ScatterBulletAbility)HeroAbility.Take(Ability.RapidShoot)!;
            // Each value is set away from what a fresh hand-out shows, so a missed reset fails
            // below.
            fan.damage = 80;
            fan.critical = 40;
            fan.m_Reward = 5f;
            fan.Init(Gameplay(), Shooter, Vector3.Zero, []);
            var cast = fan.CastId;
            Managers.Pool.DestroyEffect(fan.GameObject);
            var again = (ScatterBulletAbility)HeroAbility.Take(Ability.RapidShoot)!;
            Assert.Same(fan, again);
            // The object is the same but its CastId differs, which is what tells one cast from the
            // next.
            Assert.NotEqual(cast, again.CastId);
            Assert.Equal((0, 0, again.TemplateReward), (again.damage, again.critical, again.m_Reward));
            Assert.Null(again.Owner);
            Assert.Equal(-1, again.OwnerTeam);
            Assert.Equal("", again.OwnerId);
            Managers.Pool.DestroyEffect(again.GameObject);
        }

        static PlayerManager? Gameplay() => Tazzeri.Game.Match.Gameplay.LocalPlayer;
    }
}

/// <summary>The fan's geometry alone.</summary>
public sealed class FanGeometryTests
{
    [Theory]
    [InlineData(3, new[] { 14.036f, 0f, -14.036f })]
    [InlineData(2, new[] { 14.036f, -14.036f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(4, new[] { 14.036f, 4.679f, -4.679f, -14.036f })]
    public void A_fan_spreads_symmetrically_about_the_aim_line_and_one_bullet_flies_straight(int count, float[] expected)
    {
        // Half the spread is the angle whose tangent is 2 * 0.5 / 4 = 0.25, about 14.036 degrees.
        var a = MathF.Atan(2f * 0.5f / 4f) * 180f / MathF.PI;
        Assert.Equal(14.036f, a, 0.001f);
        // Yaws run from +a down to -a in equal steps of 2a / (count - 1). Four bullets step by
        // 9.357, giving 14.036, 4.679, -4.679 and -14.036; one bullet has no step and must come
        // out as 0.
        var yaws = Enumerable.Range(0, count).Select(i => FanAbility.SpreadYaw(a, i, count)).ToArray();
        Assert.Equal(expected.Length, yaws.Length);
        for (var i = 0; i < yaws.Length; i++)
        {
            Assert.Equal(expected[i], yaws[i], 0.001f);
        }
    }
}
