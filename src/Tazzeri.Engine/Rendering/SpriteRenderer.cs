using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>How a scene sprite is stretched to its size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite's natural world size times the object's scale.</summary>
    Simple,

    /// <summary>Nine-slice to <see cref="SpriteRenderer.Size"/>: borders keep their size, the middle stretches.</summary>
    Sliced,
}

/// <summary>Which plane a scene sprite lies in.</summary>
public enum SpriteFacing
{
    /// <summary>The object's own XY plane, seen from -Z.</summary>
    Transform,

    /// <summary>Flat on the ground (the object's XZ plane, seen from above); the sprite's top points along +Z.</summary>
    Ground,

    /// <summary>Always turned toward the camera that draws it.</summary>
    Camera,
}

/// <summary>
/// Draws a <see cref="Engine.Sprite"/> in the scene: tinted by <see cref="Color"/> (times the material's colour when
/// one is set), centred on the sprite's pivot at the object's position. Change on the world's thread.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture, or null to draw nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Simple or sliced stretching.</summary>
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The plane the sprite lies in.</summary>
    public SpriteFacing Facing { get; set; }

    /// <summary>The drawn size in world units for sliced drawing (times the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>The size a window draws in world units before the object's scale.</summary>
    public Vector2 DrawnSize => DrawMode == SpriteDrawMode.Sliced || Sprite is null ? Size : Sprite.WorldSize;

    private protected override void Register(RenderRegistry registry) => registry.Sprites.Add(this);

    private protected override void Unregister(RenderRegistry registry) => registry.Sprites.Remove(this);
}
