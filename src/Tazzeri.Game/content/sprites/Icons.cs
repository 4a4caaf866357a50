/*
 * Builds the fixed 128-pixel icons as lists of drawing steps. Each public method hands Make a
 * lambda, which Make runs at once on a recipe and then wraps in a sprite under the caller's name.
 * Coordinates and lengths are fractions of the icon, with y growing downwards, and arcs take a
 * start angle and a sweep in degrees, clockwise from the top. Later steps paint over earlier ones,
 * so the order of calls is the layering and must be kept.
 */
using Tazzeri.Engine;
using static Tazzeri.Game.Content.Art;
using static Tazzeri.Game.Content.Palette;

namespace Tazzeri.Game.Content;

/// <summary>The fixed icons: the game's mark, connection and money warnings, currencies, cards, avatar, trophy, lock. Any thread.</summary>
public static class Icons
{
    /// <summary>Pixel size of an icon.</summary>
    public const int Size = 128;

    private static readonly Color GoldDark = Color.Parse("#B8860B");
    private static readonly Color Warning = Color.Parse("#E53935");

    public static Sprite Tazzeri(string name) => Make(name, r =>
    {
        r.FillCircle(P(0.5f, 0.5f), 0.48f, Color.Parse("#4A148C"));
        r.Ring(P(0.5f, 0.5f), 0.48f, 0.04f, Gold);
        r.FillPolygon(GoldDark, Shield(0.24f, 0.18f, 0.52f, 0.66f));
        // Inset by 0.04 at the left, right and top and 0.06 at the bottom, so the darker shield
        // shows as a border.
        r.FillPolygon(Gold, Shield(0.28f, 0.22f, 0.44f, 0.56f));
        r.Text("T", new RectF(0.28f, 0.2f, 0.44f, 0.46f), 0.36f, Color.Parse("#4A148C"), bold: true);
    });

    public static Sprite NoConnection(string name) => Make(name, r =>
    {
        var grey = Color.Parse("#B0BEC5");
        r.FillCircle(P(0.5f, 0.78f), 0.07f, grey);
        // Radii 0.2, 0.34 and 0.48 about the dot; starting at -45 and sweeping 90 centres each arc
        // on straight up.
        for (var i = 0; i < 3; i++) r.Ring(P(0.5f, 0.78f), 0.2f + i * 0.14f, 0.07f, grey, -45f, 90f);
        r.Line(Warning, 0.09f, P(0.16f, 0.16f), P(0.84f, 0.84f));
    });

    public static Sprite NoMoney(string name) => Make(name, r =>
    {
        // Smaller than the plain coin's 0.46, to leave room for the warning ring round it.
        Coin(r, 0.4f);
        r.Ring(P(0.5f, 0.5f), 0.47f, 0.07f, Warning);
        r.Line(Warning, 0.07f, P(0.18f, 0.18f), P(0.82f, 0.82f));
    });

    /// <summary>
    /// The two arguments select the private overload, so this does not call itself.
    /// </summary>
    public static Sprite Coin(string name) => Make(name, r => Coin(r, 0.46f));

    public static Sprite Ruby(string name) => Make(name, r =>
    {
        var red = Color.Parse("#D81B60");
        r.FillPolygon(Darken(red, 0.3f), P(0.5f, 0.92f), P(0.08f, 0.38f), P(0.26f, 0.12f), P(0.74f, 0.12f), P(0.92f, 0.38f));
        r.FillPolygon(red, P(0.5f, 0.86f), P(0.16f, 0.38f), P(0.3f, 0.18f), P(0.7f, 0.18f), P(0.84f, 0.38f));
        r.FillPolygon(Lighten(red, 0.4f), P(0.3f, 0.18f), P(0.7f, 0.18f), P(0.6f, 0.38f), P(0.4f, 0.38f));
        r.FillCircle(P(0.36f, 0.26f), 0.04f, Color.White.WithAlpha(0.8f));
    });

    public static Sprite Jade(string name) => Make(name, r =>
    {
        // Qualified because plain Jade would mean this class's own method.
        var jade = Palette.Jade;
        r.Ring(P(0.5f, 0.5f), 0.46f, 0.28f, Darken(jade, 0.25f));
        r.Ring(P(0.5f, 0.5f), 0.4f, 0.18f, jade);
        r.Ring(P(0.5f, 0.5f), 0.36f, 0.04f, Lighten(jade, 0.5f), -60f, 80f);
    });

    public static Sprite HeroCard(string name) => Make(name, r =>
    {
        r.FillRect(new RectF(0.2f, 0.08f, 0.6f, 0.84f), Color.Parse("#0D47A1"), 0.08f);
        r.Gradient(new RectF(0.25f, 0.14f, 0.5f, 0.72f), Color.Parse("#42A5F5"), Color.Parse("#1565C0"));
        r.FillPolygon(Gold, Dome(P(0.5f, 0.5f), 0.16f));
        r.FillRect(new RectF(0.34f, 0.5f, 0.32f, 0.12f), Gold, 0.02f);
        r.FillRect(new RectF(0.46f, 0.4f, 0.08f, 0.22f), Color.Parse("#0D47A1"));
        // Repeats the card's rectangle and 0.08 corner from the first step; change them together.
        r.StrokeRect(new RectF(0.2f, 0.08f, 0.6f, 0.84f), Gold, 0.03f, 0.08f);
    });

