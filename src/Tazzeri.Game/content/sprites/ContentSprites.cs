using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// Puts every sprite the game loads by path into a resource catalogue, drawn from recipes on first load:
/// <list type="bullet">
/// <item>hero portraits "Sprites/{file}_Preview_small" and "Sprites/{file}_Preview_large";</item>
/// <item>skin portraits "UI/Skin/{file}_Skin/{file}_Preview_small_{skin}" and "Sprites/{file}_Preview_small_{skin}";</item>
/// <item>league badges "Sprites/League/{n}", chests "Sprites/Chest/{name}", emotes "Sprites/Emote/{name}";</item>
/// <item>the fixed icons (<see cref="Constant.ICON_TAZZERI"/> and the rest, plus <see cref="SpritePaths"/>), the spin
/// wheel's pictures (<see cref="WheelArt"/>) and the widget shapes of <see cref="UiShapes"/>.</item>
/// </list>
/// Within a family an unknown name gets the family's stand-in (a grey lettered portrait, a question-mark badge, a
/// wooden chest, a smile); a path in no family stays unknown, so the catalogue answers null. Game thread only.
/// </summary>
public static class ContentSprites
{
    private const string SpritesPrefix = "Sprites/";
    private const string SkinPrefix = "UI/Skin/";
    private const string PreviewMark = "_Preview_";

