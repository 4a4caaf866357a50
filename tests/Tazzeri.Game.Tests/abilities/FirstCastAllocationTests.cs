using System.Numerics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Abilities;

/// <summary>
/// A hero's very first cast of each of its abilities, once the heroes have spawned and the match's first seconds have
/// run without it, allocates nothing in any frame of its life (its projectiles, areas, hit effects, the statuses it
/// applies and what it fires through): whatever a first use needs is made while the hero comes in. Seven computer
/// heroes a match, so all 14 are covered in two; their own behaviour is off, so nothing casts but the test.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class FirstCastAllocationTests(ITestOutputHelper output)
{
    private static readonly Vector3 CasterAt = new(-8f, 0f, 2.5f); // an open row of the survival arena

    // Long enough for the longest life (the skull's 6 s of shots) and the hit effects after it.
    private const int CastFrames = 8 * 60;

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_heros_first_cast_of_each_ability_late_in_a_match_allocates_nothing(int firstHero)
    {
        var heroes = Enumerable.Range(firstHero, 7).ToArray();
        using var m = new SoloFixture(humans: 1, computers: heroes.Length, heroOf: k => heroes[k]);
        var (host, match, victim) = LateInAQuietMatch(m);

        var faults = new List<string>();
        foreach (var id in m.AIIds)
        {
            var caster = Hero(host, id)!;
            var home = On(host, () => caster.Transform.Position);
            foreach (var ultimate in new[] { false, true })
            {
                var slot = On(host, () => (ultimate ? caster.ultimateAttack! : caster.basicAttack!).m_Ability);
                var name = $"hero {On(host, () => caster.PlayerData!.SelectedHero)} {(ultimate ? "ultimate" : "basic")} {slot}";
                // Never handed out, but by the local hero's aim pointer, which takes one copy to read the area.
                var sizedByPointer = slot == On(host, () => victim.basicAttack!.m_Ability) || slot == On(host, () => victim.ultimateAttack!.m_Ability);
                if (!sizedByPointer && !On(host, () => Managers.Pool.GetPool((int)slot).PooledObjects.All(go => go.GetComponent<PooledObject>()!.Generation == 0)))
                {
                    faults.Add($"{name} was cast before the test cast it");
                }

                var target = CasterAt + new Vector3(AbilitySyncTests.DistanceOf(slot), 0f, 0f);
                On(host, () =>
                {
                    caster.Transform.Position = CasterAt;
                    caster.Transform.Rotation = EulerMath.LookRotation(Vector3.UnitX, Vector3.UnitY);
                    victim.Transform.Position = target;
                });
                Frames(host, match, 90, out _); // settled where they were put, what the last cast left gone

                var hitsBefore = Hurt(victim);
                long bytes;
                using (host.World.Bind())
                {
                    if (ultimate)
                    {
                        caster.Reward(3f);
                    }

                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var fired = ultimate ? caster.TriggerUltimateShoot(target) : caster.TriggerBasicShoot(target);
                    bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    Assert.True(fired, $"{name} did not fire");
                }

                var worst = Frames(host, match, CastFrames, out var total);
                if (bytes + total > 0)
                {
                    faults.Add($"{name}: {bytes + total} B ({bytes} B at the cast, worst frame {worst} B)");
                }

                if (Hurt(victim) == hitsBefore)
                {
                    faults.Add($"{name} did not reach its target");
                }

                output.WriteLine($"{name}: {bytes + total} B ({bytes} B at the cast, worst frame {worst} B), hits {Hurt(victim) - hitsBefore}");
            }

            // Out of the way of the next caster and its target.
            On(host, () => caster.Transform.Position = home);
        }

        Assert.True(faults.Count == 0, "first casts that allocated:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void An_orbs_first_pick_up_by_its_caster_allocates_nothing()
    {
        using var m = new SoloFixture(humans: 1, computers: 1, heroOf: _ => 6); // the natural shield's hero
        var (host, match, _) = LateInAQuietMatch(m);
        var caster = Hero(host, m.AIIds[0])!;
        On(host, () => caster.Transform.Position = CasterAt);
        Frames(host, match, 90, out _);

        long bytes;
        bool fired;
        NaturalShield? orb = null;
        var carried = false;
        using (host.World.Bind())
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            fired = caster.TriggerBasicShoot(CasterAt + Vector3.UnitX);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < CastFrames; i++)
            {
                orb ??= Managers.Pool.GetPool((int)Ability.NaturalShield).PooledObjects
                    .Select(go => go.GetComponent<NaturalShield>()).FirstOrDefault(o => o!.GameObject.ActiveSelf);
                if (orb is { m_owner: null, m_destoryed: false })
                {
                    caster.Transform.Position = orb.Transform.Position; // the caster walks onto its orb
                }

                before = GC.GetAllocatedBytesForCurrentThread();
                host.World.Step(GameClientHarness.FrameTime);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                carried |= orb?.m_owner == caster;
                InputState.For(host.World).BeginFrame();
            }
        }

        Assert.True(fired && carried, "the orb was not fired and picked up");
        Assert.Equal(0, bytes);
    }

    // The match's first seconds played with the computer heroes' behaviour off, as the headless benchmark runs (no
    // draw list, no log sink, only the world's step), so nothing casts but the test.
    private (GameClientHarness Host, Game.Match.Gameplay Match, PlayerManager Victim) LateInAQuietMatch(SoloFixture m)
    {
        var host = m.Master;
        var match = MatchOf(host)!;
        Assert.True(m.All(() => On(host, () => m.AIIds.All(id => Hero(host, id)!.m_AIController!.IsControlEnabled)), 120));
        var victim = Hero(host, IdOf(host))!;
        On(host, () =>
        {
            foreach (var id in m.AIIds)
            {
                Hero(host, id)!.m_AIController!.EnableAIControl(false);
            }
        });

        UiSystem.For(host.World).BuildsDrawList = false;
        host.StopRecordingLog();
        Frames(host, match, 10 * 60, out _);
        return (host, match, victim);
    }

    private readonly Dictionary<PlayerManager, int> _hits = [];

    private int Hurt(PlayerManager hero) => _hits.GetValueOrDefault(hero);

    // Steps the host's world; every hero is kept at full health (deaths are not what is measured) and a hero found
    // hurt counts a hit. The worst frame's bytes; the frames' total in total.
    private long Frames(GameClientHarness host, Game.Match.Gameplay match, int count, out long total)
    {
        var worst = 0L;
        total = 0L;
        using (host.World.Bind())
        {
            for (var i = 0; i < count; i++)
            {
                foreach (var hero in match.m_PlayerManagerMap.Values)
                {
                    if (hero.PlayerData!.Health < hero.PlayerData.HealthCapacity)
                    {
                        CollectionsMarshal.GetValueRefOrAddDefault(_hits, hero, out _)++;
                        hero.PlayerData.Health = hero.PlayerData.HealthCapacity;
                    }
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                host.World.Step(GameClientHarness.FrameTime);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                worst = Math.Max(worst, bytes);
                total += bytes;
                InputState.For(host.World).BeginFrame();
            }
        }

        return worst;
    }
}
