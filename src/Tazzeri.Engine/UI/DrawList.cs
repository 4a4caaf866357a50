using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>A rectangle in window pixels with the origin at the top-left corner and +Y down.</summary>
public readonly record struct UiScreenRect(float X, float Y, float Width, float Height);

/// <summary>What a draw command draws.</summary>
public enum UiDrawKind
{
    Image,
    RawImage,
    Text,
    PushClip,
    PopClip,
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>One thing to draw; see README-widgets.md for every field's meaning.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public UiScreenRect Rect;
    public float Rotation;
    public Vector2 Pivot;
    public Color Color;
    public Sprite? Sprite;
    public Texture? Texture;
    public Rect UvRect;
    public ImageType ImageType;
    public Vector4 Border;
    public FillMethod FillMethod;
    public int FillOrigin;
    public float FillAmount;
    public bool FillClockwise;
    public string? Text;
    public float FontSize;
    public bool Bold;
    public bool HasClip;
    public bool PreserveAspect;

    /// <summary>The widget that produced the command (for diagnostics and tests).</summary>
    public Component? Source;
}

/// <summary>
/// The commands of one frame in drawing order. Rebuilt by <see cref="UiSystem"/> in the late phase of every
/// frame into the same buffer (no allocation once it has grown); read by the window after the step.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[256];

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The commands in drawing order.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, Count);

    internal void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
    }

    internal void RemoveLast()
    {
        if (Count > 0)
        {
            _commands[--Count] = default;
        }
    }

    internal ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        c.UvRect = new Rect(0f, 0f, 1f, 1f);
        return ref c;
    }
}
