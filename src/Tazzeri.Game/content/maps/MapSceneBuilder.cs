/*
 * Builds the playable scene from parsed map data, in one pass run by Build. Collision and drawing
 * are made separately from the same cells: wall and bush cells become invisible collider blocks,
 * while StaticScenery puts the visible shapes for those cells into merged meshes, so a change to a
 * cell's size or height has to reach both. Rune boxes and the tutorial circle carry their own
 * renderers. The helpers return what they create and Build stores it in the layout, which later
 * steps read back, so their order matters. Navigation is baked last, once the objects stand in
 * place.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// Turns a <see cref="MapFile"/> into the objects of a map scene in the world bound to the thread: the ground
/// (tag "Ground"), the walls (tag "Wall", unrotated box colliders sized by their transforms), bushes (trigger
/// boxes), rune boxes, the spawn points (tag "Respawn", in seat order, turned to their yaw), the tutorial's objects,
/// the zone, a light and the main camera over seat 0, and the object "GameSetting" with a <see cref="MapLayout"/>
/// naming them all. The scenery draws as three merged meshes (ground, walls, bushes); only the rune boxes, which
/// break, draw on their own. The navigation grid is baked from the walls and rune boxes. Game thread only.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>The name of the object that carries the match's scene components.</summary>
    public const string GameSettingName = "GameSetting";

    public const string TagWall = "Wall";
    public const string TagGround = "Ground";
    public const string TagBush = "Bush";

    /// <summary>The main camera's orthographic half height.</summary>
    public const float CameraSize = 8.5f;

    /// <summary>
    /// The ground, wall and bush colours go into the merged meshes through StaticScenery; Crate and
    /// Circle are set on the materials of objects that draw themselves.
    /// </summary>
    private static readonly Color GroundLight = Color.Parse("#7DB562");
    private static readonly Color GroundDark = Color.Parse("#72AA58");
    private static readonly Color SpawnPad = Color.Parse("#C9D9A0");
    private static readonly Color Apron = Color.Parse("#3A5530");
    private static readonly Color WallTop = Color.Parse("#B7A58E");
    private static readonly Color WallSide = Color.Parse("#8C7A66");
    private static readonly Color BushTop = Color.Parse("#2E8B3E");
    private static readonly Color BushSide = Color.Parse("#23702F");
    private static readonly Color Crate = Color.Parse("#C98A3C");
    private static readonly Color Circle = Color.Parse("#FFD93D");

    /// <summary>Builds the scene's objects and returns the layout on "GameSetting".</summary>
    public static MapLayout Build(MapFile map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var world = World.Current;
        // Done before any object is made, because rune boxes are assigned to GameLayers.RuneBox
        // further down.
        GameLayers.Ensure(world);
        var registry = RenderRegistry.Of(world);
        registry.AmbientColor = new Color(0.62f, 0.64f, 0.7f);
        registry.AmbientIntensity = 0.75f;

        var setting = new GameObject(GameSettingName);
        var layout = setting.AddComponent<MapLayout>();
        layout.Map = map;
        var s = map.CellSize;
        // The outermost ring of cells is boundary wall, so two cells come off each dimension
        // before halving. A map 20 cells wide with a cell size of 1 gives half.X = 9, so the
        // playable area runs from -9 to 9 while the ground is 20 wide.
        var half = new Vector3((map.Width - 2) * s * 0.5f, 0f, (map.Depth - 2) * s * 0.5f);
        layout.PlayableArea = new Bounds(new Vector3(-half.X, 0f, -half.Z), new Vector3(half.X, map.WallHeight, half.Z));

        var arena = new GameObject("Arena");
        BuildGround(map, arena.Transform);
        layout.Walls = BuildWalls(map, setting.Transform, out var boundary);
        layout.BoundaryWalls = boundary;
        layout.Bushes = BuildBushes(map, arena.Transform);
        layout.RuneBoxes = BuildRuneBoxes(map, arena.Transform, out var tutorialBox);
        layout.TutorialRuneBox = tutorialBox;
        layout.YellowCircle = BuildYellowCircle(map, arena.Transform);
        layout.SpawnPoints = BuildSpawnPoints(map, setting.Transform);
        layout.StaticMeshes = BuildStaticMeshes(map, arena.Transform);
        layout.Zone = BuildZone(map, layout.PlayableArea);
        // Must follow the YellowCircle and TutorialRuneBox assignments: it finds the objects
        // through the layout, and a property still null would be skipped silently, leaving its
        // object visible.
        HideGuideObjects(map, layout);
        // Reads seat 0, so the map needs at least one spawn.
        BuildLightAndCamera(layout.SpawnPoints[0]);

        // Half a map cell per grid cell puts four navigation cells on each map cell. The settings
        // are assigned before Bake so that the bake uses them.
        Navigation.Of(world).Settings = new NavigationGridSettings
        {
            CellSize = 0.5f * s,
            AgentRadius = 0.5f,
            Area = layout.PlayableArea,
        };
        Navigation.Of(world).Bake();
        return layout;
    }

    private static void BuildGround(MapFile map, Transform parent)
    {
        var ground = Child("Ground", parent);
        ground.Tag = TagGround;
        // With a height of 1, a centre at -0.5 puts the top face at y = 0, the level the wall and
        // bush blocks stand on.
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        ground.Transform.LocalScale = new Vector3(map.Width * map.CellSize, 1f, map.Depth * map.CellSize);
        ground.AddComponent<BoxCollider>().IsStatic = true;
    }

    private static Transform[] BuildWalls(MapFile map, Transform setting, out Transform[] boundary)
    {
        var holder = Child("Walls", setting).Transform;
        var w = map.Width;
        var d = map.Depth;
        // The order far, near, left, right is a contract: BoundaryName and the slice of the first
        // four both depend on it. The side walls start at row 1 and are two cells shorter, so the
        // corners belong to the far and near walls alone. For 20 by 12 cells, the far wall is 20
        // by 1 and the left wall is 1 by 10.
        var rects = new List<CellRect>
        {
            new(0, 0, w, 1),
            new(0, d - 1, w, 1),
            new(0, 1, 1, d - 2),
            new(w - 1, 1, 1, d - 2),
        };
        // Covers the interior only, as the ring is already walled above whatever its cells hold.
        // The end column and row are exclusive.
        rects.AddRange(GridRects.Cover(map, static c => c == MapCell.Wall, 1, 1, w - 1, d - 1));
        var walls = new Transform[rects.Count];
        for (var i = 0; i < rects.Count; i++)
        {
            // Inner walls are numbered from zero after the four boundary walls, so index 4 becomes
            // "Wall 0".
            var wall = Block(map, rects[i], map.WallHeight, i < 4 ? BoundaryName(i) : $"Wall {i - 4}", holder);
            wall.Tag = TagWall;
            wall.AddComponent<BoxCollider>().IsStatic = true;
            walls[i] = wall.Transform;
        }

        boundary = walls[..4];
        return walls;
    }

    private static string BoundaryName(int i) => i switch
    {
        0 => "Wall Far",
        1 => "Wall Near",
        2 => "Wall Left",
        _ => "Wall Right",
    };

    private static GameObject[] BuildBushes(MapFile map, Transform arena)
    {
        var holder = Child("Bushes", arena).Transform;
        // Unlike the inner walls, bushes are gathered over the whole grid, edge cells included.
        var rects = GridRects.Cover(map, static c => c == MapCell.Bush, 0, 0, map.Width, map.Depth);
        var bushes = new GameObject[rects.Count];
        for (var i = 0; i < rects.Count; i++)
        {
            var bush = Block(map, rects[i], map.BushHeight, $"Bush {i}", holder);
            bush.Tag = TagBush;
            var trigger = bush.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.IsStatic = true;
            bushes[i] = bush;
        }

        return bushes;
    }

    private static GameObject[] BuildRuneBoxes(MapFile map, Transform arena, out GameObject? tutorialBox)
    {
        var holder = Child("RuneBoxes", arena).Transform;
        var boxes = new List<GameObject>();
        tutorialBox = null;
        // Scanning row by row, then by column, fixes the box index. Boxes at column 5 of row 1 and
        // column 2 of row 3 become 0 and 1. Swapping the loops would renumber them.
        for (var row = 0; row < map.Depth; row++)
        {
            for (var column = 0; column < map.Width; column++)
            {
                var cell = map[column, row];
                if (cell == MapCell.RuneBox)
                {
                    boxes.Add(RuneBox(map, column, row, $"RuneBox {boxes.Count}", holder));
                }
                else if (cell == MapCell.TutorialRuneBox)
                {
                    // The tutorial box takes no index and stays out of the returned array, so it
                    // does not shift the numbering. If several such cells exist, the last one
                    // scanned is the one reported.
                    tutorialBox = RuneBox(map, column, row, "TutorialRuneBox", arena);
                }
            }
        }

        return [.. boxes];
    }

    private static GameObject RuneBox(MapFile map, int column, int row, string name, Transform parent)
    {
        // The box object keeps a scale of 1 and its origin at the cell centre; the dimensions live
        // in the collider and in the scaled Crate child. With a cell size of 2, the side is 1.8,
        // leaving a gap of 0.1 to each cell edge.
        var box = Child(name, parent);
        box.Tag = Constant.TAG_RUNE_BOX;
        box.Layer = GameLayers.RuneBox;
        box.Transform.Position = map.CellCentre(column, row);
        var size = 0.9f * map.CellSize;
        var collider = box.AddComponent<BoxCollider>();
        collider.IsStatic = true;
        collider.Size = new Vector3(size, size, size);
        // Raised by half its side so that the collider's base sits at the box's origin; the crate
        // below gets the same offset to match it.
        collider.Center = new Vector3(0f, size * 0.5f, 0f);
        var crate = Child("Crate", box.Transform);
        crate.Layer = GameLayers.RuneBox;
        crate.Transform.LocalPosition = new Vector3(0f, size * 0.5f, 0f);
        crate.Transform.LocalScale = new Vector3(size, size, size);
        crate.AddComponent<MeshRenderer>().SharedMaterial = new Material("Crate") { Color = Crate };
        return box;
    }

    private static GameObject? BuildYellowCircle(MapFile map, Transform arena)
    {
        // Stops at the first matching cell in reading order and returns null when the map has
        // none.
        for (var row = 0; row < map.Depth; row++)
        {
            for (var column = 0; column < map.Width; column++)
            {
                if (map[column, row] != MapCell.YellowCircle)
                {
                    continue;
                }

                var circle = Child("YellowCycle", arena);
                circle.Transform.Position = map.CellCentre(column, row);
                var trigger = circle.AddComponent<SphereCollider>();
                trigger.IsTrigger = true;
                trigger.IsStatic = true;
                trigger.Radius = 1.2f * map.CellSize;
                var ring = Child("Ring", circle.Transform);
                ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
                // The 2.4 scale is twice the trigger's 1.2 radius; change the two together to keep
                // the drawn ring in step with the trigger.
                ring.Transform.LocalScale = new Vector3(2.4f * map.CellSize, 1f, 2.4f * map.CellSize);
                var renderer = ring.AddComponent<MeshRenderer>();
                renderer.Primitive = MeshPrimitive.Ring;
                renderer.SharedMaterial = new Material("YellowCycle") { Color = Circle, Unlit = true };
                return circle;
            }
        }

        return null;
    }

    private static Transform[] BuildSpawnPoints(MapFile map, Transform setting)
    {
        var holder = Child("SpawnPoints", setting).Transform;
        var points = new Transform[map.Spawns.Count];
        foreach (var spawn in map.Spawns)
        {
            var point = Child($"SpawnPoint {spawn.Seat}", holder);
            point.Tag = Constant.TAG_SPAWN_POINT;
            point.Transform.Position = map.CellCentre(spawn.Column, spawn.Row);
            point.Transform.LocalEulerAngles = new Vector3(0f, spawn.Yaw, 0f);
            // Indexed by seat, not by position in the file, so spawns listed as seats 1, 0 still
            // come out as 0, 1. This relies on seats being unique and running from 0 to Count - 1.
            points[spawn.Seat] = point.Transform;
        }

        return points;
    }

    private static MeshRenderer[] BuildStaticMeshes(MapFile map, Transform arena)
    {
        var builder = new MeshBuilder();
        StaticScenery.AddGround(builder, map, GroundLight, GroundDark, SpawnPad, Apron);
        var ground = Merged("GroundMesh", builder, arena);
        // The one builder serves three meshes, so it is cleared between them; otherwise the wall
        // mesh would also contain the ground.
        builder.Clear();
        StaticScenery.AddBlocks(builder, map, static c => c == MapCell.Wall, map.WallHeight, WallTop, WallSide);
        var walls = Merged("WallMesh", builder, arena);
        builder.Clear();
        StaticScenery.AddBlocks(builder, map, static c => c == MapCell.Bush, map.BushHeight, BushTop, BushSide);
        var bushes = Merged("BushMesh", builder, arena);
        // MapPreview reads these by index, so the order ground, walls, bushes must hold.
        return [ground, walls, bushes];
    }

    private static MeshRenderer Merged(string name, MeshBuilder builder, Transform parent)
    {
        var renderer = Child(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh(name);
        // White because the colours were already handed over when the geometry was added.
        renderer.SharedMaterial = new Material(name) { Color = Color.White };
        return renderer;
    }

    private static GameObject BuildZone(MapFile map, Bounds playable)
    {
        var zone = new GameObject("Zone");
        var start = map.Zone.StartScale;
        // A zero start scale means the map sets none, and the zone then spans the playable area
        // with a height of 10. A playable area of 18 by 10 gives (18, 10, 10). The zone has no
        // parent and stays at the origin, where the playable area is centred.
        if (start == Vector3.Zero)
        {
            start = new Vector3(playable.Size.X, 10f, playable.Size.Z);
        }

        zone.Transform.LocalScale = start;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.IsStatic = true;
        return zone;
    }

    private static void HideGuideObjects(MapFile map, MapLayout layout)
    {
        foreach (var guide in map.Guides)
        {
            foreach (var name in guide.RequireObjects)
            {
                // Names other than these two are ignored, as are objects this map lacks. Hidden
                // objects remain referenced by the layout, so they can still be activated through
                // it.
                var go = name switch
                {
                    "YellowCycle" => layout.YellowCircle,
                    "TutorialRuneBox" => layout.TutorialRuneBox,
                    _ => null,
                };
                go?.SetActive(false);
            }
        }
    }

    private static void BuildLightAndCamera(Transform firstSpawn)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.05f;
        sun.Color = Color.Parse("#FFF4E0");
        sun.Transform.LocalEulerAngles = new Vector3(55f, 35f, 0f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = Color.Parse("#2A3B2C");
        // Where the match camera starts for seat 0: 14 up and 13 behind along the spawn's facing.
        var yaw = firstSpawn.EulerAngles.Y;
        // The offset turns with the spawn: yaw 0 puts the camera at z - 13, yaw 180 at z + 13.
        // Pitched down 45 degrees from 14 up, the view's centre meets the spawn's level 14 ahead,
        // one unit in front of the spawn. MapPreview.Aim repeats these numbers for its seat view.
        cameraObject.Transform.Position = firstSpawn.Position + Vector3.Transform(new Vector3(0f, 14f, -13f), firstSpawn.Rotation);
        cameraObject.Transform.LocalEulerAngles = new Vector3(45f, yaw, 0f);
    }

    private static GameObject Block(MapFile map, CellRect rect, float height, string name, Transform parent)
    {
        var (min, max) = StaticScenery.Extent(map, rect);
        var go = Child(name, parent);
        // Centred at half height so the block's base is at y = 0. An extent from x = -9 to -6 with
        // height 2 gives centre x = -7.5, y = 1 and a scale of 3 by 2. The parents are left
        // unscaled, so the local scale equals the world size. Callers add the collider.
        go.Transform.Position = new Vector3((min.X + max.X) * 0.5f, height * 0.5f, (min.Z + max.Z) * 0.5f);
        go.Transform.LocalScale = new Vector3(max.X - min.X, height, max.Z - min.Z);
        return go;
    }

    private static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        // Keeps the new object's local values, so it starts at the parent's origin rather than at
        // the world's.
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
