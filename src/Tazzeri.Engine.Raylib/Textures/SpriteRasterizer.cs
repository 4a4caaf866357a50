/*
 * Turns a sprite's recipe into a texture by replaying its commands in list order, so later steps
 * paint over earlier ones. Rasterize sets up an off-screen target and the blend and culling state,
 * hands each command to Draw, then restores the state and copies the result into an ordinary
 * texture. Recipe coordinates are fractions of the sprite, and Draw scales them to pixels before
 * calling Raylib. Text steps go through the FontSet, which measures and draws with the same
 * advances.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Draws a <see cref="SpriteRecipe"/> into a texture of the sprite's pixel size with Raylib's shape drawing, once.
/// Call outside any other texture pass, on the window's thread.
/// </summary>
internal static class SpriteRasterizer
{
    /// <summary>
    /// The caller owns the returned texture and has to unload it. A sprite without a recipe gives a
    /// fully transparent texture, and without fonts the text steps are skipped.
    /// </summary>
    public static Texture2D Rasterize(Sprite sprite, FontSet? fonts)
    {
        var w = sprite.Width;
        var h = sprite.Height;
        var target = RL.LoadRenderTexture(w, h);
        RL.BeginTextureMode(target);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        // Polygon outlines may wind either way, and with culling on the triangles of one winding
        // would vanish.
        Rlgl.DisableBackfaceCulling();
        // Colours of overlapping steps replace rather than darken the alpha of the texture.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        // This mode takes its factors from the call just above, so that call has to come first.
        RL.BeginBlendMode(RlBlend.CustomSeparate);
        if (sprite.Recipe is { } recipe)
        {
            var commands = recipe.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                Draw(commands[i], w, h, fonts);
            }
        }

        // Ending the blend mode submits the shapes still batched, so culling is switched back on
        // only after it.
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();

        // Read back once so the texture is upright like any other and can be sliced.
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.UnloadRenderTexture(target);
        RL.ImageFlipVertical(ref image);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static void Draw(in SpriteCommand c, int w, int h, FontSet? fonts)
    {
        var color = RaylibSpace.ToRaylib(c.Color);
        // On a 64 x 32 sprite, a rect at (0.25, 0.5) starts at pixel (16, 16).
        var rect = new Rectangle(c.Rect.X * w, c.Rect.Y * h, c.Rect.Width * w, c.Rect.Height * h);
        var centre = new Vector2(c.Center.X * w, c.Center.Y * h);
        // Radius and thickness scale with the width alone, so circles stay round on sprites that
        // are not square.
        var radius = c.Radius * w;
        // Lines are at least one pixel thick: 0.01 on a 64 pixel sprite is 0.64 and becomes 1.
        var thickness = Math.Max(c.Thickness * w, 1f);
        switch (c.Kind)
        {
            case SpriteCommandKind.FillRect:
                if (c.Radius > 0f)
                {
                    RL.DrawRectangleRounded(rect, Roundness(rect, radius), 8, color);
                }
                else
                {
                    RL.DrawRectangleRec(rect, color);
                }

                break;
            case SpriteCommandKind.StrokeRect:
                if (c.Radius > 0f)
                {
                    RL.DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius), 8, thickness, color);
                }
                else
                {
                    RL.DrawRectangleLinesEx(rect, thickness, color);
                }

                break;
            case SpriteCommandKind.FillCircle:
                RL.DrawCircleV(centre, radius, color);
                break;
            case SpriteCommandKind.Ring:
                // The recipe's 0 degrees is up and turns clockwise; Raylib's 0 is right, also clockwise on screen.
                RL.DrawRing(centre, Math.Max(radius - thickness, 0f), radius, c.StartAngle - 90f,
                    c.StartAngle + c.SweepAngle - 90f, 48, color);
                break;
            // With null or fewer than three points no case matches, and the step draws nothing.
            case SpriteCommandKind.FillPolygon when c.Points is { Length: >= 3 } points:
                FillPolygon(points, w, h, color);
                break;
            case SpriteCommandKind.Line when c.Points is { Length: >= 2 } points:
                for (var i = 0; i + 1 < points.Length; i++)
                {
                    var a = new Vector2(points[i].X * w, points[i].Y * h);
                    var b = new Vector2(points[i + 1].X * w, points[i + 1].Y * h);
                    RL.DrawLineEx(a, b, thickness, color);
                    // A disc as wide as the line fills the notch at each inner joint; the two ends
                    // stay square.
                    if (i > 0)
                    {
                        RL.DrawCircleV(a, thickness * 0.5f, color);
                    }
                }

                break;
            case SpriteCommandKind.Text when fonts is not null && !string.IsNullOrEmpty(c.Text):
            {
                // For text, Thickness is the font size as a share of the height, at least 4
                // pixels, and any nonzero Radius selects bold.
                var size = Math.Max(c.Thickness * h, 4f);
                var bold = c.Radius != 0f;
                var width = fonts.MeasureWidth(c.Text, size, bold);
                var lineHeight = fonts.LineHeight(size);
                // Centres the line box in the rect, then moves it down by a tenth of the font
                // size. Text wider than the rect overhangs equally on both sides.
                var at = new Vector2(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - lineHeight) * 0.5f + size * 0.1f);
                fonts.Draw(c.Text, at, size, bold, color);
                break;
            }

            case SpriteCommandKind.Gradient:
            {
                var second = RaylibSpace.ToRaylib(c.Color2);
                // An angle within half a degree of 90 runs from left to right; any other angle
                // runs from top to bottom.
                if (Math.Abs(c.StartAngle - 90f) < 0.5f)
                {
                    RL.DrawRectangleGradientH((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), color, second);
                }
                else
                {
                    RL.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), color, second);
                }

                break;
            }
        }
    }

    /// <summary>
    /// Converts a pixel radius to Raylib's 0 to 1 roundness, where 1 means half the shorter side:
    /// radius 8 on a 64 x 32 rect gives 16 / 32 = 0.5. An empty rect gives 0 instead of dividing by
    /// zero.
    /// </summary>
    private static float Roundness(Rectangle rect, float radius)
    {
        var shorter = Math.Min(rect.Width, rect.Height);
        return shorter > 0f ? Math.Clamp(radius * 2f / shorter, 0f, 1f) : 0f;
    }

    /// <summary>A fan around the centroid: right for convex and star-shaped outlines, whichever their winding.</summary>
    private static void FillPolygon(Vector2[] points, int w, int h, RlColor color)
    {
        var centroid = Vector2.Zero;
        foreach (var p in points)
        {
            centroid += p;
        }

        centroid = centroid / points.Length * new Vector2(w, h);
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i] * new Vector2(w, h);
            // The modulo joins the last point back to the first, so the outline need not repeat
            // its starting point.
            var b = points[(i + 1) % points.Length] * new Vector2(w, h);
            RL.DrawTriangle(centroid, a, b, color);
        }
    }
}
