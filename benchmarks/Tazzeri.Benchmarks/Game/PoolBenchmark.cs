using BenchmarkDotNet.Attributes;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;

namespace Tazzeri.Benchmarks.Game;

/// <summary>
/// The effect pools under a heavy fight: each frame 20 bullets and 10 abilities are handed out and activated,
/// half returned at once and half after a short delay, then the world steps. The goal is no allocation once the
/// pools have grown.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private PoolManager _pools = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using var bind = _world.Bind();
        EffectTemplates.Register(ResourceCatalog.Of(_world));
        _pools = new GameObject("Managers").AddComponent<PoolManager>();
        _pools.Init();
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    /// <summary>One frame of hand-outs and returns.</summary>
    [Benchmark]
    public void Frame()
    {
        using var bind = _world.Bind();
        for (var i = 0; i < 20; i++)
        {
            Cycle(_pools.Get(Projectile.ScatterBullet), i);
        }

        for (var i = 0; i < 10; i++)
        {
            Cycle(_pools.Get((Ability)i), i);
        }

        _world.Step(FrameTime);
    }

    private void Cycle(GameObject go, int i)
    {
        go.SetActive(true);
        if (i % 2 == 0)
        {
            _pools.DestroyEffect(go);
        }
        else
        {
            _pools.DestroyEffect(go, 0.25f);
        }
    }
}
