/*
 * Builds the hero screens in code: each builder creates the objects, places them and stores the
 * parts in the fields of the component that drives them. `Register` ties the builders to their
 * template names. `Selector` and `SkinCard` make the entries for the scrolling grids that `Roster`
 * and `Preview` set up, so an entry's size is written in both places and must change in both.
 * `StatRow` and `InfoButton` build the repeated rows of the preview's fact card. Texts and
 * pictures that depend on a hero or skin start empty and are filled by the components.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Templates of the hero roster, the hero preview (its left side open for the lobby stage's model), the skin card
/// and the skin purchase dialog. World's thread.
/// </summary>
internal static class HeroLayouts
{
    public const int BuySkinOrder = 25;

    /// <summary>
    /// Entry templates go straight into the catalog under the names their components declare, while
    /// the three screens go through `UIManager` under their screen constants. The builders are
    /// passed as delegates, not called here.
    /// </summary>
    public static void Register(ResourceCatalog catalog)
    {
        catalog.RegisterTemplate(HeroSelector.TEMPLATE, Selector);
        catalog.RegisterTemplate(SkinItem.TEMPLATE, SkinCard);
        UIManager.RegisterTemplate(catalog, Constant.UI_HERO_SELECTION, Roster);
        UIManager.RegisterTemplate(catalog, Constant.UI_HERO_PREVIEW, Preview);
        UIManager.RegisterTemplate(catalog, Constant.UI_SKINBUY_POP_UP, BuySkin);
    }

    public static GameObject Roster()
    {
        var screen = MenuScreen<HeroSelection>(Constant.UI_HERO_SELECTION, out var back);
        screen.backButton = back;
        var root = screen.GameObject.Transform;
        screen.heroCount = Text("heroCount", root, "", 36f, Alignment.MiddleCenter, Accent, bold: true);
        screen.heroCount.GameObject.At(Top, new Vector2(0f, -24f), new Vector2(500f, 56f));
        screen.goldCount = Counter("Gold", root, SpritePaths.Gold, TopRight, new Vector2(-210f, -30f));
        screen.rubyCount = Counter("Ruby", root, SpritePaths.Ruby, TopRight, new Vector2(-24f, -30f));
        var viewport = Panel("Viewport", root, PanelDark).GameObject;
        // The top inset of 110 keeps the grid below the header, whose hero count reaches 80 down
        // from the screen's top.
        viewport.Stretch(BottomLeft, TopRight, new Vector4(40f, 30f, 40f, 110f));
        // The cell size repeats the 186 by 250 given to `EntryTemplate` in `Selector`; change both
        // together, or the cards no longer match their grid cells.
        screen.heroContainer = ScrollGrid(viewport, "heroContainer", new Vector2(186f, 250f), new Vector2(18f, 18f), horizontal: false);
        return screen.GameObject;
    }

    public static GameObject Selector()
    {
        var go = EntryTemplate("HeroSelector", new Vector2(186f, 250f), PanelLight);
        // Relies on `EntryTemplate` having put an `Image` on the root; the same image then serves
        // as the button's target graphic, so the whole card is the button.
        var background = go.GetComponent<Image>()!;
        var entry = go.AddComponent<HeroSelector>();
        entry.button = go.AddComponent<Button>();
        entry.button.TargetGraphic = background;
        entry.icon = Icon("icon", go.Transform, null);
        // The bottom inset of 50 reserves the strip for the name, which spans 8 to 44 above the
        // card's bottom.
        entry.icon.GameObject.Stretch(BottomLeft, TopRight, new Vector4(10f, 50f, 10f, 10f));
        entry.heroName = Text("heroName", go.Transform, "", 22f, Alignment.MiddleCenter, TextLight, bold: true);
        entry.heroName.GameObject.Stretch(BottomLeft, BottomRight, new Vector4(6f, 8f, 6f, -44f));
        var level = Panel("level", go.Transform, Blue).GameObject;
        level.At(TopLeft, new Vector2(8f, -8f), new Vector2(44f, 44f));
        entry.levelText = Caption(level.Transform, "", 22f);
        entry.levelBadge = level;
        entry.freeUI = Pill("freeUI", go.Transform, Positive, "FREE", TopRight, new Vector2(-8f, -8f), new Vector2(70f, 28f));
        var lockImage = Panel("lockObj", go.Transform, Dim, sprite: null);
        // The shade covers the whole card, so it must not be a pointer target itself, or it would
        // lie between the pointer and the card's button.
        lockImage.RaycastTarget = false;
        lockImage.GameObject.Stretch(BottomLeft, TopRight);
        Icon("lock", lockImage.Transform, SpritePaths.Lock).GameObject.At(Centre, new Vector2(0f, 20f), new Vector2(64f, 64f));
        // The padlock is a child of the shade, so switching this one object shows or hides both.
        entry.lockObj = lockImage.GameObject;
        entry.notiImg = Mark("notiImg", go.Transform);
        return go;
    }

    public static GameObject Preview()
    {
        var screen = Screen<HeroPreview>(Constant.UI_HERO_PREVIEW);
        var root = screen.GameObject.Transform;
        screen.backButton = Button("backButton", root, "BACK", PanelLight, 22f);
        screen.backButton.GameObject.At(TopLeft, new Vector2(24f, -24f), new Vector2(150f, 56f));
        screen.m_GoldCount = Counter("Gold", root, SpritePaths.Gold, TopRight, new Vector2(-210f, -30f));
        screen.m_RubyCount = Counter("Ruby", root, SpritePaths.Ruby, TopRight, new Vector2(-24f, -30f));
        screen.showPrevious = Button("showPrevious", root, "<", PanelLight, 34f);
        // The arrows span 24 to 88 and 520 to 584 from the left edge, which leaves 432 units
        // between them for the model.
        screen.showPrevious.GameObject.At(Left, new Vector2(24f, 60f), new Vector2(64f, 96f));
        screen.showNext = Button("showNext", root, ">", PanelLight, 34f);
        screen.showNext.GameObject.At(Left, new Vector2(520f, 60f), new Vector2(64f, 96f));

        // Right: the hero's card of facts.
        var info = Panel("Info", root, PanelDark.WithAlpha(0.92f)).GameObject;
        // The height of 396 is shared out: the last stat row ends 310 below the top (248 + 62),
        // and the upgrade strip takes the bottom 78, starting at 318. A further row needs a taller
        // card.
        info.At(TopRight, new Vector2(-24f, -90f), new Vector2(620f, 396f));
        var t = info.Transform;
        screen.m_heroName = Text("m_heroName", t, "", 34f, Alignment.MiddleLeft, Accent, bold: true);
        screen.m_heroName.GameObject.At(TopLeft, new Vector2(24f, -14f), new Vector2(400f, 48f));
        var level = Panel("Level", t, Blue).GameObject;
        level.At(TopRight, new Vector2(-20f, -16f), new Vector2(150f, 44f));
        Text("caption", level.Transform, "LEVEL", 16f, Alignment.MiddleLeft, TextMuted).GameObject.Stretch(BottomLeft, TopRight, new Vector4(12f, 0f, 0f, 0f));
        screen.m_level = Text("m_level", level.Transform, "", 24f, Alignment.MiddleRight, TextLight, bold: true);
        screen.m_level.GameObject.Stretch(BottomLeft, TopRight, new Vector4(0f, 0f, 14f, 0f));
        screen.m_role = Text("m_role", t, "", 20f, Alignment.MiddleLeft, TextMuted);
        screen.m_role.GameObject.At(TopLeft, new Vector2(24f, -62f), new Vector2(560f, 30f));
        // Rows are 72 apart: 62 of height and a gap of 10. Health has no attack name, so its title
        // label is discarded here and stays empty.
        screen.m_heroHealth = StatRow(t, "Health", "HEALTH", -104f, out _);
        // The call fills two fields: the returned label shows the damage, and the `out` label
        // shows the attack's name.
        screen.m_normalDamage = StatRow(t, "Normal", "ATTACK", -176f, out screen.normalAttackName);
        // Takes the same y as its row, since `InfoButton` works out the centring itself; if a row
        // moves, its button's y must move with it.
        screen.normalAttackDetial = InfoButton(t, "normalAttackDetial", -176f);
        screen.m_ultimateDamage = StatRow(t, "Ultimate", "SUPER", -248f, out screen.ultimateAttackName);
        screen.ultimateAttackDetail = InfoButton(t, "ultimateAttackDetail", -248f);

        // Upgrade: next level, the card bar and the cost on the button.
        var upgrade = Group("upgradeInfo", t);
        // Both anchors lie on the card's bottom edge, so the top inset of -78 raises the upper
        // side 78 above it and gives the strip its height.
        upgrade.Stretch(BottomLeft, BottomRight, new Vector4(0f, 0f, 0f, -78f));
        screen.upgradeInfo = upgrade;
        var panel = Group("infoPanel", upgrade.Transform);
        panel.Stretch(BottomLeft, TopRight);
        // Sits inside `upgradeInfo` and holds the text, bar and button of the upgrade. Hiding the
        // outer group hides this one too, whatever its own state.
        screen.infoPanel = panel;
        screen.nextLevelText = Text("nextLevelText", panel.Transform, "", 20f, Alignment.MiddleLeft, TextLight, bold: true);
        screen.nextLevelText.GameObject.At(TopLeft, new Vector2(24f, -4f), new Vector2(330f, 30f));
        var bar = Group("cardProgress", panel.Transform);
        // The bar covers 38 to 66 below the strip's top, 4 under the next-level text, which ends
        // at 34.
        bar.At(BottomLeft, new Vector2(24f, 12f), new Vector2(330f, 28f));
        screen.cardProgressImage = Bar(bar.Transform, Positive);
        screen.cardProgressText = Text("cardProgressText", bar.Transform, "", 18f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.cardProgressText.GameObject.Stretch(BottomLeft, TopRight);
        // Built without a caption because two labels share its face: the fixed word at the top and
        // the cost at the bottom.
        screen.upgradeButton = Button("upgradeButton", panel.Transform, "", Play);
        screen.upgradeButton.GameObject.At(Right, new Vector2(-20f, 0f), new Vector2(220f, 60f));
        Text("caption", screen.upgradeButton.Transform, "UPGRADE", 16f, Alignment.UpperCenter, Ink, bold: true)
            .GameObject.Stretch(BottomLeft, TopRight, new Vector4(0f, 0f, 0f, 6f));
        Icon("gold", screen.upgradeButton.Transform, SpritePaths.Gold).GameObject.At(BottomLeft, new Vector2(40f, 6f), new Vector2(26f, 26f));
        screen.upgradeCostText = Text("upgradeCostText", screen.upgradeButton.Transform, "", 22f, Alignment.LowerCenter, Ink, bold: true);
        // The left inset of 30 moves the centre of the cost from 110 to 125 on the 220-wide
        // button, making way for the coin at its left.
        screen.upgradeCostText.GameObject.Stretch(BottomLeft, TopRight, new Vector4(30f, 6f, 0f, 0f));
        // Parented to the card and not to `upgradeInfo`, so hiding the upgrade strip leaves it
        // alone. It hangs below the card, from 18 to 58 under its bottom edge.
        screen.updateEffect = Pill("updateEffect", t, Positive, "LEVEL UP!", Bottom, new Vector2(0f, -58f), new Vector2(220f, 40f));

        // Bottom right: the one action that fits the hero and skin shown.
        var actions = Group("Actions", root);
        actions.At(BottomRight, new Vector2(-24f, 24f), new Vector2(620f, 84f));
        var use = Group("usePanel", actions.Transform);
        // `usePanel`, `buyPanel` and `buySkinPanel` all fill this same area and put their main
        // button in the same place at the right, so two shown together would stack their buttons.
        use.Stretch(BottomLeft, TopRight);
        screen.usePanel = use;
        screen.useButton = Button("useButton", use.Transform, "SELECT", Positive, 30f);
        screen.useButton.GameObject.At(Right, Vector2.Zero, new Vector2(300f, 84f));
        var buy = Group("buyPanel", actions.Transform);
        buy.Stretch(BottomLeft, TopRight);
        screen.buyPanel = buy;
        screen.buyButton = PriceButton(buy.Transform, "buyButton", "BUY HERO", SpritePaths.Gold, out var heroPrice);
        screen.buyButton.GameObject.At(Right, Vector2.Zero, new Vector2(300f, 84f));
        screen.priceText = heroPrice;
        // A hero the trophy road unlocks: the way to the step that gives it.
        screen.claimButton = Button("claimButton", buy.Transform, "TROPHY ROAD", Blue, 20f);
        // Being a child of `buyPanel`, it disappears with it. Its top is 64 above the panel's top
        // and its height is 52, which leaves 12 between it and the buy button.
        screen.claimButton.GameObject.At(TopRight, new Vector2(0f, 64f), new Vector2(300f, 52f));
        var buySkin = Group("buySkinPanel", actions.Transform);
        buySkin.Stretch(BottomLeft, TopRight);
        screen.buySkinPanel = buySkin;
        screen.buySkinButton = PriceButton(buySkin.Transform, "buySkinButton", "BUY SKIN", SpritePaths.Ruby, out var skinPrice);
        screen.buySkinButton.GameObject.At(Right, Vector2.Zero, new Vector2(300f, 84f));
        screen.skinPriceText = skinPrice;
        screen.useFreeButton = Button("useFreeButton", actions.Transform, "TRY FREE", Blue, 24f);
        // Lives outside the three panels, so it can appear beside whichever is shown: it covers 0
        // to 240 of the 620 width, and the main button starts at 320.
        screen.useFreeButton.GameObject.At(Left, new Vector2(0f, 0f), new Vector2(240f, 84f));

        // Bottom left: the skins, a strip of cards.
        var strip = Panel("skinScrollView", root, PanelDark.WithAlpha(0.85f)).GameObject;
        // Four cards of 132 with three gaps of 10 take 558 of the 580 width, and the height leaves
        // 16 around a 180-high card. The card size given to the grid below repeats the one in
        // `SkinCard`.
        strip.At(BottomLeft, new Vector2(24f, 24f), new Vector2(580f, 196f));
        (screen.content, screen.skinScrollView) = ScrollGrid<SnapCarousel>(strip, "content", new Vector2(132f, 180f), new Vector2(10f, 0f), horizontal: true);
        // Past the first or last card the strip gives a little and springs back to it centred.
        screen.skinScrollView.MovementType = ScrollMovement.Elastic;
        return screen.GameObject;
    }

    public static GameObject SkinCard()
    {
        var go = EntryTemplate("SkinItem", new Vector2(132f, 180f), PanelLight);
        var background = go.GetComponent<Image>()!;
        var card = go.AddComponent<SkinItem>();
        card.select = go.AddComponent<Button>();
        card.select.TargetGraphic = background;
        var selection = Panel("selection", go.Transform, Accent.WithAlpha(0.5f)).GameObject;
        // The frame reaches 4 past each side of the card. With cards 10 apart, the frames of two
        // neighbours would still be 2 apart; a thicker frame needs wider spacing in the strip.
        selection.Stretch(BottomLeft, TopRight, new Vector4(-4f, -4f, -4f, -4f));
        // The frame covers the card, so it is taken out of pointer hits to leave them to the
        // card's own button.
        selection.GetComponent<Image>()!.RaycastTarget = false;
        selection.SetActive(false);
        card.selection = selection;
        card.sprite = Icon("sprite", go.Transform, null);
        card.sprite.GameObject.Stretch(BottomLeft, TopRight, new Vector4(8f, 44f, 8f, 8f));
        // Two fields, one image: a sprite or colour set through either shows in both.
        card.icon = card.sprite;
        card.skinName = Text("skinName", go.Transform, "", 15f, Alignment.MiddleCenter, TextLight, bold: true);
        card.skinName.GameObject.Stretch(BottomLeft, BottomRight, new Vector4(4f, 22f, 4f, -44f));
        var badge = Panel("rubyPanel", go.Transform, Ink).GameObject;
        // The card's foot is stacked in strips: this badge from 2 to 22 above the bottom, the name
        // from 22 to 44, and the picture above that. Changing one height means moving the others.
        badge.Stretch(BottomLeft, BottomRight, new Vector4(8f, 2f, 8f, -22f));
        badge.GetComponent<Image>()!.RaycastTarget = false;
        Icon("ruby", badge.Transform, SpritePaths.Ruby).GameObject.At(Left, new Vector2(4f, 0f), new Vector2(18f, 18f));
        card.rubyPrice = Text("rubyPrice", badge.Transform, "", 15f, Alignment.MiddleCenter, TextLight, bold: true);
        card.rubyPrice.GameObject.Stretch(BottomLeft, TopRight, new Vector4(20f, 0f, 0f, 0f));
        card.rubyPanel = badge;
        card.buyButton = Button("buyButton", go.Transform, "BUY", Play, 14f);
        card.buyButton.GameObject.At(TopRight, new Vector2(-4f, -4f), new Vector2(48f, 26f));
        card.claimBtn = Button("claimBtn", go.Transform, "CLAIM", Positive, 14f);
        card.claimBtn.GameObject.At(TopLeft, new Vector2(4f, -4f), new Vector2(56f, 26f));
        card.claimBtn.GameObject.SetActive(false);
        // Centred at the top, it spans 30 to 102 across the card and so overlaps the places of
        // both the claim button (4 to 60) and the buy button (80 to 128). Show it only while those
        // two are hidden.
        card.ownedMark = Pill("ownedMark", go.Transform, Positive, "OWNED", Top, new Vector2(0f, -6f), new Vector2(72f, 22f));
        return go;
    }

    /// <summary>
    /// Every text that varies here comes from the arguments of `BuySkinUI.OnShow`, so the labels
    /// are created empty.
    /// </summary>
    public static GameObject BuySkin()
    {
        var (screen, blocker, window) = DialogLayouts.Dialog<BuySkinUI>(Constant.UI_SKINBUY_POP_UP, BuySkinOrder, PanelMid, new Vector2(520f, 460f));
        screen.blocker = blocker;
        var t = window.Transform;
        screen.titleText = Text("titleText", t, "", 30f, Alignment.MiddleCenter, Accent, bold: true);
        // The close button takes the last 52 units at the right; an inset of 60 on both sides
        // keeps the title clear of it and still centred in the window.
        screen.titleText.GameObject.Stretch(TopLeft, TopRight, new Vector4(60f, -60f, 60f, 0f));
        screen.closeButton = Button("closeButton", t, "X", Negative, 22f);
        screen.closeButton.GameObject.At(TopRight, new Vector2(-12f, -10f), new Vector2(40f, 40f));
        screen.icon = Icon("icon", t, null);
        // `OnShow` hides the picture when it is given none; the labels below have fixed places, so
        // its space then stays empty.
        screen.icon.GameObject.At(Top, new Vector2(0f, -70f), new Vector2(180f, 180f));
        screen.heroName = Text("heroName", t, "", 20f, Alignment.MiddleCenter, TextMuted, literal: true);
        screen.heroName.GameObject.At(Top, new Vector2(0f, -256f), new Vector2(460f, 30f));
        screen.skinName = Text("skinName", t, "", 28f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        screen.skinName.GameObject.At(Top, new Vector2(0f, -288f), new Vector2(460f, 40f));
        screen.rubyPrice = Text("rubyPrice", t, "", 22f, Alignment.MiddleCenter, Accent, bold: true);
        screen.rubyPrice.GameObject.At(Top, new Vector2(0f, -330f), new Vector2(460f, 32f));
        screen.buyButton = Button("buyButton", t, "", Play);
        // The button's top is 380 below the window's top (460 - 20 - 60), 18 under the price line,
        // which ends at 362.
        screen.buyButton.GameObject.At(Bottom, new Vector2(0f, 20f), new Vector2(260f, 60f));
        // `OnShow` writes the action's wording into this separate label, which is why the button
        // itself has an empty caption.
        screen.buttonText = Caption(screen.buyButton.Transform, "", 22f, Ink);
        return screen.GameObject;
    }

    /// <summary>
    /// Makes one row with a fixed caption above a title at the left and a value at the right. It
    /// returns the value label and hands the title out; `y` is the row's top edge, negative going
    /// down from the parent's top.
    /// </summary>
    private static Label StatRow(Transform parent, string name, string caption, float y, out Label? title)
    {
        var row = Panel(name, parent, PanelMid).GameObject;
        row.At(TopLeft, new Vector2(20f, y), new Vector2(520f, 62f));
        Text("caption", row.Transform, caption, 15f, Alignment.UpperLeft, TextMuted).GameObject
            .Stretch(BottomLeft, TopRight, new Vector4(14f, 0f, 14f, 6f));
        title = Text("title", row.Transform, "", 20f, Alignment.LowerLeft, TextLight, bold: true);
        // The title stops 200 short of the row's right edge to leave that end to the right-aligned
        // value.
        title.GameObject.Stretch(BottomLeft, TopRight, new Vector4(14f, 6f, 200f, 0f));
        var value = Text("value", row.Transform, "", 22f, Alignment.MiddleRight, TextLight, bold: true);
        value.GameObject.Stretch(BottomLeft, TopRight, new Vector4(200f, 0f, 14f, 0f));
        return value;
    }

    private static Button InfoButton(Transform parent, string name, float y)
    {
        var button = Button(name, parent, "?", Blue, 22f);
        // The extra 11 is half the difference between the row's height of 62 and the button's 40,
        // which centres it. For y = -176 the button runs from -187 to -227 inside a row from -176
        // to -238, and it stands 20 to the right of the row's end.
        button.GameObject.At(TopRight, new Vector2(-20f, y - 11f), new Vector2(40f, 40f));
        return button;
    }
}
