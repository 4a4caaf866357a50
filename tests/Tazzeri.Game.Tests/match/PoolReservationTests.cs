/*
 * Checks that the effect pools hold enough copies before play begins. One test adds up what the
 * heroes of a full match need and compares it with the pool sizes, and also reserves a second
 * time. The others let computer heroes fire on every frame that allows it and require the pool
 * sizes to stay as they were. A pool grows when it runs out, so an unchanged count means that no
 * copy was made during play.
 */
using System.Numerics;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>The effect pools are sized as heroes come in, so play does not make copies.</summary>
public sealed class PoolReservationTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 1, computers: 9);

    public void Dispose() => _m.Dispose();

    [Fact]
    public void Each_casters_ability_slot_and_the_copies_its_casts_have_out_are_made_when_the_heroes_come_in_and_only_once()
    {
        On(_m.Master, () =>
        {
            var match = MatchOf(_m.Master)!;
            var pools = Managers.Pool;
            var expected = new int[PoolManager.SlotCount];
            foreach (var hero in match.m_PlayerManagerMap.Values)
            {
                foreach (var attack in new AttackBehaviour?[] { hero.basicAttack, hero.ultimateAttack })
                {
                    var slot = (int)attack!.m_Ability;
                    // Needs are summed per slot, so two heroes with the same ability ask for twice
                    // the copies.
                    expected[slot] += PoolManager.CopiesPerCaster;
                    // Some abilities send out copies from another pool. Only a prefab that names a
                    // slot of 0 or more adds to that pool's need.
                    if (pools.GetPool(slot).Prefab.GetComponent<HeroAbility>() is { CopiesOut: { Slot: >= 0 } copies })
                    {
                        expected[copies.Slot] += copies.Count;
                    }
                }
            }

            Assert.Contains(expected, n => n > PoolManager.CopiesPerCaster); // a fan or a shared slot is in the match
            for (var slot = 0; slot < PoolManager.SlotCount; slot++)
            {
                // A lower bound is enough, since a pool may hold more than these heroes ask for.
                Assert.True(pools.GetPool(slot).PooledObjects.Count >= expected[slot], $"slot {PoolManager.SlotName(slot)}");
            }

            var sizes = Enumerable.Range(0, PoolManager.SlotCount).Select(s => pools.GetPool(s).PooledObjects.Count).ToArray();
            // Reserving again for the same heroes must add nothing, so the need is not counted
            // twice.
            pools.ReserveFor(match.m_PlayerManagerMap.Values);
            Assert.Equal(sizes, Enumerable.Range(0, PoolManager.SlotCount).Select(s => pools.GetPool(s).PooledObjects.Count));
        });
    }
}

