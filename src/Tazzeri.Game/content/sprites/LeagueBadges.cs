using Tazzeri.Engine;
using static Tazzeri.Game.Content.Art;

namespace Tazzeri.Game.Content;

/// <summary>
/// The eight league badges ("Sprites/League/1" to "8": bronze, silver, gold, jade, ruby, diamond, master, legend),
/// each grander than the one before: more stars, then a shield, a laurel, wings, a crown and a burst of light.
/// Any other badge number gets a plain grey badge with a question mark. Any thread.
/// </summary>
public static class LeagueBadges
{
    /// <summary>The number of badges.</summary>
    public const int Count = 8;

    /// <summary>Pixel size of a badge.</summary>
    public const int Size = 128;

    private static readonly string[] Numerals = ["I", "II", "III", "IV", "V", "VI", "VII", "VIII"];

    private static readonly Color[] Metals =
    [
        Color.Parse("#B87333"), Color.Parse("#C0C7CF"), Palette.Gold, Palette.Jade,
        Color.Parse("#D81B60"), Color.Parse("#4FC3F7"), Palette.Violet, Color.Parse("#FF8F00"),
    ];

    /// <summary>The badge of number <paramref name="badge"/> (1 to 8), or the unknown badge for any other.</summary>
    public static Sprite Make(string name, int badge) => new(name, Size, Size, Recipe(badge));

    private static SpriteRecipe Recipe(int badge)
    {
        var r = new SpriteRecipe();
        if (badge is < 1 or > Count)
        {
            r.FillCircle(P(0.5f, 0.5f), 0.44f, Color.Parse("#757575"));
            r.Ring(P(0.5f, 0.5f), 0.44f, 0.05f, Color.Parse("#424242"));
            r.Text("?", new RectF(0.2f, 0.2f, 0.6f, 0.6f), 0.45f, Color.White, bold: true);
            return r;
        }

        var metal = Metals[badge - 1];
        var dark = Darken(metal, 0.45f);
        var gold = Metals[2];
        var c = P(0.5f, 0.5f);

        if (badge >= 8)
        {
            r.FillPolygon(Lighten(gold, 0.35f), Star(c, 0.5f, 0.3f, 12));
        }

        if (badge >= 6)
        {
            // Wings on both sides.
            r.FillPolygon(Lighten(metal, 0.3f), P(0.3f, 0.42f), P(0.02f, 0.22f), P(0.06f, 0.42f), P(0.0f, 0.5f), P(0.1f, 0.6f), P(0.3f, 0.66f));
            r.FillPolygon(Lighten(metal, 0.3f), P(0.7f, 0.42f), P(0.98f, 0.22f), P(0.94f, 0.42f), P(1.0f, 0.5f), P(0.9f, 0.6f), P(0.7f, 0.66f));
        }

        if (badge >= 4)
        {
            // A laurel of leaves round the badge.
            foreach (var point in Arc(c, 0.42f, 200f, 340f, 6)) r.FillCircle(point, 0.045f, badge >= 7 ? gold : Darken(Metals[3], 0.1f));
            foreach (var point in Arc(c, 0.42f, 20f, 160f, 6)) r.FillCircle(point, 0.045f, badge >= 7 ? gold : Darken(Metals[3], 0.1f));
        }

        if (badge <= 2)
        {
            r.FillCircle(c, 0.38f, dark);
            r.FillCircle(c, 0.32f, metal);
            if (badge == 2) r.Ring(c, 0.27f, 0.025f, Lighten(metal, 0.5f));
        }
        else if (badge == 6)
        {
            r.FillPolygon(dark, P(0.5f, 0.1f), P(0.8f, 0.5f), P(0.5f, 0.9f), P(0.2f, 0.5f));
            r.FillPolygon(metal, P(0.5f, 0.17f), P(0.73f, 0.5f), P(0.5f, 0.83f), P(0.27f, 0.5f));
            r.FillPolygon(Lighten(metal, 0.5f), P(0.5f, 0.17f), P(0.6f, 0.5f), P(0.5f, 0.83f), P(0.4f, 0.5f));
        }
        else
        {
            r.FillPolygon(dark, Shield(0.2f, 0.18f, 0.6f, 0.72f));
            r.FillPolygon(metal, Shield(0.25f, 0.23f, 0.5f, 0.6f));
            if (badge == 5) r.FillPolygon(Lighten(metal, 0.35f), Regular(P(0.5f, 0.45f), 0.11f, 6));
        }

        if (badge >= 7)
        {
            r.FillPolygon(gold, P(0.3f, 0.2f), P(0.3f, 0.06f), P(0.4f, 0.13f), P(0.5f, 0.02f), P(0.6f, 0.13f), P(0.7f, 0.06f), P(0.7f, 0.2f));
        }

        // Stars count the step within the first three tiers; higher tiers show their numeral's weight instead.
        var stars = badge <= 3 ? badge : 1;
        for (var i = 0; i < stars; i++)
        {
            var x = 0.5f + (i - (stars - 1) / 2f) * 0.14f;
            r.FillPolygon(Lighten(metal, 0.6f), Star(P(x, badge <= 2 ? 0.44f : 0.42f), 0.07f, 0.03f));
        }

        r.FillRect(new RectF(0.3f, 0.72f, 0.4f, 0.16f), dark, 0.05f);
        r.Text(Numerals[badge - 1], new RectF(0.3f, 0.72f, 0.4f, 0.16f), 0.12f, Color.White, bold: true);
        return r;
    }
}
