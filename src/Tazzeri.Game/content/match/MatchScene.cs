using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Content;

/// <summary>
/// What every map scene carries for the match beside its walls, spawn points and bushes: the match camera
/// (orthographic, <see cref="CameraFollower"/>, <see cref="CameraZoom"/>), the minimap camera drawing into a
/// texture (<see cref="MiniMapFollower"/>), the control screen with the four sticks and the minimap frame, and on
/// the "GameSetting" object the <see cref="GamePlayControls"/>, <see cref="Spawner"/> (the "Respawn" points in
/// order) and <see cref="MapWall"/> (the objects tagged "Wall"). <see cref="Complete"/> adds what a scene lacks.
/// Use on the world's thread.
/// </summary>
public static class MatchScene
{
    public const string MAIN_CAMERA = "Main Camera";
    public const string MINIMAP_CAMERA = "MiniMap Camera";
    public const string CONTROLS = "MatchControls";
    public const string WALL_TAG = "Wall";

    /// <summary>The minimap's texture size in pixels (drawn at a lower resolution than the main view).</summary>
    public const int MinimapPixels = 192;

    private static readonly Color Backdrop = Color.Parse("#1E2A3A");

    /// <summary>
    /// The furnishing of a map scene as it is built: the spawner on the seats' points, the map walls on the
    /// boundary walls and a bush on each bush trigger, so they live and die with the scene.
    /// </summary>
    public static void Furnish(MapLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var setting = layout.GameObject;
        setting.GetOrAddComponent<Spawner>().m_Points = layout.SpawnPoints;
        setting.GetOrAddComponent<MapWall>().m_Walls = layout.BoundaryWalls;
        foreach (var bush in layout.Bushes)
        {
            bush.GetOrAddComponent<GrassBush>();
        }

        ModeTemplates.Furnish(layout);
    }

    /// <summary>Adds the cameras, the control screen and the scene components the scene lacks.</summary>
    public static GameObject Complete()
    {
        var setting = GameObject.Find(Gameplay.GAME_SETTING) ?? new GameObject(Gameplay.GAME_SETTING);
        if (CameraFollower.Instance is null)
        {
            if (Camera.Main is { } sceneCamera)
            {
                MakeMatchCamera(sceneCamera);
            }
            else
            {
                BuildMainCamera();
            }
        }

        var minimap = MiniMapFollower.Instance?.GetComponent<Camera>() ?? BuildMinimapCamera();
        if (setting.GetComponent<Spawner>() is not { } spawner)
        {
            spawner = setting.AddComponent<Spawner>();
        }

        if (spawner.m_Points.Length == 0)
        {
            spawner.InitSpawnPoints();
        }

        if (setting.GetComponent<MapWall>() is not { } walls)
        {
            walls = setting.AddComponent<MapWall>();
        }

        if (walls.m_Walls.Length == 0)
        {
            walls.m_Walls = FindTagged(WALL_TAG);
        }

        if (setting.GetComponent<GamePlayControls>() is null)
        {
            BuildControls(setting, minimap.TargetTexture);
        }

        return setting;
    }

