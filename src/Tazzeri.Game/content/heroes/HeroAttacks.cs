using Tazzeri.Game.Abilities;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Content;

/// <summary>Which ability each of a hero's two attacks fires, and the aim pointer it shows.</summary>
public readonly record struct HeroAttacks(Ability Basic, PointerType BasicPointer, Ability Ultimate, PointerType UltimatePointer)
{
    // In hero id order; written up with the reasons in abilities/README-abilities.md ("Who fires what").
    private static readonly HeroAttacks[] ById =
    [
        Of(Ability.RapidShoot, Ability.MassiveShoot),         // 0 Mallow, rifle
        Of(Ability.RockWave, Ability.Unbreakable),            // 1 Tagg, gauntlets
        Of(Ability.DeadlyMelody, Ability.KingMelody),         // 2 Chime, bell staff
        Of(Ability.KoeThinGyineStrike, Ability.SevenRage),    // 3 Orrin, twin swords
        Of(Ability.FinalShoot, Ability.NhatgyitoungStorm),    // 4 Vesna, crystal staff
        Of(Ability.AnadaStrike, Ability.WallJump),            // 5 Brambleback, claws (slot 10 holds the earth wave)
        Of(Ability.NaturalShield, Ability.MythicRoot),        // 6 Juniper, leaf staff and satchel
        Of(Ability.DeathMark, Ability.NagaSeal),              // 7 Quillfeather, knives
        Of(Ability.AnadaCircle, Ability.DeadlySkull),         // 8 Sable, scythe
        Of(Ability.BreatheofAmplify, Ability.Firestorm),      // 9 Pyra, flask
        Of(Ability.RockHammerSwing, Ability.HeavyHammer),     // 10 Grommet, wrench and boiler
        Of(Ability.Curse, Ability.AngelFlicker),              // 11 Nyx, star needle
        Of(Ability.YanpeStrike, Ability.YanpeWaterfall),      // 12 Tidewalker, water orb
        Of(Ability.EarthWave, Ability.HookShot),              // 13 Ironroot, anchor (slot 3 holds the guardian's bash)
    ];

    /// <summary>What an ability fires on its own, which counts as fired by the same hero: the volley's pots, the
    /// shields after the stone form and the waterfall, the burn of the fire breath.</summary>
    public static readonly (Ability Parent, Ability Child)[] FiredThrough =
    [
        (Ability.Firestorm, Ability.Palmpot),
        (Ability.Unbreakable, Ability.Shield),
        (Ability.YanpeWaterfall, Ability.Shield),
        (Ability.BreatheofAmplify, Ability.BurningFire),
    ];

    /// <summary>The attacks of a hero id; an unknown id gets the rapid fan and the massive fan.</summary>
    public static HeroAttacks For(int heroId) =>
        heroId >= 0 && heroId < ById.Length ? ById[heroId] : Of(Ability.RapidShoot, Ability.MassiveShoot);

    /// <summary>The pointer that fits an ability: a wedge for fans and rings about the caster, a strip for what runs
    /// ahead, a landing circle for what lands at the target.</summary>
    public static PointerType PointerOf(Ability ability) => ability switch
    {
        Ability.RapidShoot or Ability.MassiveShoot or Ability.DeathMark => PointerType.Arc,
        Ability.AnadaCircle or Ability.KingMelody or Ability.NhatgyitoungStorm or Ability.Unbreakable
            or Ability.DeadlySkull => PointerType.Arc,
        Ability.DeadlyMelody or Ability.KoeThinGyineStrike or Ability.AnadaStrike or Ability.RockWave or Ability.EarthWave
            or Ability.RockHammerSwing or Ability.SevenRage or Ability.BreatheofAmplify or Ability.HeavyHammer
            or Ability.HookShot or Ability.YanpeStrike or Ability.YanpeWaterfall => PointerType.Rectangle,
        Ability.Palmpot or Ability.Firestorm or Ability.FinalShoot or Ability.WallJump or Ability.AngelFlicker
            or Ability.Curse or Ability.MythicRoot or Ability.NagaSeal or Ability.NaturalShield => PointerType.Circle,
        _ => PointerType.None,
    };

    /// <summary>The attack leaps its hero to the target before the ability comes (the leap strike and the blink).</summary>
    public static bool JumpsIn(Ability ability) => ability is Ability.WallJump or Ability.AngelFlicker;

    /// <summary>The attack dashes its hero toward the target (the grab dash).</summary>
    public static bool Thrusts(Ability ability) => ability is Ability.SevenRage;

    private static HeroAttacks Of(Ability basic, Ability ultimate) => new(basic, PointerOf(basic), ultimate, PointerOf(ultimate));
}
