namespace Tazzeri.Engine;

/// <summary>
/// Per-world list of everything a window draws: cameras, lights, mesh renderers, sprite renderers, line and trail
/// renderers and particle emitters. Each component adds itself when it becomes enabled and active and removes itself
/// when it stops, so a window walks these lists each frame and never searches the scene. Also the world's ambient
/// light and the screen size the host reports. As a system it advances particle emitters in the frame phase and
/// samples trails in the late phase. Reach it with <c>world.GetOrAddService(RenderRegistry.Create)</c>; use on the
/// world's thread (a window reads it on that thread after <see cref="World.Step"/>).
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    private RenderRegistry()
    {
    }

    /// <summary>The factory for <see cref="World.GetOrAddService{T}"/>.</summary>
    public static RenderRegistry Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new RenderRegistry();
    }

    /// <summary>The registry of a world, made on first use.</summary>
    public static RenderRegistry Of(World world) => world.GetOrAddService(Create);

    /// <summary>Runs after most systems so emitters see this frame's placement.</summary>
    public int Order => 900;

    // Room for a match's worth from the start: effects switched on in play do not grow the lists.
    private const int MeshRoom = 2048;
    private const int EffectRoom = 256;

    /// <summary>Live cameras (draw in rising <see cref="Camera.Depth"/>; see <see cref="CopyCamerasByDepth"/>).</summary>
    public RenderList<Camera> Cameras { get; } = new();

    /// <summary>Live lights.</summary>
    public RenderList<Light> Lights { get; } = new();

    /// <summary>Live mesh renderers (skinned ones included).</summary>
    public RenderList<MeshRenderer> Meshes { get; } = new(MeshRoom);

    /// <summary>Live scene sprite renderers.</summary>
    public RenderList<SpriteRenderer> Sprites { get; } = new(EffectRoom);

    /// <summary>Live line renderers.</summary>
    public RenderList<LineRenderer> Lines { get; } = new(EffectRoom);

    /// <summary>Live trail renderers.</summary>
    public RenderList<TrailRenderer> Trails { get; } = new(EffectRoom);

    /// <summary>Live particle emitters.</summary>
    public RenderList<ParticleEmitter> Particles { get; } = new(EffectRoom);

    /// <summary>Colour of the light that reaches every surface.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    /// <summary>Multiplier of <see cref="AmbientColor"/>.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Width of the screen in pixels, as the host last reported (1280 headless).</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>Height of the screen in pixels, as the host last reported (720 headless).</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Fraction of the screen resolution the scene is drawn at (0.25 to 2; widgets stay sharp).</summary>
    public float RenderScale
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 2f);
    } = 1f;

    /// <summary>Name of the graphics device, as the host reports it ("none" headless).</summary>
    public string GraphicsDeviceName { get; set; } = "none";

    /// <summary>Version text of the graphics device, as the host reports it.</summary>
    public string GraphicsDeviceVersion { get; set; } = "";

    /// <summary>Called by the host when the window's drawable size changes.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>The enabled camera tagged <see cref="Camera.MainCameraTag"/> with the lowest depth (then the oldest
    /// object), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.CompareTag(Camera.MainCameraTag))
                {
                    continue;
                }

                if (best is null || c.Depth < best.Depth || (c.Depth == best.Depth && c.GameObject.Id < best.GameObject.Id))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the live cameras in drawing order (depth, then object age).
    /// Does not allocate once the list has grown.</summary>
    public void CopyCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        for (var i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            var at = into.Count;
            while (at > 0 && Before(c, into[at - 1]))
            {
                at--;
            }

            into.Insert(at, c);
        }
    }

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.GameObject.Id < b.GameObject.Id);

    void IWorldSystem.Frame(World world)
    {
        var time = world.Time;
        for (var i = Particles.Count - 1; i >= 0; i--)
        {
            var p = Particles[i];
            p.Simulate(p.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
    }

    void IWorldSystem.LateFrame(World world)
    {
        var now = world.Time.Time;
        for (var i = Trails.Count - 1; i >= 0; i--)
        {
            Trails[i].Sample(now);
        }
    }
}
