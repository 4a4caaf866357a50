/*
 * Draws emote pictures as vector recipes that a sprite then carries at a fixed pixel size. Both
 * the lookup and the drawing first reduce a name through `Key`, so spelling variants meet the same
 * switch labels. `Make` paints the two sign pictures itself and hands any other key to `FaceWith`,
 * which lays down a disc and then the features on top. The plain smile is the default branch
 * there, so "smile" needs no label and an unknown name ends in the same place. Calls share nothing
 * that changes: a new recipe is built per picture.
 */
using Tazzeri.Engine;
using static Tazzeri.Game.Content.Art;

namespace Tazzeri.Game.Content;

/// <summary>
/// Emote pictures ("Sprites/Emote/{name}"): round faces and a few signs, looked up by name ignoring case, blanks
/// and '_'. Any other name gets a plain smile. Any thread.
/// </summary>
public static class EmoteIcons
{
    /// <summary>Pixel size of an emote.</summary>
    public const int Size = 128;

    /// <summary>The emote names with a picture of their own.</summary>
    public static readonly IReadOnlyList<string> Known = ["Laugh", "Smile", "Angry", "Cry", "Cool", "Love", "Wow", "ThumbsUp", "GG", "Sad"];

    private static readonly Color Face = Color.Parse("#FFD54F");
    private static readonly Color Rim = Color.Parse("#E09F1F");

    /// <summary>The name an unknown emote's stand-in carries.</summary>
    public const string FallbackName = "Smile";

    /// <summary>True when the emote has a picture of its own.</summary>
    public static bool IsKnown(string emote)
    {
        var key = Key(emote);
        foreach (var known in Known)
        {
            if (Key(known) == key) return true;
        }

        return false;
    }

    /// <summary>The emote of a name.</summary>
    public static Sprite Make(string name, string emote)
    {
        var key = Key(emote);
        var r = new SpriteRecipe();
        switch (key)
        {
            case "thumbsup":
                r.FillCircle(P(0.5f, 0.5f), 0.46f, Color.Parse("#42A5F5"));
                r.FillRect(new RectF(0.22f, 0.47f, 0.12f, 0.3f), Color.Parse("#1565C0"), 0.02f);
                r.FillRect(new RectF(0.33f, 0.45f, 0.38f, 0.32f), Face, 0.07f);
                // The thumb's lower corners sit at 0.47, inside the fist that starts at 0.45, so
                // the two shapes join without a gap.
                r.FillPolygon(Face, P(0.34f, 0.47f), P(0.38f, 0.18f), P(0.47f, 0.16f), P(0.5f, 0.24f), P(0.48f, 0.47f));
                for (var i = 0; i < 3; i++) r.Line(Rim, 0.02f, P(0.56f, 0.53f + i * 0.075f), P(0.7f, 0.53f + i * 0.075f));
                break;
            case "gg":
                r.FillRect(new RectF(0.06f, 0.12f, 0.88f, 0.62f), Color.White, 0.16f);
                // The tail begins at 0.7, above the bubble's lower edge at 0.74, and so grows out
                // of it.
                r.FillPolygon(Color.White, P(0.25f, 0.7f), P(0.2f, 0.92f), P(0.45f, 0.72f));
                r.Text("GG", new RectF(0.06f, 0.12f, 0.88f, 0.62f), 0.38f, Color.Parse("#7B1FA2"), bold: true);
                break;
            default:
                FaceWith(r, key);
                break;
        }

        // The sprite carries the caller's name unchanged; the normalised key decides the drawing
        // alone.
        return new Sprite(name, Size, Size, r);
    }

