using Tazzeri.Engine;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Content.Palette;

namespace Tazzeri.Game.Content;

/// <summary>The extra pieces a skin variant adds to the figure.</summary>
[Flags]
public enum SkinFlair
{
    None = 0,

    /// <summary>A cape down the back.</summary>
    Cape = 1,

    /// <summary>A crown on the head.</summary>
    Crown = 2,

    /// <summary>A glowing ring at the feet.</summary>
    Aura = 4,

    /// <summary>The accent parts glow (material emission).</summary>
    Glow = 8,
}

/// <summary>
/// How a skin changes a hero: its colours, the pieces it adds and the colour they glow in. Derived from the skin's
/// kind ("Default", "Rare", "Epic", "Jade", "UnBuyable"), so every hero's skins of one kind share a theme while keeping the
/// hero's own shape. Immutable; any thread.
/// </summary>
public readonly record struct SkinStyle(HeroPalette Palette, SkinFlair Flair, Color FlairColor, Color GlowColor)
{
    private static readonly Color Night = Color.Parse("#1B1036");
    private static readonly Color Crimson = Color.Parse("#A3162C");

    /// <summary>The style of skin <paramref name="skinId"/> of kind <paramref name="skinType"/> over a hero's colours.</summary>
    public static SkinStyle For(HeroPalette hero, int skinId, string? skinType)
    {
        if (skinId <= 0 || skinType == Constant.DEFAULT_SKIN)
        {
            return new SkinStyle(hero, SkinFlair.None, hero.Accent, Color.Black);
        }

        switch (skinType)
        {
            case "Rare":
                // Trim and clothing trade places, with a cape in the hero's own accent.
                return new SkinStyle(
                    new HeroPalette(Color.Lerp(hero.Secondary, hero.Primary, 0.25f), Color.Lerp(hero.Primary, Color.White, 0.15f),
                        Color.Lerp(hero.Accent, Color.White, 0.3f), hero.Skin),
                    SkinFlair.Cape, hero.Accent, Color.Black);
            case "Epic":
                return new SkinStyle(
                    new HeroPalette(Color.Lerp(hero.Primary, Night, 0.65f), Color.Lerp(hero.Secondary, Violet, 0.45f),
                        Violet, Color.Lerp(hero.Skin, Night, 0.25f)),
                    SkinFlair.Cape | SkinFlair.Glow, Color.Lerp(Night, Violet, 0.35f), Violet * 0.6f);
            case "Jade":
                return new SkinStyle(
                    new HeroPalette(Color.Lerp(hero.Primary, Jade, 0.55f), Color.Lerp(hero.Secondary, PaleJade, 0.6f),
                        PaleJade, hero.Skin),
                    SkinFlair.Aura | SkinFlair.Glow, Jade, Jade * 0.5f);
            case Constant.UNBUYABLE_SKIN:
                return new SkinStyle(
                    new HeroPalette(Color.Lerp(hero.Primary, Crimson, 0.35f), Color.Lerp(hero.Secondary, Gold, 0.7f),
                        Gold, hero.Skin),
                    SkinFlair.Crown | SkinFlair.Cape | SkinFlair.Glow, Gold, Gold * 0.45f);
            default:
                // A kind without a theme: turn the hero's colours round the colour wheel by the skin number.
                return new SkinStyle(
                    new HeroPalette(Rotate(hero.Primary, skinId), Rotate(hero.Secondary, skinId), Rotate(hero.Accent, skinId), hero.Skin),
                    SkinFlair.Crown, Rotate(hero.Accent, skinId), Color.Black);
        }
    }

    private static Color Rotate(Color c, int steps)
    {
        // Cycle the channels, then blend a little toward the original so skin tones stay believable.
        var turned = (steps % 3) switch
        {
            1 => new Color(c.B, c.R, c.G, c.A),
            2 => new Color(c.G, c.B, c.R, c.A),
            _ => new Color(1f - c.R * 0.5f, 1f - c.G * 0.5f, 1f - c.B * 0.5f, c.A),
        };
        return Color.Lerp(turned, c, 0.2f);
    }
}
