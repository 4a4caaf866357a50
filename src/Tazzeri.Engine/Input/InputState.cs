using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// The keyboard, pointer and typed text of one world for the current frame. The host (the window, a headless
/// runner or a script driver) feeds it once per frame on the world's thread, in this order: <see cref="BeginFrame"/>,
/// then <see cref="SetScreenSize"/>, <see cref="SetPointer"/>, <see cref="PointerDown"/>/<see cref="PointerUp"/>,
/// <see cref="KeyDown"/>/<see cref="KeyUp"/>/<see cref="KeyRepeat"/>, <see cref="TypeText"/>, <see cref="AddWheel"/>,
/// then <c>World.Step</c>. Everything reads it during the step. Nothing here allocates per frame.
/// <para>
/// Pointer positions are screen pixels with the origin at the window's bottom-left corner and +Y up (the host
/// converts its top-left pixel with <see cref="SetPointerFromTop"/>). Widgets convert them into their canvas.
/// </para>
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private const int ButtonCount = 3;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _pointerHeld = new bool[ButtonCount];
    private readonly bool[] _pointerDown = new bool[ButtonCount];
    private readonly bool[] _pointerUp = new bool[ButtonCount];
    private readonly List<Key> _editKeys = [];
    private readonly List<PointerEvent> _pointerEvents = [];
    private readonly System.Text.StringBuilder _text = new();
    private string? _textCache;
    private Vector2 _pointer;
    private Vector2 _pointerAtFrameStart;

    /// <summary>Makes the input of a world; use <see cref="For"/> to get the world's one instance.</summary>
    public InputState(World world)
    {
        _ = world;
    }

    /// <summary>The input service of a world, made on first use.</summary>
    public static InputState For(World world) => world.GetOrAddService(static w => new InputState(w));

    /// <summary>Size of the window's drawing area in pixels (1280×720 until the host says otherwise).</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    /// <summary>Pointer position in screen pixels (origin bottom-left, +Y up).</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>How far the pointer moved this frame, in screen pixels (+Y up).</summary>
    public Vector2 PointerDelta => _pointer - _pointerAtFrameStart;

    /// <summary>False until the host reports a pointer at all (a window without focus, a headless run).</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Wheel movement this frame in notches; positive scrolls up (content moves down).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame (already shifted by the host's keyboard layout), in order.</summary>
    public string TypedText => _textCache ??= _text.ToString();

    /// <summary>Presses and host repeats of editing keys this frame, in order (for text fields).</summary>
    public IReadOnlyList<Key> EditKeys => _editKeys;

    /// <summary>Pointer presses and releases this frame in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    /// <summary>True in the frame Escape was pressed: the "Back" action.</summary>
    public bool BackPressed => _down[(int)Key.Escape];

    /// <summary>Either Shift key is held.</summary>
    public bool ShiftHeld => _held[(int)Key.LeftShift] || _held[(int)Key.RightShift];

    /// <summary>Either Control key is held.</summary>
    public bool ControlHeld => _held[(int)Key.LeftControl] || _held[(int)Key.RightControl];

    /// <summary>Either Alt key is held.</summary>
    public bool AltHeld => _held[(int)Key.LeftAlt] || _held[(int)Key.RightAlt];

    /// <summary>Reads the system clipboard's text for paste; set by the host, null in headless runs.</summary>
    public Func<string?>? ClipboardProvider { get; set; }

    /// <summary>The clipboard's text, or null when there is no provider or no text.</summary>
    public string? ReadClipboard() => ClipboardProvider?.Invoke();

    /// <summary>True while a key is held.</summary>
    public bool GetKey(Key key) => _held[Index(key)];

    /// <summary>True in the frame a key went down.</summary>
    public bool GetKeyDown(Key key) => _down[Index(key)];

    /// <summary>True in the frame a key went up.</summary>
    public bool GetKeyUp(Key key) => _up[Index(key)];

    /// <summary>True while a pointer button is held.</summary>
    public bool GetPointer(PointerButton button = PointerButton.Primary) => _pointerHeld[(int)button];

    /// <summary>True in the frame a pointer button went down.</summary>
    public bool GetPointerDown(PointerButton button = PointerButton.Primary) => _pointerDown[(int)button];

    /// <summary>True in the frame a pointer button went up.</summary>
    public bool GetPointerUp(PointerButton button = PointerButton.Primary) => _pointerUp[(int)button];

    /// <summary>Host: starts a new frame; forgets what happened in the last one. Held keys and buttons stay held.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_pointerDown);
        Array.Clear(_pointerUp);
        _editKeys.Clear();
        _pointerEvents.Clear();
        _text.Clear();
        _textCache = null;
        WheelDelta = 0f;
        _pointerAtFrameStart = _pointer;
    }

    /// <summary>Host: the window's drawing area in pixels.</summary>
    public void SetScreenSize(float width, float height)
    {
        if (!(width > 0f) || !(height > 0f) || !float.IsFinite(width) || !float.IsFinite(height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive and finite.");
        }

        ScreenSize = new Vector2(width, height);
    }

    /// <summary>Host: pointer position in screen pixels, origin bottom-left, +Y up.</summary>
    public void SetPointer(Vector2 screenPosition)
    {
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y))
        {
            return;
        }

        if (!HasPointer)
        {
            _pointerAtFrameStart = screenPosition;
        }

        HasPointer = true;
        _pointer = screenPosition;
    }

    /// <summary>Host: pointer position in window pixels with the origin at the top-left corner (+Y down).</summary>
    public void SetPointerFromTop(Vector2 windowPixel) => SetPointer(new Vector2(windowPixel.X, ScreenSize.Y - windowPixel.Y));

    /// <summary>Host: a pointer button went down at the current pointer position.</summary>
    public void PointerDown(PointerButton button = PointerButton.Primary, int pointerId = 0)
    {
        HasPointer = true;
        _pointerHeld[(int)button] = true;
        _pointerDown[(int)button] = true;
        _pointerEvents.Add(new PointerEvent(PointerEventKind.Down, _pointer, button, pointerId));
    }

    /// <summary>Host: a pointer button went up at the current pointer position.</summary>
    public void PointerUp(PointerButton button = PointerButton.Primary, int pointerId = 0)
    {
        _pointerHeld[(int)button] = false;
        _pointerUp[(int)button] = true;
        _pointerEvents.Add(new PointerEvent(PointerEventKind.Up, _pointer, button, pointerId));
    }

    /// <summary>Host: wheel movement in notches (positive up).</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches))
        {
            WheelDelta += notches;
        }
    }

    /// <summary>Host: a key went down. Editing keys are also queued for the focused text field.</summary>
    public void KeyDown(Key key)
    {
        var i = Index(key);
        if (!_held[i])
        {
            _down[i] = true;
        }

        _held[i] = true;
        _editKeys.Add(key);
    }

    /// <summary>Host: the keyboard repeated a held key (Backspace held down deletes one character per repeat).</summary>
    public void KeyRepeat(Key key)
    {
        if (_held[Index(key)])
        {
            _editKeys.Add(key);
        }
    }

    /// <summary>Host: a key went up.</summary>
    public void KeyUp(Key key)
    {
        var i = Index(key);
        if (_held[i])
        {
            _up[i] = true;
        }

        _held[i] = false;
    }

    /// <summary>Host: characters typed (control characters are dropped; line breaks come through Enter).</summary>
    public void TypeText(string text)
    {
        foreach (var c in text)
        {
            TypeChar(c);
        }
    }

    /// <summary>Host: one character typed.</summary>
    public void TypeChar(char c)
    {
        if (char.IsControl(c))
        {
            return;
        }

        _text.Append(c);
        _textCache = null;
    }

    /// <summary>Releases every held key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            if (_held[i])
            {
                _held[i] = false;
                _up[i] = true;
            }
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            if (_pointerHeld[b])
            {
                PointerUp((PointerButton)b);
            }
        }
    }

    /// <summary>Script driver: moves the pointer to a screen point (bottom-left origin) and presses there.</summary>
    public void InjectPointerDown(Vector2 screenPosition, int pointerId = 0)
    {
        SetPointer(screenPosition);
        PointerDown(PointerButton.Primary, pointerId);
    }

    /// <summary>Script driver: moves the pointer to a screen point and releases there.</summary>
    public void InjectPointerUp(Vector2 screenPosition, int pointerId = 0)
    {
        SetPointer(screenPosition);
        PointerUp(PointerButton.Primary, pointerId);
    }

    /// <summary>Script driver: a press and a release at one point in this frame (a click or a tap).</summary>
    public void InjectClick(Vector2 screenPosition)
    {
        InjectPointerDown(screenPosition);
        InjectPointerUp(screenPosition);
    }

    /// <summary>Script driver: text typed into whatever field has the focus this frame.</summary>
    public void InjectText(string text) => TypeText(text);

    private static int Index(Key key)
    {
        var i = (int)key;
        if ((uint)i >= KeyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(key));
        }

        return i;
    }
}

