using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>One most-played hero on the profile: the hero's small portrait and how often it was played. World's thread.</summary>
public sealed class MostPlayedHeroIcon : Behaviour
{
    public Image? heroIcon;
    public Label? count;

    /// <summary>The picture of an empty icon, set on the template.</summary>
    public Sprite? defaultIcon;

    /// <summary>Shows the hero's portrait and its play count.</summary>
    public void SetData(MostPlayedHero hero)
    {
        var file = Managers.Table.Heroes.Get(hero.id).file;
        if (heroIcon is not null)
        {
            heroIcon.Sprite = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.ICON_HERO_SMALL, file));
        }

        if (count is not null) count.Text = hero.count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back to the default picture and "00".</summary>
    public void ClearData()
    {
        if (heroIcon is not null) heroIcon.Sprite = defaultIcon;
        if (count is not null) count.Text = "00";
    }
}