    public static Sprite DefaultProfile(string name) => Make(name, r =>
    {
        r.FillRect(new RectF(0f, 0f, 1f, 1f), Color.Parse("#546E7A"));
        r.FillCircle(P(0.5f, 0.4f), 0.18f, Color.Parse("#CFD8DC"));
        // The centre lies below the icon's bottom edge, so only the top shows: it peaks at 1.02 -
        // 0.36 = 0.66, just under the head, which ends at 0.58.
        r.FillPolygon(Color.Parse("#CFD8DC"), Dome(P(0.5f, 1.02f), 0.36f));
    });

    public static Sprite Trophy(string name) => Make(name, r =>
    {
        // The handles are the outer half circles, centred on the cup's top corners in x and drawn
        // first so the cup overlaps their inner ends.
        r.Ring(P(0.26f, 0.36f), 0.12f, 0.04f, GoldDark, 180f, 180f);
        r.Ring(P(0.74f, 0.36f), 0.12f, 0.04f, GoldDark, 0f, 180f);
        r.FillPolygon(Gold, P(0.26f, 0.16f), P(0.74f, 0.16f), P(0.66f, 0.52f), P(0.56f, 0.6f), P(0.44f, 0.6f), P(0.34f, 0.52f));
        r.FillRect(new RectF(0.45f, 0.6f, 0.1f, 0.14f), GoldDark);
        r.FillRect(new RectF(0.3f, 0.74f, 0.4f, 0.1f), GoldDark, 0.02f);
        r.FillPolygon(Lighten(Gold, 0.5f), Star(P(0.5f, 0.34f), 0.09f, 0.04f));
    });

    public static Sprite Lock(string name) => Make(name, r =>
    {
        var steel = Color.Parse("#90A4AE");
        r.Ring(P(0.5f, 0.42f), 0.2f, 0.07f, steel, -90f, 180f);
        // The legs carry the arc's ends from 0.42 down to 0.5, past the body's top at 0.48, so the
        // body drawn next hides the joints.
        r.Line(steel, 0.07f, P(0.305f, 0.42f), P(0.305f, 0.5f));
        r.Line(steel, 0.07f, P(0.695f, 0.42f), P(0.695f, 0.5f));
        r.FillRect(new RectF(0.22f, 0.48f, 0.56f, 0.4f), Gold, 0.06f);
        r.FillCircle(P(0.5f, 0.64f), 0.05f, Ink);
        r.FillRect(new RectF(0.48f, 0.64f, 0.04f, 0.12f), Ink);
    });

    /// <summary>A leaderboard medal for place 1, 2 or 3 (gold, silver, bronze) with its number on it.</summary>
    public static Sprite Medal(string name, int place) => Make(name, r =>
    {
        // Any place but 1 and 2 gets bronze, yet its own number is still printed: 4 gives a bronze
        // medal reading 4.
        var metal = place switch { 1 => Gold, 2 => Color.Parse("#CFD8DC"), _ => Color.Parse("#D08A4E") };
        // The ribbons cross, blue over red, and end at 0.44, inside the disc (top at 0.62 - 0.34 =
        // 0.28), which covers their ends.
        r.FillPolygon(Color.Parse("#E53935"), P(0.3f, 0.04f), P(0.46f, 0.04f), P(0.56f, 0.44f), P(0.4f, 0.44f));
        r.FillPolygon(Color.Parse("#1E88E5"), P(0.54f, 0.04f), P(0.7f, 0.04f), P(0.6f, 0.44f), P(0.44f, 0.44f));
        var c = P(0.5f, 0.62f);
        r.FillCircle(c, 0.34f, Darken(metal, 0.35f));
        r.FillCircle(c, 0.29f, metal);
        r.Text(place.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectF(0.2f, 0.4f, 0.6f, 0.44f), 0.4f, Ink, bold: true);
    });

    /// <summary>
    /// Adds to the caller's recipe, so the caller can paint over the coin. Every part scales with
    /// the radius: 0.46 gives a face of about 0.405 and star points reaching 0.207.
    /// </summary>
    private static void Coin(SpriteRecipe r, float radius)
    {
        var c = P(0.5f, 0.5f);
        r.FillCircle(c, radius, GoldDark);
        r.FillCircle(c, radius * 0.88f, Gold);
        r.Ring(c, radius * 0.7f, radius * 0.06f, GoldDark);
        r.FillPolygon(Lighten(Gold, 0.45f), Star(c, radius * 0.45f, radius * 0.2f));
    }

    private static Sprite Make(string name, Action<SpriteRecipe> draw)
    {
        // A new recipe per call keeps icons independent, with no state shared between threads.
        var r = new SpriteRecipe();
        draw(r);
        return new Sprite(name, Size, Size, r);
    }
}
