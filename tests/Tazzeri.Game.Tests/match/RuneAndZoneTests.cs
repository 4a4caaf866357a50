/*
 * Tests the runes and the shrinking zone at two levels: plain calls of their rules, then a
 * survival match between two human clients. SoloFixture steps both clients in lock step; A made
 * the room and is the master, B is the other player. Each client holds its own boxes, runes,
 * heroes and zone, so code that touches them mostly runs inside On, which binds that client's
 * world. A change on one client reaches the other only while frames are stepped, so the match
 * tests act, step until a condition holds or a time has passed, and then compare the two sides.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>The rules of runes and the zone without a match.</summary>
public sealed class RuneAndZoneRuleTests
{
    [Theory]
    [InlineData(10, 0.35f, 3)]
    [InlineData(10, 0f, 0)]
    [InlineData(16, 0.5f, 8)]
    public void The_layout_deals_exactly_the_protection_quota_whatever_the_draws(int boxes, float share, int protection)
    {
        // The count must hold for each seed, so the draws may only decide where protection lies,
        // not how much there is. A fraction is dropped: 10 boxes at 0.35 give 3.5 and the quota is
        // 3.
        for (var seed = 0; seed < 50; seed++)
        {
            var layout = RunesController.DealLayout(boxes, share, new Random(seed));
            Assert.Equal(boxes, layout.Length);
            Assert.Equal(protection, layout.Count(t => t == (byte)RuneType.Protection));
        }

        Assert.All(RunesController.DealLayout(7, 1f, new Random(3)), t => Assert.Equal((byte)RuneType.Protection, t));
    }

    [Fact]
    public void Standings_rank_each_player_by_those_left_and_count_each_once()
    {
        var s = new SoloStandings();
        // The second "a" must not count, so five players stand when the first one falls.
        foreach (var id in new[] { "a", "b", "c", "d", "e", "a" })
        {
            s.Add(id);
        }

        // A rank is the number still standing just before the fall: "e" falls among five and gets
        // 5, "b" among four and gets 4. A repeated or unknown id returns 0 and uses up no rank,
        // otherwise "b" would come out lower.
        Assert.Equal(5, s.Eliminate("e"));
        Assert.Equal(0, s.Eliminate("e"));
        Assert.Equal(0, s.Eliminate("stranger"));
        Assert.Equal(4, s.Eliminate("b"));
        // Three are left standing, and "a", which has not fallen, has rank 0.
        Assert.Equal((3, 5, 4, 0), (s.Standing, s.RankOf("e"), s.RankOf("b"), s.RankOf("a")));
    }

    [Fact]
    public void Solo_points_are_kills_and_sort_fewer_first()
    {
        var few = new GamePoint_Solo();
        var many = new GamePoint_Solo();
        many.PlusOne();
        // The kill must survive ResetPoint, so the score is still 1 afterwards.
        many.ResetPoint();
        Assert.Equal(1, many.GetPoint());
        Assert.True(few.CompareTo(many) < 0);
        // Null sorts before an instance, while an object of another type throws instead of being
        // ordered.
        Assert.Equal(1, few.CompareTo(null));
        Assert.Equal("Object is not a GamePoint_Solo", Assert.Throws<ArgumentException>(() => few.CompareTo("x")).Message);
    }

    [Fact]
    public void The_zone_ends_part_way_to_its_final_size_hits_rounded_up_and_shrinks_slowly()
    {
        // Half way from 40 to 10 is 25, and Y stays 10 because both sizes share it. A share below
        // 0 counts as 0: unclamped, -2 would give 40 + 60 = 100 and the zone would grow.
        Assert.Equal(new Vector3(25f, 10f, 25f), Zone.FinalScale(new(40f, 10f, 40f), new(10f, 10f, 10f), 0.5f));
        Assert.Equal(new Vector3(40f, 10f, 40f), Zone.FinalScale(new(40f, 10f, 40f), new(10f, 10f, 10f), -2f));
        Assert.Equal(8, new Zone { m_damage = 7.2f }.TickDamage);
        // One percent of the 30 units to go is 0.3, so X lands near 39.7; the range leaves room
        // for a step that is not exactly linear.
        var step = Zone.Slerp(new(40f, 10f, 40f), new(10f, 10f, 10f), 0.01f);
        Assert.InRange(step.X, 39.6f, 39.8f);
    }
}

/// <summary>Runes and the zone in a two-player survival match on the shipped map.</summary>
public sealed class RuneAndZoneFlowTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 2, computers: 0);

    public void Dispose() => _m.Dispose();

    private GameClientHarness A => _m.Clients[0];

    private GameClientHarness B => _m.Clients[1];

    /// <summary>
    /// Neither null check is needed here, because the fixture's constructor waits until each
    /// client's match has its RunesCtlr.
    /// </summary>
    private static RunesController Runes(GameClientHarness c) => MatchOf(c)!.RunesCtlr!;

    [Fact]
    public void A_box_broken_next_to_a_hero_releases_its_rune_on_the_master_and_both_clients_give_it_to_that_hero()
    {
        var (a, b) = (IdOf(A), IdOf(B));
        // Boxes and runes are named by index, so the rest of the test means the same on both
        // clients only if their layouts agree.
        Assert.Equal(On(A, () => Runes(A).m_RuneMap), On(B, () => Runes(B).m_RuneMap));
        var box = On(A, () => Runes(A).m_Boxes[0]!.Transform.Position);
        // B's hero walks up to box 0 (the owner moves it; the copy follows).
        On(B, () => Hero(B, b)!.Transform.Position = box + new Vector3(1.5f, 0f, 0f));
        // The hero stands 1.5 from the box on B, so within 2 on A means the move has arrived.
        // Hitting the box earlier could let the master see nobody next to it.
        Assert.True(_m.All(() => Vector3.Distance(Hero(A, b)!.Transform.Position, box) < 2f, 60));
        foreach (var c in _m.Clients)
        {
            // Each client holds its own copy of the box, so the same hit by B's hero is applied on
            // both.
            On(c, () => Runes(c).m_Boxes[0]!.Hit(b, 500, 0));
        }

        var type = On(A, () => Runes(A).GetRuneType(0));
        Assert.True(_m.All(() => Hero(A, b)!.PlayerData!.Runes.Count == 1 && Hero(B, b)!.PlayerData!.Runes.Count == 1, 300));
        Assert.Null(On(B, () => Runes(B).m_Boxes[0]));
        Assert.Empty(On(B, () => Runes(B).m_RuneInLevel));
        // The layout is random, so the type is read from the map and the check follows it: a
        // damage rune adds to ExtraDamage, the other kind raises the capacity from 1000.
        var bonus = On(A, () => Runes(A).GetRuneReward(type));
        if (type == (byte)RuneType.Damage)
        {
            Assert.Equal(bonus, Hero(B, b)!.PlayerData!.ExtraDamage);
        }
        else
        {
            Assert.Equal(1000 + bonus, Hero(B, b)!.PlayerData!.HealthCapacity);
        }

        Assert.Empty(Hero(A, a)!.PlayerData!.Runes);
    }

    [Fact]
    public void A_batch_naming_every_boxs_rune_fits_the_outgoing_event_without_growing_it()
    {
        On(A, () =>
        {
            var boxes = Runes(A).BoxCount;
            // Guards the premise: only a batch with more texts than the typical number shows that
            // the event has room to spare.
            Assert.True(boxes > EventContent.TypicalTexts);
            var collectors = Enumerable.Repeat(IdOf(A), boxes).ToArray();
            var ids = new byte[boxes];
            // The input arrays are made before this reading and the copy for the comparison after
            // the next one, so only building the event is counted. The counter is per thread,
            // which works because On runs its action inline.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var content = Managers.Network.NewEvent().Add(collectors.AsSpan()).Add(ids.AsSpan());
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(collectors, content.GetStrings(0).ToArray());
        });
    }

    [Fact]
    public void Announcements_that_do_not_fit_the_boxes_or_name_an_unknown_target_are_dropped_or_skipped_one_by_one()
    {
        var a = IdOf(A);
        On(B, () =>
        {
            var runes = Runes(B);
            var layout = runes.m_RuneMap.ToArray();
            // The first list has the wrong length, the second the right length but type 7
            // throughout; after both the map must still equal the copy taken above.
            runes.HandleRuneList(EventContent.Of([new byte[3]]));
            runes.HandleRuneList(EventContent.Of([Enumerable.Repeat((byte)7, runes.BoxCount).ToArray()]));
            Assert.Equal(layout, runes.m_RuneMap);
            // Two ids with one target do not pair up, and no rune 200 lies on the ground to
            // collect, so neither call leaves a rune behind.
            runes.HandleSpawnRune(EventContent.Of([new byte[] { 1, 2 }, new[] { "gone" }]));
            runes.HandleCollectRune(EventContent.Of([new[] { a }, new byte[] { 200 }]));
            Assert.Empty(runes.m_RuneInLevel);

            // An unknown target is skipped and the batch goes on.
            runes.HandleSpawnRune(EventContent.Of([new byte[] { 1, 200, 2 }, new[] { "gone", a, a }]));
            // Id 200 makes no rune although its target exists. Id 1 lies down and searches because
            // its target is unknown, and id 2 goes straight to A's hero.
            Assert.Equal(new byte[] { 1, 2 }, runes.m_RuneInLevel.Keys.Order());
            Assert.True(runes.m_RuneInLevel[1].m_IsSearching);
            Assert.Same(Hero(B, a), runes.m_RuneInLevel[2].TargetHero);
        });
    }

    [Fact]
    public void Runes_taken_off_the_ground_come_back_for_the_next_spawn_without_allocating_and_start_afresh()
    {
        HashSet<Rune> first = [];
        On(A, () =>
        {
            var runes = Runes(A);
            runes.SpawnRunes([3, 4, 5], new Vector3(2f, 0f, 1f));
            // Keeps the objects themselves, so that later checks can tell reuse from replacement.
            first = runes.m_RuneInLevel.Values.ToHashSet();
            Assert.Equal(3, first.Count);
            foreach (byte id in (byte[])[3, 4, 5])
            {
                runes.DestroyRune(id);
            }

            Assert.All(first, r => Assert.False(r.GameObject.ActiveSelf));
            Assert.Empty(runes.m_RuneInLevel);

            // A death's runes again: the same objects, active, where the new ones lie, searching from scratch.
            runes.SpawnRunes([3, 4, 5], new Vector3(-4f, 0f, 1f));
            runes.DestroyRune(3);
            runes.DestroyRune(4);
            runes.DestroyRune(5);
        });

        // The cancelled searches leave the scheduler's queue once due; it keeps the room.
        _m.Run(1.2f);
        On(A, () =>
        {
            var runes = Runes(A);
            Span<byte> ids = [3, 4, 5];
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The second spawn below must be served by the three runes just given back, so taking
            // and returning are both measured.
            runes.SpawnRunes(ids, new Vector3(-4f, 0f, 1f));
            runes.DestroyRune(3);
            runes.DestroyRune(4);
            runes.DestroyRune(5);
            runes.SpawnRunes(ids, new Vector3(-4f, 0f, 1f));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.True(runes.m_RuneInLevel.Values.ToHashSet().SetEquals(first));
            var rune = runes.m_RuneInLevel[3];
            Assert.True(rune.GameObject.ActiveSelf);
            Assert.Equal(new Vector3(-4f, 0f, 1f), rune.Transform.Position);
            Assert.False(rune.m_SendRune);
            Assert.Null(rune.m_Target);
        });
    }

    [Fact]
    public void A_dead_heros_runes_lie_in_a_grid_and_a_rune_whose_target_goes_searches_again()
    {
        On(A, () =>
        {
            var runes = Runes(A);
            runes.SpawnRunes([3, 4, 5, 6, 7], new Vector3(2f, 0f, 1f));
            // Sorted by id, the runes fill rows of three along X, 0.5 apart, and the fourth starts
            // a new row 0.5 further in Z.
            var at = runes.m_RuneInLevel.OrderBy(r => r.Key).Select(r => r.Value.Transform.Position).ToArray();
            Assert.Equal([new(2f, 0f, 1f), new(2.5f, 0f, 1f), new(3f, 0f, 1f), new(2f, 0f, 1.5f), new(2.5f, 0f, 1.5f)], at);
        });
        _m.Step();
        var b = IdOf(B);
        On(A, () =>
        {
            var rune = Runes(A).m_RuneInLevel[3];
            // The hero dies right after the rune is given to it, so the target is gone before the
            // hand-over, and the 1.2 s run below goes past the 1 passed here.
            rune.GiveTo(Hero(A, b)!, 1f);
            Hero(A, b)!.Kill();
        });
        _m.Run(1.2f);
        On(A, () => Assert.True(Runes(A).m_RuneInLevel[3].m_IsSearching));
        Assert.Empty(Hero(A, b)!.PlayerData!.Runes);
    }

    [Fact]
    public void The_zone_hurts_only_in_play_and_its_shrink_on_the_master_reaches_the_other_client()
    {
        var b = IdOf(B);
        On(B, () =>
        {
            var zone = Zone.Current!;
            var hero = Hero(B, b)!;
            // The hero is put on the list by hand, so the tick does not depend on where it stands.
            // One tick takes 100 of its 1000, and the tick with playing off takes nothing.
            zone.dangerPlayers.Add(hero);
            zone.DamageTick();
            Assert.Equal(900f, hero.Health);
            MatchOf(B)!.playing = false;
            zone.DamageTick();
            Assert.Equal(900f, hero.Health);
            MatchOf(B)!.playing = true;
            zone.dangerPlayers.Clear();
            zone.m_updatingZone = false;
        });
        On(A, () => Zone.Current!.m_updatingZone = false);
        var start = On(B, () => Zone.Current!.Transform.LocalScale);
        _m.Run(3f);
        var master = On(A, () => Zone.Current!.Transform.LocalScale);
        var other = On(B, () => Zone.Current!.Transform.LocalScale);
        Assert.True(master.X < start.X - 0.5f, $"the master's zone did not shrink: {master}");
        // The copy trails a shrinking zone, so it may be larger than the master's by up to 0.3 but
        // hardly smaller.
        Assert.InRange(other.X, master.X - 0.1f, master.X + 0.3f);
        Assert.Equal(start.Y, other.Y);
        // Shows that sizes came in over the network, so the match is not just B shrinking its own
        // zone alike.
        Assert.True(On(B, () => Zone.Current!.Sync!.Received) > 0);
    }

    [Fact]
    public void A_hero_left_outside_by_the_zone_is_marked_outside_and_hurt_and_one_that_comes_back_is_not()
    {
        var b = IdOf(B);
        var hero = Hero(B, b)!;
        // Shrinking the zone around a standing hero, instead of moving the hero, tests that being
        // outside is noticed without a step by the player.
        On(B, () => Zone.Current!.ApplyScale(2f, 2f));
        Assert.True(_m.All(() => hero.PlayerData!.IsOutsideZone, 20));
        On(B, () =>
        {
            Assert.Contains(hero, Zone.Current!.dangerPlayers);
            Zone.Current!.DamageTick();
        });
        Assert.Equal(900f, hero.Health);
        On(B, () => Zone.Current!.ApplyScale(60f, 60f));
        Assert.True(_m.All(() => !hero.PlayerData!.IsOutsideZone, 20));
        On(B, () =>
        {
            // After the hero's return a further tick must find nobody, so health stays at the 900
            // left by the first one.
            Zone.Current!.DamageTick();
            Assert.Empty(Zone.Current!.dangerPlayers);
        });
        Assert.Equal(900f, hero.Health);
    }

    [Fact]
    public void Rune_announcements_from_a_player_who_is_not_the_master_are_refused()
    {
        var b = IdOf(B);
        On(B, () =>
        {
            // All three events are well formed, the list even has the right length, so only their
            // sender can be the reason that A refuses them, once each.
            Managers.Network.SendEventToOther(Constant.EVT_SPAWN_RUNE, [new byte[] { 0 }, new[] { b }]);
            Managers.Network.SendEventToOther(Constant.EVT_COLLECT_RUNE, [new[] { b }, new byte[] { 0 }]);
            Managers.Network.SendEventToOther(Constant.EVT_RUNE_LIST, [new byte[On(B, () => Runes(B).BoxCount)]]);
        });
        var layout = On(A, () => Runes(A).m_RuneMap.ToArray());
        _m.Run(0.2f);
        Assert.Equal(3, MatchOf(A)!.Gate.RefusedCount);
        Assert.NotNull(On(A, () => Runes(A).m_Boxes[0]));
        Assert.Equal(layout, On(A, () => Runes(A).m_RuneMap));
        Assert.Empty(Hero(A, b)!.PlayerData!.Runes);
    }
}
