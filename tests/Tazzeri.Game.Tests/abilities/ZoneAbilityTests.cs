/*
 * Casts the lasting zone abilities against dummies and checks their ticks, bursts and hit counts;
 * a second class checks that repeated casts stop allocating memory. The zone tests tune an ability
 * through the before callback, run simulated time and compare the damage list in order. The
 * allocation test steps the world itself and compares frames with casts against the same number of
 * frames without them.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Abilities;

/// <summary>The curse, root and waterfall cast by hand against dummies.</summary>
public sealed class ZoneAbilityTests : IDisposable
{
    /// <summary>
    /// Where the zone casts start, 8 units from the centre they are aimed at, so hits around the
    /// dummy come from the target point and not from the caster's place.
    /// </summary>
    private static readonly Vector3 Far = new(0f, 1.2f, -8f);
    private readonly AbilityFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The expected lists follow whole-number division: a tick is an eighth of the damage and the
    /// final burst a half. With 100 that gives 12 for each tick and 50 at the end; with 9 it gives
    /// 1 and 4. Zero steps leave only the burst.
    /// </summary>
    [Theory]
    [InlineData(3, 9, new[] { 1, 1, 1, 4 })]
    [InlineData(0, 9, new[] { 4 })]
    [InlineData(4, 100, new[] { 12, 12, 12, 12, 50 })]
    public void A_curse_ticks_its_steps_from_the_ignition_and_bursts_on_its_way_home(int steps, int damage, int[] expected)
    {
        var caught = _f.DummyAt(new Vector3(0f, 0f, 0f));
        var curse = _f.Cast<Curse>(Ability.Curse, Far, Vector3.Zero, damage, before: c =>
        {
            c.steps = steps;
            c.durationBetweenStep = 1f;
            c.attackPoint = 0.3f;
        });
        // Ignition at 0.3, one second for each step, and 1.2 to spare for the burst and the
        // return: 4.5 for three steps.
        _f.Run(0.3f + steps + 1.2f);
        Assert.Equal(expected, caught.Damages);
        Assert.False(curse.GameObject.ActiveSelf);
    }

    /// <summary>
    /// With attackPoint at 0 the only tick comes at once, while the catching window stays open
    /// until 0.5. The collider must still be closed at 0.7, and a dummy arriving then must escape
    /// the burst too, which the run of 6 leaves ample time for.
    /// </summary>
    [Fact]
    public void A_curse_catches_only_in_its_window_even_when_its_last_tick_comes_first()
    {
        var curse = _f.Cast<Curse>(Ability.Curse, Far, Vector3.Zero, 8, before: c =>
        {
            c.steps = 1;
            c.durationBetweenStep = 3f;
            c.attackPoint = 0f;
            c.m_FlameTime = 0.5f;
        });
        _f.Run(0.7f);
        Assert.False(curse.m_Collider!.Enabled);
        var late = _f.DummyAt(Vector3.Zero);
        _f.Run(6f);
        Assert.Empty(late.Hits);
    }

    /// <summary>
    /// The extra sphere gives the box two colliders inside the root. Counting colliders instead of
    /// objects would give six hits of 20 rather than three.
    /// </summary>
    [Fact]
    public void A_root_hurts_an_object_once_a_tick_however_many_colliders_it_has_inside()
    {
        var box = _f.DummyAt(new Vector3(0.5f, 0f, 0f));
        using (_f.A.World.Bind())
        {
            var second = box.GameObject.AddComponent<SphereCollider>();
            second.Radius = 0.3f;
        }

        var root = _f.Cast<MythicRoot>(Ability.MythicRoot, Far, Vector3.Zero, 20, before: r => r.m_lifeTime = 2.5f);
        _f.Run(3f);
        Assert.Equal([20, 20, 20], box.Damages);
        Assert.False(root.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_waterfall_hits_a_target_once_however_often_it_comes_back_in()
    {
        var dummy = _f.DummyAt(new Vector3(0f, 0f, 2f));
        _f.Cast<YanpeWaterFall>(Ability.YanpeWaterfall, Vector3.Zero, new Vector3(0f, 0f, 5f), 30);
        _f.Run(1f);
        using (_f.A.World.Bind())
        {
            dummy.Transform.Position = new Vector3(10f, 0f, 10f);
        }

        // Lets the physics see the dummy outside, so that the move back is a true second entry.
        _f.Run(0.5f);
        using (_f.A.World.Bind())
        {
            dummy.Transform.Position = new Vector3(0f, 0f, 2f);
        }

        _f.Run(1f);
        Assert.Equal([30], dummy.Damages);
    }
}

/// <summary>Casting every zone, summon, shield and modifier again and again allocates nothing once warm.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class ZoneShieldAllocationTests : IDisposable
{
    private readonly AbilityFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Casts_of_every_zone_summon_shield_and_modifier_in_steady_play_allocate_nothing()
    {
        // Eleven kinds, matched by Measure: 330 frames with a cast on every 30th give one cast of
        // each.
        Ability[] kinds =
        [
            Ability.Curse, Ability.MythicRoot, Ability.NhatgyitoungStorm, Ability.NagaSeal, Ability.DeadlySkull, Ability.Shield,
            Ability.Unbreakable, Ability.YanpeWaterfall, Ability.NaturalShield, Ability.YanpeStrike, Ability.BurningFire,
        ];
        var world = _f.A.World;
        PlayerManager caster;
        // The argument arrays, with the boxed 1f, are made once out here, so the measurement does
        // not count them as a cost of casting.
        object?[] burnArgs;
        object?[] shieldArgs = [1f];
        object?[] none = [];
        using (world.Bind())
        {
            // A copy of the other client's hero casts: every client simulates it, and no event is its to send.
            caster = Tazzeri.Game.Tests.Match.MatchFixture.HeroOn(_f.A, _f.Match.B);
            burnArgs = [caster];
        }

        // Returns the bytes this thread allocates over 330 frames. Both modes step the world
        // equally often, so their difference is the cost of the casts alone.
        long Measure(bool cast)
        {
            using (world.Bind())
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 330; i++)
                {
                    if (cast && i % 30 == 0)
                    {
                        var kind = kinds[i / 30 % kinds.Length];
                        var ability = HeroAbility.Take(kind)!;
                        var at = caster.Transform.Position;
                        // Place and damage are set before Init, which starts the ability.
                        ability.Transform.Position = at;
                        ability.damage = 10;
                        ability.Init(caster, at + Vector3.UnitY, at + Vector3.UnitZ * 3f,
                            kind == Ability.BurningFire ? burnArgs : kind == Ability.Shield ? shieldArgs : none);
                    }

                    world.Step(Flows.GameClientHarness.FrameTime);
                }

                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // The first passes fill the pools and let methods compile, costs that come once and are
        // not part of steady play.
        for (var warm = 0; warm < 4; warm++)
        {
            Measure(cast: true);
        }

        var idle = 0L;
        var casting = long.MaxValue;
        // Stops at the first pair in which casting costs nothing extra. A stray one-time
        // allocation can spoil one pair, but a real cost for each cast shows in all three and
        // fails the test. The starting values only make sure the loop is entered.
        for (var pair = 0; pair < 3 && casting - idle > 0; pair++)
        {
            idle = Measure(cast: false);
            casting = Measure(cast: true);
        }

        Assert.True(casting - idle <= 0, $"11 casts allocated {casting - idle} bytes more than the same frames without them ({idle} bytes)");
    }
}
