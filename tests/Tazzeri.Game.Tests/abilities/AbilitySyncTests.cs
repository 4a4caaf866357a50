using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Abilities;

/// <summary>
/// Every attack of the hero-to-ability table fired on one client (A) at the other client's hero (B), standing 3
/// units ahead: B shows the ability where and when A does, B's hero takes each of its hits once and each status
/// once, and the ability goes home on both. The delay bound counts frames of delivery through the embedded room
/// server's thread, so these run alone.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class AbilitySyncTests : IDisposable
{
    /// <summary>How far apart the two clients may place an ability when it appears.</summary>
    private const float PlaceTolerance = 0.3f;

    /// <summary>How much later than on the caster's client the ability may appear on the other (a few frames of delivery).</summary>
    private const float AppearDelay = 0.1f;

    private const float Capacity = 10000f;

    private static readonly Vector3 CasterAt = new(-4f, 0f, -4f);

    // The target's distance ahead of the caster: 3 units, nearer for what strikes about the caster, farther for
    // the water ball, which bursts near the end of its flight.
    internal static float DistanceOf(Ability slot) => slot switch
    {
        Ability.AnadaCircle or Ability.KingMelody or Ability.NhatgyitoungStorm or Ability.Unbreakable => 1.5f,
        Ability.YanpeStrike => 6.5f,
        _ => 3f,
    };

    private readonly MatchFixture _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>What an attack does to the target 3 units ahead (nearer or farther as <see cref="DistanceOf"/> says):
    /// its hits from the shot's damage d in order, the statuses raised on the target and on the caster, and
    /// whether the target carries a modifier of it (the burn).</summary>
    private sealed record Landing(Func<int, int[]> Hits, (byte Code, int Count)[] OnTarget, (byte Code, int Count)[] OnCaster, int Modifiers = 0);

    private static int[] Times(int n, int hit) => Enumerable.Repeat(hit, n).ToArray();

    private static readonly (byte, int)[] None = [];
    private static readonly (byte, int)[] Stun = [(Constant.EVT_STUN, 1)];
    private static readonly (byte, int)[] Slow = [(Constant.EVT_SLOW, 1)];
    private static readonly (byte, int)[] Shielded = [(Constant.EVT_SHIELD, 1)];
    // The stone form and the waterfall send the shield event, and so does the shield object they make.
    private static readonly (byte, int)[] ShieldedTwice = [(Constant.EVT_SHIELD, 2)];

    private static readonly Dictionary<Ability, Landing> Landings = new()
    {
        [Ability.RapidShoot] = new(d => Times(3, d / 3), None, None),
        [Ability.MassiveShoot] = new(d => Times(7, d / 7), None, None),
        [Ability.RockWave] = new(d => [d], Stun, None),
        [Ability.Unbreakable] = new(d => [d], [(Constant.EVT_TAUNT, 1)], ShieldedTwice),
        // Each wave is a hitter of its own, at full, three quarters and half the damage.
        [Ability.DeadlyMelody] = new(d => [d, (int)(d * 0.75f), (int)(d * 0.5f)], None, None),
        [Ability.KingMelody] = new(d => [d], None, None),
        [Ability.KoeThinGyineStrike] = new(d => [d], None, None),
        [Ability.SevenRage] = new(d => [d], [(Constant.EVT_DRAG, 1), (Constant.EVT_STUN, 1)], None),
        [Ability.FinalShoot] = new(d => [d], None, None),
        // Six ticks in its 3 s (0, 0.5 … 2.5 s), each 6 % of the victim's maximum and half the damage.
        [Ability.NhatgyitoungStorm] = new(d => Times(6, (int)(Capacity * 0.06f) + d / 2), None, None),
        [Ability.AnadaStrike] = new(d => [d], None, None),
        [Ability.WallJump] = new(d => [d], None, None),
        [Ability.NaturalShield] = new(d => [d], Slow, Shielded),
        // A tick at once and every second of its 4 s.
        [Ability.MythicRoot] = new(d => Times(4, d), None, None),
        // Each sword hits with the full damage, slows and marks; they arrive together, before any mark is back.
        [Ability.DeathMark] = new(d => Times(3, d), [(Constant.EVT_SLOW, 3), (Constant.EVT_MARK, 3)], None),
        [Ability.NagaSeal] = new(d => [d], Stun, None),
        [Ability.AnadaCircle] = new(d => [d], [(Constant.EVT_SILENCE, 1)], None),
        // Seven shots in its 6 s (from 0.5 s, 0.8 s apart).
        [Ability.DeadlySkull] = new(d => Times(7, d), None, None),
        // The breath, then the burn's ticks at 1, 2 and 3 s.
        [Ability.BreatheofAmplify] = new(d => [d, 12, 12, 12], None, None, Modifiers: 1),
        // The pot that lands on the target and one that bursts beside it.
        [Ability.Firestorm] = new(d => [d, d], None, None),
        [Ability.RockHammerSwing] = new(d => [d], None, None),
        [Ability.HeavyHammer] = new(d => [d], Stun, None),
        // Three ticks of a third of half the damage, then the burst of half.
        [Ability.Curse] = new(d => [d / 2 / 3, d / 2 / 3, d / 2 / 3, d / 2], Slow, None),
        [Ability.AngelFlicker] = new(d => [d], None, None),
        [Ability.YanpeStrike] = new(d => [d], Slow, None),
        [Ability.YanpeWaterfall] = new(d => [d], None, ShieldedTwice),
        [Ability.EarthWave] = new(d => [d], [(Constant.EVT_STUN, 1), (Constant.EVT_KNOCK, 1)], None),
        [Ability.HookShot] = new(d => [d], Stun, None),
    };

    public static TheoryData<int, AttackType> Slots()
    {
        var data = new TheoryData<int, AttackType>();
        for (var hero = 0; hero < 14; hero++)
        {
            data.Add(hero, AttackType.Basic);
            data.Add(hero, AttackType.Ultimate);
        }

        return data;
    }

    private sealed class HitRecorder(PlayerManager owner) : Modifier(null, owner, 1000f)
    {
        public List<int> Hits { get; } = [];

        public override void OnHit(int damage, int critical) => Hits.Add(damage + critical);
    }

    private sealed class Watch
    {
        public int Frame = -1;
        public Vector3 Position;
        public int MaxBusy;
        public int CasterModifiers;
        public int TargetModifiers;
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void An_attack_shows_the_same_on_the_other_client_and_lands_once(int hero, AttackType kind) =>
        FireAndCompare(hero, kind, (HeroOn(_m.A, _m.A), HeroOn(_m.B, _m.A)));

    // A computer hero is moved by its navigation agent on its host; what it leaps or dashes with must not differ.
    [Theory]
    [InlineData(3, AttackType.Ultimate)]
    [InlineData(5, AttackType.Ultimate)]
    [InlineData(11, AttackType.Ultimate)]
    public void A_computer_heros_leap_and_dash_show_the_same_on_the_other_client(int hero, AttackType kind)
    {
        var id = Tazzeri.Game.Rooms.AIManager.MakeId(1, hero, "Bot", null);
        using (_m.A.World.Bind())
        {
            MatchOf(_m.A)!.Spawner!.SpawnAI(1, id, "Bot", hero);
        }

        Assert.True(_m.Both(() => MatchOf(_m.A)!.GetPlayerManager(id) is not null && MatchOf(_m.B)!.GetPlayerManager(id) is not null));
        var own = MatchOf(_m.A)!.GetPlayerManager(id)!;
        using (_m.A.World.Bind())
        {
            own.m_AIController?.EnableAIControl(false);
        }

        // The other human's hero stands aside, out of every area.
        Place(_m.A, HeroOn(_m.A, _m.A), new Vector3(8f, 0f, -8f), 0f);
        FireAndCompare(hero, kind, (own, MatchOf(_m.B)!.GetPlayerManager(id)!));
    }

    private void FireAndCompare(int hero, AttackType kind, (PlayerManager Own, PlayerManager Copy) caster)
    {
        var attacks = HeroAttacks.For(hero);
        var slot = kind == AttackType.Basic ? attacks.Basic : attacks.Ultimate;
        var target = (Own: HeroOn(_m.B, _m.B), Copy: HeroOn(_m.A, _m.B));
        foreach (var (client, h) in new[] { (_m.A, caster.Own), (_m.B, caster.Copy) })
        {
            using (client.World.Bind())
            {
                HeroTemplates.Arm(h, attacks);
                var ground = new GameObject("Ground") { Tag = MapSceneBuilder.TagGround };
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.Transform.LocalScale = new Vector3(24f, 1f, 24f);
                ground.AddComponent<BoxCollider>().IsStatic = true;
            }
        }

        var targetAt = CasterAt + new Vector3(0f, 0f, DistanceOf(slot));
        Place(_m.A, caster.Own, CasterAt, 0f);
        Place(_m.B, target.Own, targetAt, 180f);
        foreach (var h in new[] { target.Own, target.Copy })
        {
            h.PlayerData!.HealthCapacity = Capacity;
            h.PlayerData.Health = Capacity;
        }

        Assert.True(_m.Both(() => Vector3.Distance(caster.Copy.Transform.Position, CasterAt) < 0.01f
            && Vector3.Distance(target.Copy.Transform.Position, targetAt) < 0.01f, frames: 200), "the copies did not come to their places");
        HitRecorder recorder;
        using (_m.B.World.Bind())
        {
            recorder = new HitRecorder(target.Own);
            target.Own.AddModifier(recorder);
        }

        var statuses = (_m.StatusesA.Count, _m.StatusesB.Count);
        int damage;
        using (_m.A.World.Bind())
        {
            var row = Managers.Table.Heroes.Get(caster.Own.PlayerData!.SelectedHero, caster.Own.PlayerData.HeroLevel);
            damage = kind == AttackType.Basic ? row.damage1 : row.damage2;
            caster.Own.ultimateAttack!.Refill(10f);
            var fired = kind == AttackType.Basic ? caster.Own.TriggerBasicShoot(targetAt) : caster.Own.TriggerUltimateShoot(targetAt);
            Assert.True(fired, "the shot did not leave");
        }

        var watchA = new Watch();
        var watchB = new Watch();
        for (var frame = 0; frame < 400; frame++)
        {
            _m.Step();
            Look(_m.A, slot, frame, watchA, caster.Own, target.Copy);
            Look(_m.B, slot, frame, watchB, caster.Copy, target.Own);
        }

        var landing = Landings[slot];
        Assert.True(watchA.Frame >= 0 && watchB.Frame >= 0, $"{slot} did not show on both clients");
        Assert.Equal(1, watchA.MaxBusy);
        Assert.Equal(1, watchB.MaxBusy);
        Assert.InRange((watchB.Frame - watchA.Frame) * GameClientHarness.FrameTime, 0f, AppearDelay);
        Assert.True(Vector3.Distance(watchA.Position, watchB.Position) <= PlaceTolerance,
            $"{slot} showed at {watchA.Position} on the caster's client and at {watchB.Position} on the other");
        var hits = landing.Hits(damage);
        Assert.Equal(hits, recorder.Hits);
        Assert.Equal(Capacity - hits.Sum(), target.Own.Health);
        Assert.Equal(Capacity - hits.Sum(), target.Copy.Health);
        foreach (var (list, from, heroes) in new[] { (_m.StatusesA, statuses.Item1, (caster.Own, target.Copy)), (_m.StatusesB, statuses.Item2, (caster.Copy, target.Own)) })
        {
            var raised = list.Skip(from).ToList();
            Assert.Equal(Counted(landing.OnTarget), Counted(raised.Where(r => r.Player == heroes.Item2)));
            Assert.Equal(Counted(landing.OnCaster), Counted(raised.Where(r => r.Player == heroes.Item1)));
        }

        Assert.Equal((landing.Modifiers, landing.Modifiers), (watchA.TargetModifiers, watchB.TargetModifiers));
        Assert.Equal((0, 0), (watchA.CasterModifiers, watchB.CasterModifiers));
        Assert.Empty(Busy(_m.A));
        Assert.Empty(Busy(_m.B));
        Assert.Equal([recorder], target.Own.PlayerData!.Modifiers);
        Assert.Empty(target.Copy.PlayerData!.Modifiers);
    }

    private static string Counted((byte Code, int Count)[] expected) =>
        string.Join(", ", expected.OrderBy(e => e.Code).Select(e => $"{e.Code}×{e.Count}"));

    private static string Counted(IEnumerable<(PlayerManager Player, Tazzeri.Services.Rooms.RoomEvent Event)> raised) =>
        string.Join(", ", raised.GroupBy(r => r.Event.Code).OrderBy(g => g.Key).Select(g => $"{g.Key}×{g.Count()}"));

    private static void Place(GameClientHarness client, PlayerManager hero, Vector3 at, float yaw)
    {
        using (client.World.Bind())
        {
            hero.Transform.Position = at;
            hero.Transform.Rotation = EulerMath.FromEuler(0f, yaw, 0f);
        }
    }

    private static void Look(GameClientHarness client, Ability slot, int frame, Watch watch, PlayerManager caster, PlayerManager target)
    {
        using (client.World.Bind())
        {
            watch.CasterModifiers = Math.Max(watch.CasterModifiers, caster.PlayerData!.Modifiers.Count);
            watch.TargetModifiers = Math.Max(watch.TargetModifiers, target.PlayerData!.Modifiers.Count(m => m is not HitRecorder));
            var busy = 0;
            foreach (var go in Managers.Pool.GetPool((int)slot).PooledObjects)
            {
                if (go.GetComponent<PooledObject>() is { IsBusy: true } && go.ActiveSelf)
                {
                    busy++;
                    if (watch.Frame < 0)
                    {
                        watch.Frame = frame;
                        watch.Position = go.Transform.Position;
                    }
                }
            }

            watch.MaxBusy = Math.Max(watch.MaxBusy, busy);
        }
    }

    private static List<string> Busy(GameClientHarness client)
    {
        using (client.World.Bind())
        {
            var busy = new List<string>();
            for (var i = 0; i < PoolManager.SlotCount; i++)
            {
                var n = Managers.Pool.GetPool(i).PooledObjects.Count(go => go.GetComponent<PooledObject>() is { IsBusy: true });
                if (n > 0)
                {
                    busy.Add($"{PoolManager.SlotName(i)}×{n}");
                }
            }

            return busy;
        }
    }
}
