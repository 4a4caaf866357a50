using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>Shape and colour helpers shared by the sprite recipes. Coordinates are in the unit square, y down.</summary>
internal static class Art
{
    public static readonly Color Ink = Color.Parse("#1B1B22");
    public static readonly Color Paper = Color.Parse("#FFFFFF");

    public static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White.WithAlpha(c.A), t);

    public static Color Darken(Color c, float t) => Color.Lerp(c, Color.Black.WithAlpha(c.A), t);

    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] Star(Vector2 center, float outer, float inner, int points = 5, float turnDegrees = 0f)
    {
        var result = new Vector2[points * 2];
        for (var i = 0; i < result.Length; i++)
        {
            var a = (turnDegrees + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            result[i] = center + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }

        return result;
    }

    /// <summary>A regular polygon of <paramref name="sides"/> corners, the first one up.</summary>
    public static Vector2[] Regular(Vector2 center, float radius, int sides, float turnDegrees = 0f)
    {
        var result = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (turnDegrees + i * 360f / sides) * MathF.PI / 180f;
            result[i] = center + new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }

        return result;
    }

    /// <summary>A heraldic shield: flat top, straight sides, pointed bottom.</summary>
    public static Vector2[] Shield(float left, float top, float width, float height) =>
    [
        P(left, top), P(left + width, top), P(left + width, top + height * 0.55f),
        P(left + width * 0.5f, top + height), P(left, top + height * 0.55f),
    ];

    /// <summary>Points along a circular arc from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 up, clockwise).</summary>
    public static Vector2[] Arc(Vector2 center, float radius, float fromDegrees, float toDegrees, int steps = 12)
    {
        var result = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            result[i] = center + new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }

        return result;
    }

    /// <summary>A filled dome: the upper half of a circle closed by its diameter.</summary>
    public static Vector2[] Dome(Vector2 center, float radius) => Arc(center, radius, -90f, 90f, 16);

    /// <summary>A rounded badge background with a soft top-to-bottom gradient and an outline.</summary>
    public static SpriteRecipe Plate(SpriteRecipe r, Color fill, Color edge, float corner = 0.14f)
    {
        r.FillRect(new RectF(0f, 0f, 1f, 1f), edge, corner);
        r.FillRect(new RectF(0.035f, 0.035f, 0.93f, 0.93f), Darken(fill, 0.35f), corner * 0.8f);
        r.Gradient(new RectF(0.1f, 0.08f, 0.8f, 0.84f), Lighten(fill, 0.2f), Darken(fill, 0.25f));
        return r;
    }
}
