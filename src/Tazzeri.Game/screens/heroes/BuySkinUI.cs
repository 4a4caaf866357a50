using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "BuySkinUI", opened with {hero name, skin name, ruby price, sprite or null, skin id, title, button text, action
/// on close or null}: buys the skin with ruby, once per press until the reply. It also takes the results of the
/// shop's jade-dinger skin purchases. Use on the world's thread.
/// </summary>
public sealed class BuySkinUI : UIBase
{
    public Label? heroName;
    public Label? skinName;
    public Label? rubyPrice;
    public Label? titleText;
    public Label? buttonText;
    public Image? icon;
    public Image? blocker;
    public Button? buyButton;
    public Button? closeButton;
    public Func? onExit;
    public string strHeroName = "";
    public string strSkinName = "";
    public int strRubyPrice;
    public int skinId;
    public Func? onPopUpExit;
    private bool m_Pending;

    /// <summary>A purchase is waiting for its reply.</summary>
    public bool Pending => m_Pending;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        onPopUpExit = () =>
        {
            Managers.UI.CloseUI(Constant.UI_SKINBUY_POP_UP);
            Managers.UI.ShowUI(Constant.UI_HERO_PREVIEW, []);
        };
        closeButton?.OnClick.AddListener(Exit);
        buyButton?.OnClick.AddListener(Buy);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        strHeroName = ScreenArgs.At<string>(Objects, 0) ?? "";
        strSkinName = ScreenArgs.At<string>(Objects, 1) ?? "";
        strRubyPrice = Objects.Length > 2 && Objects[2] is int price ? price : 0;
        var picture = ScreenArgs.At<Sprite>(Objects, 3);
        skinId = Objects.Length > 4 && Objects[4] is int id ? id : 0;
        if (heroName is not null) heroName.Text = strHeroName;
        if (skinName is not null) skinName.Text = strSkinName;
        if (rubyPrice is not null) rubyPrice.Text = string.Format(CultureInfo.InvariantCulture, "Ruby {0}", strRubyPrice);
        if (titleText is not null) titleText.Text = ScreenArgs.At<string>(Objects, 5) ?? "";
        if (buttonText is not null) buttonText.Text = ScreenArgs.At<string>(Objects, 6) ?? "";
        if (icon is not null)
        {
            icon.Sprite = picture;
            icon.GameObject.SetActive(picture is not null);
        }

        onExit = ScreenArgs.At<Func>(Objects, 7);
    }

    /// <summary>Sends one ruby purchase; further presses wait for its reply.</summary>
    public void Buy()
    {
        if (m_Pending) return;
        m_Pending = true;
        if (buyButton is not null) buyButton.Interactable = false;
        StoreHandler.BuySkin(strSkinName, OnBuySuccess, OnBuyFail);
    }

    /// <summary>The skin is the player's: the skins and ruby follow, the preview's cards are rebuilt.</summary>
    public void OnBuySuccess(object[] args)
    {
        EndPurchase();
        var preview = Managers.UI.GetScreen<HeroPreview>();
        var heroId = preview?.m_SelectedHero.id ?? 0;
        var row = Managers.Table.skins.Get(heroId, skinId);
        var player = Managers.Client.ActivePlayer;
        if (args is [skins record, ..]) player.skins = record.list;
        player.ruby -= row.price;
        if (preview is not null)
        {
            if (preview.m_RubyCount is not null) preview.m_RubyCount.Text = player.ruby.ToString(CultureInfo.InvariantCulture);
            preview.CloseSkinData();
            preview.GetSkinDate(heroId);
        }

        PopUpUI.Open("Congratulation", "You have unlocked new skin " + row.skinName, onExit: onPopUpExit);
    }

    public void OnBuyFail(object[] args)
    {
        EndPurchase();
        PopUpUI.Open("Error", HeroPreview.ErrorText(args), onExit: onPopUpExit);
    }

    /// <summary>A jade-dinger skin of the shop is the player's: found by its name in the new list.</summary>
    public static void OnBuyJDskinSuccess(object[] args)
    {
        if (args is not [skins record, string boughtName, ..]) return;
        var player = Managers.Client.ActivePlayer;
        var bought = record.list.Find(s => s.skinName == boughtName);
        player.skins = record.list;
        var name = bought?.skinName ?? boughtName;
        PopUpUI.Open("Congratulation", "You have unlocked new skin " + name);
        player.jadeDinger -= bought?.jadePrice ?? 0;
        Managers.UI.GetScreen<ShopUI>()?.ShowPlayerInfo();
    }

    public static void OnJDskinBuyFail(object[] args) =>
        PopUpUI.Open("Error", HeroPreview.ErrorText(args));

    public void Exit()
    {
        onExit?.Invoke();
        Managers.UI.CloseUI(Constant.UI_SKINBUY_POP_UP);
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        // Esc closes; buying stays a click.
        if (DialogKeys.Pressed(World, Constant.UI_SKINBUY_POP_UP, enterToo: false)) Exit();
    }

    private void EndPurchase()
    {
        m_Pending = false;
        if (buyButton is not null) buyButton.Interactable = true;
    }
}
