using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// What a map scene holds, on its "GameSetting" object, for the match's scene components to read: the spawn
/// points in seat order, the walls (the four boundary walls first), bushes, rune boxes in their fixed order, the
/// zone object, the tutorial's objects and the map file's values. Filled by <see cref="MapSceneBuilder"/>; read on
/// the world's thread.
/// </summary>
public sealed class MapLayout : Component
{
    /// <summary>The map file the scene was built from.</summary>
    public MapFile Map { get; internal set; } = null!;

    /// <summary>Spawn points in seat order, tagged "Respawn", turned to their yaw (children of "GameSetting/SpawnPoints").</summary>
    public Transform[] SpawnPoints { get; internal set; } = [];

    /// <summary>Every wall, tagged "Wall", with an unrotated box collider scaled by its transform (children of "GameSetting/Walls").</summary>
    public Transform[] Walls { get; internal set; } = [];

    /// <summary>The four walls around the map (the first four of <see cref="Walls"/>): far, near, left, right.</summary>
    public Transform[] BoundaryWalls { get; internal set; } = [];

    /// <summary>The bush patches, each with a trigger box collider, tagged "Bush".</summary>
    public GameObject[] Bushes { get; internal set; } = [];

    /// <summary>The rune boxes in reading order of the grid (the box index), tagged and layered "RuneBox".</summary>
    public GameObject[] RuneBoxes { get; internal set; } = [];

    /// <summary>The zone: a static trigger box whose local scale is the safe area (x, height, z).</summary>
    public GameObject Zone { get; internal set; } = null!;

    /// <summary>The tutorial's movement circle (a trigger), or null.</summary>
    public GameObject? YellowCircle { get; internal set; }

    /// <summary>The tutorial's rune box, or null.</summary>
    public GameObject? TutorialRuneBox { get; internal set; }

    /// <summary>The walkable ground inside the boundary walls (y from 0 to the wall height).</summary>
    public Bounds PlayableArea { get; internal set; }

    /// <summary>The merged meshes of the ground, walls and bushes (drawn as three meshes).</summary>
    public MeshRenderer[] StaticMeshes { get; internal set; } = [];
}