    private static string Key(string emote) =>
        emote.Replace("_", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();

    private static void FaceWith(SpriteRecipe r, string key)
    {
        var angry = key == "angry";
        // The larger disc stays visible as a border 0.04 wide around the second one.
        r.FillCircle(P(0.5f, 0.5f), 0.46f, angry ? Color.Parse("#FF7043") : Rim);
        r.FillCircle(P(0.5f, 0.5f), 0.42f, angry ? Color.Parse("#FF8A65") : Face);
        switch (key)
        {
            case "laugh":
                r.Line(Ink, 0.045f, Arc(P(0.35f, 0.42f), 0.07f, -70f, 70f, 6));
                r.Line(Ink, 0.045f, Arc(P(0.65f, 0.42f), 0.07f, -70f, 70f, 6));
                // From 90 to 270 degrees the arc runs right, down, left; closing the polygon gives
                // an open mouth with a flat top.
                r.FillPolygon(Ink, Arc(P(0.5f, 0.56f), 0.22f, 90f, 270f, 12));
                r.FillCircle(P(0.5f, 0.72f), 0.08f, Color.Parse("#E57373"));
                break;
            case "angry":
                r.Line(Ink, 0.05f, P(0.25f, 0.3f), P(0.42f, 0.4f));
                r.Line(Ink, 0.05f, P(0.75f, 0.3f), P(0.58f, 0.4f));
                Eyes(r, 0.05f);
                // An arc around 0 degrees bulges upward, so the corners hang: the middle is at
                // 0.68, the ends near 0.73.
                r.Line(Ink, 0.05f, Arc(P(0.5f, 0.86f), 0.18f, -45f, 45f, 6));
                break;
            case "cry":
            case "sad":
                Eyes(r, 0.05f);
                r.Line(Ink, 0.045f, Arc(P(0.5f, 0.84f), 0.18f, -50f, 50f, 6));
                if (key == "cry")
                {
                    r.FillRect(new RectF(0.3f, 0.5f, 0.08f, 0.3f), Color.Parse("#4FC3F7"), 0.04f);
                    r.FillRect(new RectF(0.62f, 0.5f, 0.08f, 0.3f), Color.Parse("#4FC3F7"), 0.04f);
                }
                break;
            case "cool":
                r.FillRect(new RectF(0.18f, 0.34f, 0.3f, 0.16f), Ink, 0.06f);
                r.FillRect(new RectF(0.52f, 0.34f, 0.3f, 0.16f), Ink, 0.06f);
                r.FillRect(new RectF(0.4f, 0.36f, 0.2f, 0.04f), Ink);
                // Stopping at 220 instead of 240 makes the smile lopsided: the right end reaches
                // 0.61, the left just 0.67.
                r.Line(Ink, 0.045f, Arc(P(0.5f, 0.5f), 0.22f, 120f, 220f, 6));
                break;
            case "love":
                Heart(r, 0.35f);
                Heart(r, 0.65f);
                r.Line(Ink, 0.045f, Arc(P(0.5f, 0.52f), 0.22f, 120f, 240f, 8));
                break;
            case "wow":
                Eyes(r, 0.065f);
                r.FillCircle(P(0.5f, 0.7f), 0.1f, Ink);
                break;
            default:
                Eyes(r, 0.05f);
                r.Line(Ink, 0.045f, Arc(P(0.5f, 0.5f), 0.24f, 115f, 245f, 10));
                break;
        }
    }

    private static void Eyes(SpriteRecipe r, float size)
    {
        r.FillCircle(P(0.35f, 0.42f), size, Ink);
        r.FillCircle(P(0.65f, 0.42f), size, Ink);
    }

    private static void Heart(SpriteRecipe r, float x)
    {
        var red = Color.Parse("#E53935");
        // Lobe offset plus radius, 0.045 + 0.055, equals the 0.1 half-width of the triangle below,
        // which keeps the outline continuous.
        r.FillCircle(P(x - 0.045f, 0.38f), 0.055f, red);
        r.FillCircle(P(x + 0.045f, 0.38f), 0.055f, red);
        r.FillPolygon(red, P(x - 0.1f, 0.4f), P(x + 0.1f, 0.4f), P(x, 0.52f));
    }
}
