using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum ScrollMovement
{
    /// <summary>No limits.</summary>
    Unrestricted,

    /// <summary>Past the edge the content follows the pointer less and less and springs back when released.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (its own rectangle unless
/// set) by dragging and by the wheel, with inertia after a drag and a spring back (elastic) or a hard stop
/// (clamped) at the edges. Put a <see cref="Mask"/> on the viewport to clip the content. Use on the world's thread.
/// </summary>
public class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    private Vector2 _dragStartLocal;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _prevPosition;
    private bool _dragging;
    private Vector2 _springVelocity;

    /// <summary>The moving child.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The window onto the content; null means this object's rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Edge behaviour.</summary>
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds an elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>The content keeps moving after a drag and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Listeners of every move of the content, with the normalized position.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Coasting speed in canvas pixels per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The view rectangle in use.</summary>
    protected RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>
    /// Where the view is over the content, 0 to 1 per axis: x 0 at the left edge, y 0 at the bottom and 1 at
    /// the top. An axis whose content fits the view reads 0.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }

            var (cMin, cMax) = ContentBounds(Vector2.Zero);
            var view = ViewRect.Rect;
            return new Vector2(Normalized(view.XMin, cMin.X, cMax.X - cMin.X, view.Width),
                Normalized(view.YMin, cMin.Y, cMax.Y - cMin.Y, view.Height));
        }

        set
        {
            if (Content is null)
            {
                return;
            }

            var (cMin, cMax) = ContentBounds(Vector2.Zero);
            var view = ViewRect.Rect;
            var delta = Vector2.Zero;
            var size = cMax - cMin;
            if (size.X > view.Width)
            {
                delta.X = view.XMin - (Math.Clamp(value.X, 0f, 1f) * (size.X - view.Width)) - cMin.X;
            }

            if (size.Y > view.Height)
            {
                delta.Y = view.YMin - (Math.Clamp(value.Y, 0f, 1f) * (size.Y - view.Height)) - cMin.Y;
            }

            MoveContent(delta);
        }
    }

    /// <summary>Horizontal part of <see cref="NormalizedPosition"/>.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    /// <summary>Vertical part of <see cref="NormalizedPosition"/> (1 shows the top).</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    /// <summary>Stops any coasting or spring.</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content is null)
        {
            return;
        }

        _dragging = true;
        StopMovement();
        _dragStartLocal = ViewRect.WorldToLocal(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _prevPosition = _contentStart;
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null)
        {
            return;
        }

        var offset = ViewRect.WorldToLocal(e.Position) - _dragStartLocal;
        var target = _contentStart + Axes(offset);
        var delta = target - Content.AnchoredPosition;
        var over = EdgeOffset(delta);
        if (MovementType == ScrollMovement.Clamped)
        {
            delta += over;
        }
        else if (MovementType == ScrollMovement.Elastic && over != Vector2.Zero)
        {
            var view = ViewRect.Rect.Size;
            delta += over;
            delta -= new Vector2(Rubber(over.X, view.X), Rubber(over.Y, view.Y));
        }

        MoveContent(delta);
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <inheritdoc/>
    public virtual void OnScroll(PointerEventData e)
    {
        if (Content is null)
        {
            return;
        }

        // Wheel up shows what is above: the content moves down.
        var amount = -e.ScrollDelta * ScrollSensitivity;
        var delta = Vertical ? new Vector2(0f, amount) : new Vector2(-amount, 0f);
        if (MovementType != ScrollMovement.Unrestricted)
        {
            delta += EdgeOffset(delta);
        }

        StopMovement();
        MoveContent(delta);
    }

    /// <inheritdoc/>
    protected internal override void OnLateFrame()
    {
        if (Content is null)
        {
            return;
        }

        var dt = World.Time.UnscaledDeltaTime;
        if (_dragging)
        {
            if (Inertia && dt > 0f)
            {
                var v = (Content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
            }

            _prevPosition = Content.AnchoredPosition;
            return;
        }

        if (dt <= 0f)
        {
            return;
        }

        var over = MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : EdgeOffset(Vector2.Zero);
        var delta = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? over.X : over.Y;
            ref var vel = ref axis == 0 ? ref _velocity.X : ref _velocity.Y;
            ref var spring = ref axis == 0 ? ref _springVelocity.X : ref _springVelocity.Y;
            if (MovementType == ScrollMovement.Elastic && MathF.Abs(o) > 0.01f)
            {
                var moved = SmoothDamp(0f, o, ref spring, Elasticity, dt);
                vel = 0f;
                SetAxis(ref delta, axis, MathF.Abs(o - moved) < 0.01f ? o : moved);
            }
            else if (Inertia && MathF.Abs(vel) > 1f)
            {
                vel *= MathF.Pow(DecelerationRate, dt);
                var step = vel * dt;
                if (MovementType == ScrollMovement.Clamped)
                {
                    var clampOver = EdgeOffset(axis == 0 ? new Vector2(step, 0f) : new Vector2(0f, step));
                    var c = axis == 0 ? clampOver.X : clampOver.Y;
                    if (c != 0f)
                    {
                        step += c;
                        vel = 0f;
                    }
                }

                SetAxis(ref delta, axis, step);
            }
            else
            {
                vel = 0f;
                spring = 0f;
                if (MovementType == ScrollMovement.Elastic && o != 0f)
                {
                    SetAxis(ref delta, axis, o);
                }
            }
        }

        if (delta != Vector2.Zero)
        {
            MoveContent(delta);
        }
    }

    /// <summary>Moves the content by a delta along the enabled axes and tells listeners.</summary>
    protected void MoveContent(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        delta = Axes(delta);
        if (delta == Vector2.Zero)
        {
            return;
        }

        Content.AnchoredPosition += delta;
        OnContentMoved();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Called after every move of the content.</summary>
    protected virtual void OnContentMoved()
    {
    }

    /// <summary>The content's bounds in the view's space after moving it by a delta.</summary>
    protected (Vector2 Min, Vector2 Max) ContentBounds(Vector2 delta)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        Content!.GetWorldCorners(c);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = view.WorldToLocal(new Vector2(c[i].X, c[i].Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min + delta, max + delta);
    }

    /// <summary>How far the content would have to move back to be inside the edges after moving by a delta.</summary>
    protected virtual Vector2 EdgeOffset(Vector2 delta)
    {
        if (Content is null)
        {
            return Vector2.Zero;
        }

        var (min, max) = ContentBounds(delta);
        var view = ViewRect.Rect;
        var pivot = Content.Pivot;
        var result = Vector2.Zero;
        if (Horizontal)
        {
            result.X = AxisOffset(min.X, max.X, view.XMin, view.XMax, pivot.X);
        }

        if (Vertical)
        {
            result.Y = AxisOffset(min.Y, max.Y, view.YMin, view.YMax, pivot.Y);
        }

        return result;
    }

    private static float AxisOffset(float min, float max, float viewMin, float viewMax, float pivot)
    {
        var extra = (viewMax - viewMin) - (max - min);
        if (extra > 0f)
        {
            // Content smaller than the view sits at its pivot's side.
            min -= extra * pivot;
            max += extra * (1f - pivot);
        }

        if (min > viewMin + 0.001f)
        {
            return viewMin - min;
        }

        return max < viewMax - 0.001f ? viewMax - max : 0f;
    }

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private static float Normalized(float viewMin, float contentMin, float contentSize, float viewSize) =>
        contentSize <= viewSize ? 0f : Math.Clamp((viewMin - contentMin) / (contentSize - viewSize), 0f, 1f);

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretch) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretch);

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    /// <summary>Critically damped spring step from current toward target.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }
}
