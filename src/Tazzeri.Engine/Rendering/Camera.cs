using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fills the viewport with <see cref="Camera.BackgroundColor"/> and clears depth.</summary>
    SolidColor,

    /// <summary>Keeps the colour drawn by earlier cameras and clears depth (overlays).</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>A ray from a camera into the scene: an origin and a unit direction.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view of the scene drawn by the window into a part of the screen (<see cref="Rect"/>) or into a
/// <see cref="TargetTexture"/>. Perspective (vertical <see cref="FieldOfView"/>) or orthographic (half height
/// <see cref="OrthographicSize"/>). Cameras are drawn in rising <see cref="Depth"/>. The camera looks along its
/// object's +Z with +Y up; the view pose adds <see cref="PositionOffset"/> and <see cref="RotationOffset"/> (camera
/// shake) to the transform without changing it.
/// <para>
/// Screen and viewport coordinates put (0, 0) at the bottom left with +Y up, the same as
/// <see cref="InputState.PointerPosition"/> and a root canvas's world space: viewport points are 0..1 of the
/// camera's rectangle, screen points are pixels of the whole screen (or of the target texture). The z of a viewport
/// or screen point is the distance in front of the camera along its forward axis. All of this math is here, so it
/// works headless. Use on the world's thread.
/// </para>
/// </summary>
public sealed class Camera : Behaviour, IRenderListItem
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>The main camera of the world bound to this thread (the first enabled camera tagged
    /// <see cref="MainCameraTag"/>), or null.</summary>
    public static Camera? Main => World.Current.GetOrAddService(RenderRegistry.Create).MainCamera;

    /// <summary>True for an orthographic camera.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective), 1 to 179.</summary>
    public float FieldOfView
    {
        get;
        set => field = Math.Clamp(value, 1f, 179f);
    } = 60f;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get;
        set => field = MathF.Max(value, 0.001f);
    } = 5f;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>What the viewport is cleared to.</summary>
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    /// <summary>The clear colour.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawing order: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the screen or target drawn into, in 0..1 (x, y from the bottom left, +Y up).</summary>
    public RectF Rect { get; set; } = RectF.Unit;

    /// <summary>A texture to draw into instead of the screen (a minimap), or null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Layers drawn: bit n set draws objects on layer n. All by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>A position offset in the camera's own axes added when drawing (camera shake).</summary>
    public Vector3 PositionOffset { get; set; }

    /// <summary>A rotation added after the transform's when drawing (camera shake).</summary>
    public Quaternion RotationOffset { get; set; } = Quaternion.Identity;

    /// <summary>The position the view is drawn from (transform plus shake).</summary>
    public Vector3 ViewPosition => Transform.Position + Vector3.Transform(PositionOffset, Transform.Rotation);

    /// <summary>The rotation the view is drawn with (transform plus shake).</summary>
    public Quaternion ViewRotation => Quaternion.Normalize(Transform.Rotation * RotationOffset);

    /// <summary>The viewing direction.</summary>
    public Vector3 ViewForward => Vector3.Transform(Vector3.UnitZ, ViewRotation);

    /// <summary>The view's up direction.</summary>
    public Vector3 ViewUp => Vector3.Transform(Vector3.UnitY, ViewRotation);

    /// <summary>True when objects on <paramref name="layer"/> are drawn.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Width and height of what the camera draws into, in pixels (target texture or screen).</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } t)
            {
                return new Vector2(t.Width, t.Height);
            }

            var registry = World.GetOrAddService(RenderRegistry.Create);
            return new Vector2(registry.ScreenWidth, registry.ScreenHeight);
        }
    }

    /// <summary>The drawn rectangle in pixels of the target (x, y from the bottom left, +Y up).</summary>
    public RectF PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = ClampedRect;
            return new RectF(r.X * size.X, r.Y * size.Y, r.Width * size.X, r.Height * size.Y);
        }
    }

    /// <summary>Width over height of the drawn rectangle.</summary>
    public float Aspect => AspectOf(PixelRect);

    /// <summary>From world to viewport: x, y in 0..1 of the rectangle (bottom left origin, +Y up), z the depth in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, PixelRect);

    // The pixel rectangle is worked out once per conversion: it looks up the screen size.
    private Vector3 WorldToViewportPoint(Vector3 world, RectF pixelRect)
    {
        var local = Vector3.Transform(world - ViewPosition, Quaternion.Inverse(ViewRotation));
        var (halfW, halfH) = HalfExtents(local.Z, AspectOf(pixelRect));
        var ndcX = halfW > 0f ? local.X / halfW : 0f;
        var ndcY = halfH > 0f ? local.Y / halfH : 0f;
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, local.Z);
    }

    /// <summary>From viewport (x, y in 0..1, z the depth in front) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ViewportToWorldPoint(viewport, PixelRect);

    private Vector3 ViewportToWorldPoint(Vector3 viewport, RectF pixelRect)
    {
        var ndcX = viewport.X * 2f - 1f;
        var ndcY = viewport.Y * 2f - 1f;
        var (halfW, halfH) = HalfExtents(viewport.Z, AspectOf(pixelRect));
        var local = new Vector3(ndcX * halfW, ndcY * halfH, viewport.Z);
        return ViewPosition + Vector3.Transform(local, ViewRotation);
    }

    /// <summary>From world to screen pixels (bottom left origin, +Y up), z the depth in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = PixelRect;
        var v = WorldToViewportPoint(world, p);
        return new Vector3(p.X + v.X * p.Width, p.Y + v.Y * p.Height, v.Z);
    }

    /// <summary>From screen pixels (z the depth in front) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = PixelRect;
        return ViewportToWorldPoint(ScreenToViewportPoint(screen, p), p);
    }

    /// <summary>From screen pixels to viewport 0..1 of this camera's rectangle (z kept).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => ScreenToViewportPoint(screen, PixelRect);

    private static Vector3 ScreenToViewportPoint(Vector3 screen, RectF p) =>
        new(p.Width > 0f ? (screen.X - p.X) / p.Width : 0f, p.Height > 0f ? (screen.Y - p.Y) / p.Height : 0f, screen.Z);

    /// <summary>The ray through a viewport point, starting on the near plane.</summary>
    public ViewRay ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(viewport, PixelRect);

    private ViewRay ViewportPointToRay(Vector2 viewport, RectF pixelRect)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClip), pixelRect);
        if (Orthographic)
        {
            return new ViewRay(near, ViewForward);
        }

        var far = ViewportToWorldPoint(new Vector3(viewport, NearClip + 1f), pixelRect);
        return new ViewRay(near, Vector3.Normalize(far - near));
    }

    /// <summary>The ray through a screen pixel, starting on the near plane.</summary>
    public ViewRay ScreenPointToRay(Vector2 screen)
    {
        var p = PixelRect;
        var v = ScreenToViewportPoint(new Vector3(screen, 0f), p);
        return ViewportPointToRay(new Vector2(v.X, v.Y), p);
    }

    /// <summary>True when the screen pixel lies inside this camera's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => PixelRect.Contains(screen);

    private RectF ClampedRect
    {
        get
        {
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0f, 1f);
            var y0 = Math.Clamp(r.Y, 0f, 1f);
            var x1 = Math.Clamp(r.X + r.Width, 0f, 1f);
            var y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
            return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    private static float AspectOf(RectF p) => p.Height > 0f && p.Width > 0f ? p.Width / p.Height : 1f;

    private (float HalfWidth, float HalfHeight) HalfExtents(float depth, float aspect)
    {
        var halfH = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * (MathF.PI / 360f));
        return (halfH * aspect, halfH);
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.GetOrAddService(RenderRegistry.Create).Cameras.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.GetOrAddService(RenderRegistry.Create).Cameras.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => ((IRenderListItem)this).RenderListIndex = -1;
}