    /// <summary>
    /// Registers the sprites. Portraits find their hero in <paramref name="tables"/> (by default the tables of the
    /// running managers) when a portrait is first loaded (the downloaded hero row by file stem, else the shipped order
    /// of <see cref="HeroLooks"/>), and skin portraits take the skin's kind from its skin table.
    /// </summary>
    public static void Register(ResourceCatalog catalog, TableManager? tables = null)
    {
        // Looked up at load time: the managers make their tables after the content is registered.
        Func<TableManager?> source = tables is not null ? () => tables : static () => Managers.instance is not null ? Managers.Table : null;
        catalog.RegisterSprite(Constant.ICON_TAZZERI, () => Icons.Tazzeri("icon_tazzeri"));
        catalog.RegisterSprite(Constant.ICON_NO_CONNECTION, () => Icons.NoConnection("icon_noconnection"));
        catalog.RegisterSprite(Constant.ICON_NO_MONEY, () => Icons.NoMoney("icon_nomoney"));
        catalog.RegisterSprite(Constant.ICON_COIN, () => Icons.Coin("coin"));
        catalog.RegisterSprite(Constant.ICON_HERO_CARD, () => Icons.HeroCard("heroCard"));
        catalog.RegisterSprite(Constant.ICON_DEFAULT_AVATAR, () => Icons.DefaultProfile("img_default_profile"));
        catalog.RegisterSprite(SpritePaths.Gold, () => Icons.Coin("gold"));
        catalog.RegisterSprite(SpritePaths.Ruby, () => Icons.Ruby("ruby"));
        catalog.RegisterSprite(SpritePaths.Jade, () => Icons.Jade("jade"));
        catalog.RegisterSprite(SpritePaths.Trophy, () => Icons.Trophy("trophy"));
        catalog.RegisterSprite(SpritePaths.Lock, () => Icons.Lock("lock"));
        for (var place = 1; place <= SpritePaths.MedalCount; place++)
        {
            var medal = place;
            catalog.RegisterSprite(SpritePaths.Medal(medal), () => Icons.Medal("medal" + medal, medal));
        }
        WheelArt.Register(catalog);
        foreach (var shape in UiShapes.All)
        {
            catalog.RegisterSprite(shape, () => UiShapes.Make(shape)!);
        }

        // Unknown names share one stand-in per family: emote names arrive from other players, so each new name
        // must not cost a new picture.
        var unknownBadge = new Lazy<Sprite>(() => LeagueBadges.Make("League", 0));
        var unknownChest = new Lazy<Sprite>(() => ChestIcons.Make(ChestIcons.FallbackName, ChestIcons.FallbackName));
        var unknownEmote = new Lazy<Sprite>(() => EmoteIcons.Make(EmoteIcons.FallbackName, EmoteIcons.FallbackName));
        catalog.RegisterPattern(SpritesPrefix + "League/", path => LastName(path, SpritesPrefix + "League/") is { } n
            ? int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var badge) && badge is >= 1 and <= LeagueBadges.Count
                ? LeagueBadges.Make(n, badge)
                : unknownBadge.Value
            : null);
        catalog.RegisterPattern(SpritesPrefix + "Chest/", path => LastName(path, SpritesPrefix + "Chest/") is { } n
            ? ChestIcons.IsKnown(n) ? ChestIcons.Make(n, n) : unknownChest.Value
            : null);
        catalog.RegisterPattern(SpritesPrefix + "Emote/", path => LastName(path, SpritesPrefix + "Emote/") is { } n
            ? EmoteIcons.IsKnown(n) ? EmoteIcons.Make(n, n) : unknownEmote.Value
            : null);
        catalog.RegisterPattern(SpritesPrefix, path => LastName(path, SpritesPrefix) is { } n ? Portrait(n, source()) : null);
        catalog.RegisterPattern(SkinPrefix, path => SkinPortrait(path[SkinPrefix.Length..], source()));
    }

    /// <summary>The part after <paramref name="prefix"/> when it is one non-empty name (no further '/').</summary>
    private static string? LastName(string path, string prefix)
    {
        var name = path[prefix.Length..];
        return name.Length == 0 || name.Contains('/', StringComparison.Ordinal) ? null : name;
    }

    /// <summary>"{file}_Preview_small", "{file}_Preview_large" or "{file}_Preview_small_{skin}"; else null.</summary>
    private static Sprite? Portrait(string name, TableManager? tables)
    {
        var mark = name.LastIndexOf(PreviewMark, StringComparison.Ordinal);
        if (mark <= 0) return null;
        var file = name[..mark];
        if (!IsStem(file)) return null;
        var tail = name[(mark + PreviewMark.Length)..];
        var heroId = HeroId(file, tables);
        var look = HeroLooks.For(file, heroId);
        if (tail == "small") return HeroPortraits.Small(name, look);
        if (tail == "large") return HeroPortraits.Large(name, look);
        if (tail.StartsWith("small_", StringComparison.Ordinal) && SkinNumber(tail["small_".Length..]) is { } skin)
        {
            return HeroPortraits.Skin(name, look, skin, heroId < 0 || tables is null ? null : tables.skins.ForHero(heroId).At(skin).skinType);
        }

        return null;
    }

    /// <summary>"{file}_Skin/{file}_Preview_small_{skin}" with the same stem twice; else null.</summary>
    private static Sprite? SkinPortrait(string rest, TableManager? tables)
    {
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || !rest[..slash].EndsWith("_Skin", StringComparison.Ordinal)) return null;
        var folderStem = rest[..(slash - "_Skin".Length)];
        var name = rest[(slash + 1)..];
        if (!name.StartsWith(folderStem + PreviewMark + "small_", StringComparison.Ordinal)) return null;
        var portrait = Portrait(name, tables);
        return portrait is not null && name.LastIndexOf(PreviewMark, StringComparison.Ordinal) == folderStem.Length ? portrait : null;
    }

    private static int? SkinNumber(string text) =>
        text.Length is > 0 and <= 3 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static bool IsStem(string file)
    {
        foreach (var c in file)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }

        return file.Length > 0;
    }

    /// <summary>The id of the hero row with this stem in the downloaded table, else its place among the shipped looks, else -1.</summary>
    private static int HeroId(string file, TableManager? tables)
    {
        if (tables?.Heroes.heroProfiles is { } rows)
        {
            foreach (var row in rows)
            {
                if (row.file == file) return row.id;
            }
        }

        for (var i = 0; i < HeroLooks.All.Count; i++)
        {
            if (HeroLooks.All[i].File == file) return i;
        }

        return -1;
    }
}

/// <summary>Fixed sprite paths beyond the shared constants: the currencies and two common marks.</summary>
public static class SpritePaths
{
    public const string Gold = "Sprites/gold";
    public const string Ruby = "Sprites/ruby";
    public const string Jade = "Sprites/jade";
    public const string Trophy = "Sprites/trophy";
    public const string Lock = "Sprites/lock";

    /// <summary>The leaderboard medals of places 1 to 3.</summary>
    public const int MedalCount = 3;

    public static string Medal(int place) => "Sprites/medal" + place.ToString(CultureInfo.InvariantCulture);
}
