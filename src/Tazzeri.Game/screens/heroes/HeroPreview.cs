/*
 * Drives the hero detail screen: SelectHero fills m_heroId, m_SelectedHero and m_Story, and the
 * Show methods then draw from those fields, so they must be set first. Skin cards come separately
 * through GetSkinDate, which waits for a download before filling content; OnShow does not request
 * them, so whoever opens the screen does. A centred card flows through OnCarouselCentred to
 * OnSkinScrollSelectionChange, which changes the worn skin and picks the matching panel. Buying a
 * hero and upgrading each send a request and finish in a success or failure handler that unlocks
 * the button.
 */
using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "HeroPreview", opened with {hero id}: the hero's model (borrowed from the lobby scene's "HeroShowcase" and put
/// back on close) in the chosen skin, its role, stats and abilities, buying, the two-press upgrade, the skin
/// carousel (the centred card is the skin shown), using the hero, the way to the trophy road for a hero not owned,
/// and stepping to the next or previous hero. Each request's button waits for its reply; skin cards that arrive
/// for a hero no longer shown are dropped. Use on the world's thread.
/// </summary>
public sealed class HeroPreview : UIBase
{
    public const string UPGRADE_FAIL = "Upgrade Fail";
    // The model stands left of the stage's centre, clear of the facts panel on the right.
    private static readonly Vector3 ModelOffset = new(1.6f, 0f, 0f);
    /// <summary>
    /// Filled by ShowReward with the current value, its unit and the gain. Health has no unit and
    /// passes an empty one: 1000 growing to 1100 shows 1000, then a green 100 after the plus sign.
    /// </summary>
    private const string StatFormat = "{0} {1} + <b><color=\"green\">{2}</color></b>";

    /// <summary>
    /// These references may be null; the code checks before using them, so a layout without one of
    /// the widgets just goes without that piece.
    /// </summary>
    public GameObject? infoPanel;
    public Transform? spawnPoint;
    public Button? backButton;
    public Button? useButton;
    public Button? useFreeButton;
    public GameObject? usePanel;
    public GameObject? buyPanel;
    public GameObject? buySkinPanel;
    public Button? buyButton;
    public Button? buySkinButton;
    public Button? claimButton;
    public Label? priceText;
    public Label? skinPriceText;
    /// <summary>
    /// Parent of the skin cards. CloseSkinData destroys whatever sits under it, so nothing
    /// permanent may be placed here.
    /// </summary>
    public Transform? content;
    public Button? showNext;
    public Button? showPrevious;
    public Label? m_GoldCount;
    public Label? m_RubyCount;
    public Label? m_heroName;
    public Label? m_level;
    public Label? m_role;
    public Label? m_heroHealth;
    public Label? normalAttackName;
    public Label? m_normalDamage;
    public Button? normalAttackDetial;
    public Label? ultimateAttackName;
    public Label? m_ultimateDamage;
    public Button? ultimateAttackDetail;
    public GameObject? upgradeInfo;
    public Label? nextLevelText;
    public Label? cardProgressText;
    public Image? cardProgressImage;
    public Button? upgradeButton;
    public Label? upgradeCostText;
    public GameObject? updateEffect;
    public SnapCarousel? skinScrollView;
    /// <summary>
    /// The player's own copy of the hero when owned, otherwise the row from the hero table. It is a
    /// snapshot for drawing, so OnUpgradeSuccess has to read it again.
    /// </summary>
    public HeroData m_SelectedHero;
    public StoryData m_Story;
    /// <summary>
    /// The borrowed model. The reference is kept after UnloadHero, which lets ShowHero fall back to
    /// it when a hero has no model of its own.
    /// </summary>
    public GameObject? displayHero;
    public GameObject? heroContainer;
    public int m_heroId;
    public int m_skinId;
    /// <summary>
    /// True once the first upgrade press has shown the gains. UnloadHero clears it, so another hero
    /// starts again at the first press; a failed upgrade leaves it set, so the next press sends the
    /// request straight away.
    /// </summary>
    public bool m_canUpgrade;
    private bool m_Owned;
    /// <summary>
    /// The card whose skin the buy button would purchase. SelectHero clears it, so an offer does
    /// not carry over to the next hero.
    /// </summary>
    private SkinItem? m_SkinToBuy;
    private bool m_UpgradePending;
    private bool m_BuyPending;
    /// <summary>
    /// Number of the latest skin request; a reply carrying an older number is ignored.
    /// </summary>
    private int m_SkinRequest;

