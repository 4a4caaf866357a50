namespace Tazzeri.Game.Abilities;

/// <summary>The ability kinds; each value is also the pool slot of the ability's template.</summary>
public enum Ability
{
    Firestorm = 0,
    Palmpot = 1,
    HeavyHammer = 2,

    /// <summary>Slot 3 holds the guardian's shield template although the value keeps this name.</summary>
    EarthWave = 3,
    RapidShoot = 4,
    MassiveShoot = 5,
    Curse = 6,
    DeadlySkull = 7,
    KingMelody = 8,
    DeadlyMelody = 9,
    AnadaStrike = 10,
    AnadaCircle = 11,
    KoeThinGyineStrike = 12,
    NhatgyitoungStorm = 13,
    DeathMark = 14,
    NagaSeal = 15,
    RockHammerSwing = 16,
    Unbreakable = 17,
    Shield = 18,
    RockWave = 19,
    NaturalShield = 20,
    MythicRoot = 21,
    BreatheofAmplify = 22,
    BurningFire = 23,
    SevenRage = 24,
    FinalShoot = 25,
    AngelFlicker = 26,
    YanpeStrike = 27,
    YanpeWaterfall = 28,
    WallJump = 29,
    HookShot = 30,
}

/// <summary>The projectiles; their pool slots follow those of <see cref="Ability"/>.</summary>
public enum Projectile
{
    ScatterBullet = 31,
    SkullProjectile = 32,
    MelodyWave = 33,
    Sword = 34,
}
