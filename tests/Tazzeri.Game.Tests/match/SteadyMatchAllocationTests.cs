using Tazzeri.Game.Tests.Flows;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>A 10-hero Survival match of computer players fighting, none of them dying, once its pools have grown.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class SteadyMatchAllocationTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 1, computers: 9);

    public void Dispose() => _m.Dispose();

    // Not met yet: a frame with hits still allocates up to about 4 KB (traced to the event handlers, not to the line).
    [Fact(Skip = "goal not met yet: frames with hits allocate up to about 4 KB")]
    public void A_steady_frame_of_ten_heroes_fighting_with_abilities_in_flight_allocates_nothing()
    {
        var host = _m.Master;
        Assert.True(_m.All(() => On(host, () => _m.AIIds.All(id => Hero(host, id)!.m_AIController!.IsControlEnabled)), 120));
        // Nobody dies: deaths and the end are not steady frames. A hero found hurt was hit since the last frame.
        var hits = 0;
        void KeepAlive()
        {
            foreach (var hero in MatchOf(host)!.PlayerList.Values)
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
                    _m.Step();
                    worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
                }
            }

            return worst;
        }

        Frames(60 * 20); // every ability once, so the pools and buffers have their size
        hits = 0;
        var worstFrame = Frames(60 * 10);

        Assert.True(hits > 10, $"only {hits} hits in 10 s");
        Assert.Equal(0, worstFrame);
    }
}
