using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Content;

public sealed class ContentSpriteTests
{
    private static (World World, ResourceCatalog Catalog) Catalog()
    {
        var world = new World();
        var tables = new TableManager();
        tables.LoadAuthored();
        // Only the hero list is supplied from the download. Both tables are filled before Register
        // is called with them.
        tables.SetDownloaded(BackendGameData.Heroes, null, null, null);
        var catalog = ResourceCatalog.Of(world);
        ContentSprites.Register(catalog, tables);
        return (world, catalog);
    }

    /// <summary>A recipe as text (colours and shapes by value), to tell pictures apart.</summary>
    private static string Fingerprint(Sprite sprite)
    {
        // Each command becomes one line of text. Floats use the round-trip format and the
        // invariant culture, so the smallest difference in a colour or coordinate shows and the
        // machine's locale does not. A new drawing property has to be added here, or pictures that
        // differ only in it will count as equal.
        var sb = new System.Text.StringBuilder();
        foreach (var c in sprite.Recipe!.Commands)
        {
            sb.Append(c.Kind).Append(' ')
                .AppendJoin(',', new[] { c.Color.R, c.Color.G, c.Color.B, c.Color.A, c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, c.Center.X, c.Center.Y, c.Radius, c.Thickness, c.StartAngle, c.SweepAngle, c.Color2.R, c.Color2.G, c.Color2.B, c.Color2.A }
                    .Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))
                .Append(' ').AppendJoin(';', (c.Points ?? []).Select(p => p.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "/" + p.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))
                .Append(' ').Append(c.Text).Append('\n');
        }

