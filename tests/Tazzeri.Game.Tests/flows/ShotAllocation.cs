using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Match;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>
/// Whether shots of some abilities, fired in turn by a hero of a running match, allocate anything once their pools
/// have grown: the same frames are measured with and without the shots.
/// </summary>
public static class ShotAllocation
{
    /// <summary>Fires one of <paramref name="kinds"/> in turn every <paramref name="period"/> frames toward <paramref name="aim"/>.</summary>
    public static void AssertNone(MatchFixture m, PlayerManager shooter, Ability[] kinds, Vector3 aim, int period)
    {
        var attack = shooter.basicAttack!;
        var start = shooter.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var end = start + aim;
        var pools = new Pool[kinds.Length];
        using (m.A.World.Bind())
        {
            // A floor, so the pots burst.
            var ground = new GameObject("Ground") { Tag = Game.Content.MapSceneBuilder.TagGround };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.Transform.LocalScale = new Vector3(24f, 1f, 24f);
            ground.AddComponent<BoxCollider>().IsStatic = true;
            for (var k = 0; k < kinds.Length; k++)
            {
                pools[k] = Managers.Pool.GetPool((int)kinds[k]);
            }
        }

        var frames = Math.Max(240, period * kinds.Length * 2);
        var shots = frames / period;
        var fired = 0;
        bool AnyOut(Pool pool)
        {
            for (var i = 0; i < pool.PooledObjects.Count; i++)
            {
                if (pool.PooledObjects[i].ActiveSelf)
                {
                    return true;
                }
            }

            return false;
        }

        long Measure(bool shoot)
        {
            using (m.A.World.Bind())
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var seen = false;
                for (var i = 0; i < frames; i++)
                {
                    var kind = i / period % kinds.Length;
                    if (shoot && i % period == 0)
                    {
                        attack.m_Ability = kinds[kind];
                        attack.Spawn(shooter, start, end, 30, 0);
                        seen = false;
                    }

                    m.A.World.Step(GameClientHarness.FrameTime);
                    seen |= shoot && AnyOut(pools[kind]);
                    if (shoot && i % period == period - 1)
                    {
                        fired += seen ? 1 : 0;
                    }
                }

                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        for (var warm = 0; warm < 6; warm++)
        {
            Measure(shoot: true);
        }

        // The best of three pairs: a one-off (the runtime compiling a method again) shows in one pair, a cost of
        // period shot in all of them.
        var idle = 0L;
        var shooting = long.MaxValue;
        for (var pair = 0; pair < 3 && shooting - idle > 0; pair++)
        {
            idle = Measure(shoot: false);
            fired = 0;
            shooting = Measure(shoot: true);
            Assert.Equal(shots, fired);
        }

        Assert.True(shooting - idle <= 0, $"{shots} shots allocated {shooting - idle} bytes more than the same frames without them ({idle} bytes)");
    }
}
