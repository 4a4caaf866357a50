using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// The skin variants of one hero model: <see cref="heroskins"/> holds one <see cref="HeroSkin"/> per skin number,
/// in skin-index order, each on its own child object. Exactly one variant is shown at a time. Game thread only.
/// </summary>
public sealed class SkinLists : Component
{
    /// <summary>The variants by skin number.</summary>
    public HeroSkin[] heroskins = [];

    /// <summary>
    /// Shows the variant at <paramref name="skinIndex"/> and hides every other one. An index outside the list leaves
    /// every variant hidden and returns false.
    /// </summary>
    public bool ShowOnly(int skinIndex)
    {
        var shown = false;
        for (var i = 0; i < heroskins.Length; i++)
        {
            var show = i == skinIndex;
            heroskins[i].GameObject.SetActive(show);
            shown |= show;
        }

        return shown;
    }

    /// <summary>
    /// Shows the variant at <paramref name="skinIndex"/>, or the default skin (index 0) when the list has no such
    /// variant; false only when the model has no variants at all.
    /// </summary>
    public bool ShowOrDefault(int skinIndex) => ShowOnly(skinIndex) || ShowOnly(0);

    /// <summary>The index of the first shown variant, or -1 when none is shown.</summary>
    public int ActiveIndex
    {
        get
        {
            for (var i = 0; i < heroskins.Length; i++)
            {
                if (heroskins[i].GameObject.ActiveSelf) return i;
            }

            return -1;
        }
    }
}

/// <summary>One skin variant of a hero model: which hero and which skin number it shows. Game thread only.</summary>
public sealed class HeroSkin : Component
{
    public int skinId;
    public int heroId;

    /// <summary>The hero preview screen that shows this variant, when one has taken it (set by that screen).</summary>
    public Component? m_HeroPreview;
}
