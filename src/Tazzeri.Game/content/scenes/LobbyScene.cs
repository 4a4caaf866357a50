using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// The lobby's 3D scene: a lit round stage, a camera looking at the spot where the selected hero stands, and the
/// "HeroShowcase" of hidden hero models built from the hero table when the scene loads. Game thread only.
/// </summary>
public static class LobbyScene
{
    /// <summary>The object the displayed hero model stands on.</summary>
    public const string SpawnPointName = "HeroSpawnPoint";

    /// <summary>Where the hero stands: on the stage, turned toward the camera.</summary>
    public static readonly Vector3 SpawnPosition = new(0f, 0.3f, 0f);

    private static readonly Color Backdrop = Color.Parse("#1B2447");

    /// <summary>
    /// Registers the scene with a world's scene manager. <paramref name="tables"/> gives the hero rows and skins
    /// when the scene is built; by default the tables of the running managers (none: an empty showcase).
    /// </summary>
    public static void Register(SceneManager scenes, Func<TableManager?>? tables = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        tables ??= static () => Managers.instance is not null ? Managers.Table : null;
        scenes.Register(Constant.LOBBY_SCENE, scene => Build(tables()));
    }

    /// <summary>Builds the scene's objects in the world bound to the thread.</summary>
    public static void Build(TableManager? tables)
    {
        var registry = RenderRegistry.Of(World.Current);
        registry.AmbientColor = new Color(0.55f, 0.58f, 0.75f);
        registry.AmbientIntensity = 0.8f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.BackgroundColor = Backdrop;
        // Far and high enough that the whole stage stands between the header and the chest row.
        cameraObject.Transform.Position = new Vector3(0f, 2.6f, -8f);
        cameraObject.Transform.LookAt(SpawnPosition + new Vector3(0f, 0.7f, 0f));

        var sun = new GameObject("Key Light").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.1f;
        sun.Color = Color.Parse("#FFF2DC");
        sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);

        var rim = new GameObject("Rim Light").AddComponent<Light>();
        rim.Kind = LightKind.Point;
        rim.Range = 9f;
        rim.Intensity = 1.4f;
        rim.Color = Color.Parse("#7FA8FF");
        rim.Transform.Position = new Vector3(-2.2f, 3f, 2.5f);

        var stage = new GameObject("Stage");
        Shape(stage.Transform, "Floor", MeshPrimitive.Plane, new Vector3(0f, 0f, 4f), new Vector3(3f, 1f, 3f), Color.Parse("#27335E"));
        Shape(stage.Transform, "Pedestal", MeshPrimitive.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(2.4f, 0.15f, 2.4f), Color.Parse("#3A4A85"));
        Shape(stage.Transform, "PedestalTop", MeshPrimitive.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(2.0f, 0.005f, 2.0f), Color.Parse("#4E61A8"));
        Shape(stage.Transform, "Ring", MeshPrimitive.Ring, new Vector3(0f, 0.3f, 0f), new Vector3(2.4f, 0.6f, 2.4f), Palette.Gold, unlit: true);
        Shape(stage.Transform, "Backdrop", MeshPrimitive.Cube, new Vector3(0f, 3f, 7f), new Vector3(24f, 8f, 0.5f), Backdrop);

        var spawn = new GameObject(SpawnPointName);
        spawn.Transform.Position = SpawnPosition;
        // Models face +Z; the camera looks along +Z, so the hero turns round to face it.
        spawn.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

        if (tables is not null)
        {
            HeroShowcase.Build(tables.Heroes, tables.skins);
        }
        else
        {
            new GameObject(HeroShowcase.ObjectName);
        }
    }

    private static void Shape(Transform parent, string name, MeshPrimitive mesh, Vector3 position, Vector3 scale, Color color, bool unlit = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Get(mesh);
        renderer.SharedMaterial = new Material(name) { Color = color, Unlit = unlit };
    }
}
