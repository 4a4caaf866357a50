using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// The look of every hero, keyed by the hero row's <c>file</c> stem (the same stems the backend's hero table
/// serves). A stem without a look of its own gets a plain grey figure, so a new hero row still shows something.
/// Immutable; any thread.
/// </summary>
public static class HeroLooks
{
    private static readonly HeroLook[] Looks =
    [
        // Orchard sharpshooter: slim, a long seed rifle, a leaf hat.
        new("Mallow", 'M', HeroBuild.Slim, HeroWeapon.Rifle, HeroHeadgear.LeafHat, HeroBackItem.None,
            Palette("#F2C230", "#4E8A3A", "#E8743B", "#F1C9A5")),
        // Quarry tank: broad, stone gauntlets, a miner's helmet with its lamp.
        new("Tagg", 'T', HeroBuild.Broad, HeroWeapon.Gauntlets, HeroHeadgear.MinerHelmet, HeroBackItem.None,
            Palette("#8A7F74", "#F28C28", "#FFE082", "#D9A77E")),
        // Monastery support: a robe, a bell on a staff, a topknot.
        new("Chime", 'C', HeroBuild.Robed, HeroWeapon.BellStaff, HeroHeadgear.Topknot, HeroBackItem.None,
            Palette("#B71C1C", "#F9A825", "#C9A227", "#E8B88F")),
        // Caravan guard: sturdy, two swords, a turban.
        new("Orrin", 'O', HeroBuild.Sturdy, HeroWeapon.TwinSwords, HeroHeadgear.Turban, HeroBackItem.None,
            Palette("#D8B46A", "#00695C", "#CFD8DC", "#A86F4C")),
        // Winter mage: a frost robe, a crystal staff, a pointed hat.
        new("Vesna", 'V', HeroBuild.Robed, HeroWeapon.CrystalStaff, HeroHeadgear.WizardHat, HeroBackItem.None,
            Palette("#E3F2FD", "#42A5F5", "#80DEEA", "#F3D9C6")),
        // Thorny beast tank: broad, claws, round ears and a spiked back.
        new("Brambleback", 'B', HeroBuild.Broad, HeroWeapon.Claws, HeroHeadgear.Ears, HeroBackItem.Spikes,
            Palette("#424242", "#F5F5F5", "#AED581", "#6D4C41")),
        // Herbalist healer: slim, a leaf staff, a flower crown and a satchel of remedies.
        new("Juniper", 'J', HeroBuild.Slim, HeroWeapon.LeafStaff, HeroHeadgear.FlowerCrown, HeroBackItem.Satchel,
            Palette("#9CCC65", "#795548", "#F06292", "#F5D0B5")),
        // Messenger assassin: slim, feather knives, a plume and a trailing scarf.
        new("Quillfeather", 'Q', HeroBuild.Slim, HeroWeapon.Knives, HeroHeadgear.Plume, HeroBackItem.Scarf,
            Palette("#00897B", "#FFF8E1", "#FF7043", "#E0AC69")),
        // Shadow assassin: slim, a scythe, a deep hood.
        new("Sable", 'S', HeroBuild.Slim, HeroWeapon.Scythe, HeroHeadgear.Hood, HeroBackItem.None,
            Palette("#37274F", "#1A1A2E", "#B388FF", "#C8B6E2")),
        // Exploding alchemist: a robe, a glowing flask, flames for hair.
        new("Pyra", 'P', HeroBuild.Robed, HeroWeapon.Flask, HeroHeadgear.Flames, HeroBackItem.None,
            Palette("#FF5722", "#4E342E", "#FFEB3B", "#F2C6A0")),
        // Scrap engineer: sturdy, a big wrench, goggles and a boiler on the back.
        new("Grommet", 'G', HeroBuild.Sturdy, HeroWeapon.Wrench, HeroHeadgear.Goggles, HeroBackItem.Boiler,
            Palette("#546E7A", "#D4A017", "#FF8F00", "#E0B48C")),
        // Star-gazing marksman: slim, a long star needle, a halo of starlight.
        new("Nyx", 'N', HeroBuild.Slim, HeroWeapon.StarNeedle, HeroHeadgear.Halo, HeroBackItem.None,
            Palette("#283593", "#E8EAF6", "#FFD740", "#EBC7A6")),
        // Tide support: a robe, a floating water orb, a fin.
        new("Tidewalker", 'T', HeroBuild.Robed, HeroWeapon.WaterOrb, HeroHeadgear.Fin, HeroBackItem.None,
            Palette("#0277BD", "#B2EBF2", "#4DD0E1", "#7FB3A8")),
        // Tree-spirit tank: broad, an anchor, antlers of branches and leafy shoulders.
        new("Ironroot", 'I', HeroBuild.Broad, HeroWeapon.Anchor, HeroHeadgear.Antlers, HeroBackItem.Leaves,
            Palette("#2E7D32", "#6D4C41", "#C5E1A5", "#8D6E63")),
    ];

    private static readonly Dictionary<string, HeroLook> ByFile = Looks.ToDictionary(l => l.File, StringComparer.Ordinal);

    /// <summary>Every authored look, in hero id order of the shipped hero table.</summary>
    public static IReadOnlyList<HeroLook> All => Looks;

    /// <summary>True when the stem has a look of its own.</summary>
    public static bool Has(string? file) => file is not null && ByFile.ContainsKey(file);

    /// <summary>
    /// The look of a hero row: by its stem, else by its id in the shipped order (a stem renamed on the backend keeps
    /// its hero's look), else a plain grey figure.
    /// </summary>
    public static HeroLook For(string? file, int heroId)
    {
        if (file is not null && ByFile.TryGetValue(file, out var look)) return look;
        if (heroId >= 0 && heroId < Looks.Length) return Looks[heroId] with { File = file ?? "" };
        return For(file);
    }

    /// <summary>The look of a stem, or a plain grey figure lettered with the stem's first letter.</summary>
    public static HeroLook For(string? file)
    {
        if (file is not null && ByFile.TryGetValue(file, out var look)) return look;
        var glyph = string.IsNullOrEmpty(file) ? '?' : char.ToUpperInvariant(file[0]);
        return new HeroLook(file ?? "", glyph, HeroBuild.Sturdy, HeroWeapon.None, HeroHeadgear.None, HeroBackItem.None,
            Palette("#9E9E9E", "#616161", "#E0E0E0", "#D7CCC8"));
    }

    private static HeroPalette Palette(string primary, string secondary, string accent, string skin) =>
        new(Color.Parse(primary), Color.Parse(secondary), Color.Parse(accent), Color.Parse(skin));
}