        return sb.ToString();
    }

    private static string Format(string pattern, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, args);

    /// <summary>
    /// Each path is wrapped in its own array because the theory takes one argument array per case.
    /// </summary>
    public static IEnumerable<object[]> FixedPaths() =>
        new[]
        {
            Constant.ICON_TAZZERI, Constant.ICON_NO_CONNECTION, Constant.ICON_NO_MONEY, Constant.ICON_COIN, Constant.ICON_HERO_CARD,
            Constant.ICON_DEFAULT_AVATAR, SpritePaths.Gold, SpritePaths.Ruby, SpritePaths.Jade, SpritePaths.Trophy, SpritePaths.Lock,
        }.Concat(UiShapes.All).Select(p => new object[] { p });

    [Theory]
    [MemberData(nameof(FixedPaths))]
    public void Fixed_sprite_paths_resolve_to_drawn_sprites_named_after_their_last_part(string path)
    {
        var (_, catalog) = Catalog();
        var sprite = catalog.Load<Sprite>(path);

        Assert.NotNull(sprite);
        // The expected name is what follows the last slash, so "Sprites/League/3" would give "3".
        // Without a slash LastIndexOf returns -1 and the slice starts at 0, which keeps the whole
        // path.
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], sprite.Name);
        Assert.NotEmpty(sprite.Recipe!.Commands);
    }

    [Fact]
    public void Every_hero_and_skin_portrait_resolves_and_each_hero_looks_different()
    {
        var (_, catalog) = Catalog();
        var heroes = BackendGameData.Heroes;
        var recipes = new List<string>();
        foreach (var hero in heroes)
        {
            var small = catalog.Load<Sprite>(Format(Constant.ICON_HERO_SMALL, hero.file!));
            Assert.NotNull(small);
            Assert.NotNull(catalog.Load<Sprite>(Format(Constant.ICON_HERO_LARGE, hero.file!)));
            recipes.Add(Fingerprint(small));
            foreach (var skin in BackendGameData.Skins.Where(s => s.heroId == hero.id))
            {
                var viaSkins = catalog.Load<Sprite>(Format(Constant.SKIN_HERO_SMALL, hero.file!, skin.Id));
                var viaRewards = catalog.Load<Sprite>(Format("Sprites/{0}_Preview_small_{1}", hero.file!, skin.Id));
                Assert.NotNull(viaSkins);
                Assert.NotNull(viaRewards);
                // The two path forms for a skin must draw the same picture. Comparing fingerprints
                // leaves the catalog free to hold a separate sprite for each path.
                Assert.Equal(Fingerprint(viaSkins), Fingerprint(viaRewards));
            }
        }

        for (var a = 0; a < recipes.Count; a++)
        {
            // Starting b after a compares each pair once and never a portrait with itself.
            for (var b = a + 1; b < recipes.Count; b++) Assert.NotEqual(recipes[a], recipes[b]);
        }
    }

    [Fact]
    public void Skin_portraits_differ_from_the_hero_portrait_and_from_each_other()
    {
        var (_, catalog) = Catalog();
        var file = BackendGameData.Heroes[0].file!;
        // Entries 0 to 3 are the skins by number, and the appended entry 4 is the plain hero
        // portrait.
        var pictures = Enumerable.Range(0, 4)
            .Select(skin => Fingerprint(catalog.Load<Sprite>(Format(Constant.SKIN_HERO_SMALL, file, skin))!))
            .Append(Fingerprint(catalog.Load<Sprite>(Format(Constant.ICON_HERO_SMALL, file))!))
            .ToList();

        // Skin 0 is the hero in its own colours; every other skin has a look of its own.
        Assert.Equal(pictures[0], pictures[4]);
        // The loops stop before entry 4, since it equals entry 0 and would fail the comparison.
        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++) Assert.NotEqual(pictures[a], pictures[b]);
        }
    }

    [Fact]
    public void League_badges_one_to_eight_are_distinct_and_grow_grander()
    {
        var (_, catalog) = Catalog();
        var badges = Enumerable.Range(1, LeagueBadges.Count).Select(n => catalog.Load<Sprite>(Format(Constant.ICON_LEAGUE, n))!).ToList();

        Assert.Equal(badges.Count, badges.Select(Fingerprint).Distinct().Count());
        for (var i = 1; i < badges.Count; i++)
        {
            // More drawing commands stand for a grander badge. Equal counts pass, so a badge may
            // match the one before it but not have fewer. Index i holds badge i + 1, as the
            // numbering starts at 1.
            Assert.True(badges[i].Recipe!.Commands.Count >= badges[i - 1].Recipe!.Commands.Count, $"Badge {i + 1} is plainer than badge {i}.");
        }
    }

    /// <summary>
    /// These paths have the shape of a known family but name a league, chest, emote, hero or skin
    /// without a picture of its own. They must still load, so that a caller has something to draw.
    /// </summary>
    [Theory]
    [InlineData("Sprites/League/9")]
    [InlineData("Sprites/League/0")]
    [InlineData("Sprites/League/top")]
    [InlineData("Sprites/Chest/mystery_chest")]
    [InlineData("Sprites/Emote/Shrug")]
    [InlineData("Sprites/XYZ_Preview_small")]
    [InlineData("Sprites/XYZ_Preview_large")]
    [InlineData("UI/Skin/XYZ_Skin/XYZ_Preview_small_7")]
    public void Unknown_names_within_a_family_get_a_stand_in(string path)
    {
        var (_, catalog) = Catalog();
        Assert.NotNull(catalog.Load<Sprite>(path));
    }

    [Theory]
    [InlineData("Sprites/nothing_here")]
    [InlineData("Sprites/League/")]
    [InlineData("Sprites/Emote/")]
    [InlineData("Sprites/Chest/a/b")]
    [InlineData("Sprites/Mallow_Preview_medium")]
    [InlineData("Sprites/Mallow_Preview_small_x")]
    [InlineData("UI/Skin/Mallow_Skin/Tagg_Preview_small_1")]
    [InlineData("UI/Skin/Mallow/Mallow_Preview_small_1")]
    [InlineData("UI/Shapes/Triangle")]
    [InlineData("Icons/coin")]
    public void Paths_outside_every_family_give_null(string path)
    {
        var (_, catalog) = Catalog();
        Assert.Null(catalog.Load<Sprite>(path));
    }

    [Fact]
    public void Chests_and_emotes_have_their_own_pictures_by_name()
    {
        var (_, catalog) = Catalog();
        string Commands(string path) => Fingerprint(catalog.Load<Sprite>(path)!);

        var chests = new[] { "silver_chest", "gold_chest", "jade_chest", "legacy_chest", "mystery" }.Select(n => Commands(Format(Constant.ICON_CHEST, n))).ToList();
        Assert.Equal(chests.Count, chests.Distinct().Count());
        // The short name in another letter case leads to the same picture as the full chest name.
        Assert.Equal(Commands("Sprites/Chest/gold_chest"), Commands("Sprites/Chest/Gold"));

        var emotes = EmoteIcons.Known.Select(n => Commands(Format(Constant.ICON_EMOTE, n))).ToList();
        Assert.Equal(emotes.Count, emotes.Distinct().Count());
        Assert.Equal(Commands("Sprites/Emote/Smile"), Commands("Sprites/Emote/Shrug"));

        // Names from other players' chat never cost a picture each: unknown ones share the stand-in.
        Assert.Same(catalog.Load<Sprite>("Sprites/Emote/Shrug"), catalog.Load<Sprite>("Sprites/Emote/Wave"));
    }
}