/// <summary>The copies made as heroes come in last a caster who fires as often as its attack lets it.</summary>
public sealed class RapidFirePoolTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_caster_firing_its_basic_attack_as_often_as_it_may_never_makes_a_copy_in_play(int firstHero)
    {
        // The two cases cover heroes 0 to 6 and 7 to 13, one computer player for each.
        var heroes = Enumerable.Range(firstHero, 7).ToArray();
        using var m = new SoloFixture(humans: 1, computers: heroes.Length, heroOf: k => heroes[k]);
        var host = m.Master;
        var match = MatchOf(host)!;
        // Control is switched off only once it has been on for every computer hero, so that from
        // then on the test alone decides when they fire.
        Assert.True(m.All(() => On(host, () => m.AIIds.All(id => Hero(host, id)!.m_AIController!.IsControlEnabled)), 120));
        var casters = m.AIIds.Select(id => Hero(host, id)!).ToArray();
        On(host, () =>
        {
            foreach (var caster in casters)
            {
                caster.m_AIController!.EnableAIControl(false);
            }
        });

        // Taken before the first shot, as the size that each pool must keep.
        var sizes = On(host, () => casters.ToDictionary(c => c, c => Managers.Pool.GetPool((int)c.basicAttack!.m_Ability).PooledObjects.Count));
        var shots = casters.ToDictionary(c => c, _ => 0);
        using (host.World.Bind())
        {
            // Longer than any basic attack's copies live, so the first ones come back while the caster still fires.
            for (var frame = 0; frame < (int)(12f / GameClientHarness.FrameTime); frame++)
            {
                foreach (var caster in casters)
                {
                    // Refilled on every frame, so that a caster hit by the others does not die and
                    // stop firing.
                    caster.PlayerData!.Health = caster.PlayerData.HealthCapacity;
                    // Four units along the caster's own forward direction, whichever way it faces.
                    var ahead = caster.Transform.Position + Vector3.Transform(new Vector3(0f, 0f, 4f), caster.Transform.Rotation);
                    // Asked on every frame; the call returns true only when a shot really starts,
                    // so the attack itself sets the pace.
                    shots[caster] += caster.TriggerBasicShoot(ahead) ? 1 : 0;
                }

                host.World.Step(GameClientHarness.FrameTime);
            }
        }

        foreach (var caster in casters)
        {
            var name = On(host, () => $"hero {caster.PlayerData!.SelectedHero} {caster.basicAttack!.m_Ability}");
            // A caster that hardly fired would leave its pool untouched and prove nothing, hence
            // the minimum.
            Assert.True(shots[caster] >= 7, $"{name} fired {shots[caster]} times");
            Assert.True(On(host, () => Managers.Pool.GetPool((int)caster.basicAttack!.m_Ability).PooledObjects.Count) == sizes[caster],
                $"{name}: {sizes[caster]} copies made for it were not enough for {shots[caster]} shots");
        }
    }

    [Fact]
    public void A_fire_breath_on_a_crowd_as_often_as_it_may_burns_them_all_from_the_copies_made_for_it()
    {
        // The first computer player gets hero 9, the caster, and the other three get heroes 1 to 3
        // as the crowd.
        using var m = new SoloFixture(humans: 1, computers: 4, heroOf: k => k == 0 ? 9 : k);
        var host = m.Master;
        Assert.True(m.All(() => On(host, () => m.AIIds.All(id => Hero(host, id)!.m_AIController!.IsControlEnabled)), 120));
        var heroes = m.AIIds.Select(id => Hero(host, id)!).ToArray();
        var (pyra, crowd) = (heroes[0], heroes[1..]);
        var burns = On(host, () =>
        {
            foreach (var hero in heroes)
            {
                hero.m_AIController!.EnableAIControl(false);
            }

            return Managers.Pool.GetPool((int)Ability.BurningFire);
        });
        var copies = On(host, () => burns.PooledObjects.Count);
        var (shots, burnsSeen) = (0, 0);
        using (host.World.Bind())
        {
            for (var frame = 0; frame < (int)(8f / GameClientHarness.FrameTime); frame++)
            {
                // The crowd stands 2.5 units ahead of the caster, side by side, and nobody dies.
                var ahead = pyra.Transform.Position + new Vector3(0f, 0f, 2.5f);
                for (var i = 0; i < crowd.Length; i++)
                {
                    // Offsets of -0.6, 0 and 0.6 put the three side by side. They are set again on
                    // every frame so that nobody moves out of the breath.
                    crowd[i].Transform.Position = ahead + new Vector3((i - 1) * 0.6f, 0f, 0f);
                }

                foreach (var hero in heroes)
                {
                    hero.PlayerData!.Health = hero.PlayerData.HealthCapacity;
                }

                shots += pyra.TriggerBasicShoot(ahead) ? 1 : 0;
                host.World.Step(GameClientHarness.FrameTime);
                // Keeps the highest number of burns active at one time, since each frame's count
                // alone would miss the peak.
                burnsSeen = Math.Max(burnsSeen, burns.PooledObjects.Count(go => go.ActiveSelf));
            }
        }

        Assert.True(shots >= 6, $"{shots} breaths");
        // The crowd is three heroes, so more than three burns at once means that burns of
        // successive breaths overlap, which is the heavy case the pool has to bear.
        Assert.True(burnsSeen > 3, $"at most {burnsSeen} burns at once");
        Assert.Equal(copies, On(host, () => burns.PooledObjects.Count));
    }
}
