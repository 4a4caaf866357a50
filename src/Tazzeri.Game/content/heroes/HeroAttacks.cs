using Tazzeri.Game.Abilities;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Content;

/// <summary>Which ability each of a hero's two attacks fires, and the aim pointer it shows.</summary>
public readonly record struct HeroAttacks(Ability Basic, PointerType BasicPointer, Ability Ultimate, PointerType UltimatePointer)
{
    // In hero id order. Marksmen fire fans, throwers lob pots, casters send waves or volleys, blade fighters
    // throw swords; ultimates are the heavier member of the same family or one that suits the hero's weapon.
    private static readonly HeroAttacks[] ById =
    [
        Of(Ability.RapidShoot, Ability.MassiveShoot),  // 0 Mallow, rifle
        Of(Ability.Palmpot, Ability.Firestorm),        // 1 Tagg, gauntlets: thrown rocks, then a rain of them
        Of(Ability.DeadlyMelody, Ability.MassiveShoot), // 2 Chime, bell staff
        Of(Ability.RapidShoot, Ability.DeathMark),     // 3 Orrin, twin swords
        Of(Ability.RapidShoot, Ability.Firestorm),     // 4 Vesna, crystal staff
        Of(Ability.Palmpot, Ability.DeathMark),        // 5 Brambleback, claws
        Of(Ability.Palmpot, Ability.Firestorm),        // 6 Juniper, leaf staff and satchel
        Of(Ability.RapidShoot, Ability.DeathMark),     // 7 Quillfeather, knives
        Of(Ability.DeathMark, Ability.MassiveShoot),   // 8 Sable, scythe
        Of(Ability.Palmpot, Ability.Firestorm),        // 9 Pyra, flask
        Of(Ability.Palmpot, Ability.MassiveShoot),     // 10 Grommet, wrench and boiler
        Of(Ability.RapidShoot, Ability.DeadlyMelody),  // 11 Nyx, star needle
        Of(Ability.DeadlyMelody, Ability.Firestorm),   // 12 Tidewalker, water orb
        Of(Ability.Palmpot, Ability.DeadlyMelody),     // 13 Ironroot, anchor
    ];

    /// <summary>The attacks of a hero id; an unknown id gets the rapid fan and the massive fan.</summary>
    public static HeroAttacks For(int heroId) =>
        heroId >= 0 && heroId < ById.Length ? ById[heroId] : Of(Ability.RapidShoot, Ability.MassiveShoot);

    /// <summary>The pointer that fits an ability of the fans and lobs.</summary>
    public static PointerType PointerOf(Ability ability) => ability switch
    {
        Ability.RapidShoot or Ability.MassiveShoot or Ability.DeathMark => PointerType.Arc,
        Ability.DeadlyMelody => PointerType.Rectangle,
        Ability.Palmpot or Ability.Firestorm => PointerType.Circle,
        _ => PointerType.None,
    };

    private static HeroAttacks Of(Ability basic, Ability ultimate) => new(basic, PointerOf(basic), ultimate, PointerOf(ultimate));
}
