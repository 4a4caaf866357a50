/*
 * Draws the demo's images in code, so it needs no image files. The sprites are vector recipes in
 * coordinates from 0 to 1, with later shapes painted over earlier ones, while the checker is
 * filled byte by byte. Each call builds a new object and nothing is cached here.
 */
using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri;

/// <summary>The demo's pictures, drawn from vector recipes.</summary>
internal static class DemoSprites
{
    public static Sprite Badge() => new("Badge", 96, 96, new SpriteRecipe()
        .FillCircle(new Vector2(0.5f, 0.5f), 0.48f, new Color(0.95f, 0.75f, 0.2f))
        .Ring(new Vector2(0.5f, 0.5f), 0.48f, 0.06f, new Color(0.6f, 0.4f, 0.1f))
        .FillPolygon(new Color(1f, 1f, 1f), new Vector2(0.5f, 0.18f), new Vector2(0.6f, 0.42f), new Vector2(0.84f, 0.42f),
            new Vector2(0.64f, 0.58f), new Vector2(0.72f, 0.82f), new Vector2(0.5f, 0.67f), new Vector2(0.28f, 0.82f),
            new Vector2(0.36f, 0.58f), new Vector2(0.16f, 0.42f), new Vector2(0.4f, 0.42f)));

    /// <summary>An 8×8 checker of two woods, for a textured crate.</summary>
    public static PixelTexture Checker()
    {
        var texture = new PixelTexture("Checker", 8, 8);
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
        {
            // Light where column plus row is even: pixel 9 is column 1, row 1, so it is light and
            // fills bytes 36 to 39.
            var light = ((i % 8) + (i / 8)) % 2 == 0;
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = light ? ((byte)220, (byte)170, (byte)100, (byte)255) : ((byte)140, (byte)90, (byte)50, (byte)255);
        }

        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>
    /// 128 pixels at 80 per unit make the sprite 1.6 world units wide.
    /// </summary>
    public static Sprite GroundRing() => new("GroundRing", 128, 128, new SpriteRecipe()
        .Ring(new Vector2(0.5f, 0.5f), 0.48f, 0.08f, new Color(0.3f, 1f, 0.5f, 0.9f)), pixelsPerUnit: 80f);

    /// <summary>
    /// Borders of 20 leave a middle of 64 - 40 = 24 pixels to stretch when the arena's sign draws
    /// it sliced.
    /// </summary>
    public static Sprite Panel() => new("Panel", 64, 64, new SpriteRecipe()
        .FillRect(new RectF(0f, 0f, 1f, 1f), new Color(0.1f, 0.1f, 0.2f, 0.85f), 0.25f)
        .StrokeRect(new RectF(0.03f, 0.03f, 0.94f, 0.94f), new Color(1f, 0.8f, 0.3f), 0.06f, 0.22f),
        border: new Vector4(20f, 20f, 20f, 20f));

    /// <summary>
    /// The ring has the disc's radius, so it outlines the edge.
    /// </summary>
    public static Sprite StickBase() => new("StickBase", 160, 160, new SpriteRecipe()
        .FillCircle(new Vector2(0.5f, 0.5f), 0.48f, new Color(0.1f, 0.12f, 0.18f, 0.55f))
        .Ring(new Vector2(0.5f, 0.5f), 0.48f, 0.03f, new Color(1f, 1f, 1f, 0.6f)));

    public static Sprite StickKnob() => new("StickKnob", 80, 80, new SpriteRecipe()
        .FillCircle(new Vector2(0.5f, 0.5f), 0.46f, new Color(0.9f, 0.92f, 1f, 0.9f))
        .Ring(new Vector2(0.5f, 0.5f), 0.46f, 0.06f, new Color(0.3f, 0.5f, 0.9f)));
}
