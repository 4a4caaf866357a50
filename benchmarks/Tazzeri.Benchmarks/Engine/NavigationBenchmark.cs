/*
 * Measures path finding, sphere overlaps and grid building over one fixed set of walls. Setup
 * places the walls, lets the navigation grid cover them and picks 64 walkable points; the path and
 * overlap benchmarks then step through those points with a shared counter and reuse the same
 * result storage.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tazzeri.Engine;

namespace Tazzeri.Benchmarks.Engine;

/// <summary>Planning across an arena of 200 walls (0.5-unit cells over 100 × 100 units), and an overlap query.</summary>
[MemoryDiagnoser]
public class NavigationBenchmark
{
    private readonly List<Vector3> _corners = [];
    private readonly Collider[] _buffer = new Collider[30];
    private World _world = null!;
    private NavigationGrid _grid = null!;
    private Vector3[] _points = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using var bind = _world.Bind();
        var random = new Random(11);
        for (var i = 0; i < 200; i++)
        {
            var wall = new GameObject("wall" + i);
            wall.Transform.Position = new Vector3(Next(random, -48f, 48f), 1f, Next(random, -48f, 48f));
            var box = wall.AddComponent<BoxCollider>();
            box.Size = random.Next(2) == 0 ? new Vector3(6f, 2f, 1f) : new Vector3(1f, 2f, 6f);
            box.IsStatic = true;
        }

        // Comes after the walls, and the area is set before the grid is read, so that the grid
        // reflects both.
        var navigation = Navigation.Of(_world);
        navigation.Settings = new NavigationGridSettings
        {
            Area = new Bounds(new Vector3(-50f, 0f, -50f), new Vector3(50f, 0f, 50f)),
        };
        _grid = navigation.Grid;
        _points = new Vector3[64];
        // Draws again until the point is walkable, so no query starts or ends inside a blocked
        // cell.
        for (var i = 0; i < _points.Length; i++)
        {
            Vector3 p;
            do
            {
                p = new Vector3(Next(random, -45f, 45f), 0f, Next(random, -45f, 45f));
            }
            while (!_grid.IsWalkable(p));

            _points[i] = p;
        }
    }

    /// <summary>One path between two random open points, smoothed.</summary>
    [Benchmark]
    public bool FindPath()
    {
        // The mask wraps the counter to 0-63, which works only while the array length is a power
        // of two. The counter has already moved on when the second index is taken: 0 gives points
        // 0 and 7, 10 gives 10 and 13. The two indices never match.
        var from = _points[_next++ & 63];
        var to = _points[(_next * 7) & 63];
        return _grid.FindPath(from, to, _corners);
    }

    /// <summary>A radius-8 overlap around a random point into a 30-slot buffer.</summary>
    [Benchmark]
    public int OverlapSphere() => _world.Physics.OverlapSphere(_points[_next++ & 63], 8f, _buffer);

    /// <summary>Building the grid from the 200 walls.</summary>
    [Benchmark]
    public NavigationGrid BuildGrid() => NavigationGrid.Build(_world.Physics, _grid.Settings);

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
