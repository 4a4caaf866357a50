using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;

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
        if (skinImg is not null && skinlist.Length > 0) skinImg.Sprite = skinlist[Math.Min(index, skinlist.Length - 1)];
    }
}
