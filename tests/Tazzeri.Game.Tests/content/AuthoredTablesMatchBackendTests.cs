/*
 * Loads the authored tables through a TableManager and compares them with the lists from
 * BackendGameData, so a hero or skin changed on one side alone fails here. Both tests compare the
 * number of entries first, then walk the backend heroes and look up each authored counterpart by
 * id or file.
 */
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Content;

/// <summary>The client's authored tables and hero looks agree with the hero and skin lists the backend serves.</summary>
public sealed class AuthoredTablesMatchBackendTests
{
    private static TableManager Authored()
    {
        var tables = new TableManager();
        tables.LoadAuthored();
        return tables;
    }

    [Fact]
    public void Skin_table_holds_exactly_the_backend_skins_of_every_hero()
    {
        var skins = Authored().skins;
        var heroes = BackendGameData.Heroes;

        // The loop visits backend heroes only, so this count is what catches an authored table for
        // a hero the backend lacks.
        Assert.Equal(heroes.Length, skins.skinTablesList.Count);
        foreach (var hero in heroes)
        {
            var expected = BackendGameData.Skins
                .Where(s => s.heroId == hero.id)
                .OrderBy(s => s.Id)
                // A skin sold for jade shows its jade price; the others their ruby price.
                .Select(s => (s.Id, s.heroId, s.skinName, Price: s.jadePrice > 0 && s.rubyPrice == 0 ? s.jadePrice : s.rubyPrice, s.skinType, s.isBuyable));
            var actual = skins.ForHero(hero.id).skinTables
                .Select(t => (t.data.id, t.data.heroId, t.data.skinName, Price: t.data.price, t.data.skinType, t.data.isBuyable));
            // Order counts: the expected rows are sorted by id and the authored ones are not, so a
            // hero's skins must be authored in ascending id.
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void Stories_and_looks_follow_the_backend_heroes()
    {
        var stories = Authored().Story;
        var heroes = BackendGameData.Heroes;

        Assert.Equal(heroes.Length, stories.stories.Count);
        Assert.Equal(heroes.Select(h => h.file), HeroLooks.All.Select(l => l.File));
        foreach (var hero in heroes)
        {
            var story = stories.Get(hero.id);
            Assert.Equal(hero.id, story.id);
            Assert.Contains(hero.name!, story.story, StringComparison.Ordinal);
            // The glyph is the upper-cased first letter of the backend name, so renaming a hero
            // can call for a new glyph.
            Assert.Equal(char.ToUpperInvariant(hero.name![0]), HeroLooks.For(hero.file).Glyph);
        }
    }
}
