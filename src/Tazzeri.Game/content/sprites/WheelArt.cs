using Tazzeri.Engine;
using static Tazzeri.Game.Content.Art;
using static Tazzeri.Game.Content.Palette;

namespace Tazzeri.Game.Content;

/// <summary>
/// The spin wheel's pictures: the plate of seven coloured segments (segment i centred i × 360 / 7 degrees
/// clockwise from the top), the pointer over its top and the hub. Any thread.
/// </summary>
public static class WheelArt
{
    public const string PlatePath = "Sprites/SpinWheel/plate";
    public const string PointerPath = "Sprites/SpinWheel/pointer";
    public const string HubPath = "Sprites/SpinWheel/hub";

    /// <summary>The segments' colours by index: gold amounts warm, the ruby red, the cards blue.</summary>
    public static readonly Color[] SegmentColours =
    [
        Color.Parse("#F9A825"), Color.Parse("#FB8C00"), Color.Parse("#FFCA28"), Color.Parse("#D81B60"),
        Color.Parse("#1E88E5"), Color.Parse("#3949AB"), Color.Parse("#00ACC1"),
    ];

    public static void Register(ResourceCatalog catalog)
    {
        catalog.RegisterSprite(PlatePath, () => Plate("plate"));
        catalog.RegisterSprite(PointerPath, () => Pointer("pointer"));
        catalog.RegisterSprite(HubPath, () => Hub("hub"));
    }

    public static Sprite Plate(string name)
    {
        var r = new SpriteRecipe();
        var c = P(0.5f, 0.5f);
        var count = SegmentColours.Length;
        var half = 180f / count;
        r.FillCircle(c, 0.5f, Darken(Gold, 0.35f));
        for (var i = 0; i < count; i++)
        {
            var mid = i * 360f / count;
            var arc = Arc(c, 0.455f, mid - half, mid + half, 16);
            var slice = new System.Numerics.Vector2[arc.Length + 1];
            slice[0] = c;
            arc.CopyTo(slice, 1);
            r.FillPolygon(SegmentColours[i], slice);
            // A lighter band along the rim gives each segment some depth.
            r.Ring(c, 0.43f, 0.05f, Lighten(SegmentColours[i], 0.3f), mid - half, half * 2f);
        }

        for (var i = 0; i < count; i++)
        {
            var edge = Arc(c, 0.455f, i * 360f / count + half, i * 360f / count + half, 1)[0];
            r.Line(Paper.WithAlpha(0.85f), 0.012f, c, edge);
            r.FillCircle(Arc(c, 0.478f, i * 360f / count + half, i * 360f / count + half, 1)[0], 0.014f, Paper);
        }

        r.Ring(c, 0.478f, 0.02f, Gold);
        return new Sprite(name, 512, 512, r);
    }

    public static Sprite Pointer(string name)
    {
        var r = new SpriteRecipe();
        r.FillPolygon(Darken(Gold, 0.4f), P(0.12f, 0.04f), P(0.88f, 0.04f), P(0.5f, 0.96f));
        r.FillPolygon(Gold, P(0.2f, 0.1f), P(0.8f, 0.1f), P(0.5f, 0.84f));
        r.FillCircle(P(0.5f, 0.26f), 0.1f, Lighten(Gold, 0.5f));
        return new Sprite(name, 64, 64, r);
    }

    public static Sprite Hub(string name)
    {
        var r = new SpriteRecipe();
        var c = P(0.5f, 0.5f);
        r.FillCircle(c, 0.5f, Darken(Gold, 0.4f));
        r.FillCircle(c, 0.42f, Gold);
        r.FillPolygon(Lighten(Gold, 0.5f), Star(c, 0.26f, 0.11f));
        return new Sprite(name, 128, 128, r);
    }
}
