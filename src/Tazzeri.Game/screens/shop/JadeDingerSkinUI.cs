/*
 * Fills the shop's jade-dinger skin tab with one row per good and handles the buying. ShopUI calls
 * Show when the tab is pressed; Show asks the backend for the list, and OnList keeps it in
 * jdSkinData and builds the rows. A press on a row's button goes to Buy, which hands the outcome
 * to BuySkinUI.
 */
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The shop's jade-dinger skin tab: the "JDskin" goods, asked for once per run and sorted by price. A row's buy
/// button waits for its reply and hides once the player owns the skin. Use on the world's thread.
/// </summary>
public sealed class JadeDingerSkinUI : Behaviour
{
    public const string RowTemplate = "UI/Elements/vgood_JDskin";

    public List<VirtualGood>? jdSkinData;
    public List<VirtualGoodJDskinItem> displayJDskin = [];
    public Transform? m_Panel;
    private bool m_ListPending;

    public void Show(object[] _)
    {
        if (jdSkinData is not null || m_ListPending) return;
        m_ListPending = true;
        StoreHandler.List(["JDskin"], OnList);
    }

    private void OnList(object[] args)
    {
        // Cleared before the checks, so a reply without a goods list leaves jdSkinData null and
        // the next Show asks again.
        m_ListPending = false;
        if (args is not [List<VirtualGood> goods, ..] || m_Panel is null) return;
        jdSkinData = ShopUI.SortedBy(goods, g => g.jadeDingerCost);
        var template = Resources.Load<GameObject>(RowTemplate);
        if (template is null) return;
        for (var i = 0; i < jdSkinData.Count; i++)
        {
            var good = jdSkinData[i];
            var row = GameObject.Instantiate(template, m_Panel).GetComponent<VirtualGoodJDskinItem>()!;
            row.GameObject.Name = "vgood_JDskin" + i.ToString(CultureInfo.InvariantCulture);
            // Set before the row's Show, which takes its texts and picture from data.
            row.data = good;
            row.jdBuyBtn?.OnClick.AddListener(() => Buy(row));
            displayJDskin.Add(row);
            row.Show(i);
            if (Owns(good.Name)) row.jdBuyBtn?.GameObject.SetActive(false);
        }
    }

    private static void Buy(VirtualGoodJDskinItem row)
    {
        if (row.jdBuyBtn is not { Interactable: true } button) return;
        button.Interactable = false;
        var name = row.data.Name ?? "";
        StoreHandler.BuyJDskin(name, args =>
        {
            button.Interactable = true;
            // The skin's name goes last, behind the reply's own values.
            BuySkinUI.OnBuyJDskinSuccess([.. args, name]);
            // Asked after BuySkinUI has handled the reply, as Owns reads the active player's skins
            // at that moment.
            if (Owns(name)) button.GameObject.SetActive(false);
        }, args =>
        {
            button.Interactable = true;
            BuySkinUI.OnJDskinBuyFail(args);
        });
    }

    private static bool Owns(string? skinName) =>
        Managers.Client.ActivePlayer.skins.Exists(s => s.skinName == skinName);
}
