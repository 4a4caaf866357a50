/*
 * Builds the heroes' 3D models from primitive parts in a bound test world and checks their
 * structure, looks, proportions and idle motion. A showcase model carries all skins of a hero as
 * variants under one object, with SkinLists choosing the visible one, while a match model carries
 * a single skin. Models are told apart by the sets of their material colours and part names, so
 * renaming a part or changing a material can break a test even if the figure still looks right.
 * The world must be bound before anything is built, because the builders are not handed one.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Content;

/// <summary>
/// xUnit runs classes of the same collection one after another, not in parallel with each other.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class HeroModelTests
{
    private static SkinHeroTable AuthoredSkins()
    {
        var tables = new TableManager();
        tables.LoadAuthored();
        return tables.skins;
    }

    /// <summary>
    /// Inactive renderers are included because all variants but the shown one are hidden. As a set,
    /// the result ignores how many parts share a colour.
    /// </summary>
    private static HashSet<Color> Colors(GameObject variant) =>
        variant.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.SharedMaterial!.Color).ToHashSet();

    private static HashSet<string> PartNames(GameObject variant) =>
        variant.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.GameObject.Name).ToHashSet();

    [Fact]
    public void Showcase_holds_one_hidden_model_per_hero_named_by_file_with_its_skins_and_one_shown()
    {
        var world = new World();
        using var bound = world.Bind();
        var skins = AuthoredSkins();
        var heroes = BackendGameData.Heroes;

        var showcase = HeroShowcase.Build(BackendGameData.HeroTable(), skins);

        Assert.Equal("HeroShowcase", showcase.Name);
        Assert.Equal(heroes.Length, showcase.Transform.ChildCount);
        for (var i = 0; i < heroes.Length; i++)
        {
            var model = showcase.Transform.GetChild(i).GameObject;
            Assert.Equal(heroes[i].file, model.Name);
            Assert.False(model.ActiveSelf);
            var variants = model.GetComponent<SkinLists>()!.heroskins;
            Assert.Equal(skins.ForHero(heroes[i].id).skinTables.Count, variants.Length);
            // A variant's position in the array must equal its skin id, which lets a skin id serve
            // as an index.
            Assert.All(variants.Select((v, n) => (v, n)), e => Assert.Equal((heroes[i].id, e.n), (e.v.heroId, e.v.skinId)));
            // Exactly variant 0 is switched on. ActiveSelf reads the variant's own flag, so it is
            // true even though the model above it is hidden.
            Assert.Equal([0], variants.Select((v, n) => (v, n)).Where(e => e.v.GameObject.ActiveSelf).Select(e => e.n));
        }
    }

    [Fact]
    public void Showing_a_skin_hides_the_others_and_an_unknown_skin_hides_all()
    {
        var world = new World();
        using var bound = world.Bind();
        var hero = BackendGameData.Heroes[0];
        var lists = HeroModels.BuildShowcaseModel(hero, AuthoredSkins().ForHero(hero.id)).GetComponent<SkinLists>()!;

        Assert.True(lists.ShowOnly(2));
        Assert.Equal(2, lists.ActiveIndex);
        Assert.Single(lists.heroskins, v => v.GameObject.ActiveSelf);

        // Skin ids run from 0 to Length - 1, so Length is the first unknown one. The call reports
        // false and leaves nothing active, which ActiveIndex shows as -1.
        Assert.False(lists.ShowOnly(lists.heroskins.Length));
        Assert.Equal(-1, lists.ActiveIndex);
    }

    [Fact]
    public void Every_hero_has_its_own_look_colours_and_silhouette()
    {
        var world = new World();
        using var bound = world.Bind();
        var skins = AuthoredSkins();
        var defaults = BackendGameData.Heroes
            .Select(h => HeroModels.BuildShowcaseModel(h, skins.ForHero(h.id)).GetComponent<SkinLists>()!.heroskins[0].GameObject)
            .ToList();

        Assert.All(BackendGameData.Heroes, h => Assert.True(HeroLooks.Has(h.file), $"No look for {h.file}"));
        var looks = BackendGameData.Heroes.Select(h => HeroLooks.For(h.file)).ToList();
        // Two heroes may share a build, a weapon or a headgear, but not all three at once. The
        // primary colour must be unique by itself.
        Assert.Equal(looks.Count, looks.Select(l => (l.Build, l.Weapon, l.Headgear)).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Palette.Primary).Distinct().Count());
        for (var a = 0; a < defaults.Count; a++)
        {
            for (var b = a + 1; b < defaults.Count; b++)
            {
                // Overlap is allowed; only identical sets fail. Two heroes can therefore share
                // some colours or parts as long as one of them has something the other lacks.
                Assert.False(Colors(defaults[a]).SetEquals(Colors(defaults[b])), $"Heroes {a} and {b} share their colours.");
                Assert.False(PartNames(defaults[a]).SetEquals(PartNames(defaults[b])), $"Heroes {a} and {b} share their parts.");
            }
        }
    }

    [Fact]
    public void Each_skin_recolours_the_hero_and_adds_a_piece_of_its_own()
    {
        var world = new World();
        using var bound = world.Bind();
        var skins = AuthoredSkins();
        foreach (var hero in BackendGameData.Heroes)
        {
            var variants = HeroModels.BuildShowcaseModel(hero, skins.ForHero(hero.id)).GetComponent<SkinLists>()!.heroskins;
            var basis = variants[0].GameObject;
            for (var i = 1; i < variants.Length; i++)
            {
                var v = variants[i].GameObject;
                Assert.False(Colors(v).SetEquals(Colors(basis)), $"{hero.file} skin {i} keeps the default colours.");
                // A recolour alone is not enough: each skin needs at least one part name that the
                // default variant does not have.
                Assert.NotEmpty(PartNames(v).Except(PartNames(basis)));
            }
        }
    }

    [Fact]
    public void A_figure_is_about_two_units_tall_standing_on_the_ground_facing_forward()
    {
        var world = new World();
        using var bound = world.Bind();
        foreach (var hero in BackendGameData.Heroes)
        {
            var model = HeroModels.BuildMatchModel(hero, 0, null);
            // ToDictionary throws on a repeated key, so the part names within one figure must be
            // unique.
            var parts = model.GetComponentsInChildren<MeshRenderer>().ToDictionary(r => r.GameObject.Name, r => r.Transform);
            var head = parts["Head"];
            // Positions are part centres, so half the height is added to reach the top. A head
            // centred at 1.7 with a height of 0.4 would end at 1.9, inside the range.
            var top = head.Position.Y + head.LossyScale.Y / 2f;
            Assert.InRange(top, 1.6f, 2.1f);
            // Figures without a left boot are measured at their hem instead. A boot's underside is
            // its centre minus half its height; for a hem a fixed 0.05 is taken off, so its centre
            // must lie within 0.02 of that height.
            var feet = parts.TryGetValue("BootL", out var boot) ? boot : parts["Hem"];
            Assert.InRange(feet.Position.Y - (boot is null ? 0.05f : feet.LossyScale.Y / 2f), -0.02f, 0.02f);
            Assert.True(parts["EyeL"].Position.Z > head.Position.Z, $"{hero.file} does not face +Z.");
            // The path assumes the variant object is named after its skin number. The point must
            // lie in front of the body and between 0.5 and 2.2 units high.
            var shoot = model.Transform.Find("Skin0/ShootPoint")!.Position;
            Assert.True(shoot.Z > 0.2f && shoot.Y is > 0.5f and < 2.2f, $"{hero.file} shoots from {shoot}.");
        }
    }

    [Fact]
    public void Match_model_is_named_like_its_template_and_holds_only_that_skin()
    {
        var world = new World();
        using var bound = world.Bind();
        var skins = AuthoredSkins();
        var hero = BackendGameData.Heroes[3];

        var plain = HeroModels.BuildMatchModel(hero, 0, skins.ForHero(hero.id));
        var skinned = HeroModels.BuildMatchModel(hero, 2, skins.ForHero(hero.id));

        Assert.Equal(hero.file, plain.Name);
        // Skin 0 uses the bare file name, and other skins append their number. Code that finds
        // templates by name depends on this form.
        Assert.Equal(hero.file + "_SKIN_2", skinned.Name);
        var only = Assert.Single(skinned.GetComponentsInChildren<HeroSkin>());
        Assert.Equal((hero.id, 2), (only.heroId, only.skinId));
        // Match models carry the idle component switched off, unlike the showcase, where it runs.
        Assert.False(skinned.GetComponentInChildren<IdleMotion>()!.Enabled);
    }

    [Fact]
    public void Idle_motion_moves_the_upper_body_only_while_shown_and_rests_when_hidden()
    {
        var world = new World();
        using var bound = world.Bind();
        var model = HeroModels.BuildShowcaseModel(BackendGameData.Heroes[0], null);
        var upper = model.Transform.Find("Skin0/Rig/Upper")!;
        var legs = model.Transform.Find("Skin0/Rig/Legs")!;
        // Read before the model is first shown, while no idle frame has moved it yet.
        var rest = upper.LocalPosition;

        model.SetActive(true);
        var heights = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            // Sixty steps of a thirtieth of a second cover two seconds of motion, enough for the
            // height to vary by more than the 0.01 asked for below.
            world.Step(1f / 30f);
            heights.Add(upper.LocalPosition.Y);
        }

        Assert.True(heights.Max() - heights.Min() > 0.01f);
        Assert.Equal(Vector3.Zero, legs.LocalPosition);
        // No step follows before the check, so hiding the model must itself put the upper body
        // back. Otherwise it would keep its last offset while hidden.
        model.SetActive(false);
        Assert.Equal(rest, upper.LocalPosition);
    }

    [Fact]
    public void A_lobby_full_of_idle_heroes_steps_without_allocating()
    {
        var world = new World();
        using var bound = world.Bind();
        var showcase = HeroShowcase.Build(BackendGameData.HeroTable(), AuthoredSkins());
        // Build leaves the models hidden, and idle motion runs only while shown, so each one is
        // switched on to put the full load on Step.
        for (var i = 0; i < showcase.Transform.ChildCount; i++) showcase.Transform.GetChild(i).GameObject.SetActive(true);

        for (var round = 0; round < 2; round++)
        {
            // The counter covers this thread only, so allocations made on other threads do not
            // show up in the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 60; frame++) world.Step(1f / 60f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 1) Assert.Equal(0, allocated); // the first round warms the engine's lists
        }
    }
}
