namespace Tazzeri.Engine;

/// <summary>Keyboard keys the engine knows. The host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of the pointer; the primary button is the touch of a finger.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}

/// <summary>What happened to a pointer.</summary>
public enum PointerEventKind
{
    Down,
    Up,
}

/// <summary>One pointer press or release of the current frame, in the order the host fed them.</summary>
/// <param name="Kind">Press or release.</param>
/// <param name="Position">Screen pixels, origin at the bottom-left corner of the window, +Y up.</param>
/// <param name="Button">Which button.</param>
/// <param name="PointerId">0 for the mouse; a script driver or a touch host may use other ids.</param>
public readonly record struct PointerEvent(PointerEventKind Kind, System.Numerics.Vector2 Position, PointerButton Button, int PointerId);
