using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;

namespace Tazzeri.Game.Screens;

/// <summary>One chest of the shop (template "UI/Elements/vgood_chest"). Use on the world's thread.</summary>
public sealed class VirtualGoodSellItem : Behaviour
{
    public Label? NameText;
    public Label? goldCost;
    public Label? rubyCost;
    public VirtualGood data;
    public Button? buyWithGold;
    public Button? buyWithRuby;
    public Image? icon;
    public Sprite?[] iconlist = [];

    /// <summary>Fills the row; the picture is the template's at the row's position (the last one past the list).</summary>
    public void Show(int index)
    {
        if (NameText is not null) NameText.Text = data.Name ?? "";
        if (goldCost is not null) goldCost.Text = data.goldCost.ToString(CultureInfo.InvariantCulture);
        if (rubyCost is not null) rubyCost.Text = data.rubyCost.ToString(CultureInfo.InvariantCulture);
        // A good not sold for a currency has no price in it: no button that could only be refused.
        buyWithGold?.GameObject.SetActive(data.goldCost > 0);
        buyWithRuby?.GameObject.SetActive(data.rubyCost > 0);
        if (icon is not null && iconlist.Length > 0) icon.Sprite = iconlist[Math.Min(index, iconlist.Length - 1)];
    }
}
