using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// A named image: a size in pixels, a border for nine-slice drawing, a pivot, and what it is drawn from (a
/// <see cref="SpriteRecipe"/> that the window rasterises once, or a <see cref="Texture"/>). Immutable; share freely.
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite drawn from a recipe at a pixel size.</summary>
    /// <param name="name">The sprite's name.</param>
    /// <param name="width">Width in pixels (1 to 4096).</param>
    /// <param name="height">Height in pixels (1 to 4096).</param>
    /// <param name="recipe">The vector steps.</param>
    /// <param name="border">Left, top, right and bottom borders in pixels kept unscaled when sliced.</param>
    /// <param name="pivot">The pivot in 0..1 of the sprite (0.5, 0.5 is the centre; y down).</param>
    /// <param name="pixelsPerUnit">Pixels per world unit when drawn in the scene.</param>
    public Sprite(string name, int width, int height, SpriteRecipe recipe, Vector4 border = default,
        Vector2? pivot = null, float pixelsPerUnit = 100f)
        : this(name, width, height, border, pivot, pixelsPerUnit)
    {
        Recipe = recipe;
    }

    /// <summary>A sprite that shows a texture (a render target or pixels).</summary>
    public Sprite(string name, Texture texture, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f)
        : this(name, texture.Width, texture.Height, border, pivot, pixelsPerUnit)
    {
        Texture = texture;
    }

    private Sprite(string name, int width, int height, Vector4 border, Vector2? pivot, float pixelsPerUnit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, 4096);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, 4096);
        if (!(pixelsPerUnit > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        }

        Name = name;
        Width = width;
        Height = height;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The sprite's name (its resource path's last part when loaded by path).</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Borders in pixels: X left, Y top, Z right, W bottom.</summary>
    public Vector4 Border { get; }

    /// <summary>True when any border is set, so sliced drawing keeps the corners.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The pivot in 0..1 (y down).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixels per world unit for scene drawing.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The vector steps, or null for a texture sprite.</summary>
    public SpriteRecipe? Recipe { get; }

    /// <summary>The texture shown, or null for a recipe sprite.</summary>
    public Texture? Texture { get; }

    /// <summary>The natural size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
