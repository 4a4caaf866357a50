using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// The lobby scene's "HeroShowcase": one hidden model per hero row, each named after the row's <c>file</c>, which
/// the lobby and the hero preview take out, show and put back. Game thread only.
/// </summary>
public static class HeroShowcase
{
    /// <summary>The scene object's name.</summary>
    public const string ObjectName = "HeroShowcase";

    /// <summary>
    /// Makes "HeroShowcase" with a model for every row of <paramref name="heroes"/> that has a file stem (a stem seen
    /// before is skipped, as look-ups by name find the first). Skins come from <paramref name="skins"/> by hero id.
    /// </summary>
    public static GameObject Build(HeroTable heroes, SkinHeroTable skins, Transform? parent = null)
    {
        var showcase = parent is null ? new GameObject(ObjectName) : new GameObject(parent.World, ObjectName);
        if (parent is not null) showcase.Transform.SetParent(parent, worldPositionStays: false);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (heroes.heroProfiles is not { } rows) return showcase;
        foreach (var row in rows)
        {
            if (string.IsNullOrEmpty(row.file) || !seen.Add(row.file)) continue;
            HeroModels.BuildShowcaseModel(row, skins.ForHero(row.id), showcase.Transform);
        }

        return showcase;
    }
}
