/*
 * Tests the way from map text to playable scene: MapFile parses the header and grid, MapScenes
 * registers the map as a scene, and loading it builds a MapLayout with walls, spawns, bushes,
 * boxes, zone and navigation grid. Most expectations are worked out from the small Tiny map, while
 * two tests build the shipped maps. The Load helper drives registration, loading and one world
 * step, in that order. Each test has its own world, bound in the constructor and released in
 * Dispose.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Content;

public sealed class MapSceneTests : IDisposable
{
    private const string Tiny = """
        ; a small arena
        name Tiny
        size 9 7
        wall_height 2
        zone_damage 7.2
        rune_percent 0.25 0.75
        spawn 1 -90
        spawn 0 90
        grid
        #########
        #...#...#
        #.0.#*..#
        #...#*R.#
        #.....1.#
        #.......#
        #########
        """;

    private readonly World _world = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so the binding spans exactly one test and the
    /// next one starts with an empty world.
    /// </summary>
    private readonly World.BindingScope _scope;

    public MapSceneTests() => _scope = _world.Bind();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_map_file_reads_its_header_cells_and_spawns_in_seat_order()
    {
        var map = MapFile.Parse(Tiny, "tiny.map");
        Assert.Equal(("Tiny", 9, 7), (map.Name, map.Width, map.Depth));
        Assert.Equal(2f, map.WallHeight);
        Assert.Equal(7.2f, map.Zone.Damage);
        Assert.Equal([0.25f, 0.75f], map.RunePercent);
        // The file lists seat 1 before seat 0, yet the result is in seat order. Column and row
        // come from the digit in the grid, and the yaw is brought into 0 to 360, so -90 becomes
        // 270.
        Assert.Equal([new MapSpawn(0, 2, 2, 90f), new MapSpawn(1, 6, 4, 270f)], map.Spawns);
        Assert.Equal(MapCell.Wall, map[4, 3]);
        Assert.Equal(MapCell.Bush, map[5, 2]);
        Assert.Equal(MapCell.RuneBox, map[6, 3]);
        // On a 9 by 7 map, column 2 lies two cells left of the centre column 4 and row 2 one cell
        // above the centre row 3, giving x = -2 and z = 1.
        Assert.Equal(new Vector3(-2f, 0f, 1f), map.CellCentre(2, 2));
    }

    [Fact]
    public void The_scene_builder_makes_walls_spawns_bushes_boxes_and_a_navigation_grid_that_the_walls_block()
    {
        var layout = Load(MapFile.Parse(Tiny, "tiny.map"));

        Assert.Same(layout, GameObject.Find(MapSceneBuilder.GameSettingName)!.GetComponent<MapLayout>());
        Assert.Equal(5, layout.Walls.Length); // four around, one inside
        Assert.All(layout.Walls, w =>
        {
            Assert.Equal("Wall", w.GameObject.Tag);
            Assert.Equal(Quaternion.Identity, w.Rotation);
            Assert.True(w.GameObject.GetComponent<BoxCollider>()!.IsStatic);
        });
        // The builder puts the four boundary walls first, so index 4 is the inner one. Its three
        // cells in column 4, rows 1 to 3, are merged into one box: x = 0, z from -0.5 to 2.5,
        // centre 1, length 3.
        var inner = layout.Walls[4];
        Assert.Equal(new Vector3(0f, 1f, 1f), inner.Position);
        Assert.Equal(new Vector3(1f, 2f, 3f), inner.LossyScale);

        // The boundary walls' inner faces are the playable ground, as the map rectangle reads them.
        Assert.Equal(new Bounds(new Vector3(-3.5f, 0f, -2.5f), new Vector3(3.5f, 2f, 2.5f)), layout.PlayableArea);
        Assert.Equal((-3.5f, 3.5f, -2.5f, 2.5f), MapRect(layout.BoundaryWalls));

        Assert.Equal(2, layout.SpawnPoints.Length);
        Assert.Equal(new Vector3(-2f, 0f, 1f), layout.SpawnPoints[0].Position);
        Assert.Equal(90f, layout.SpawnPoints[0].EulerAngles.Y, 3);
        Assert.Equal(270f, layout.SpawnPoints[1].EulerAngles.Y, 3);
        Assert.All(layout.SpawnPoints, p => Assert.Equal(Constant.TAG_SPAWN_POINT, p.GameObject.Tag));

        // The two bush cells lie one below the other and become a single bush object.
        var bush = Assert.Single(layout.Bushes);
        Assert.True(bush.GetComponent<BoxCollider>()!.IsTrigger);
        var box = Assert.Single(layout.RuneBoxes);
        Assert.Equal(Constant.TAG_RUNE_BOX, box.Tag);
        Assert.Equal(_world.Physics.Layers.NameToLayer(Constant.LAYER_RUNE_BOX), box.Layer);
        Assert.True(layout.Zone.GetComponent<BoxCollider>()!.IsTrigger);
        // The zone spans the ground inside the boundary: 9 - 2 = 7 cells wide and 7 - 2 = 5 deep.
        Assert.Equal(new Vector3(7f, 10f, 5f), layout.Zone.Transform.LocalScale);

        var grid = Navigation.Of(_world).Grid;
        Assert.False(grid.IsWalkable(inner.Position with { Y = 0f }));
        Assert.True(grid.IsWalkable(layout.SpawnPoints[0].Position));
        var corners = new List<Vector3>();
        // The inner wall stands between the seats: the straight line from (-2, 1) to (2, -1)
        // crosses x = 0 at z = 0, within the wall's span of -0.5 to 2.5.
        Assert.True(grid.FindPath(layout.SpawnPoints[0].Position, layout.SpawnPoints[1].Position, corners));
        Assert.Contains(corners, c => c.Z < -0.5f); // around the wall's open end, not through it
    }

    [Fact]
    public void Static_scenery_draws_as_three_merged_meshes_and_only_rune_boxes_draw_apart()
    {
        var layout = Load(MapScenes.Load("Level1"));
        var renderers = RenderRegistry.Of(_world).Meshes;
        // Three renderers hold the merged scenery and each rune box adds one. Any scenery drawn by
        // a renderer of its own would raise the count.
        Assert.Equal(3 + layout.RuneBoxes.Length, renderers.Count);
        Assert.All(layout.StaticMeshes, r => Assert.Equal(MeshPrimitive.Custom, r.Mesh.Primitive));
        Assert.True(layout.StaticMeshes[1].Mesh.Vertices.Length > 0);
    }

    [Fact]
    public void The_shipped_maps_build_with_every_seat_reachable()
    {
        var level = Load(MapScenes.Load("Level1"));
        Assert.Equal(10, level.SpawnPoints.Length);
        Assert.NotEmpty(level.Bushes);
        Assert.True(level.RuneBoxes.Length >= 8);
        var size = level.PlayableArea.Size;
        Assert.InRange(size.X, 30f, 50f);
        Assert.InRange(size.Z, 30f, 50f);
        AssertSeatsReachable(level);
        // Seats 0-2 and 3-5 are the two teams of the bounty hunt: each team starts on its own side.
        Assert.All(level.SpawnPoints[..3], p => Assert.True(p.Position.Z < 0f));
        Assert.All(level.SpawnPoints[3..6], p => Assert.True(p.Position.Z > 0f));

        // Load adds scenes without removing earlier ones, so the first map has to go before the
        // tutorial is built in the same world.
        _world.Scenes.Unload("Level1");
        var tutorial = Load(MapScenes.Load("Tutorial"));
        Assert.Equal(3, tutorial.SpawnPoints.Length);
        Assert.Equal(["movement", "BasicAttack", "UltimateAttack", "UltimateAttackShoot", "RuneBox"],
            tutorial.Map.Guides.Select(g => g.Id));
        Assert.False(tutorial.YellowCircle!.ActiveSelf); // shown by its step
        Assert.False(tutorial.TutorialRuneBox!.ActiveSelf);
        Assert.True(tutorial.YellowCircle.GetComponent<SphereCollider>()!.IsTrigger);
        AssertSeatsReachable(tutorial);
    }

    [Theory]
    [InlineData("size 9 7", "size 10 7", 10, "grid row 1 is 9 cells wide; the header's size says 10")]
    [InlineData("size 9 7", "size 9 8", 17, "the grid has 7 rows; the header's size says 8")]
    [InlineData("#...#*R.#", "#...#*X.#", 13, "column 7 holds 'X', which is no map cell")]
    [InlineData("#.......#", "........#", 15, "column 1 is on the map's edge and must be wall")]
    [InlineData("spawn 1 -90", "", 14, "spawn point 1 has no \"spawn 1 YAW\" line")]
    [InlineData("#.....1.#", "#.....2.#", 10, "spawn point 1 is missing: seats run from 0 without gaps")]
    [InlineData("#.....1.#", "#.....0.#", 14, "spawn point 0 appears twice (first on line 12)")]
    [InlineData("#.0.#*..#", "#...#*..#", 10, "spawn point 0 is missing")]
    [InlineData("wall_height 2", "wall_hieght 2", 4, "unknown header key \"wall_hieght\"")]
    [InlineData("zone_damage 7.2", "wall_height 3", 5, "\"wall_height\" is given twice (first on line 4)")]
    [InlineData("zone_damage 7.2", "zone_damage lots", 5, "\"lots\" is not a number")]
    [InlineData("spawn 0 90", "spawn 0 90\nspawn 0 0", 9, "spawn 0 is given twice")]
    [InlineData("spawn 0 90", "spawn 0 90\nspawn 2 0", 9, "spawn 2 has no '2' in the grid")]
    [InlineData("spawn 0 90", "spawn 0 90\nguide a | A | do | yes | YellowCycle", 9, "guide \"a\" shows YellowCycle, but the grid has no 'Y'")]
    [InlineData("name Tiny", "; nameless", 1, "the header has no \"name\" line")]
    public void A_faulty_map_is_refused_naming_the_file_and_line(string find, string replace, int line, string message)
    {
        var text = Tiny.Replace(find, replace, StringComparison.Ordinal);
        var e = Assert.Throws<MapFormatException>(() => MapFile.Parse(text, "tiny.map"));
        Assert.StartsWith($"tiny.map:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Equal(line, e.Line);
    }

    private MapLayout Load(MapFile map)
    {
        MapLayout? built = null;
        // The layout is handed over through this callback, which runs when the scene is built and
        // not at registration.
        MapScenes.Register(_world.Scenes, map, layout => built = layout);
        _world.Scenes.Load(map.Name, LoadSceneMode.Additive);
        _world.Step(1f / 60f);
        // Reached with null only if loading and one step never ran the callback, so a failed build
        // names its map here instead of causing a null error later.
        return built ?? throw new InvalidOperationException($"{map.Name} did not build");
    }

    private void AssertSeatsReachable(MapLayout layout)
    {
        var grid = Navigation.Of(_world).Grid;
        var corners = new List<Vector3>();
        foreach (var point in layout.SpawnPoints)
        {
            Assert.True(grid.IsWalkable(point.Position), $"{point.GameObject.Name} stands in a wall");
            // Paths start at seat 0, so if each seat can be reached from it, they are connected
            // through it. Only the success of the search matters here; the corners are not read.
            Assert.True(grid.FindPath(layout.SpawnPoints[0].Position, point.Position, corners), $"{point.GameObject.Name} cannot be reached");
        }
    }

    // The map rectangle as the match's map walls work it out: each wall's face toward the centre.
    private static (float, float, float, float) MapRect(Transform[] walls)
    {
        var xs = new List<float>();
        var zs = new List<float>();
        foreach (var w in walls)
        {
            var p = w.Position;
            var s = w.LossyScale;
            // The thinner side tells which way a wall faces: thin in x means it bounds the map
            // left or right, otherwise it bounds it in z.
            if (MathF.Abs(s.X) < MathF.Abs(s.Z))
            {
                // Moves from the wall's centre half a thickness toward the origin. The left wall
                // of Tiny, at x = -4 and 1 thick, gives -4 + 0.5 = -3.5; the right one gives 3.5.
                xs.Add(p.X - 0.5f * MathF.Abs(s.X) * (p.X < 0f ? -1f : 1f));
            }
            else
            {
                zs.Add(p.Z - 0.5f * MathF.Abs(s.Z) * (p.Z < 0f ? -1f : 1f));
            }
        }

        // Min and Max throw on an empty list, so the walls passed in must include at least one for
        // each direction.
        return (xs.Min(), xs.Max(), zs.Min(), zs.Max());
    }
}