    /// <summary>The skin cards on display, in strip order (the carousel's indices).</summary>
    public IEnumerable<SkinItem> SkinCards
    {
        // Walks the live children on each enumeration and skips those without a SkinItem, so
        // positions count cards, not children. Do not add or remove cards while enumerating.
        get
        {
            if (content is null) yield break;
            for (var i = 0; i < content.ChildCount; i++)
            {
                if (content.GetChild(i).GameObject.GetComponent<SkinItem>() is { } card) yield return card;
            }
        }
    }

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        backButton?.OnClick.AddListener(Back);
        upgradeButton?.OnClick.AddListener(UpgradeHero);
        useButton?.OnClick.AddListener(UseHero);
        useFreeButton?.OnClick.AddListener(UseHero);
        buyButton?.OnClick.AddListener(BuyHero);
        // The field is read at click time, so one listener serves whichever card is on offer, and
        // a click with none on offer does nothing.
        buySkinButton?.OnClick.AddListener(() => m_SkinToBuy?.BuySkin());
        claimButton?.OnClick.AddListener(ClaimHero);
        skinScrollView?.OnSelectionChanged.AddListener(OnCarouselCentred);
        showNext?.OnClick.AddListener(() => Step(+1));
        showPrevious?.OnClick.AddListener(() => Step(-1));
        // m_Story is likewise read when clicked, so these listeners are added once and still
        // describe the hero shown at that moment.
        normalAttackDetial?.OnClick.AddListener(() =>
            PopUpUI.Open(m_Story.normalDmgName ?? "", m_Story.normalDmgDetial ?? ""));
        ultimateAttackDetail?.OnClick.AddListener(() =>
            PopUpUI.Open(m_Story.ultimateDmgName ?? "", m_Story.ultimateDmgDetial ?? ""));
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        FindSceneObjects();
        updateEffect?.SetActive(false);
        ShowPlayerData();
        // Without a leading int argument, the hero shown last is opened again.
        SelectHero(Objects is [int heroId, ..] ? heroId : m_heroId);
        m_canUpgrade = false;
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        CloseSkinData();
        UnloadHero();
    }

    /// <summary>Shows a hero: its model, its stats and what the player can do with it.</summary>
    public void SelectHero(int heroId)
    {
        m_heroId = heroId;
        var player = Managers.Client.ActivePlayer;
        // A free hero in the player's list does not count as owned here: it gets the buy panel
        // along with the free-use button.
        m_Owned = player.heroList.TryGetValue(heroId, out var owned) && !owned.free;
        m_SelectedHero = m_Owned ? owned : Managers.Table.Heroes.Get(heroId);
        m_Story = Managers.Table.Story.Get(heroId);
        m_SkinToBuy = null;
        // Must come before ShowHero, which may point displayHero at another model; the old one
        // would then stay visible on the stage with nothing left to put it away.
        UnloadHero();
        ShowHero();
        ShowHeroInfo(m_Owned);
    }

    /// <summary>Puts the hero's model on the stage; a hero without one keeps the model shown before.</summary>
    public void ShowHero()
    {
        // The model is looked up by the hero's file name under the container. If the name is empty
        // or nothing matches, displayHero keeps its earlier value.
        if (heroContainer is { Exists: true } container && !string.IsNullOrEmpty(m_SelectedHero.file) &&
            container.Transform.Find(m_SelectedHero.file) is { } model)
        {
            displayHero = model.GameObject;
        }

        if (displayHero is { Exists: true } hero)
        {
            hero.SetActive(true);
            // The parent is set first because the offset, scale and rotation below are local to
            // the spawn point.
            if (spawnPoint is { Exists: true } spot) hero.Transform.SetParent(spot, worldPositionStays: false);
            hero.Transform.LocalPosition = ModelOffset;
            hero.Transform.LocalScale = Vector3.One;
            hero.Transform.LocalRotation = Quaternion.Identity;
        }

        updateEffect?.SetActive(false);
        // Each hero starts on skin 0. This runs after displayHero is chosen, since ShowSkin
        // dresses that model.
        ShowSkin(0);
    }

    /// <summary>Wears a skin on the displayed model.</summary>
    public void ShowSkin(int skinId)
    {
        // Recorded even when there is no model, because UseHero saves this id and the cards are
        // compared with it.
        m_skinId = skinId;
        if (displayHero is { Exists: true } hero)
        {
            hero.Transform.LocalRotation = Quaternion.Identity;
            hero.GetComponent<SkinLists>()?.ShowOrDefault(skinId);
        }
    }

    public void ShowHeroInfo(bool own)
    {
        ShowHeroAbilityInfo();
        if (own)
        {
            useFreeButton?.GameObject.SetActive(false);
            usePanel?.SetActive(true);
            buyPanel?.SetActive(false);
            buySkinPanel?.SetActive(false);
            ShowNextLevelInfo();
        }
        else
        {
            useFreeButton?.GameObject.SetActive(m_SelectedHero.free);
            ShowBuyButton();
        }
    }

    public void ShowHeroAbilityInfo()
    {
        var h = m_SelectedHero;
        Set(m_heroName, h.name ?? "");
        Set(m_role, m_Story.role ?? "");
        Set(normalAttackName, m_Story.normalDmgName ?? "");
        Set(ultimateAttackName, m_Story.ultimateDmgName ?? "");
        Set(m_level, HeroSelector.LevelText(h.level, "Max"));
        // The cast drops any fraction, so 1250.9 reads 1250.
        Set(m_heroHealth, ((int)h.health).ToString(CultureInfo.InvariantCulture));
        Set(m_normalDamage, Format("{0} {1}", h.damage1, m_Story.normalDmgUnit ?? ""));
        Set(m_ultimateDamage, Format("{0} {1}", h.damage2, m_Story.ultimateDmgUnit ?? ""));
    }

    public void ShowNextLevelInfo()
    {
        upgradeInfo?.SetActive(true);
        var h = m_SelectedHero;
        // At the top level there is no next step to describe, so the panel is hidden and its
        // labels are left untouched.
        if (h.level >= Constant.MAX_LEVEL)
        {
            infoPanel?.SetActive(false);
            return;
        }

        var cards = Managers.Client.ActivePlayer.backpack.GetCard(h.id);
        Set(nextLevelText, "Upgrade to Level <color=#F0E6D2>" + (h.level + 1).ToString(CultureInfo.InvariantCulture) + "</color>");
        // The float cast avoids integer division: 3 cards of 10 fill 0.3, while 12 of 10 are
        // clamped to 1. A requirement of zero shows a full bar instead of dividing by zero.
        if (cardProgressImage is not null) cardProgressImage.FillAmount = h.updateCard > 0 ? Math.Clamp((float)cards / h.updateCard, 0f, 1f) : 1f;
        Set(cardProgressText, Format("{0}/{1}", cards, h.updateCard));
        Set(upgradeCostText, h.updateCost.ToString(CultureInfo.InvariantCulture));
        infoPanel?.SetActive(true);
    }

    public void ShowPlayerData()
    {
        var player = Managers.Client.ActivePlayer;
        Set(m_GoldCount, player.gold.ToString(CultureInfo.InvariantCulture));
        Set(m_RubyCount, player.ruby.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowBuyButton()
    {
        infoPanel?.SetActive(false);
        usePanel?.SetActive(false);
        buySkinPanel?.SetActive(false);
        var type = m_SelectedHero.heroType;
        // The hero type is an index into the price list; a type outside it, such as -1, takes the
        // first price.
        Set(priceText, (type >= 0 && type < Constant.HERO_PRICE.Count ? Constant.HERO_PRICE[type] : Constant.HERO_PRICE[0])
            .ToString(CultureInfo.InvariantCulture));
        buyPanel?.SetActive(true);
    }

    /// <summary>Offers one card's skin for sale; the buy button buys this card's skin only.</summary>
    public void ShowSkinBuyButton(SkinItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        usePanel?.SetActive(false);
        buyPanel?.SetActive(false);
        buySkinPanel?.SetActive(true);
        Set(skinPriceText, card.rPrice.ToString(CultureInfo.InvariantCulture));
        m_SkinToBuy = card;
    }

    /// <summary>A card became the centred one: wear its skin and offer what fits it.</summary>
    public void OnSkinScrollSelectionChange(SkinItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        Debug.Log("Selected Skin" + card.skinId.ToString(CultureInfo.InvariantCulture));
        // Centring the skin already worn changes nothing, which is why CentreWornCard calls
        // ShowSkinActions directly.
        if (card.skinId == m_skinId) return;
        ShowSkin(card.skinId);
        ShowSkinActions(card);
    }

    /// <summary>Marks the card and shows the one action that fits its skin: use it, buy the hero, or buy the skin.</summary>
    private void ShowSkinActions(SkinItem card)
    {
        foreach (var other in SkinCards) other.SetSelected(other == card);
        // The order of the cases matters. A skin owned together with its hero can be used; failing
        // that, the default skin stands for the hero and offers the hero itself. Other skins are
        // sold only to someone who owns the hero, so a special skin of a hero not owned ends in
        // the last branch with no action.
        if (card.isOwned && card.isOwnedHero)
        {
            usePanel?.SetActive(true);
            buySkinPanel?.SetActive(false);
            buyPanel?.SetActive(false);
        }
        else if (card.mSkinData.skinType == SkinItem.DefaultType)
        {
            // ShowBuyButton leaves the free-use button alone, so it is set here; the last branch
            // may have hidden it for another card.
            useFreeButton?.GameObject.SetActive(m_SelectedHero.free);
            ShowBuyButton();
        }
        else if (card.mSkinData.isBuyable && card.isOwnedHero)
        {
            ShowSkinBuyButton(card);
        }
        else
        {
            usePanel?.SetActive(false);
            buySkinPanel?.SetActive(false);
            buyPanel?.SetActive(false);
            useFreeButton?.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Rebuilds the skin cards of a hero once the game data has been fetched again. Only the latest request
    /// builds: a reply for a hero the player has stepped past is dropped.
    /// </summary>
    public void GetSkinDate(int selectedHero)
    {
        // Taking a new number cancels earlier requests. If request 4 is waiting and the player
        // steps on, request 5 is issued; when reply 4 arrives, 4 no longer equals 5 and it returns
        // without building.
        var request = ++m_SkinRequest;
        DownloadHandler.DownloadGameData(_ =>
        {
            if (request != m_SkinRequest || !Opened) return;
            // Cleared again on arrival, so the new cards start at index 0 even if the strip was
            // filled while the request was waiting.
            CloseSkinData();
            var template = Resources.Load<GameObject>(SkinItem.TEMPLATE);
            if (template is null || content is null) return;
            foreach (var row in Managers.Table.skins.ForHero(selectedHero).skinTables)
            {
                var skin = row.Data;
                // Rows with a negative id get no card.
                if (skin.id < 0) continue;
                Debug.Log(skin.skinName + " Skin Name");
                var card = GameObject.Instantiate(template, content).GetComponent<SkinItem>()!;
                card.GameObject.Name = "SkinItem" + skin.id.ToString(CultureInfo.InvariantCulture);
                card.rPrice = skin.price;
                card.skinId = skin.id;
                card.heroId = skin.heroId;
                card.sName = skin.skinName ?? "";
                card.ShowUI(skin);
                // Compares with the skin worn when the reply arrives, not the one worn when the
                // request was made.
                card.SetSelected(skin.id == m_skinId);
                card.select?.OnClick.AddListener(() => CentreCard(card));
            }

            // Runs after the loop because the worn card's index is only known once the strip is
            // complete.
            CentreWornCard();
        });
    }

    /// <summary>A click on a card glides the strip to it; the carousel then reports it as centred.</summary>
    public void CentreCard(SkinItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var index = IndexOf(card);
        // With no carousel, or with a card that is not in the strip, no centring event can be
        // expected, so the selection is handled here directly.
        if (skinScrollView is null || index < 0) OnSkinScrollSelectionChange(card);
        else skinScrollView.SnapTo(index);
    }

    private void OnCarouselCentred(int index)
    {
        // An index that matches no card, negative or past the end, is ignored.
        if (CardAt(index) is { } card) OnSkinScrollSelectionChange(card);
    }

    // A rebuilt strip (another hero, a skin bought) starts on the skin worn, whose actions follow its new state.
    private void CentreWornCard()
    {
        // Counts cards in strip order until it meets the worn skin. If no card carries that skin,
        // the carousel and panels stay as they are.
        var index = 0;
        foreach (var card in SkinCards)
        {
            if (card.skinId == m_skinId)
            {
                skinScrollView?.ResetSelection();
                skinScrollView?.SnapTo(index, immediate: true);
                ShowSkinActions(card);
                return;
            }

            index++;
        }
    }

    private int IndexOf(SkinItem card)
    {
        // Counts over SkinCards just as CardAt does, so both agree on what an index means.
        var index = 0;
        foreach (var other in SkinCards)
        {
            if (other == card) return index;
            index++;
        }

        return -1;
    }

    private SkinItem? CardAt(int index) => index >= 0 ? SkinCards.ElementAtOrDefault(index) : null;

    /// <summary>Removes every skin card at once (destroyed objects only leave at the frame's end).</summary>
    public void CloseSkinData()
    {
        if (content is null) return;
        // Runs backwards because detaching shortens the list. Going forwards over three children,
        // removing the first would move the second to index 0, and index 1 would then skip it.
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).GameObject;
            // Detaching takes the card out of SkinCards immediately; otherwise cards added in the
            // same frame would be indexed after the old ones.
            child.Transform.SetParent(null);
            GameObject.Destroy(child);
        }
    }

    /// <summary>Puts the model back into "HeroShowcase", hidden.</summary>
    public void UnloadHero()
    {
        m_canUpgrade = false;
        if (displayHero is not { Exists: true } hero) return;
        hero.SetActive(false);
        // If the container is gone, the model is still hidden but keeps its present parent.
        if (heroContainer is { Exists: true } container) hero.Transform.SetParent(container.Transform, worldPositionStays: false);
    }

    public void BuyHero()
    {
        // Blocks a second purchase until a reply. Both reply handlers must call EndBuy, or the
        // button stays disabled.
        if (m_BuyPending) return;
        m_BuyPending = true;
        SetInteractable(buyButton, false);
        var heroId = m_heroId;
        StoreHandler.BuyHero(heroId, OnBuySuccess, OnBuyFail);
    }

    public void OnBuySuccess(object[] args)
    {
        EndBuy();
        // The id in the reply wins over m_heroId, since the player may have stepped to another
        // hero while waiting.
        var heroId = args is [int id, ..] ? id : m_heroId;
        var file = Managers.Table.Heroes.Get(heroId).file;
        PopUpUI.Open("Congratulation", "You have unlocked new hreo",
            string.Format(CultureInfo.InvariantCulture, "Sprites/{0}_Preview_small", file), (Func)(() =>
            {
                // This refresh is handed to the popup as a callback, not run on the reply itself.
                // It brings the screen to the bought hero, with new cards, new ownership and the
                // reduced balance.
                CloseSkinData();
                GetSkinDate(heroId);
                SelectHero(heroId);
                ShowPlayerData();
            }));
    }

    public void OnBuyFail(object[] args)
    {
        EndBuy();
        PopUpUI.Open("Error", ErrorText(args));
    }

    /// <summary>First press shows what the next level adds; the second asks for it, once, until the reply.</summary>
    public void UpgradeHero()
    {
        if (m_UpgradePending) return;
        if (!m_canUpgrade)
        {
            ShowReward();
            m_canUpgrade = true;
            return;
        }

        updateEffect?.SetActive(false);
        // Set before the request is sent: if a reply came back within the call, setting it
        // afterwards would leave upgrading locked.
        m_UpgradePending = true;
        SetInteractable(upgradeButton, false);
        Managers.Client.Upgrade(m_heroId, OnUpgradeSuccess, OnUpgradeFail);
    }

    public void ShowReward()
    {
        var h = m_SelectedHero;
        // Reads the same hero's row one level up; the gains below are that row minus the current
        // values. They only change the labels, not m_SelectedHero.
        var next = Managers.Table.Heroes.Get(h.id, h.level + 1);
        Set(m_heroHealth, Format(StatFormat, (int)h.health, "", (int)(next.health - h.health)));
        Set(m_normalDamage, Format(StatFormat, h.damage1, m_Story.normalDmgUnit ?? "", next.damage1 - h.damage1));
        Set(m_ultimateDamage, Format(StatFormat, h.damage2, m_Story.ultimateDmgUnit ?? "", next.damage2 - h.damage2));
    }

    public void OnUpgradeSuccess(object[] args)
    {
        EndUpgrade();
        m_canUpgrade = false;
        // Must precede the redraws below, which read this field. Redrawing the abilities also
        // replaces the green gains left by ShowReward with the new plain values.
        m_SelectedHero = Managers.Client.ActivePlayer.GetHeroProfile(m_heroId);
        ShowPlayerData();
        ShowHeroAbilityInfo();
        ShowNextLevelInfo();
        // Stays on until the next upgrade is sent or a hero is shown again.
        updateEffect?.SetActive(true);
    }

    public void OnUpgradeFail(object[] args)
    {
        EndUpgrade();
        PopUpUI.Open(UPGRADE_FAIL, ErrorText(args), Constant.ICON_NO_MONEY);
    }

    /// <summary>Makes the hero and skin the player's; the lobby opens either way.</summary>
    public void UseHero()
    {
        var player = Managers.Client.ActivePlayer;
        // An unchanged choice skips the saving and sending. Otherwise the local profile is updated
        // first, then the backend, then the network player's properties if there is one.
        if (m_heroId != player.selectedHero || m_skinId != player.selectedSkin)
        {
            player.selectedHero = m_heroId;
            player.selectedSkin = m_skinId;
            Managers.Client.ChangeHero(m_heroId, m_skinId);
            if (Managers.Network.LocalPlayer is { } local)
            {
                local.SetProperty(Constant.KEY_HERO, m_heroId);
                local.SetProperty(Constant.KEY_SKIN, m_skinId);
            }
        }

        Managers.UI.CloseUI(Constant.UI_HERO_PREVIEW);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
        AnalyticsEvents.PostUsedHeroEvent(player.selectedHero);
    }

    public void ClaimHero()
    {
        Managers.UI.CloseUI(Constant.UI_HERO_PREVIEW);
        // Passes the hero on, so the trophy road is told which one the player came from.
        Managers.UI.ShowUI(Constant.UI_TROPHYROAD, [m_heroId]);
    }

    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_HERO_PREVIEW);
        Managers.UI.ShowUI(Constant.UI_HERO_SELECTION, []);
    }

    private void Step(int direction)
    {
        var count = Managers.Table.Heroes.Count;
        if (count == 0) return;
        // Wraps at both ends, treating hero ids as 0 to count - 1. C# keeps the sign of a
        // remainder, hence the added count: with 10 heroes, stepping back from 0 gives -1, then 9,
        // and stepping on from 9 gives 10, then 0.
        var next = ((m_heroId + direction) % count + count) % count;
        // The old cards go now because their replacements only arrive with the reply; until then
        // they would belong to the wrong hero.
        CloseSkinData();
        GetSkinDate(next);
        SelectHero(next);
    }

    private void EndUpgrade()
    {
        m_UpgradePending = false;
        SetInteractable(upgradeButton, true);
    }

    private void EndBuy()
    {
        m_BuyPending = false;
        SetInteractable(buyButton, true);
    }

    private void FindSceneObjects()
    {
        // Looks an object up again when it is null or no longer exists, so a reference to a
        // destroyed scene object is replaced on the next show.
        if (heroContainer is not { Exists: true }) heroContainer = GameObject.Find(HeroShowcase.ObjectName);
        if (spawnPoint is not { Exists: true }) spawnPoint = GameObject.Find(LobbyScene.SpawnPointName)?.Transform;
    }

    /// <summary>
    /// Uses the first argument only if it is a non-empty string; an empty array or another type
    /// gives the general message.
    /// </summary>
    internal static string ErrorText(object[] args) =>
        args is [string { Length: > 0 } text, ..] ? text : "The request failed.";

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null) button.Interactable = on;
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// The invariant culture keeps numbers looking the same whatever the device's language.
    /// </summary>
    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
