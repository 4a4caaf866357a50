using Tazzeri.Engine;
using Tazzeri.Game.Tests.Flows;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>A 10-hero Survival match of computer players fighting, none of them dying, once its pools have grown.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class SteadyMatchAllocationTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 1, computers: 9);

    public void Dispose() => _m.Dispose();

    // Not met yet: after a minute's warm-up 16 runs in 20 allocate nothing in ten seconds (20 at once, the machine
    // loaded); the other four have one frame each: 536 B twice (an ultimate's first cast of a pooled copy, one of the
    // abilities FirstCastAllocationTests still measures only) and 88 B twice (not traced yet; the zone's first hero
    // walking back in, 88 B before, no longer allocates). A second batch of 16 runs: 15 pass, one 536 B frame.
    [Fact(Skip = "goal not met yet: four runs in 20 have one frame of 536 B (an ultimate's first cast) or 88 B")]
    public void A_steady_frame_of_ten_heroes_fighting_with_abilities_in_flight_allocates_nothing()
    {
        var host = _m.Master;
        Assert.True(_m.All(() => On(host, () => _m.AIIds.All(id => Hero(host, id)!.m_AIController!.IsControlEnabled)), 120));
        // As the headless host runs it: no draw list. Only the world's step is measured, as match-headless does.
        var match = MatchOf(host)!;
        UiSystem.For(host.World).BuildsDrawList = false;
        host.StopRecordingLog();

        // Nobody dies: deaths and the end are not steady frames. A hero found hurt was hit since the last frame.
        var hits = 0;
        void KeepAlive()
        {
            foreach (var hero in match.m_PlayerManagerMap.Values)
            {
                hits += hero.PlayerData!.Health < hero.PlayerData.HealthCapacity ? 1 : 0;
                hero.PlayerData.Health = hero.PlayerData.HealthCapacity;
            }
        }

        long Frames(int count)
        {
            var worst = 0L;
            using (host.World.Bind())
            {
                for (var i = 0; i < count; i++)
                {
                    KeepAlive();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    host.World.Step(GameClientHarness.FrameTime);
                    worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
                    InputState.For(host.World).BeginFrame();
                }
            }

            return worst;
        }

        Frames(60 * 60); // every ability once, so the pools and buffers have their size
        hits = 0;
        var worstFrame = Frames(60 * 10);

        Assert.True(hits > 10, $"only {hits} hits in 10 s");
        Assert.Equal(0, worstFrame);
    }
}
