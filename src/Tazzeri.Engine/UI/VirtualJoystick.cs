using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// An on-screen stick. The finger that presses it first holds it: its drags move the knob and set
/// <see cref="Direction"/> (length at most 1, zero inside the dead zone); its release resets the stick. Every
/// press on the stick raises <see cref="PointerDown"/> before the widget looks at who holds it, every drag of the
/// holding finger raises <see cref="PointerMove"/> after the knob moved, and every release of a press that began
/// on it raises <see cref="PointerUp"/> before the widget checks the finger. Disabling the component resets it
/// and stops input to it. Use on the world's thread.
/// </summary>
public class VirtualJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private Vector2 _direction;
    private int _holder = -1;

    /// <summary>The knob moved with the finger (optional).</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>How far the knob travels, as a share of the stick's radius.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Pushes shorter than this share of the radius give no direction.</summary>
    public float DeadZone { get; set; }

    /// <summary>Raised on every press that starts on the stick.</summary>
    public UiEvent<VirtualJoystick> PointerDown { get; private set; } = new();

    /// <summary>Raised on every drag of the holding finger, after the knob moved.</summary>
    public UiEvent<VirtualJoystick> PointerMove { get; private set; } = new();

    /// <summary>Raised on every release of a press that started on the stick.</summary>
    public UiEvent<VirtualJoystick> PointerUp { get; private set; } = new();

    /// <summary>The push, length 0 to 1; +X right, +Y up.</summary>
    public Vector2 Direction => _direction;

    /// <summary>The horizontal part of <see cref="Direction"/>.</summary>
    public float Horizontal => _direction.X;

    /// <summary>The vertical part of <see cref="Direction"/>.</summary>
    public float Vertical => _direction.Y;

    /// <summary>True while a finger holds the stick.</summary>
    public bool IsHeld => _holder >= 0;

    bool IDragHandler.DragsImmediately => true;

    /// <summary>Knob back to the centre, no direction, no holding finger.</summary>
    public void Reset()
    {
        _direction = Vector2.Zero;
        _holder = -1;
        if (Knob is not null)
        {
            Knob.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Sets the push directly (keyboard movement, tests); clamped to length 1.</summary>
    public void SetDirection(Vector2 direction)
    {
        var length = direction.Length();
        _direction = length > 1f ? direction / length : direction;
        if (Knob is not null)
        {
            Knob.AnchoredPosition = _direction * Radius() * HandleRange;
        }
    }

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData e)
    {
        PointerDown.Invoke(this);
        if (_holder >= 0 || !IsActiveAndEnabled)
        {
            return;
        }

        _holder = e.PointerId;
        Follow(e.Position);
    }

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData e)
    {
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData e)
    {
        if (e.PointerId != _holder)
        {
            return;
        }

        Follow(e.Position);
        PointerMove.Invoke(this);
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData e)
    {
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData e)
    {
        PointerUp.Invoke(this);
        if (e.PointerId == _holder)
        {
            Reset();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => Reset();

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => _holder = -1;

    private float Radius()
    {
        var size = ((RectTransform)Transform).Size;
        return MathF.Min(size.X, size.Y) * 0.5f;
    }

    private void Follow(Vector2 screen)
    {
        var rt = (RectTransform)Transform;
        var local = rt.WorldToLocal(screen) - rt.Rect.Center;
        var radius = Radius();
        var v = radius > 0f ? local / radius : Vector2.Zero;
        var length = v.Length();
        if (length > 1f)
        {
            v /= length;
            length = 1f;
        }

        _direction = length < DeadZone ? Vector2.Zero : v;
        if (Knob is not null)
        {
            Knob.AnchoredPosition = v * radius * HandleRange;
        }
    }
}
