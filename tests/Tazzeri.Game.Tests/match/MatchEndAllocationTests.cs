using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Tests.Flows;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>
/// The end of a Survival match with the shipped screens and the backend on its own thread, as in the game: from the
/// local hero's death, through the report and its reply, the battle log and the result screen, to the room being
/// left, on the game's thread.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class MatchEndAllocationTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 1, computers: 3, shippedScreens: true, threadedBackend: true);

    public void Dispose() => _m.Dispose();

    [Fact]
    public void The_frames_from_the_local_death_to_the_room_being_left_allocate_nothing()
    {
        var host = _m.Master;
        var ids = _m.AIIds;
        Assert.True(_m.All(() => On(host, () => ids.All(id => Hero(host, id)!.m_AIController!.IsControlEnabled)), 240));
        On(host, () =>
        {
            foreach (var id in ids)
            {
                Hero(host, id)!.m_AIController!.EnableAIControl(false);
            }
        });
        UiSystem.For(host.World).BuildsDrawList = false;
        host.StopRecordingLog();

        // One computer hero's death first: a death's own first costs are measured apart.
        _m.KillOnOwner(ids[0], IdOf(host));
        _m.Run(4f);

        var match = MatchOf(host)!;
        var local = Hero(host, IdOf(host))!;
        var killer = ids[1];
        var frames = new List<long>();
        using (host.World.Bind())
        {
            // The lethal hit as the room delivers it, then every frame the match still plays.
            var before = GC.GetAllocatedBytesForCurrentThread();
            local.Hit(killer, 1_000_000, 0);
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            for (var i = 0; i < 400 && match.playing; i++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                host.World.Step(GameClientHarness.FrameTime);
                frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                InputState.For(host.World).BeginFrame();
            }
        }

        Assert.False(match.playing);
        Assert.True(On(host, () => Managers.UI.IsOpened(Constant.UI_GAME_OVER)));
        Assert.Equal(3, match.FinalRank);
        _m.Run(1f);
        Assert.Null(RoomOf(host));
        Assert.Equal(1, On(host, () => Managers.Client.ActivePlayer.battleLogLists.Count));
        Assert.True(frames.Max() == 0, "bytes in frames: " + string.Join(", ", frames.Select((b, i) => (b, i)).Where(f => f.b > 0).Select(f => $"{f.i}:{f.b}")));
    }
}
