using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Benchmarks.Game;

/// <summary>
/// One frame of view culling: 200 views spread over a 60 by 60 arena tested around a focus that walks about, the
/// square fitted to the match camera; and one frame of the proximity sensor: a seeker among 100 colliders, a
/// tenth of them crossing its range each frame. The goal is no allocation.
/// </summary>
[MemoryDiagnoser]
public class CullingBenchmark
{
    private const float FrameTime = 1f / 60f;
    private World _world = null!;
    private CullingManager _culling = null!;
    private Camera _camera = null!;
    private readonly List<SeekView> _movers = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using var bind = _world.Bind();
        _culling = new GameObject("Managers").AddComponent<CullingManager>();
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("View" + i);
            go.Transform.Position = new Vector3(i % 20 * 3f - 30f, 0f, i / 20 * 6f - 30f);
            var visible = new GameObject("Visible");
            visible.Transform.SetParent(go.Transform, worldPositionStays: false);
            var view = go.AddComponent<CullingView>();
            view.root = visible;
            _culling.RegisterView(view);
        }

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = cam.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 9f;
        cam.Transform.Rotation = EulerMath.FromEuler(45f, 0f, 0f);

        new GameObject("Sensor").AddComponent<SeekManager>();
        Sensor("Seeker", Vector3.Zero, EntityType.Seeker);
        for (var i = 0; i < 100; i++)
        {
            _movers.Add(Sensor("Collider" + i, new Vector3(i % 10 - 5f, 0f, i / 10 - 5f), EntityType.Collider));
        }

        for (var i = 0; i < 120; i++)
        {
            CullingPass();
            SensorFrame();
        }
    }

    /// <summary>One culling pass over the 200 views.</summary>
    [Benchmark]
    public void CullingPass()
    {
        using var bind = _world.Bind();
        _frame++;
        var focus = new Vector3(MathF.Sin(_frame * 0.01f) * 20f, 0f, MathF.Cos(_frame * 0.013f) * 20f);
        _camera.Transform.Position = focus + new Vector3(0f, 14f, -13f);
        _culling.CullAround(focus, _camera);
    }

    /// <summary>The same pass with the focus and the camera still: only the tests, nothing switches.</summary>
    [Benchmark]
    public void CullingPassStill()
    {
        using var bind = _world.Bind();
        _culling.CullAround(new Vector3(0.5f, 0f, 0.5f), _camera);
    }

    /// <summary>One frame of the world with the seeker and its 100 colliders.</summary>
    [Benchmark]
    public void SensorFrame()
    {
        using var bind = _world.Bind();
        _frame++;
        for (var i = _frame % 10; i < _movers.Count; i += 10)
        {
            var p = _movers[i].Transform.Position;
            _movers[i].Transform.Position = p with { X = p.X > 10f ? p.X - 20f : p.X + 20f };
        }

        _world.Step(FrameTime);
    }

    private static SeekView Sensor(string name, Vector3 at, EntityType type)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var view = go.AddComponent<SeekView>();
        view.entityType = type;
        view.rangeBound = new Rectangle(8f, 8f, 0f, 0f);
        view.colliderBound = new Rectangle(1f, 1f, 0f, 0f);
        return view;
    }
}
