using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Benchmarks.Match;

/// <summary>
/// A steady frame of 10 heroes, each with its player bar (refreshed every 0.1 s, placed over the head each frame)
/// and a full set of running statuses (stun, silence, slow, mark, rock mark, shield, water-ball shield, immunity,
/// hiding block) with two modifiers, under a camera. Goal: no allocation per frame once warm (only a change of
/// health, which formats its text and starts tweens, allocates).
/// </summary>
[MemoryDiagnoser]
public class StatusBarBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const float Forever = 1e6f;
    private World _world = null!;
    private readonly List<PlayerManager> _heroes = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using var bind = _world.Bind();
        GameLayers.Ensure(_world);
        PlayerBarTemplate.Register(ResourceCatalog.Of(_world));
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 14f, -13f);
        camera.Transform.Rotation = EulerMath.FromEuler(45f, 0f, 0f);

        for (var i = 0; i < 10; i++)
        {
            var hero = HeroTemplates.Build(new HeroData { id = i, file = HeroLooks.All[i].File }, 0).GetComponent<PlayerManager>()!;
            hero.Transform.Position = new Vector3(-8f + i * 1.8f, 0f, 0f);
            hero.m_PlayerGameData = new PlayerGameData("p" + i, "Player " + i, (byte)i, false, i, 1, "gs", new NoPoints(), -1)
            {
                Health = 800f,
                HealthCapacity = 1000f,
            };
            _heroes.Add(hero);
        }

        _world.Step(FrameTime);
        for (var i = 0; i < _heroes.Count; i++)
        {
            var hero = _heroes[i];
            if (hero.playerUI is null)
            {
                throw new InvalidOperationException("A hero has no bar.");
            }

            hero.TriggerStun(Forever);
            hero.TriggerSilence(Forever);
            hero.TriggerSpeed(Forever, -0.3f, Constant.SIGN_SLOW);
            hero.TriggerMark(Forever);
            hero.TriggerRockMark(Forever, _heroes[(i + 1) % _heroes.Count]);
            hero.TriggerShield(Forever);
            hero.TriggerWaterBallShield(Forever);
            hero.SetImmune(Forever, -1);
            hero.TriggerDisableHidding(Forever);
            hero.AddModifier(new Lasting(hero));
            hero.AddModifier(new Lasting(hero));
        }

        for (var i = 0; i < 600; i++)
        {
            _world.Step(FrameTime);
        }
    }

    /// <summary>One frame.</summary>
    [Benchmark]
    public void Frame() => _world.Step(FrameTime);

    private sealed class Lasting(PlayerManager owner) : Modifier(null, owner, Forever)
    {
        public override void OnUpdate() => m_time += 0f;
    }

    private sealed class NoPoints : GamePoint
    {
        public void PlusOne()
        {
        }

        public void ResetPoint()
        {
        }

        public int GetPoint() => 0;

        public int CompareTo(object? obj) => 0;
    }
}
