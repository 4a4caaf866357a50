using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>
/// Deaths in a 10-hero Survival match with the shipped display, once one death has been seen: the death's frame and
/// the seconds after it (the kill feed, the sign, the runes dropped, the hero's removal) on the client that owns the
/// heroes.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class DeathAllocationTests : IDisposable
{
    // Every computer player its own hero, so a measured death shows portraits no earlier death showed.
    private readonly SoloFixture _m = new(humans: 1, computers: 9, shippedScreens: true, heroOf: k => k + 1);

    public void Dispose() => _m.Dispose();

    [Fact]
    public void A_death_by_a_hero_or_by_the_zone_and_the_seconds_after_it_allocate_nothing()
    {
        var host = _m.Master;
        var ids = _m.AIIds;
        Assert.True(_m.All(() => On(host, () => ids.All(id => Hero(host, id)!.m_AIController!.IsControlEnabled)), 240));
        var match = MatchOf(host)!;
        On(host, () =>
        {
            // The heroes stand still: their behaviour, paths and shots are measured apart.
            foreach (var id in ids)
            {
                Hero(host, id)!.m_AIController!.EnableAIControl(false);
            }

            // What a hero may have had by the time it dies in a match: a hit and runes from broken boxes. Its id may
            // come in no event before its death's.
            byte box = 0;
            foreach (var hero in match.m_PlayerManagerMap.Values)
            {
                hero.Hit(ids[0], 1, 0);
                hero.PlayerData!.Health = hero.PlayerData.HealthCapacity; // no regeneration in the frames measured
                for (var k = 0; k < 2; k++, box++)
                {
                    var p = hero.Transform.Position;
                    match.RunesCtlr!.GiveRune(match.RunesCtlr.SpawnRune(box, p.X, p.Z)!, hero);
                }
            }
        });
        UiSystem.For(host.World).BuildsDrawList = false;
        host.StopRecordingLog();
        var display = (InGameUI)host.UI.GetScreen(Constant.UI_SURVIVAL_INGAME_UI)!;

        long After(string attacker, params string[] victims)
        {
            foreach (var victim in victims)
            {
                _m.KillOnOwner(victim, attacker);
            }

            var worst = 0L;
            using (host.World.Bind())
            {
                // The sign's 1.5 s, the kill feed's 3 s, the runes' first searches.
                for (var i = 0; i < 200; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    host.World.Step(GameClientHarness.FrameTime);
                    worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
                    InputState.For(host.World).BeginFrame();
                }
            }

            Assert.All(victims, victim => Assert.Null(Hero(host, victim)));
            On(host, () =>
            {
                // The signs went back to their pool, which did not grow; runes lie where the heroes died.
                var signs = Managers.Pool.PoolOf(Managers.Table.Signs.GetTemplate(Constant.SIGN_DIE)!).PooledObjects;
                Assert.Equal(Globals.DEAD_EFFECT_COPIES, signs.Count);
                Assert.All(signs, sign => Assert.False(sign.ActiveSelf));
                Assert.NotEmpty(match.RunesCtlr!.m_RuneInLevel);

                // The drop is picked up before the next death, as it is in play.
                var runes = match.RunesCtlr!;
                foreach (var dropped in runes.m_RuneInLevel.Values.ToList())
                {
                    runes.GiveRune(dropped, Gameplay.LocalPlayer!);
                }
            });
            return worst;
        }

        After(ids[1], ids[0]);
        After(InGameUI.ZONE_ATTACKER, ids[1]);
        var byHero = After(ids[3], ids[2]);
        Assert.Equal("bot3", display.txtKillerName!.Text);
        // Four at once by the zone, more signs out together than a death or two needs; one computer player is left.
        var byZone = After(InGameUI.ZONE_ATTACKER, ids[4..8]);
        Assert.Equal("Zone killed bot7", display.txtReason!.Text);

        Assert.Equal((0L, 0L), (byHero, byZone));
        Assert.True(match.playing);
    }
}
