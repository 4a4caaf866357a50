using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>
/// A row of the reward list: a picture and a caption; a row of a new hero also wears its mark, so it does not read
/// as a card of that hero.
/// </summary>
public sealed class RewardIcon : Component
{
    /// <summary>The reward's picture.</summary>
    public Image? icon;

    /// <summary>The caption ("+ 150", a hero's name).</summary>
    public Label? text;

    /// <summary>The "NEW HERO" mark, hidden in the template.</summary>
    public GameObject? newHeroMark;

    /// <summary>The row's card, recoloured for a new hero.</summary>
    public Image? background;

    /// <summary>The card's colour of a new hero's row.</summary>
    public Color newHeroColor = Color.White;

    /// <summary>True when the row stands for a new hero.</summary>
    public bool IsNewHero => newHeroMark is { ActiveSelf: true };

    /// <summary>Makes this row a new hero's: the mark shown and the card in its own colour.</summary>
    public void MarkNewHero()
    {
        newHeroMark?.SetActive(true);
        if (background is not null) background.Color = newHeroColor;
    }
}