/// <summary>Static facade over the input of the world bound to the current thread.</summary>
public static class Input
{
    private static InputState State => InputState.For(World.Current);

    /// <inheritdoc cref="InputState.GetKey"/>
    public static bool GetKey(Key key) => State.GetKey(key);

    /// <inheritdoc cref="InputState.GetKeyDown"/>
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    /// <inheritdoc cref="InputState.GetKeyUp"/>
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <inheritdoc cref="InputState.GetPointer"/>
    public static bool GetPointer(PointerButton button = PointerButton.Primary) => State.GetPointer(button);

    /// <inheritdoc cref="InputState.GetPointerDown"/>
    public static bool GetPointerDown(PointerButton button = PointerButton.Primary) => State.GetPointerDown(button);

    /// <inheritdoc cref="InputState.GetPointerUp"/>
    public static bool GetPointerUp(PointerButton button = PointerButton.Primary) => State.GetPointerUp(button);

    /// <inheritdoc cref="InputState.PointerPosition"/>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <inheritdoc cref="InputState.WheelDelta"/>
    public static float WheelDelta => State.WheelDelta;

    /// <inheritdoc cref="InputState.TypedText"/>
    public static string TypedText => State.TypedText;

    /// <inheritdoc cref="InputState.BackPressed"/>
    public static bool BackPressed => State.BackPressed;

    /// <inheritdoc cref="InputState.ScreenSize"/>
    public static Vector2 ScreenSize => State.ScreenSize;
}
