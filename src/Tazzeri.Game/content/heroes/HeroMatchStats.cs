namespace Tazzeri.Game.Content;

/// <summary>A hero's in-match values beside its table row: walk speed and the reach of its two attacks.</summary>
public readonly record struct HeroMatchStats(float Speed, int BasicRange, int UltimateRange, float AttackPoint, float AttackLength)
{
    // In hero id order (the backend's hero table): bruisers are slower with a short reach, marksmen faster and longer.
    private static readonly HeroMatchStats[] ById =
    [
        new(4.0f, 6, 7, 0.20f, 0.30f),  // 0 Mallow
        new(3.6f, 4, 5, 0.25f, 0.35f),  // 1 Tagg
        new(4.0f, 6, 6, 0.20f, 0.30f),  // 2 Chime
        new(3.8f, 5, 6, 0.25f, 0.30f),  // 3 Orrin
        new(4.4f, 7, 8, 0.15f, 0.25f),  // 4 Vesna
        new(3.6f, 4, 5, 0.30f, 0.35f),  // 5 Brambleback
        new(4.0f, 6, 7, 0.20f, 0.30f),  // 6 Juniper
        new(4.2f, 7, 8, 0.15f, 0.25f),  // 7 Quillfeather
        new(4.4f, 5, 6, 0.15f, 0.25f),  // 8 Sable
        new(4.2f, 7, 7, 0.20f, 0.30f),  // 9 Pyra
        new(3.8f, 5, 6, 0.25f, 0.35f),  // 10 Grommet
        new(4.6f, 5, 6, 0.15f, 0.20f),  // 11 Nyx
        new(4.0f, 6, 7, 0.20f, 0.30f),  // 12 Tidewalker
        new(3.6f, 4, 5, 0.30f, 0.35f),  // 13 Ironroot
    ];

    /// <summary>The values of a hero id; an unknown id gets the defaults (speed 4, reach 5).</summary>
    public static HeroMatchStats For(int heroId) =>
        heroId >= 0 && heroId < ById.Length ? ById[heroId] : new HeroMatchStats(4f, 5, 5, 0.2f, 0.3f);
}
