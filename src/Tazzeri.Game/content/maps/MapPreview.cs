using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// Diagnostic view of a map scene without the game: the scene as built, seen from straight above (whole map)
/// or from the match camera's place over one seat. For judging a map's layout by eye. Game thread only.
/// </summary>
public static class MapPreview
{
    /// <summary>Registers the map <paramref name="name"/> and loads it; <paramref name="seat"/> null: from above.</summary>
    /// <exception cref="ArgumentException">No shipped map has that name, or the map has no such seat.</exception>
    public static void Start(World world, string name, int? seat)
    {
        ArgumentNullException.ThrowIfNull(world);
        var map = MapScenes.Load(name);
        if (seat is { } s && (s < 0 || s >= map.Spawns.Count))
        {
            throw new ArgumentException($"map '{name}' has seats 0 to {map.Spawns.Count - 1}, not {s}", nameof(seat));
        }

        MapScenes.Register(world.Scenes, map, layout => Aim(layout, seat));
        world.Scenes.Load(name);
    }

    private static void Aim(MapLayout layout, int? seat)
    {
        var m = layout.StaticMeshes;
        Debug.Log($"map view: {layout.Map.Name}, {layout.Walls.Length} walls, {layout.Bushes.Length} bushes, "
            + $"{layout.RuneBoxes.Length} rune boxes; merged triangles ground {m[0].Mesh.Indices.Length / 3}, "
            + $"walls {m[1].Mesh.Indices.Length / 3}, bushes {m[2].Mesh.Indices.Length / 3}");
        var camera = Camera.Main ?? throw new InvalidOperationException("The map scene has no main camera.");
        if (seat is { } s)
        {
            var point = layout.SpawnPoints[s];
            camera.Transform.Position = point.Position + Vector3.Transform(new Vector3(0f, 14f, -13f), point.Rotation);
            camera.Transform.LocalEulerAngles = new Vector3(45f, point.EulerAngles.Y, 0f);
            return;
        }

        var size = layout.PlayableArea.Size;
        var registry = RenderRegistry.Of(camera.World);
        var aspect = (float)registry.ScreenWidth / registry.ScreenHeight;
        camera.OrthographicSize = MathF.Max(size.Z + 2f, (size.X + 2f) / aspect) * 0.5f + 0.5f;
        camera.FarClip = 200f;
        camera.Transform.Position = new Vector3(0f, 60f, 0f);
        camera.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
    }
}
