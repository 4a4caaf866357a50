using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Base of every widget that draws: a colour, whether the pointer can hit it, and the rectangle of its object.
/// Needs a <see cref="RectTransform"/> on its object. Use on the world's thread.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    /// <summary>The tint; its alpha is multiplied with every group above.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The tint a control puts on its target for its state (normal, pressed, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: tint, state tint and the groups' alpha.</summary>
    internal Color DrawColor(Color c, float alpha)
    {
        var t = StateTint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha);
    }

    /// <summary>Whether the pointer can hit this widget (a plain picture can let clicks through).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle transform of the widget's object.</summary>
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} needs an object made with a rectangle transform.");

    /// <summary>The canvas this widget belongs to, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <inheritdoc/>
    protected internal override void OnCreated() => _ = RectTransform;

    /// <inheritdoc/>
    protected internal override void OnEnabled() => LayoutChanged();

    /// <inheritdoc/>
    protected internal override void OnDisabled() => LayoutChanged();

    /// <summary>Tells the layout above that this widget's preferred size may have changed.</summary>
    protected void LayoutChanged()
    {
        var rt = Transform as RectTransform;
        rt?.Fitter?.SetDirty();
        (rt?.Parent as RectTransform)?.Group?.SetDirty();
    }

    /// <summary>Adds this widget's draw commands.</summary>
    internal abstract void Populate(UiDrawList list, float alpha, float screenHeight);

    /// <summary>
    /// Places a command on the widget's rectangle: window pixels from the top, rotation about the pivot. Returns
    /// window pixels per canvas pixel along the widget's own axes.
    /// </summary>
    internal Vector2 Place(ref UiDrawCommand c, float screenHeight)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var rt = RectTransform;
        rt.GetWorldCorners(corners);
        var bottom = new Vector2(corners[3].X - corners[0].X, corners[3].Y - corners[0].Y);
        var left = new Vector2(corners[1].X - corners[0].X, corners[1].Y - corners[0].Y);
        var w = bottom.Length();
        var h = left.Length();
        var angle = MathF.Atan2(bottom.Y, bottom.X) * (180f / MathF.PI);
        var pivotWorld = rt.Position;
        var pivot = rt.Pivot;
        var px = pivotWorld.X;
        var py = screenHeight - pivotWorld.Y;
        c.Pivot = new Vector2(px, py);
        c.Rotation = MathF.Abs(angle) < 0.001f ? 0f : -angle;
        c.Rect = new UiScreenRect(px - (pivot.X * w), py - ((1f - pivot.Y) * h), w, h);
        var size = rt.Size;
        return new Vector2(size.X > 0f ? w / size.X : 0f, size.Y > 0f ? h / size.Y : 0f);
    }
}

/// <summary>A coloured rectangle or sprite: simple, nine-sliced or filled.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture, or null for a plain coloured rectangle.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Simple, sliced or filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts: 0 left/bottom, 1 right/top for bars; 0 bottom, 1 right, 2 top, 3 left for radial.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Share of the image shown when filled, 0 to 1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            var rt = RectTransform;
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = new Vector2(s.Width, s.Height);
        }
    }

    internal override void Populate(UiDrawList list, float alpha, float screenHeight)
    {
        var maskHidden = GetComponent<Mask>() is { ShowMaskGraphic: false, IsActiveAndEnabled: true };
        if (maskHidden || (Type == ImageType.Filled && _fillAmount <= 0f))
        {
            return;
        }

        ref var c = ref list.Add(UiDrawKind.Image);
        c.Source = this;
        var scale = Place(ref c, screenHeight);
        c.Color = DrawColor(Color, alpha);
        c.Sprite = Sprite;
        c.ImageType = Sprite is null && Type == ImageType.Sliced ? ImageType.Simple : Type;
        c.PreserveAspect = PreserveAspect;
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced)
        {
            FitAspect(ref c, new Vector2(Sprite.Width, Sprite.Height));
        }

        if (c.ImageType == ImageType.Sliced && Sprite is not null)
        {
            // The sprite keeps left, top, right, bottom; the command carries left, bottom, right, top in window pixels.
            var b = Sprite.Border;
            c.Border = new Vector4(b.X * scale.X, b.W * scale.Y, b.Z * scale.X, b.Y * scale.Y);
        }

        if (Type == ImageType.Filled)
        {
            c.FillMethod = FillMethod;
            c.FillOrigin = FillOrigin;
            c.FillAmount = _fillAmount;
            c.FillClockwise = FillClockwise;
            if (FillMethod != FillMethod.Radial360)
            {
                CutFill(ref c);
            }
        }
    }

    private static void FitAspect(ref UiDrawCommand c, Vector2 sprite)
    {
        var r = c.Rect;
        var aspect = sprite.X / sprite.Y;
        var w = r.Width;
        var h = r.Height;
        if (w / h > aspect)
        {
            var nw = h * aspect;
            c.Rect = r with { X = r.X + ((w - nw) * 0.5f), Width = nw };
        }
        else
        {
            var nh = w / aspect;
            c.Rect = r with { Y = r.Y + ((h - nh) * 0.5f), Height = nh };
        }
    }

    private void CutFill(ref UiDrawCommand c)
    {
        var r = c.Rect;
        var f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            c.Rect = FillOrigin == 1 ? r with { X = r.X + r.Width - w, Width = w } : r with { Width = w };
            c.UvRect = FillOrigin == 1 ? new Rect(1f - f, 0f, f, 1f) : new Rect(0f, 0f, f, 1f);
        }
        else
        {
            var h = r.Height * f;
            // Origin 0 grows up from the bottom; the screen rectangle runs from the top.
            c.Rect = FillOrigin == 1 ? r with { Height = h } : r with { Y = r.Y + r.Height - h, Height = h };
            c.UvRect = FillOrigin == 1 ? new Rect(0f, 1f - f, 1f, f) : new Rect(0f, 0f, 1f, f);
        }
    }
}

/// <summary>A texture drawn as it is (an avatar picture, a render target).</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture, or null to draw nothing.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown (0..1, origin bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Populate(UiDrawList list, float alpha, float screenHeight)
    {
        if (Texture is null)
        {
            return;
        }

        ref var c = ref list.Add(UiDrawKind.RawImage);
        c.Source = this;
        Place(ref c, screenHeight);
        c.Color = DrawColor(Color, alpha);
        c.Texture = Texture;
        c.UvRect = UvRect;
    }
}
