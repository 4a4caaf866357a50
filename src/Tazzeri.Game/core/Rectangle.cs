namespace Tazzeri.Game.Core;

/// <summary>An axis-aligned box in the ground plane: its size and its centre (x = world x, y = world z).</summary>
public readonly record struct Rectangle(float width, float height, float x, float y)
{
    public float XMin => x - width * 0.5f;

    public float XMax => x + width * 0.5f;

    public float YMin => y - height * 0.5f;

    public float YMax => y + height * 0.5f;

    /// <summary>The box from its ends on both axes.</summary>
    public static Rectangle FromBounds(float xMin, float xMax, float yMin, float yMax) =>
        new(xMax - xMin, yMax - yMin, (xMin + xMax) * 0.5f, (yMin + yMax) * 0.5f);

    /// <summary>True when the two boxes share some area; boxes that only touch do not overlap.</summary>
    public bool Overlaps(in Rectangle other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The same box with its centre moved to (<paramref name="centreX"/>, <paramref name="centreY"/>).</summary>
    public Rectangle At(float centreX, float centreY) => new(width, height, centreX, centreY);
}
