using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "ShopUI": five tabs (recommended, chests, jade-dinger skins, emotes, currency). The chest list is asked for
/// once per run, sorted by ruby price, and each chest is bought with gold or ruby; its buttons wait for the reply.
/// The recommended tab features the catalogue's dearest chest, bought the same way; the emote and currency tabs
/// are the template's (the catalogue sells neither). Use on the world's thread.
/// </summary>
public sealed class ShopUI : UIBase
{
    public const string ChestTemplate = "UI/Elements/vgood_chest";

    public Button? backButton;
    public Label? playerGoldText;
    public Label? playerRubyText;
    public Label? playerJadeDingerText;
    public List<VirtualGood>? goodData;
    public List<VirtualGoodSellItem> displayItems = [];
    public GameObject? recommendPanel;
    public GameObject? chestPanel;
    public GameObject? emotePanel;
    public GameObject? currencyPanel;
    public GameObject? jadeDingerSkinPanel;
    public Transform? recommendContent;
    public Transform? chestContent;
    public Transform? emoteContent;
    public Transform? currencyContent;
    public JadeDingerSkinUI? jadeDingerSkinUI;
    public RadioButton? recommendBtn;
    public RadioButton? chestBtn;
    public RadioButton? emoteBtn;
    public RadioButton? currencyBtn;
    public RadioButton? jadeDingerSkinBtn;
    public Label? featuredName;
    public Label? featuredText;
    public GameObject? featuredEmpty;
    public VirtualGoodSellItem? featuredItem;
    private bool m_TabsBound;
    private bool m_ListPending;
    private bool m_BuyPending;

    /// <summary>A chest purchase is waiting for its reply.</summary>
    public bool BuyPending => m_BuyPending;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        backButton?.OnClick.AddListener(Back);
        ShowTab(recommendPanel);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        ShowPlayerInfo();
        if (goodData is null && !m_ListPending)
        {
            m_ListPending = true;
            StoreHandler.List(["chest"], OnChestList);
        }

        if (!m_TabsBound)
        {
            m_TabsBound = true;
            Bind(recommendBtn, () => ShowTab(recommendPanel));
            Bind(chestBtn, () => ShowTab(chestPanel));
            Bind(emoteBtn, () => ShowTab(emotePanel));
            Bind(currencyBtn, () => ShowTab(currencyPanel));
            Bind(jadeDingerSkinBtn, () =>
            {
                ShowTab(jadeDingerSkinPanel);
                jadeDingerSkinUI?.Show([]);
            });
        }

        ShowTab(recommendPanel);
        recommendBtn?.OnClick();
    }

    public void ShowPlayerInfo()
    {
        var player = Managers.Client.ActivePlayer;
        if (playerGoldText is not null) playerGoldText.Text = player.gold.ToString(CultureInfo.InvariantCulture);
        if (playerRubyText is not null) playerRubyText.Text = player.ruby.ToString(CultureInfo.InvariantCulture);
        if (playerJadeDingerText is not null) playerJadeDingerText.Text = player.jadeDinger.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the cards a chest gave; the balances are refreshed when the list is closed.</summary>
    public void OnChestBuy(object[] args)
    {
        EndBuy();
        ShowPlayerInfo();
        // What the chest paid besides its cards is shown too; it grants no hero.
        var rewards = args is [_, RewardCollection opened, ..] ? opened : new RewardCollection();
        if (args is [List<HeroCard> cards, ..]) rewards.cards = cards;
        rewards.newHero = -1;
        Managers.UI.ShowUI(Constant.UI_REWARDS, [rewards, (Func)ShowPlayerInfo]);
    }

    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_SHOP);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    /// <summary>Buys one chest; every buy button waits until the reply.</summary>
    public void BuyChest(string shortCode, int currencyType)
    {
        if (m_BuyPending) return;
        m_BuyPending = true;
        SetBuyButtons(false);
        StoreHandler.BuyChest(shortCode, currencyType, 1, OnChestBuy, _ =>
        {
            EndBuy();
            ShowPlayerInfo();
        });
    }

    private void OnChestList(object[] args)
    {
        m_ListPending = false;
        if (args is not [List<VirtualGood> goods, ..] || chestContent is null) return;
        goodData = SortedBy(goods, g => g.rubyCost);
        foreach (var row in displayItems) GameObject.Destroy(row.GameObject);
        displayItems.Clear();
        var template = Resources.Load<GameObject>(ChestTemplate);
        if (template is null) return;
        for (var i = 0; i < goodData.Count; i++)
        {
            displayItems.Add(ChestRow(template, chestContent, "vgood_chest" + i.ToString(CultureInfo.InvariantCulture), i));
        }

        ShowFeatured(template);
    }

    // The dearest chest (the last of the sorted list) is the featured offer; an empty catalogue says so.
    private void ShowFeatured(GameObject template)
    {
        if (goodData is null) return;
        featuredEmpty?.SetActive(goodData.Count == 0);
        if (goodData.Count == 0 || recommendContent is null) return;
        var index = goodData.Count - 1;
        featuredItem = ChestRow(template, recommendContent, "featured_chest", index);
        if (featuredName is not null) featuredName.Text = goodData[index].Name ?? "";
        if (featuredText is not null) featuredText.Text = goodData[index].description ?? "";
    }

    private VirtualGoodSellItem ChestRow(GameObject template, Transform parent, string name, int index)
    {
        var good = goodData![index];
        var row = GameObject.Instantiate(template, parent).GetComponent<VirtualGoodSellItem>()!;
        row.GameObject.Name = name;
        row.data = good;
        var code = good.shortCode ?? "";
        row.buyWithGold?.OnClick.AddListener(() => BuyChest(code, StoreHandler.GOLD));
        row.buyWithRuby?.OnClick.AddListener(() => BuyChest(code, StoreHandler.RUBY));
        row.Show(index);
        return row;
    }

    /// <summary>A stable sort by one price: goods of equal price keep the backend's order.</summary>
    internal static List<VirtualGood> SortedBy(List<VirtualGood> goods, Func<VirtualGood, long> price)
    {
        var sorted = new List<VirtualGood>(goods.Count);
        sorted.AddRange(goods.Select((g, i) => (g, i)).OrderBy(p => price(p.g)).ThenBy(p => p.i).Select(p => p.g));
        return sorted;
    }

    private void EndBuy()
    {
        m_BuyPending = false;
        SetBuyButtons(true);
    }

    private void SetBuyButtons(bool on)
    {
        foreach (var row in displayItems) SetBuyButtons(row, on);
        if (featuredItem is not null) SetBuyButtons(featuredItem, on);
    }

    private static void SetBuyButtons(VirtualGoodSellItem row, bool on)
    {
        if (row.buyWithGold is not null) row.buyWithGold.Interactable = on;
        if (row.buyWithRuby is not null) row.buyWithRuby.Interactable = on;
    }

    private void ShowTab(GameObject? panel)
    {
        recommendPanel?.SetActive(false);
        chestPanel?.SetActive(false);
        emotePanel?.SetActive(false);
        currencyPanel?.SetActive(false);
        jadeDingerSkinPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    private static void Bind(RadioButton? button, Action action) => button?.OnClickEvent.AddListener(action);
}
