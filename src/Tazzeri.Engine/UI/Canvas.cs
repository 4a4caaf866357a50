using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>How a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, after the 3D scene.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn by the main camera: after the 3D scene, before the overlay canvases.</summary>
    ScreenSpaceCamera,
}

/// <summary>How canvas pixels map to window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas pixel is <see cref="Canvas.ScaleFactor"/> window pixels.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a tree of widgets. A canvas on an object without a parent widget spans the window: its rectangle
/// is the window size divided by <see cref="ScaleFactor"/>, and world space below it is screen pixels (origin
/// bottom-left, +Y up). A canvas nested inside another is part of that one unless <see cref="OverrideSorting"/>
/// gives it its own place in the drawing order. Its object needs a <see cref="RectTransform"/>
/// (<see cref="UI.CreateCanvas"/>). Use on the world's thread.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    private Vector2 _placedScreen;
    private float _placedScale;

    /// <summary>Overlay or camera.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>
    /// The camera a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas belongs to. The window draws every
    /// screen-space canvas over the scene in the same way; the camera is kept for what reads it.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Drawing order among canvases: higher is drawn later, on top; input reaches it first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            UiSystem.For(World).CanvasOrderChanged();
        }
    }

    /// <summary>A nested canvas with this set is drawn in its own <see cref="SortOrder"/> slot.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Constant pixel size or scale with the window.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design size of the layout (1280×720 unless set).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the window's width, 1 its height; values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Window pixels per canvas pixel in constant pixel size mode.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Window pixels per canvas pixel as last applied (for root canvases).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when this canvas is drawn in its own slot (a root, or nested with override sorting).</summary>
    public bool IsRootCanvas => Transform.Parent is not global::Tazzeri.Engine.RectTransform || OverrideSorting;

    internal int EnableOrder { get; set; }

    /// <summary>The rectangle transform of the canvas object.</summary>
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException("A canvas needs an object made with a rectangle transform.");

    /// <summary>Converts a screen point (bottom-left origin) into a position in this canvas's own space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => RectTransform.WorldToLocal(screen);

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        _ = RectTransform;
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        var ui = UiSystem.For(World);
        ui.Register(this);
        if (Transform.Parent is not global::Tazzeri.Engine.RectTransform)
        {
            RectTransform.CanvasHere = this;
            _placedScale = 0f;
            UpdatePlacement(ui.Input.ScreenSize);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => UiSystem.For(World).Unregister(this);

    /// <inheritdoc/>
    protected internal override void OnDestroyed()
    {
        if (RectTransform.CanvasHere == this)
        {
            RectTransform.CanvasHere = null;
        }
    }

    /// <summary>The scale factor for a window size under the current settings.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return ConstantScale > 0f && float.IsFinite(ConstantScale) ? ConstantScale : 1f;
        }

        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + ((logH - logW) * match));
    }

    internal void UpdatePlacement(Vector2 screen)
    {
        if (Transform.Parent is global::Tazzeri.Engine.RectTransform)
        {
            return;
        }

        var scale = ComputeScale(screen);
        if (scale == _placedScale && screen == _placedScreen)
        {
            return;
        }

        _placedScale = scale;
        _placedScreen = screen;
        ScaleFactor = scale;

        var rt = RectTransform;
        rt.CanvasHere = this;
        var position = rt.Pivot * screen;
        rt.SetCanvasPlacement(screen / scale, new Vector3(position, 0f), scale);
    }
}
