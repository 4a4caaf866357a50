using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// One piece of laid-out text with one style, ready to draw. <see cref="Position"/> is the top-left corner of the
/// run's line box relative to the top-left corner of the label's rectangle, +X right and +Y down, in canvas
/// pixels; <see cref="Size"/> is the font size in canvas pixels. The renderer multiplies both by the canvas scale.
/// </summary>
/// <remarks><see cref="ColorFromTag"/> is false where the run takes the label's own colour.</remarks>
public readonly record struct TextRun(string Text, Vector2 Position, float Width, float Size, Color Color, bool Bold, bool ColorFromTag = false);

/// <summary>Where text or children sit inside a rectangle.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalOverflow
{
    /// <summary>Lines break at spaces (or inside a word longer than the line).</summary>
    Wrap,

    /// <summary>Lines run past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>What happens to text taller than its rectangle.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit completely are left out.</summary>
    Truncate,

    /// <summary>Lines run past the rectangle's edge.</summary>
    Overflow,
}
