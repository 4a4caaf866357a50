using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// Hero models made from primitives: the lobby's model of a hero with every skin variant, and the single-skin model
/// the match's networked hero templates show. Models follow the hero row's <c>file</c> stem (see
/// <see cref="HeroLooks"/>) and the hero's rows of the authored skin table. Game thread only; new objects go to
/// the given parent's world, or to the world bound to the thread.
/// </summary>
public static class HeroModels
{
    /// <summary>What joins a hero's file stem and a skin number in a template name.</summary>
    public const string SkinSeparator = "_SKIN_";

    /// <summary>The networked template name of a hero in a skin: the stem, or stem + "_SKIN_" + skin for skins other than 0.</summary>
    public static string TemplateName(string file, int skinId) =>
        skinId == 0 ? file : file + SkinSeparator + skinId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The lobby model of a hero: an inactive object named after the row's <c>file</c> whose <see cref="SkinLists"/>
    /// holds one variant per row of <paramref name="skins"/> (by position), variant 0 shown and the rest hidden. A hero
    /// without skin rows still gets its default variant.
    /// </summary>
    public static GameObject BuildShowcaseModel(HeroData hero, SkinTableList? skins, Transform? parent = null)
    {
        var file = hero.file ?? "";
        var root = NewObject(parent, file);
        root.SetActive(false);
        var look = HeroLooks.For(file, hero.id);
        var count = Math.Max(1, skins?.skinTables.Count ?? 0);
        var variants = new HeroSkin[count];
        for (var i = 0; i < count; i++)
        {
            variants[i] = BuildVariant(root.Transform, look, hero.id, i, SkinTypeAt(skins, i), idle: true);
            variants[i].GameObject.SetActive(i == 0);
        }

        root.AddComponent<SkinLists>().heroskins = variants;
        return root;
    }

    /// <summary>
    /// The model of a hero in one skin for the match's hero template: an active object named
    /// <see cref="TemplateName"/> holding that one variant (its idle motion off, so the match's animation owns the
    /// pose). A skin number beyond the hero's rows shows the default colours.
    /// </summary>
    public static GameObject BuildMatchModel(HeroData hero, int skinId, SkinTableList? skins, Transform? parent = null)
    {
        var file = hero.file ?? "";
        var root = NewObject(parent, TemplateName(file, skinId));
        BuildVariant(root.Transform, HeroLooks.For(file, hero.id), hero.id, skinId, SkinTypeAt(skins, skinId), idle: false);
        return root;
    }

    private static HeroSkin BuildVariant(Transform parent, HeroLook look, int heroId, int skinId, string? skinType, bool idle)
    {
        var style = SkinStyle.For(look.Palette, skinId, skinType);
        var variant = HeroFigure.Build(parent, "Skin" + skinId.ToString(System.Globalization.CultureInfo.InvariantCulture), look, style, idle, phase: heroId * 0.37f);
        var skin = variant.AddComponent<HeroSkin>();
        skin.heroId = heroId;
        skin.skinId = skinId;
        return skin;
    }

    private static string? SkinTypeAt(SkinTableList? skins, int index) =>
        skins is not null && index >= 0 && index < skins.skinTables.Count ? skins.skinTables[index].data.skinType : null;

    private static GameObject NewObject(Transform? parent, string name)
    {
        if (parent is null) return new GameObject(name);
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
