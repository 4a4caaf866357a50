using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// A scroll view whose content's active children are items of a strip: after a drag (once coasting has slowed)
/// or a wheel notch it glides to the item nearest the centre of the view and reports that item's index through
/// <see cref="OnSelectionChanged"/> (once per change). Its edges reach to the first and the last item centred, so
/// every item, the end ones included, can be centred whatever the content's padding. Horizontal unless
/// <see cref="ScrollRect.Vertical"/> is chosen instead. Use on the world's thread.
/// </summary>
public sealed class SnapCarousel : ScrollRect
{
    private int _target = -1;
    private bool _gliding;
    private float _glideVelocityX;
    private float _glideVelocityY;

    /// <summary>Makes a horizontal, elastic carousel.</summary>
    public SnapCarousel()
    {
        Vertical = false;
    }

    /// <summary>Coasting speed (canvas pixels per second) below which the carousel snaps.</summary>
    public float SnapSpeed { get; set; } = 200f;

    /// <summary>Seconds the glide to an item takes, roughly.</summary>
    public float GlideTime { get; set; } = 0.15f;

    /// <summary>Listeners of a new centred item, with its index among the content's active children.</summary>
    public UiEvent<int> OnSelectionChanged { get; private set; } = new();

    /// <summary>The index of the item last reported as centred, or -1.</summary>
    public int SelectedIndex { get; private set; } = -1;

    /// <summary>The item last reported as centred.</summary>
    public RectTransform? SelectedItem => ItemAt(SelectedIndex);

    /// <summary>Number of active items.</summary>
    public int ItemCount
    {
        get
        {
            var n = 0;
            if (Content is null)
            {
                return 0;
            }

            for (var i = 0; i < Content.ChildCount; i++)
            {
                if (Content.GetChild(i).GameObject.ActiveSelf)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Glides (or jumps) to an item and reports it. A jump first runs the pending layouts, so items added this
    /// frame are centred where they will stand.
    /// </summary>
    public void SnapTo(int index, bool immediate = false)
    {
        if (ItemAt(index) is null)
        {
            return;
        }

        StopMovement();
        _target = index;
        _gliding = true;
        if (immediate)
        {
            UiSystem.For(World).UpdateLayouts();
            MoveContent(OffsetToCentre(index));
            _gliding = false;
        }

        Select(index);
    }

    /// <summary>Forgets the selection (the content was rebuilt); the next settle reports again.</summary>
    public void ResetSelection()
    {
        SelectedIndex = -1;
        _target = -1;
        _gliding = false;
    }

    /// <inheritdoc/>
    public override void OnBeginDrag(PointerEventData e)
    {
        _gliding = false;
        base.OnBeginDrag(e);
    }

    /// <inheritdoc/>
    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        if (!Inertia || Velocity.Length() < SnapSpeed)
        {
            SnapTo(NearestToCentre());
        }
    }

    /// <inheritdoc/>
    public override void OnScroll(PointerEventData e)
    {
        var current = _gliding && _target >= 0 ? _target : NearestToCentre();
        var step = e.ScrollDelta > 0f ? -1 : 1;
        SnapTo(Math.Clamp(current + step, 0, Math.Max(0, ItemCount - 1)));
    }

    /// <inheritdoc/>
    protected internal override void OnLateFrame()
    {
        if (_gliding)
        {
            var offset = OffsetToCentre(_target);
            var dt = World.Time.UnscaledDeltaTime;
            var x = SmoothDamp(0f, offset.X, ref _glideVelocityX, GlideTime, dt);
            var y = SmoothDamp(0f, offset.Y, ref _glideVelocityY, GlideTime, dt);
            var step = new Vector2(x, y);
            if ((offset - step).Length() < 0.5f)
            {
                step = offset;
                _gliding = false;
                _glideVelocityX = _glideVelocityY = 0f;
            }

            MoveContent(step);
            return;
        }

        base.OnLateFrame();
        if (!IsDragging && Velocity != Vector2.Zero && Velocity.Length() < SnapSpeed)
        {
            SnapTo(NearestToCentre());
        }
    }

    /// <summary>The index of the item whose centre is nearest the view's centre, or -1 without items.</summary>
    public int NearestToCentre()
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        var count = ItemCount;
        for (var i = 0; i < count; i++)
        {
            var d = OffsetToCentre(i).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <inheritdoc/>
    protected override Vector2 EdgeOffset(Vector2 delta)
    {
        var count = ItemCount;
        if (count == 0)
        {
            return base.EdgeOffset(delta);
        }

        // Allowed: the view's centre between the first item's centre and the last one's, or the content inside
        // the view's edges as any scroll view allows (so items not laid out yet never spring the content away).
        var first = OffsetToCentre(0) - delta;
        var last = OffsetToCentre(count - 1) - delta;
        var edges = base.EdgeOffset(delta);
        return new Vector2(Horizontal ? Either(Nearer(first.X, last.X), edges.X) : 0f,
            Vertical ? Either(Nearer(first.Y, last.Y), edges.Y) : 0f);
    }

    // The move back into the nearer of two allowed ranges: none when inside either.
    private static float Either(float a, float b) => a == 0f || b == 0f ? 0f : MathF.Abs(a) < MathF.Abs(b) ? a : b;

    // The move back into the range whose ends need moves a and b: none when they lie on either side of 0.
    private static float Nearer(float a, float b)
    {
        if (a > 0f && b > 0f)
        {
            return MathF.Min(a, b);
        }

        return a < 0f && b < 0f ? MathF.Max(a, b) : 0f;
    }

    private void Select(int index)
    {
        if (index != SelectedIndex && index >= 0)
        {
            SelectedIndex = index;
            OnSelectionChanged.Invoke(index);
        }
    }

    private Vector2 OffsetToCentre(int index)
    {
        var item = ItemAt(index);
        if (item is null)
        {
            return Vector2.Zero;
        }

        var r = item.Rect;
        var world = item.TransformPoint(new Vector3(r.Center, 0f));
        var inView = ViewRect.WorldToLocal(new Vector2(world.X, world.Y));
        var offset = ViewRect.Rect.Center - inView;
        return new Vector2(Horizontal ? offset.X : 0f, Vertical ? offset.Y : 0f);
    }

    private RectTransform? ItemAt(int index)
    {
        if (Content is null || index < 0)
        {
            return null;
        }

        var n = 0;
        for (var i = 0; i < Content.ChildCount; i++)
        {
            var child = Content.GetChild(i);
            if (child.GameObject.ActiveSelf && n++ == index)
            {
                return child as RectTransform;
            }
        }

        return null;
    }
}
