/*
 * Casts each strike, the thrown hammer and the grappling hook through a shared AbilityFixture,
 * then checks what they hit and when they return to their pool. A test puts dummies in the world,
 * calls Cast, moves simulated time on with Run, and reads the damage the dummies recorded. Times
 * are checked just before and just after an expected moment, so changing a lifetime or delay in an
 * ability means changing the numbers here. Code that moves objects or asks Managers for something
 * first binds A's world, because those lookups work on the bound world.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Abilities;

/// <summary>The strikes and the thrown hammer cast by hand against dummies (no caster: its place is where the attack put the strike).</summary>
public sealed class StrikeAbilityTests : IDisposable
{
    /// <summary>
    /// Casts go from 1.2 above the ground at z -8 towards the world origin, so they face +Z and a
    /// dummy at z -5 stands 3 units ahead.
    /// </summary>
    private static readonly Vector3 Origin = new(0f, 1.2f, -8f);
    private static readonly Vector3 Ahead = new(0f, 0f, 0f);
    private readonly AbilityFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks up the pool by the slot's integer value and asks whether an instance in it is still
    /// active. It sees the whole slot, not one cast, so a second live cast of the same slot would
    /// also make it true.
    /// </summary>
    private bool Busy(Ability slot)
    {
        using (_f.A.World.Bind())
        {
            return Managers.Pool.GetPool((int)slot).PooledObjects.Any(go => go.ActiveSelf);
        }
    }

    /// <summary>
    /// True while the ability has a timed trip back to its pool still scheduled; the hammer tests
    /// use it to tell a burst at the end of the area from a plain flight.
    /// </summary>
    private bool Pending(TimedAbility ability)
    {
        using (_f.A.World.Bind())
        {
            return ability.ReturnPending;
        }
    }

    // Slot, a point the strike covers, a point it does not, and how long it lives.
    public static TheoryData<Ability, Vector3, Vector3, float> Areas => new()
    {
        { Ability.AnadaCircle, new(1f, 0f, -8f), new(0f, 0f, -4f), 0.5f },
        { Ability.KingMelody, new(-1.5f, 0f, -8f), new(0f, 0f, -4f), 0.5f },
        { Ability.KoeThinGyineStrike, new(0f, 0f, -6f), new(0f, 0f, -10f), 2f },
        { Ability.AnadaStrike, new(0f, 0f, -3f), new(0f, 0f, -10f), 2.5f },
        { Ability.FinalShoot, new(0.5f, 0f, 0f), new(0f, 0f, -4f), 0.7f },
        { Ability.RockWave, new(0f, 0f, -3f), new(0f, 0f, -10f), 4f },
        { Ability.EarthWave, new(0f, 0f, -6f), new(0f, 0f, -10f), 2f },
        { Ability.RockHammerSwing, new(0f, 0f, -4.2f), new(0f, 0f, -10f), 2.1f },
        { Ability.WallJump, new(0f, 0f, -10f), new(0f, 0f, -4f), 2f },
        { Ability.AngelFlicker, new(1f, 0f, -8f), new(0f, 0f, -4f), 3.5f },
        { Ability.SevenRage, new(0f, 0f, -7f), new(0f, 0f, -4f), 0.2f },
        { Ability.BreatheofAmplify, new(0f, 0f, -5f), new(0f, 0f, -10f), 1f },
    };

    /// <summary>
    /// Each row is checked on both sides of its life. For AnadaCircle, with a life of 0.5, the
    /// strike must still be out at 0.45 and be home by 0.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Areas))]
    public void A_strike_hits_what_its_area_covers_once_and_goes_home_after_its_life(Ability slot, Vector3 inside, Vector3 outside, float life)
    {
        var hit = _f.DummyAt(inside);
        var missed = _f.DummyAt(outside);
        var strike = _f.Cast<HeroAbility>(slot, Origin, Ahead, 40);
        _f.Run(life - 0.05f);
        Assert.True(strike.GameObject.ActiveSelf);
        // The list must hold exactly one 40: a strike that hit on each physics step would record
        // several.
        Assert.Equal([40], hit.Damages);
        Assert.Empty(missed.Hits);
        _f.Run(0.15f);
        Assert.False(Busy(slot), "still out after its life");
        // Read again after the return, so a second hit dealt while the strike closes down would
        // show.
        Assert.Equal([40], hit.Damages);
    }

    /// <summary>
    /// The hit must fall inside a 0.15 window: between 0.28 and 0.43 for the two circles, and
    /// between 0.38 and 0.53 for FinalShoot.
    /// </summary>
    [Theory]
    [InlineData(Ability.AnadaCircle, 0.28f)]
    [InlineData(Ability.KingMelody, 0.28f)]
    [InlineData(Ability.FinalShoot, 0.38f)]
    public void A_delayed_strike_hurts_nothing_before_its_moment(Ability slot, float before)
    {
        // FinalShoot lands on the aimed point, while the other two strike around the place they
        // are cast from, so the dummy has to stand where the slot really hits.
        var target = slot == Ability.FinalShoot ? Ahead : Origin with { Y = 0f };
        var dummy = _f.DummyAt(target);
        _f.Cast<HeroAbility>(slot, Origin, Ahead, 10);
        _f.Run(before);
        Assert.Empty(dummy.Hits);
        _f.Run(0.15f);
        Assert.Equal([10], dummy.Damages);
    }

    [Fact]
    public void A_target_that_leaves_and_comes_back_into_an_open_swing_is_hit_once()
    {
        // Stands 0.7 ahead of the cast, inside the first position of the box.
        var dummy = _f.DummyAt(new Vector3(0f, 0f, -7.3f));
        _f.Cast<RockHammerSwing>(Ability.RockHammerSwing, Origin, Ahead, 25);
        _f.Run(0.1f);
        Assert.Equal([25], dummy.Damages);
        using (_f.A.World.Bind())
        {
            dummy.Transform.Position = new Vector3(6f, 0f, -7.3f);
        }

        // Time has to pass while the dummy is away, so that the physics sees it leave. Two moves
        // without a step between them would not count as leaving and coming back.
        _f.Run(0.1f);
        using (_f.A.World.Bind())
        {
            dummy.Transform.Position = new Vector3(0f, 0f, -4.05f);
        }

        _f.Run(1.2f); // the box has walked up to the dummy's new place
        Assert.Equal([25], dummy.Damages);
    }

    /// <summary>
    /// The step is read before each 0.25 run, at 0, 0.25, 0.5, 0.75, 1 and 1.25. The expected list
    /// therefore puts the first move between 0.25 and 0.5 and the second between 0.75 and 1.
    /// </summary>
    [Fact]
    public void The_hammer_swing_box_walks_forward_in_three_steps_and_starts_over_at_the_next_cast()
    {
        var swing = _f.Cast<RockHammerSwing>(Ability.RockHammerSwing, Origin, Ahead, 1);
        var steps = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            steps.Add(swing.Step);
            _f.Run(0.25f);
        }

        Assert.Equal([0, 0, 1, 1, 2, 2], steps);
        Assert.Equal(RockHammerSwing.Steps[2], swing.col!.Center);
        // Brings the total to 2.5, past the swing's life of 2.1, so the next cast gets the same
        // pooled object and would show a box centre left over from the first.
        _f.Run(1f);
        var again = _f.Cast<RockHammerSwing>(Ability.RockHammerSwing, Origin, Ahead, 1);
        Assert.Same(swing, again);
        Assert.Equal(RockHammerSwing.Steps[0], again.col!.Center);
    }

    [Fact]
    public void The_blink_keeps_one_marker_and_streak_of_its_own_and_puts_them_away_when_it_goes_home()
    {
        var first = _f.Cast<AngelFlicker>(Ability.AngelFlicker, Origin, Ahead, 1);
        var marker = first.Marker;
        Assert.NotNull(marker);
        Assert.True(marker.ActiveSelf);
        Assert.True(first.trail!.ActiveSelf);
        // Just past the blink's life of 3.5; the marker is a separate object, so its own state is
        // checked beside the ability's.
        _f.Run(3.7f);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(marker.ActiveSelf);
        var second = _f.Cast<AngelFlicker>(Ability.AngelFlicker, Origin, Ahead, 1);
        Assert.Same(first, second);
        // The marker is reused with its ability. A new one for each cast would pass the checks
        // above but pile up objects.
        Assert.Same(marker, second.Marker);
        using (_f.A.World.Bind())
        {
            // No button for a cast with no local caster.
            Assert.False(GameObject.FindObjectOfType<UltimateExtraJoyStickUI>()?.extraJoyStick?.ActiveSelf ?? false);
        }
    }

    /// <summary>
    /// The dummy stands 1 unit ahead and must be hurt within 0.05, well before the dash's life of
    /// 0.2 is over. The hit is also recorded with a Critical of 0.
    /// </summary>
    [Fact]
    public void A_rune_box_in_the_grab_dash_takes_the_damage_at_once()
    {
        var box = _f.DummyAt(new Vector3(0f, 0f, -7f));
        _f.Cast<SevenRage>(Ability.SevenRage, Origin, Ahead, 30);
        _f.Run(0.05f);
        Assert.Equal([30], box.Damages);
        Assert.Equal(0, box.Hits[0].Critical);
    }

    // ---- The thrown hammer ---------------------------------------------------------------------------------

    [Fact]
    public void A_hammer_that_touches_nothing_bursts_at_the_end_of_its_area_and_goes_home_a_second_later()
    {
        // The size is set in the before callback because the flight time is worked out from it
        // during the cast: a length of 8 gives 0.8, or 10 units a second.
        var hammer = _f.Cast<HeavyHammer>(Ability.HeavyHammer, Origin, Ahead, 50, before: h => h.m_CastSize = new Vector2(1.2f, 8f));
        Assert.Equal(0.8f, hammer.m_Lifetime, 3);
        var atEnd = _f.DummyAt(new Vector3(0f, 0f, 0.2f), 0.4f); // low: the hammer flies over it
        // At 0.75 the hammer is still flying and has passed over without a hit; at 0.85 it has
        // burst at z 0, close enough to reach the dummy at z 0.2.
        _f.Run(0.75f);
        Assert.Empty(atEnd.Hits);
        _f.Run(0.1f);
        Assert.Equal([50], atEnd.Damages);
        // The burst victim sent it home at once.
        Assert.False(hammer.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A length of 4 ends the flight at 0.4, and the return follows one second later, at about 1.4.
    /// The checks at 1.35 and 1.55 stand on either side of it.
    /// </summary>
    [Fact]
    public void A_hammer_with_nobody_at_the_end_flies_on_for_a_second_and_then_goes_home()
    {
        var hammer = _f.Cast<HeavyHammer>(Ability.HeavyHammer, Origin, Ahead, 50, before: h => h.m_CastSize = new Vector2(1.2f, 4f));
        _f.Run(0.45f);
        Assert.True(Pending(hammer));
        _f.Run(0.9f);
        Assert.True(hammer.GameObject.ActiveSelf);
        _f.Run(0.2f);
        Assert.False(hammer.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The second dummy is about 0.98 from the first, so one burst reaches both. Each list must
    /// hold a single 60, even though the hammer goes home at the first victim.
    /// </summary>
    [Fact]
    public void Two_dummies_together_take_one_burst_each_and_the_hammer_goes_home_at_the_first()
    {
        var first = _f.DummyAt(new Vector3(0f, 0f, -5f));
        var second = _f.DummyAt(new Vector3(0.9f, 0f, -4.6f));
        var hammer = _f.Cast<HeavyHammer>(Ability.HeavyHammer, Origin, Ahead, 60, before: h => h.m_CastSize = new Vector2(1.2f, 8f));
        _f.Run(0.4f);
        Assert.Equal([60], first.Damages);
        Assert.Equal([60], second.Damages);
        Assert.False(hammer.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hammer_sent_home_early_after_its_end_burst_drops_its_timed_return()
    {
        // A length of 2 ends the flight at 0.2, so at 0.3 the end burst is over and the timed
        // return is due at about 1.2.
        var hammer = _f.Cast<HeavyHammer>(Ability.HeavyHammer, Origin, Ahead, 60, before: h => h.m_CastSize = new Vector2(1.2f, 2f));
        _f.Run(0.3f);
        Assert.True(Pending(hammer)); // burst at the end of its area; home in a second
        var inTheWay = _f.DummyAt(new Vector3(0f, 0f, -3f));
        _f.Run(0.3f);
        Assert.Equal([60], inTheWay.Damages);
        Assert.False(hammer.GameObject.ActiveSelf);
        Assert.False(Pending(hammer));
        using (_f.A.World.Bind())
        {
            // Asks the pool itself, since an entry left there could take back a later cast of the
            // same object.
            Assert.Equal(0, Managers.Pool.PendingReturns);
        }

        // Out again at once: nothing of the first flight takes it back.
        var again = _f.Cast<HeavyHammer>(Ability.HeavyHammer, new Vector3(8f, 1.2f, 8f), new Vector3(8f, 0f, -8f), 1, before: h => h.m_CastSize = new Vector2(1.2f, 30f));
        Assert.Same(hammer, again);
        // The first flight's return would have come due about 0.6 into this run, so a leftover one
        // would be caught. The new flight, 30 long, lasts about 3 and cannot end by itself here.
        _f.Run(1.2f);
        Assert.True(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_burst_keeps_its_own_flight_when_its_hammer_is_out_again_for_another_cast()
    {
        var first = _f.DummyAt(new Vector3(0f, 0f, -5f));
        var hammer = _f.Cast<HeavyHammer>(Ability.HeavyHammer, Origin, Ahead, 60, before: h => h.m_CastSize = new Vector2(1.2f, 8f));
        _f.Run(0.35f);
        Assert.Equal([60], first.Damages);
        Assert.False(hammer.GameObject.ActiveSelf);
        // The second cast flies along x 8 towards -Z, far from the first burst, and carries 7
        // instead of 60. The damage the late dummy takes therefore tells which flight it came
        // from.
        var again = _f.Cast<HeavyHammer>(Ability.HeavyHammer, new Vector3(8f, 1.2f, 8f), new Vector3(8f, 0f, -8f), 7, before: h => h.m_CastSize = new Vector2(1.2f, 30f));
        Assert.Same(hammer, again);

        // Someone walks into the first burst while it still lives: the first flight's damage, and the new
        // flight flies on.
        var late = _f.DummyAt(new Vector3(0.5f, 0f, -5f));
        _f.Run(0.1f);
        Assert.Equal([60], late.Damages);
        Assert.True(again.GameObject.ActiveSelf);
    }

    // ---- The grappling hook (thrown by A's own hero, seat 0, facing +Z) ---------------------------------------

    private PlayerManager Caster => Tazzeri.Game.Tests.Match.MatchFixture.HeroOn(_f.A, _f.A);

    /// <summary>
    /// Throws from the caster's own shoot point to the ground 6 units further along +Z. The start
    /// is read at each throw because the caster may have been moved since the last one.
    /// </summary>
    private HookShot Throw(PlayerManager caster)
    {
        Vector3 from;
        using (_f.A.World.Bind())
        {
            from = caster.shootPoint!.Position;
        }

        return _f.Cast<HookShot>(Ability.HookShot, from, from + new Vector3(0f, -from.Y, 6f), 45, caster);
    }

    [Fact]
    public void A_caught_hook_hits_once_pulls_its_caster_and_takes_no_second_catch()
    {
        var caster = Caster;
        var start = caster.Transform.Position;
        var first = _f.DummyAt(start + new Vector3(0f, 0f, 2.5f));
        var shot = Throw(caster);
        _f.Run(0.1f);
        Assert.True(shot.hook!.hooking);
        Assert.Equal([45], first.Damages);
        // Put right under the hook while it is already holding the first dummy, so a hook still
        // able to catch would hit it.
        var second = _f.DummyAt(shot.hook.Transform.Position with { Y = 0f });
        _f.Run(0.6f);
        Assert.Empty(second.Hits);
        Assert.Equal([45], first.Damages);
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.False(shot.hook.GameObject.ActiveSelf);
        // The dummy began 2.5 away, so a gap under 1.2 shows that the caster really moved.
        Assert.True(Vector3.Distance(caster.Transform.Position, first.Transform.Position) < 1.2f, "the caster was not pulled");
    }

    [Fact]
    public void A_hook_that_misses_comes_back_and_one_that_cannot_reach_its_caster_ends_in_time()
    {
        var caster = Caster;
        var shot = Throw(caster);
        _f.Run(0.5f);
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.False(shot.hook!.GameObject.ActiveSelf);

        // The second throw reuses the pooled shot, so state left by the missed one would show
        // here.
        var again = Throw(caster);
        Assert.Same(shot, again);
        _f.Run(0.1f);
        using (_f.A.World.Bind())
        {
            caster.Transform.Position += new Vector3(0f, 0f, -40f); // far beyond the way back
        }

        // With the caster 40 units off, the hook cannot come back in time, and MaxFlight alone has
        // to end the shot.
        _f.Run(again.MaxFlight);
        Assert.False(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hook_and_a_grab_dash_whose_caster_is_gone_end_cleanly()
    {
        // The hero of client B as it exists in A's world, so it can be destroyed here while its
        // hook and dash are still out.
        var copy = Tazzeri.Game.Tests.Match.MatchFixture.HeroOn(_f.A, _f.Match.B);
        var shot = Throw(copy);
        var dash = _f.Cast<SevenRage>(Ability.SevenRage, Origin, Ahead, 30, copy);
        _f.Run(0.05f);
        using (_f.A.World.Bind())
        {
            GameObject.Destroy(copy.GameObject);
        }

        _f.Run(0.5f);
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.False(shot.hook!.GameObject.ActiveSelf);
        Assert.False(dash.GameObject.ActiveSelf);
        // An exception that is only logged would leave the checks above green, so the log is
        // searched as well.
        Assert.DoesNotContain(_f.A.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_way_back_button_shows_for_the_local_humans_blink_and_not_for_a_computer_hero_hosted_here()
    {
        PlayerManager? bot = null;
        using (_f.A.World.Bind())
        {
            var id = Tazzeri.Game.Rooms.AIManager.MakeId(1, 2, "Bot", null);
            Tazzeri.Game.Match.Gameplay.Current!.Spawner!.SpawnAI(1, id, "Bot", 2);
            // Gives the spawned computer hero time to appear before it is looked up by its id.
            _f.Run(0.3f);
            bot = Tazzeri.Game.Match.Gameplay.Current.GetPlayerManager(id);
        }

        Assert.NotNull(bot);
        Assert.True(bot.IsMine); // hosted here, so owned by this client's network view
        // The computer hero has to cast first: once the local hero's blink has shown the button,
        // its absence could no longer be tested.
        _f.Cast<AngelFlicker>(Ability.AngelFlicker, Origin, Ahead, 1, bot);
        Assert.False(Button());
        _f.Cast<AngelFlicker>(Ability.AngelFlicker, Origin, Ahead, 1, Caster);
        Assert.True(Button());

        bool Button()
        {
            // A missing UI or button reads as not shown, so only the final true result proves that
            // the button can be found.
            using (_f.A.World.Bind())
            {
                return GameObject.FindObjectOfType<UltimateExtraJoyStickUI>()?.extraJoyStick?.ActiveSelf ?? false;
            }
        }
    }
}
