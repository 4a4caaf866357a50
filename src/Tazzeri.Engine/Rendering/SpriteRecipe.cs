using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>The kinds of drawing step in a <see cref="SpriteRecipe"/>.</summary>
public enum SpriteCommandKind
{
    /// <summary>A filled rectangle <see cref="SpriteCommand.Rect"/>, corners rounded by <see cref="SpriteCommand.Radius"/>.</summary>
    FillRect,

    /// <summary>A rectangle outline of <see cref="SpriteCommand.Thickness"/>, corners rounded by <see cref="SpriteCommand.Radius"/>.</summary>
    StrokeRect,

    /// <summary>A filled circle of <see cref="SpriteCommand.Radius"/> around <see cref="SpriteCommand.Center"/>.</summary>
    FillCircle,

    /// <summary>A ring: outer <see cref="SpriteCommand.Radius"/>, width <see cref="SpriteCommand.Thickness"/>, from
    /// <see cref="SpriteCommand.StartAngle"/> through <see cref="SpriteCommand.SweepAngle"/> degrees (0 is up, clockwise).</summary>
    Ring,

    /// <summary>A filled convex or simple polygon through <see cref="SpriteCommand.Points"/>.</summary>
    FillPolygon,

    /// <summary>A polyline through <see cref="SpriteCommand.Points"/> of <see cref="SpriteCommand.Thickness"/>.</summary>
    Line,

    /// <summary>Text <see cref="SpriteCommand.Text"/> centred in <see cref="SpriteCommand.Rect"/>, glyph height
    /// <see cref="SpriteCommand.Thickness"/>, bold when <see cref="SpriteCommand.Radius"/> is not 0.</summary>
    Text,

    /// <summary>A rectangle filled from <see cref="SpriteCommand.Color"/> to <see cref="SpriteCommand.Color2"/>,
    /// top to bottom, or left to right when <see cref="SpriteCommand.StartAngle"/> is 90.</summary>
    Gradient,
}

/// <summary>
/// One drawing step. Coordinates are in the unit square: (0, 0) top left, (1, 1) bottom right; lengths are in the
/// same units (a radius of 0.5 spans the sprite's width). Only the fields its <see cref="Kind"/> names are used.
/// </summary>
public readonly record struct SpriteCommand(
    SpriteCommandKind Kind,
    Color Color,
    RectF Rect = default,
    Vector2 Center = default,
    float Radius = 0f,
    float Thickness = 0f,
    float StartAngle = 0f,
    float SweepAngle = 360f,
    Vector2[]? Points = null,
    string? Text = null,
    Color Color2 = default);

/// <summary>
/// A rectangle of floats: the corner at (X, Y), then width and height. Sprite recipes measure from the top left
/// (y down); camera rectangles from the bottom left (y up), so there <see cref="Bottom"/> is the upper edge.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>The unit square (0, 0, 1, 1).</summary>
    public static RectF Unit => new(0f, 0f, 1f, 1f);

    /// <summary>Right edge.</summary>
    public float Right => X + Width;

    /// <summary>Y plus height: the bottom edge when y grows downward.</summary>
    public float Bottom => Y + Height;

    /// <summary>True when the point lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A picture described as vector steps in the unit square, drawn in order (later steps on top). A window rasterises
/// it once at the sprite's pixel size and keeps the texture. Build on any thread; treat it as immutable once a
/// <see cref="Sprite"/> holds it.
/// </summary>
public sealed class SpriteRecipe
{
    private readonly List<SpriteCommand> _commands = [];

    /// <summary>The steps in drawing order.</summary>
    public IReadOnlyList<SpriteCommand> Commands => _commands;

    /// <summary>Adds a step after the others; steps draw in order.</summary>
    public SpriteRecipe Add(SpriteCommand command)
    {
        _commands.Add(command);
        return this;
    }

    /// <summary>Fills a rectangle, optionally with rounded corners.</summary>
    public SpriteRecipe FillRect(RectF rect, Color color, float cornerRadius = 0f) =>
        Add(new(SpriteCommandKind.FillRect, color, Rect: rect, Radius: cornerRadius));

    /// <summary>Outlines a rectangle, optionally with rounded corners.</summary>
    public SpriteRecipe StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0f) =>
        Add(new(SpriteCommandKind.StrokeRect, color, Rect: rect, Radius: cornerRadius, Thickness: thickness));

    public SpriteRecipe FillCircle(Vector2 center, float radius, Color color) =>
        Add(new(SpriteCommandKind.FillCircle, color, Center: center, Radius: radius));

    /// <summary>Draws a ring or an arc of one.</summary>
    public SpriteRecipe Ring(Vector2 center, float radius, float thickness, Color color, float startAngle = 0f, float sweepAngle = 360f) =>
        Add(new(SpriteCommandKind.Ring, color, Center: center, Radius: radius, Thickness: thickness,
            StartAngle: startAngle, SweepAngle: sweepAngle));

    public SpriteRecipe FillPolygon(Color color, params Vector2[] points) =>
        Add(new(SpriteCommandKind.FillPolygon, color, Points: points));

    /// <summary>Draws a polyline.</summary>
    public SpriteRecipe Line(Color color, float thickness, params Vector2[] points) =>
        Add(new(SpriteCommandKind.Line, color, Thickness: thickness, Points: points));

    /// <summary>Draws text centred in a rectangle.</summary>
    public SpriteRecipe Text(string text, RectF rect, float glyphHeight, Color color, bool bold = false) =>
        Add(new(SpriteCommandKind.Text, color, Rect: rect, Thickness: glyphHeight, Radius: bold ? 1f : 0f, Text: text));

    /// <summary>Fills a rectangle with a two-colour gradient (top to bottom, or left to right).</summary>
    public SpriteRecipe Gradient(RectF rect, Color from, Color to, bool horizontal = false) =>
        Add(new(SpriteCommandKind.Gradient, from, Rect: rect, StartAngle: horizontal ? 90f : 0f, Color2: to));
}
