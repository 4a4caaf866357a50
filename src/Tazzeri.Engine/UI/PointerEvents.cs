using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>What a pointer handler is told. One instance per pointer id, reused; do not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>0 for the mouse.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True once the pointer moved far enough from the press to count as a drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Wheel movement in notches (scroll events only).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The widget the press went to.</summary>
    public Component? PressTarget { get; internal set; }

    internal Component? ClickTarget;
    internal Component? DragTarget;
    internal bool Held;
    internal bool DragBegun;
}

/// <summary>Gets a press on its widget.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

/// <summary>Gets the release of a press that went to its widget, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Gets a click: press and release on the same widget without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>Gets drags that start on its widget (after a small threshold).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);

    void OnDrag(PointerEventData e);

    void OnEndDrag(PointerEventData e);

    /// <summary>Drags begin at the first movement, without the threshold (a joystick).</summary>
    bool DragsImmediately => false;
}

/// <summary>Told when the mouse pointer comes over its widget (the topmost target under it) and leaves it.</summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter(PointerEventData e);

    void OnPointerExit(PointerEventData e);
}

/// <summary>Gets wheel movement over its widget.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

/// <summary>A control that takes the keyboard focus when pressed (a text field).</summary>
public interface IFocusable
{
    void OnFocus();

    void OnFocusLost();

    /// <summary>Called each frame while focused with this frame's keyboard input.</summary>
    void OnKeyboard(InputState input);
}
