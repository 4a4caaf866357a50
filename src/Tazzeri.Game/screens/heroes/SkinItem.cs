using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// One card of the hero preview's skins (template "UI/Elements/SkinItem"): its picture, name and ruby price, and
/// whether the player owns it. The preview fills <see cref="sName"/>, <see cref="rPrice"/>, <see cref="skinId"/>
/// and <see cref="heroId"/> before <see cref="ShowUI"/>. Use on the world's thread.
/// </summary>
public sealed class SkinItem : Behaviour
{
    public const string TEMPLATE = "UI/Elements/SkinItem";
    public const string DefaultType = "Default";

    public Label? skinName;
    public Label? rubyPrice;
    public Image? icon;
    public Image? sprite;
    public GameObject? rubyPanel;
    public Button? buyButton;
    public Button? claimBtn;
    public Button? select;
    public GameObject? selection;
    public GameObject? ownedMark;
    public string sName = "";
    public int rPrice;
    public int skinId;
    public int heroId;
    public bool isOwned;
    public bool isOwnedHero;
    public SkinData mSkinData;
    private bool m_Bound;

    /// <summary>Fills the card from its row and decides what the player may do with it.</summary>
    public void ShowUI(SkinData data)
    {
        if (!m_Bound)
        {
            buyButton?.OnClick.AddListener(BuySkin);
            m_Bound = true;
        }

        mSkinData = data;
        if (rubyPrice is not null) rubyPrice.Text = data.price.ToString(CultureInfo.InvariantCulture);
        if (skinName is not null) skinName.Text = data.skinName ?? "";
        if (sprite is not null) sprite.Sprite = CommonUtilities.SkinImage(data.heroId, data.id);
        var player = Managers.Client.ActivePlayer;
        isOwnedHero = player.heroList.ContainsKey(heroId);
        isOwned = false;
        if (data.skinType == DefaultType)
        {
            BuyEnable(false);
            claimBtn?.GameObject.SetActive(false);
            isOwned = isOwnedHero;
        }

        if (!data.isBuyable || !isOwnedHero) BuyEnable(false);
        foreach (var owned in player.skins)
        {
            if (owned.skinName == data.skinName)
            {
                isOwned = true;
                BuyEnable(false);
                claimBtn?.GameObject.SetActive(false);
            }
        }

        ownedMark?.SetActive(isOwned);
    }

    /// <summary>Shows or hides the price badge and the buy button together.</summary>
    public void BuyEnable(bool enable)
    {
        rubyPanel?.SetActive(enable);
        buyButton?.GameObject.SetActive(enable);
    }

    public void SetSelected(bool selected) => selection?.SetActive(selected);

    /// <summary>Opens the skin purchase dialog for this card over the preview.</summary>
    public void BuySkin()
    {
        var heroName = Managers.UI.GetScreen<HeroPreview>()?.m_SelectedHero.name ?? "";
        Managers.UI.ShowUI(Constant.UI_SKINBUY_POP_UP,
            [heroName, sName, rPrice, (object?)icon?.Sprite ?? null!, skinId, "Buy Skin", "Buy with Ruby", null!]);
    }
}
