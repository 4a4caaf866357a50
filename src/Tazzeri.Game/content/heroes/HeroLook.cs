using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>The body plan of a hero figure.</summary>
public enum HeroBuild
{
    /// <summary>Wide shoulders, short thick legs: tanks.</summary>
    Broad,

    /// <summary>Solid middle build: fighters.</summary>
    Sturdy,

    /// <summary>Narrow and long-legged: marksmen and assassins.</summary>
    Slim,

    /// <summary>A long robe instead of legs: mages and supports.</summary>
    Robed,
}

/// <summary>What a hero holds.</summary>
public enum HeroWeapon
{
    None,
    Rifle,
    Gauntlets,
    BellStaff,
    TwinSwords,
    CrystalStaff,
    Claws,
    LeafStaff,
    Knives,
    Scythe,
    Flask,
    Wrench,
    StarNeedle,
    WaterOrb,
    Anchor,
}

/// <summary>What a hero wears on its head.</summary>
public enum HeroHeadgear
{
    None,
    LeafHat,
    MinerHelmet,
    Topknot,
    Turban,
    WizardHat,
    Ears,
    FlowerCrown,
    Plume,
    Hood,
    Flames,
    Goggles,
    Halo,
    Fin,
    Antlers,
}

/// <summary>What a hero carries on its back.</summary>
public enum HeroBackItem
{
    None,
    Spikes,
    Satchel,
    Scarf,
    Boiler,
    Leaves,
}

/// <summary>The colours of one hero variant: clothing, trim, glowing or metal details, and skin.</summary>
public readonly record struct HeroPalette(Color Primary, Color Secondary, Color Accent, Color Skin);

/// <summary>
/// How one hero looks: the asset stem it belongs to, the letter on its portraits, its body plan, weapon, headgear,
/// back item and default colours. Immutable; any thread.
/// </summary>
public sealed record HeroLook(
    string File,
    char Glyph,
    HeroBuild Build,
    HeroWeapon Weapon,
    HeroHeadgear Headgear,
    HeroBackItem Back,
    HeroPalette Palette);
