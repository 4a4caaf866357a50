using Tazzeri.Engine;
using static Tazzeri.Game.Content.Art;

namespace Tazzeri.Game.Content;

/// <summary>
/// Chest pictures ("Sprites/Chest/{name}"): silver, gold and jade chests by their store codes ("silver_chest") or
/// kind names ("Silver"), the retired chest, and a plain wooden chest for any other name. Any thread.
/// </summary>
public static class ChestIcons
{
    /// <summary>Pixel size of a chest picture.</summary>
    public const int Size = 128;

    /// <summary>The chest kinds with a look of their own.</summary>
    public static readonly IReadOnlyList<string> Known = ["silver", "gold", "jade", "legacy"];

    /// <summary>The name the stand-in chest carries.</summary>
    public const string FallbackName = "chest";

    /// <summary>True when the chest name has a look of its own.</summary>
    public static bool IsKnown(string chest) => Known.Contains(Kind(chest));

    /// <summary>The chest picture for a name (case and a "_chest" ending ignored).</summary>
    public static Sprite Make(string name, string chest)
    {
        var kind = Kind(chest);
        var (body, band, glow) = kind switch
        {
            "silver" => (Color.Parse("#B0BEC5"), Color.Parse("#546E7A"), (Color?)null),
            "gold" => (Palette.Gold, Color.Parse("#A86B00"), (Color?)null),
            "jade" => (Palette.Jade, Color.Parse("#0B5E40"), Palette.PaleJade),
            "legacy" => (Color.Parse("#8C7B6B"), Color.Parse("#3E342C"), (Color?)null),
            _ => (Color.Parse("#A1743F"), Color.Parse("#5D3A1A"), (Color?)null),
        };

        var r = new SpriteRecipe();
        if (glow is { } g) r.FillPolygon(g, Star(P(0.5f, 0.56f), 0.48f, 0.34f, 10));
        r.FillRect(new RectF(0.12f, 0.46f, 0.76f, 0.42f), Darken(body, 0.2f), 0.06f);
        r.Gradient(new RectF(0.15f, 0.5f, 0.7f, 0.35f), body, Darken(body, 0.3f));
        r.FillRect(new RectF(0.1f, 0.26f, 0.8f, 0.24f), body, 0.1f);
        r.FillRect(new RectF(0.1f, 0.44f, 0.8f, 0.05f), band);
        r.FillRect(new RectF(0.2f, 0.26f, 0.08f, 0.62f), band);
        r.FillRect(new RectF(0.72f, 0.26f, 0.08f, 0.62f), band);
        r.FillRect(new RectF(0.42f, 0.4f, 0.16f, 0.18f), band, 0.03f);
        r.FillCircle(P(0.5f, 0.48f), 0.035f, kind is "gold" or "jade" ? Color.White : Lighten(body, 0.5f));
        if (Known.Contains(kind)) return new Sprite(name, Size, Size, r);
        r.Text("?", new RectF(0.35f, 0.55f, 0.3f, 0.3f), 0.22f, Color.White, bold: true);
        return new Sprite(name, Size, Size, r);
    }

    private static string Kind(string chest)
    {
        var k = chest.ToLowerInvariant();
        return k.EndsWith("_chest", StringComparison.Ordinal) ? k[..^"_chest".Length] : k;
    }
}
