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

    // Run 20 at a time on six loaded cores (load 13 to 47), it passed 60 runs of 60.
    [Fact]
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
