using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Benchmarks.Match;

/// <summary>
/// A steady frame of the match's hero updates: 5 heroes walking round a walled arena with their controllers,
/// movement and attacks' reload, 5 copies shown from observed values (interpolated between the last two, a new
/// value every sixth frame), a bush holding two of them, the match camera and the minimap following the first.
/// Goal: no allocation per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class HeroFrameBenchmark
{
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private readonly List<PlayerMovement> _walkers = [];
    private readonly List<HeroSync> _copies = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using var bind = _world.Bind();
        GameLayers.Ensure(_world);
        for (var i = 0; i < 4; i++)
        {
            var wall = new GameObject("Wall" + i);
            wall.Transform.Position = new Vector3(i < 2 ? (i == 0 ? 15f : -15f) : 0f, 1f, i >= 2 ? (i == 2 ? 15f : -15f) : 0f);
            wall.Transform.LocalScale = i < 2 ? new Vector3(1f, 2f, 31f) : new Vector3(31f, 2f, 1f);
            wall.AddComponent<BoxCollider>().IsStatic = true;
        }

        var bush = new GameObject("Bush");
        bush.Transform.LocalScale = new Vector3(6f, 2f, 6f);
        bush.AddComponent<BoxCollider>().IsTrigger = true;
        bush.AddComponent<GrassBush>();

        for (var i = 0; i < 10; i++)
        {
            var hero = HeroTemplates.Build(new HeroData { id = i, file = HeroLooks.All[i].File }, 0);
            hero.Transform.Position = new Vector3(-8f + i * 1.8f, 0f, 0f);
            if (i < 5)
            {
                var movement = hero.GetComponent<PlayerMovement>()!;
                movement.DoWalk(MathF.Cos(i), MathF.Sin(i));
                _walkers.Add(movement);
            }
            else
            {
                _copies.Add(hero.GetComponent<HeroSync>()!);
            }
        }

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().Orthographic = true;
        camera.AddComponent<CameraFollower>().SetTarget(_walkers[0].Transform);
        var minimap = new GameObject("MiniMap Camera");
        minimap.AddComponent<Camera>();
        minimap.AddComponent<MiniMapFollower>().SetTarget(_walkers[0].Transform, 0f);

        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    /// <summary>One frame.</summary>
    [Benchmark]
    public void Frame()
    {
        if (++_frame % 6 == 0)
        {
            var now = _world.Time.RealtimeSinceStartup;
            for (var i = 0; i < _copies.Count; i++)
            {
                var p = new Vector3(MathF.Sin((float)now + i) * 6f, 0f, MathF.Cos((float)now + i) * 6f);
                _copies[i].Store(now, p, (float)(now * 40.0 % 360.0), 4f, HeroSync.AnimState.Walking);
            }
        }

        if (_frame % 120 == 0)
        {
            // Turn the walkers round now and then so they keep walking inside the walls.
            for (var i = 0; i < _walkers.Count; i++)
            {
                var p = _walkers[i].Transform.Position;
                _walkers[i].DoWalk(-p.X - 0.3f * i, -p.Z + 0.5f);
            }
        }

        _world.Step(FrameTime);
    }
}
