using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>One jade-dinger skin of the shop (template "UI/Elements/vgood_JDskin"). Use on the world's thread.</summary>
public sealed class VirtualGoodJDskinItem : Behaviour
{
    public Label? NameTxt;
    public Label? JDcost;
    public VirtualGood data;
    public Button? jdBuyBtn;
    public Image? skinImg;
    public Sprite?[] skinlist = [];

    public void Show(int index)
    {
        if (NameTxt is not null) NameTxt.Text = data.Name ?? "";
        if (JDcost is not null) JDcost.Text = data.jadeDingerCost.ToString(CultureInfo.InvariantCulture);
        if (skinImg is null) return;
        // Without a picture list on the template, the skin's own portrait, found by its name in the skin table.
        skinImg.Sprite = skinlist.Length > 0 ? skinlist[Math.Min(index, skinlist.Length - 1)] : PortraitOf(data.Name);
        skinImg.GameObject.SetActive(skinImg.Sprite is not null);
    }

    private static Sprite? PortraitOf(string? skinName)
    {
        foreach (var hero in Managers.Table.skins.skinTablesList)
        {
            foreach (var row in hero.skinTables)
            {
                if (row.Data.skinName == skinName) return CommonUtilities.SkinImage(row.Data.heroId, row.Data.id);
            }
        }

        return null;
    }
}
