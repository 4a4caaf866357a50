using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// The shipped map scenes: every "content/maps/*.map" file, registered with the scene system under its name.
/// Files are parsed when registered, so a broken map fails at start-up with its file and line. Game thread only.
/// </summary>
public static class MapScenes
{
    /// <summary>The names of the shipped maps.</summary>
    public static readonly IReadOnlyList<string> Shipped = ["Level1", "Tutorial"];

    /// <summary>Parses a shipped map by name.</summary>
    /// <exception cref="ArgumentException">No shipped map has that name.</exception>
    /// <exception cref="MapFormatException">The file is not a valid map.</exception>
    public static MapFile Load(string name)
    {
        var file = name + ".map";
        using var stream = typeof(MapScenes).Assembly.GetManifestResourceStream($"Tazzeri.Game.content.maps.{file}")
            ?? throw new ArgumentException($"No shipped map named '{name}'.", nameof(name));
        using var reader = new StreamReader(stream);
        var map = MapFile.Parse(reader.ReadToEnd(), file);
        if (map.Name != name)
        {
            throw new MapFormatException($"{file}: the header names the map \"{map.Name}\", not \"{name}\"", file, 1);
        }

        return map;
    }

    /// <summary>
    /// Registers every shipped map as a scene. <paramref name="furnish"/>, when given, runs at the end of each
    /// build with the scene's layout, so the match can put its scene components on "GameSetting" while the objects
    /// still belong to the scene being built.
    /// </summary>
    public static void Register(SceneManager scenes, Action<MapLayout>? furnish = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var name in Shipped)
        {
            Register(scenes, Load(name), furnish);
        }
    }

    /// <summary>Registers one map as a scene under its name.</summary>
    public static void Register(SceneManager scenes, MapFile map, Action<MapLayout>? furnish = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(map);
        scenes.Register(map.Name, _ =>
        {
            var layout = MapSceneBuilder.Build(map);
            furnish?.Invoke(layout);
        });
    }
}
