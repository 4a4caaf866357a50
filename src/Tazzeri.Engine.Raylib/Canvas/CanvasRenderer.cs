/*
 * Canvas drawing happens in two steps each frame: PrepareTextures runs before drawing begins, then
 * Draw replays the same UiSystem command list after the scene, so later commands cover earlier
 * ones. Draw sends each command to a helper by kind, and DrawImage chooses further between a
 * radial pie, a solid rectangle, nine slices and one textured quad. Every textured path carries a
 * flipped flag from the texture cache, because render targets store their rows the other way up.
 * The active clip lives in Raylib, not here. Without a UiSystem in the world both steps do
 * nothing.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Draws the widget system's draw list over the scene, first to last: images (plain, sliced, filled, rotated), raw
/// images, text runs in the shipped font, and scissor clips for masks and scroll views. Walks the list only; no
/// allocation per frame. Window thread only.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    /// <summary>
    /// Segments in a full turn; DrawRadial uses a share of them in proportion to its sweep.
    /// </summary>
    private const int RadialSegments = 48;
    private readonly TextureCache _textures;
    private readonly FontSet? _fonts;

    public CanvasRenderer(TextureCache textures, FontSet? fonts)
    {
        // Both are borrowed: the window host creates them, shares them and disposes them itself
        // after this renderer.
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Rasterises the recipe sprites the draw list uses that have no texture yet; call before any pass.</summary>
    public void PrepareTextures(World world)
    {
        if (world.GetService<UiSystem>() is not { } ui)
        {
            return;
        }

        foreach (ref readonly var c in ui.DrawList.Commands)
        {
            // Only sprites are prepared; raw images bring their own texture and are looked up when
            // drawn.
            if (c.Kind == UiDrawKind.Image && c.Sprite is { } sprite)
            {
                _textures.Prepare(sprite);
            }
        }
    }

    public void Draw(World world, int width, int height)
    {
        if (world.GetService<UiSystem>() is not { } ui)
        {
            return;
        }

        // Tells whether a scissor is still on when the list ends.
        var clipped = false;
        foreach (ref readonly var c in ui.DrawList.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Image:
                    DrawImage(c);
                    break;
                case UiDrawKind.RawImage:
                    DrawRawImage(c);
                    break;
                // Without a font, or with empty text, no case matches and the command is skipped.
                case UiDrawKind.Text when _fonts is not null && !string.IsNullOrEmpty(c.Text):
                    _fonts.Draw(c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, c.Bold, RaylibSpace.ToRaylib(c.Color));
                    break;
                case UiDrawKind.PushClip:
                    Scissor(c.Rect, width, height);
                    clipped = true;
                    break;
                case UiDrawKind.PopClip:
                    // Raylib keeps one scissor, not a stack, so a pop that leaves an outer clip
                    // carries that clip's rectangle and sets it again. Only the outermost pop
                    // turns clipping off.
                    if (c.HasClip)
                    {
                        Scissor(c.Rect, width, height);
                    }
                    else
                    {
                        RL.EndScissorMode();
                        clipped = false;
                    }

                    break;
            }
        }

        // A list that ends inside a clip must not leave the scissor on for whatever is drawn next.
        if (clipped)
        {
            RL.EndScissorMode();
        }
    }

    public void Dispose()
    {
    }

    private static void Scissor(UiScreenRect r, int width, int height)
    {
        // Edges round outward so partly covered pixels stay visible: X 10.4 with width 20.2 gives
        // 10 to 31, 21 pixels wide. Using x and y as the lower bounds below keeps the size from
        // going negative when the clip lies off screen.
        var x = Math.Clamp((int)MathF.Floor(r.X), 0, width);
        var y = Math.Clamp((int)MathF.Floor(r.Y), 0, height);
        var right = Math.Clamp((int)MathF.Ceiling(r.X + r.Width), x, width);
        var bottom = Math.Clamp((int)MathF.Ceiling(r.Y + r.Height), y, height);
        RL.BeginScissorMode(x, y, right - x, bottom - y);
    }

    private void DrawImage(in UiDrawCommand c)
    {
        var color = RaylibSpace.ToRaylib(c.Color);
        if (color.A == 0)
        {
            return;
        }

        Texture2D texture = default;
        var flipped = false;
        var sprite = c.Sprite;
        // False both without a sprite and when the cache has no texture for it; the image is then
        // filled with its plain colour.
        var textured = sprite is not null && _textures.TryGet(sprite, out texture, out flipped);
        // Tested first because a radial fill needs its own geometry, textured or not. Other fill
        // methods go on below and are drawn from Rect and UvRect as they stand.
        if (c.ImageType == ImageType.Filled && c.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(c, textured ? texture : null, flipped, color);
            return;
        }

        var dest = new RlRectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        if (!textured)
        {
            if (c.Rotation == 0f)
            {
                RL.DrawRectangleRec(dest, color);
            }
            else
            {
                // Raylib places the origin point at the rectangle's X and Y and turns around it.
                // Passing the pivot as position and its offset from the top left as origin leaves
                // the unrotated box in place: left edge 100 and pivot 120 give origin 20, and 120
                // - 20 = 100.
                var origin = c.Pivot - new Vector2(c.Rect.X, c.Rect.Y);
                RL.DrawRectanglePro(new RlRectangle(c.Pivot.X, c.Pivot.Y, dest.Width, dest.Height), origin, c.Rotation, color);
            }

            return;
        }

        if (c.ImageType == ImageType.Sliced && sprite!.HasBorder)
        {
            DrawSliced(texture, flipped, sprite, dest, c.Border, color);
            return;
        }

        var source = Source(texture, c.UvRect, flipped);
        var pivotOffset = c.Pivot - new Vector2(c.Rect.X, c.Rect.Y);
        RL.DrawTexturePro(texture, source, dest with { X = c.Pivot.X, Y = c.Pivot.Y }, pivotOffset, c.Rotation, color);
    }

    private void DrawRawImage(in UiDrawCommand c)
    {
        // Unlike DrawImage, a missing texture draws nothing here, not a solid box.
        if (c.Texture is not { } t || !_textures.TryGet(t, out var texture, out var flipped))
        {
            return;
        }

        var source = Source(texture, c.UvRect, flipped);
        var pivotOffset = c.Pivot - new Vector2(c.Rect.X, c.Rect.Y);
        RL.DrawTexturePro(texture, source, new RlRectangle(c.Pivot.X, c.Pivot.Y, c.Rect.Width, c.Rect.Height), pivotOffset, c.Rotation,
            RaylibSpace.ToRaylib(c.Color));
    }

    /// <summary>The texture part for a UV rectangle with its origin at the bottom left.</summary>
    private static RlRectangle Source(Texture2D texture, Rect uv, bool flipped)
    {
        float tw = texture.Width, th = texture.Height;
        // UVs count up from the bottom and texture rows down from the top, hence the 1 - Y -
        // Height below: in an upright texture 100 high, Y 0 with height 0.25 starts at row 75.
        var x = uv.X * tw;
        var w = uv.Width * tw;
        var h = uv.Height * th;
        // Upright textures run from the top; render targets run from the bottom, drawn with a negative height.
        return flipped ? new RlRectangle(x, uv.Y * th + h, w, -h) : new RlRectangle(x, (1f - uv.Y - uv.Height) * th, w, h);
    }

    /// <summary>Nine pieces: corners keep the border's size in window pixels, edges and centre stretch.</summary>
    private static void DrawSliced(Texture2D texture, bool flipped, Sprite sprite, RlRectangle dest, Vector4 border, RlColor color)
    {
        float tw = texture.Width, th = texture.Height;
        // Sprite borders: left, top, right, bottom in texture pixels; draw borders: left, bottom, right, top.
        Span<float> sx = [0f, sprite.Border.X, tw - sprite.Border.Z, tw];
        Span<float> sy = [0f, sprite.Border.Y, th - sprite.Border.W, th];
        // Each border gets at most half the side, so opposite corners never overlap: two borders
        // of 20 in a width of 30 become 15 each, and the centre column shrinks to nothing.
        var dl = Math.Min(border.X, dest.Width * 0.5f);
        var dr = Math.Min(border.Z, dest.Width * 0.5f);
        var dt = Math.Min(border.W, dest.Height * 0.5f);
        var db = Math.Min(border.Y, dest.Height * 0.5f);
        Span<float> dx = [dest.X, dest.X + dl, dest.X + dest.Width - dr, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + dt, dest.Y + dest.Height - db, dest.Y + dest.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                // Skips pieces without area, such as a squeezed-out centre or the edge of a zero
                // border.
                if (dw <= 0f || dh <= 0f)
                {
                    continue;
                }

                var srcY = flipped ? th - sy[row + 1] : sy[row];
                var srcH = sy[row + 1] - sy[row];
                var src = new RlRectangle(sx[col], flipped ? srcY + srcH : srcY, sx[col + 1] - sx[col], flipped ? -srcH : srcH);
                RL.DrawTexturePro(texture, src, new RlRectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0f, color);
            }
        }
    }

    /// <summary>A pie of the rectangle from the fill origin through FillAmount × 360 degrees.</summary>
    private static void DrawRadial(in UiDrawCommand c, Texture2D? texture, bool flipped, RlColor color)
    {
        var r = c.Rect;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Origins: 0 bottom, 1 right, 2 top, 3 left; angles on screen, 0 = up, clockwise.
        var start = c.FillOrigin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
        // The sign holds the direction: positive is clockwise. A FillAmount outside 0 to 1 is
        // clamped, so the pie never passes a full turn.
        var sweep = Math.Clamp(c.FillAmount, 0f, 1f) * 360f * (c.FillClockwise ? 1f : -1f);
        // A quarter fill sweeps 90 degrees and gets 48 × 90 / 360 = 12 segments of 7.5 degrees
        // each.
        var segments = Math.Max(2, (int)MathF.Ceiling(RadialSegments * Math.Abs(sweep) / 360f));
        // Raylib's default texture is a white pixel, so an untextured pie shows the plain colour.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = Edge(r, centre, start);
        for (var i = 1; i <= segments; i++)
        {
            var next = Edge(r, centre, start + sweep * i / segments);
            // Counter-clockwise on screen whichever way the pie grows.
            if (sweep >= 0f)
            {
                RadialVertex(centre, r, flipped);
                RadialVertex(next, r, flipped);
                RadialVertex(previous, r, flipped);
            }
            else
            {
                RadialVertex(centre, r, flipped);
                RadialVertex(previous, r, flipped);
                RadialVertex(next, r, flipped);
            }

            previous = next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void RadialVertex(Vector2 p, UiScreenRect r, bool flipped)
    {
        // Texture coordinates follow the point's place in the rectangle, so the picture stays
        // still while the pie grows. A side of zero gives 0 instead of a division by zero.
        var u = r.Width > 0f ? (p.X - r.X) / r.Width : 0f;
        var v = r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f;
        Rlgl.TexCoord2f(u, flipped ? 1f - v : v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at a screen angle (0 up, clockwise) leaves the rectangle.</summary>
    private static Vector2 Edge(UiScreenRect r, Vector2 centre, float degrees)
    {
        var (s, cos) = MathF.SinCos(float.DegreesToRadians(degrees));
        // Screen Y grows downward, so up is negative cosine.
        var dir = new Vector2(s, -cos);
        var hx = r.Width * 0.5f;
        var hy = r.Height * 0.5f;
        // Distances along the ray to the vertical and the horizontal sides; the nearer one is
        // where it leaves. In a 100 × 40 box at 45 degrees they are 70.7 and 28.3, so the point
        // lies 20 right of and 20 above the centre. A ray parallel to a pair of sides never meets
        // them, hence MaxValue.
        var tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return centre + dir * MathF.Min(tx, ty);
    }
}