    private static void BuildMainCamera()
    {
        var go = new GameObject(MAIN_CAMERA) { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 9f;
        camera.BackgroundColor = Backdrop;
        go.Transform.Position = new Vector3(0f, 14f, -13f);
        go.Transform.Rotation = EulerMath.FromEuler(Constant.CAMERA_ANGLE, 0f, 0f);
        MakeMatchCamera(camera);

        var sun = new GameObject("Match Light").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1f;
        sun.Color = Color.Parse("#FFF4E0");
        sun.Transform.LocalEulerAngles = new Vector3(55f, -30f, 0f);
    }

    // The match camera follows the hero and zooms; it never draws the minimap's icons.
    private static void MakeMatchCamera(Camera camera)
    {
        camera.CullingMask &= ~(1 << GameLayers.MiniMap);
        camera.GameObject.GetOrAddComponent<CameraFollower>();
        var zoom = camera.GameObject.GetOrAddComponent<CameraZoom>();
        zoom.ZoomInSize = camera.OrthographicSize - 1f;
        zoom.ZoomOutSize = camera.OrthographicSize + 1f;
    }

    private static Camera BuildMinimapCamera()
    {
        var go = new GameObject(MINIMAP_CAMERA);
        go.Transform.Position = new Vector3(0f, 30f, 0f);
        go.Transform.Rotation = EulerMath.FromEuler(90f, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 16f;
        camera.Depth = -1f;
        camera.BackgroundColor = Color.Parse("#0E141C");
        camera.TargetTexture = new RenderTexture("MiniMap", MinimapPixels, MinimapPixels);
        go.AddComponent<MiniMapFollower>();
        return camera;
    }

    private static Transform[] FindTagged(string tag)
    {
        var found = new List<Transform>();
        foreach (var scene in World.Current.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                Collect(root.Transform, tag, found);
            }
        }

        return [.. found];
    }

    private static void Collect(Transform t, string tag, List<Transform> found)
    {
        if (t.GameObject.CompareTag(tag))
        {
            found.Add(t);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), tag, found);
        }
    }

    private static void BuildControls(GameObject setting, Texture? minimapTexture)
    {
        var canvas = UI.CreateCanvas(CONTROLS, sortOrder: 5);
        var root = canvas.Transform;
        var controls = setting.AddComponent<GamePlayControls>();
        controls.gameUI = canvas.GameObject;
        controls.movementJoystick = Stick(root, "MovementJoystick", new Vector2(0f, 0f), new Vector2(170f, 150f), 200f, Color.Parse("#FFFFFF"));
        controls.basicAttackJoystick = Stick(root, "BasicAttackJoystick", new Vector2(1f, 0f), new Vector2(-260f, 130f), 150f, Color.Parse("#FFCC33"));
        controls.ultimateAttackJoystick = Stick(root, "UltimateAttackJoystick", new Vector2(1f, 0f), new Vector2(-120f, 250f), 130f, Color.Parse("#FF5E3A"));
        controls.ultimateExtraAttackJoystick = Stick(root, "UltimateExtraJoystick", new Vector2(1f, 0f), new Vector2(-120f, 400f), 90f, Color.Parse("#5AC8FA"));
        var extra = setting.AddComponent<UltimateExtraJoyStickUI>();
        extra.extraJoyStick = controls.ultimateExtraAttackJoystick.GameObject;
        extra.Hide();

        var cancel = UI.Create<Image>("CancelButton", root);
        cancel.Sprite = Resources.Load<Sprite>(UiShapes.Circle);
        cancel.Color = new Color(0.9f, 0.2f, 0.2f, 0.8f);
        // Below the survival display's kill and alive counters, which it covered while an attack was aimed.
        cancel.Rect().Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-300f, -150f), new Vector2(80f, 80f));
        cancel.GameObject.SetActive(false);
        controls.cancelButton = cancel.GameObject;

        if (minimapTexture is not null)
        {
            var frame = UI.Create<Image>("MiniMap", root);
            frame.Sprite = Resources.Load<Sprite>(UiShapes.RoundedPanel);
            frame.Color = new Color(0f, 0f, 0f, 0.55f);
            frame.RaycastTarget = false;
            frame.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(110f, -110f), new Vector2(200f, 200f));
            var map = UI.Create<RawImage>("Map", frame.Transform);
            map.Texture = minimapTexture;
            map.RaycastTarget = false;
            map.Rect().Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10f, -10f));
        }
    }

    private static VirtualJoystick Stick(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color tint)
    {
        var baseImage = UI.Create<Image>(name, parent);
        baseImage.Sprite = Resources.Load<Sprite>(UiShapes.Ring);
        baseImage.Color = tint with { A = 0.55f };
        baseImage.Rect().Place(anchor, anchor, position, new Vector2(size, size));
        var knob = UI.Create<Image>("Knob", baseImage.Transform);
        knob.Sprite = Resources.Load<Sprite>(UiShapes.Circle);
        knob.Color = tint with { A = 0.85f };
        knob.RaycastTarget = false;
        knob.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f));
        var stick = baseImage.GameObject.AddComponent<VirtualJoystick>();
        stick.Knob = knob.Rect();
        stick.HandleRange = 0.6f;
        var skin = baseImage.GameObject.AddComponent<UIJoystick>();
        skin.canvasGroup = baseImage.GameObject.AddComponent<CanvasGroup>();
        var disabled = UI.Create<Image>("Disable", baseImage.Transform);
        disabled.Sprite = Resources.Load<Sprite>(UiShapes.Circle);
        disabled.Color = new Color(0.1f, 0.1f, 0.12f, 0.6f);
        disabled.RaycastTarget = false;
        disabled.Rect().StretchToParent();
        disabled.GameObject.SetActive(false);
        skin.disable = disabled.GameObject;
        return stick;
    }
}
