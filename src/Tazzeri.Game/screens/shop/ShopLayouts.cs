/*
 * Builds the object trees of the shop in code and hands their widgets to the components that drive
 * them. Register ties the three builders to the names under which the screen and its rows are
 * asked for. Shop makes the ShopUI screen with five tab buttons and five hidden panels; ChestRow
 * and JadeSkinRow make the rows that ShopUI and JadeDingerSkinUI copy once their lists arrive.
 * Names and prices from the backend start blank here and are filled later by those components, so
 * a widget that is not assigned to its field stays blank.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>Templates of the shop, its chest row and its jade-dinger skin row. World's thread.</summary>
internal static class ShopLayouts
{
    /// <summary>
    /// The order matters: VirtualGoodSellItem.Show picks by the row's place in the list sorted by
    /// ruby price, held to the last picture. Place 0 gets silver, 1 gold, 2 jade, and place 4 gives
    /// Math.Min(4, 2) = 2, jade again.
    /// </summary>
    private static readonly string[] ChestPictures = ["Sprites/Chest/silver", "Sprites/Chest/gold", "Sprites/Chest/jade"];

    public static void Register(ResourceCatalog catalog)
    {
        // The row keys are the constants that ShopUI and JadeDingerSkinUI pass to Resources.Load,
        // so both sides change together.
        catalog.RegisterTemplate(ShopUI.ChestTemplate, ChestRow);
        catalog.RegisterTemplate(JadeDingerSkinUI.RowTemplate, JadeSkinRow);
        UIManager.RegisterTemplate(catalog, Constant.UI_SHOP, Shop);
    }

    public static GameObject Shop()
    {
        var screen = MenuScreen<ShopUI>(Constant.UI_SHOP, out var back);
        // ShopUI.OnInit adds Back to this button, and skips it if the field is still null by then.
        screen.backButton = back;
        var root = screen.GameObject.Transform;
        Text("Title", root, "SHOP", 40f, Alignment.MiddleCenter, Accent, bold: true).GameObject.At(Top, new Vector2(-120f, -24f), new Vector2(300f, 56f));
        // The counters step left from the right edge by 186 units: jade at -24, ruby at -210, gold
        // at -396.
        screen.playerGoldText = Counter("Gold", root, SpritePaths.Gold, TopRight, new Vector2(-396f, -30f));
        screen.playerRubyText = Counter("Ruby", root, SpritePaths.Ruby, TopRight, new Vector2(-210f, -30f));
        screen.playerJadeDingerText = Counter("Jade", root, SpritePaths.Jade, TopRight, new Vector2(-24f, -30f));

        var tabs = Group("Tabs", root);
        tabs.At(TopLeft, new Vector2(24f, -104f), new Vector2(220f, 400f));
        var group = tabs.AddComponent<RadioGroup>();
        screen.recommendBtn = Tab(tabs.Transform, "recommendBtn", "FEATURED", 0);
        screen.chestBtn = Tab(tabs.Transform, "chestBtn", "CHESTS", 1);
        screen.jadeDingerSkinBtn = Tab(tabs.Transform, "jadeDingerSkinBtn", "JADE SKINS", 2);
        screen.emoteBtn = Tab(tabs.Transform, "emoteBtn", "EMOTES", 3);
        screen.currencyBtn = Tab(tabs.Transform, "currencyBtn", "CURRENCY", 4);
        // A further tab needs its button here, a panel below, a Bind in ShopUI.OnShow and a line
        // in ShopUI.ShowTab; without that line its panel would stay open behind the next tab.
        group.radioList = [screen.recommendBtn, screen.chestBtn, screen.jadeDingerSkinBtn, screen.emoteBtn, screen.currencyBtn];

        screen.recommendPanel = TabPanel(root, "recommendPanel", out var recommendViewport);
        Featured(screen, recommendViewport);
        screen.chestPanel = TabPanel(root, "chestPanel", out var chestViewport);
        // The cell size is the size ChestRow gives its template, so change both together; the skin
        // grid below pairs with JadeSkinRow's 220 by 300 in the same way.
        screen.chestContent = ScrollGrid(chestViewport.GameObject, "chestContent", new Vector2(300f, 400f), new Vector2(24f, 24f), horizontal: true);
        screen.jadeDingerSkinPanel = TabPanel(root, "jadeDingerSkinPanel", out var jadeViewport);
        screen.jadeDingerSkinUI = screen.jadeDingerSkinPanel.AddComponent<JadeDingerSkinUI>();
        // JadeDingerSkinUI parents its rows to this grid and drops the goods list if the field is
        // null.
        screen.jadeDingerSkinUI.m_Panel = ScrollGrid(jadeViewport.GameObject, "m_Panel", new Vector2(220f, 300f), new Vector2(18f, 18f), horizontal: false);
        screen.emotePanel = TabPanel(root, "emotePanel", out screen.emoteContent);
        Emotes(screen.emoteContent);
        screen.currencyPanel = TabPanel(root, "currencyPanel", out screen.currencyContent);
        Currencies(screen.currencyContent);
        // Ruby is not sold yet: the button tells so and counts the interest.
        var buyRuby = PriceButton(screen.currencyPanel.Transform, "buyRubyButton", "BUY RUBY", SpritePaths.Ruby, out var rubyPrice);
        rubyPrice.Text = "Soon";
        // Placed against the panel's bottom edge, not inside currencyContent with the rows.
        buyRuby.GameObject.At(Bottom, new Vector2(0f, 40f), new Vector2(220f, 84f));
        buyRuby.GameObject.AddComponent<ComingSoon>().comingSoonType = ComingSoonType.Ruby;
        return screen.GameObject;
    }

    // The featured offer: a chest row of the catalogue on the left (filled when the list arrives), its name and
    // description beside it.
    private static void Featured(ShopUI screen, Transform viewport)
    {
        Heading(viewport, "FEATURED");
        var slot = Group("recommendContent", viewport);
        // The slot has the size of a chest row, as ShowFeatured puts a copy of that template in
        // it. It spans 40 to 340 across, which leaves 50 units before the texts at 390.
        slot.At(Left, new Vector2(40f, -20f), new Vector2(300f, 400f));
        screen.recommendContent = slot.Transform;
        screen.featuredName = Text("featuredName", viewport, "", 36f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
        screen.featuredName.GameObject.At(Left, new Vector2(390f, 40f), new Vector2(520f, 56f));
        screen.featuredText = Text("featuredText", viewport, "", 24f, Alignment.UpperLeft, TextMuted, literal: true);
        screen.featuredText.GameObject.At(Left, new Vector2(390f, -40f), new Vector2(520f, 90f));
        var empty = Text("featuredEmpty", viewport, "No featured offers right now.", 26f, Alignment.MiddleCenter, TextMuted);
        empty.GameObject.Stretch(BottomLeft, TopRight);
        // Hidden until the list arrives, so that waiting does not look like an empty catalogue;
        // ShopUI.ShowFeatured then shows it when the list has no goods.
        empty.GameObject.SetActive(false);
        screen.featuredEmpty = empty.GameObject;
    }

    // The shop sells no emotes: the tab shows the ones every player has in the match's emote wheel.
    private static void Emotes(Transform parent)
    {
        Heading(parent, "EMOTES");
        Text("notOnSale", parent, "No emotes on sale. Every player has these in the emote wheel of each match.", 22f,
            Alignment.MiddleCenter, TextMuted).GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -110f, 0f, 64f));
        var row = Group("Emotes", parent);
        // Wide enough for four tiles: a step of 190 is a 170 wide tile and a gap of 20. If the
        // number of emotes changes, the 4 must follow to keep the row centred.
        row.At(Centre, new Vector2(0f, -40f), new Vector2(4 * 190f, 230f));
        for (var i = 0; i < InGameChatLayout.Emotes.Length; i++)
        {
            var name = InGameChatLayout.Emotes[i];
            var tile = Panel("Emote" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row.Transform, PanelLight).GameObject;
            tile.At(Left, new Vector2(i * 190f, 0f), new Vector2(170f, 220f));
            // The emote's name serves both as the caption and as part of the picture's path, so
            // renaming one changes both.
            Icon("icon", tile.Transform, string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.ICON_EMOTE, name))
                .GameObject.At(Top, new Vector2(0f, -16f), new Vector2(120f, 120f));
            // Both vertical margins count from the tile's bottom edge, and a negative top margin
            // reaches upward: the name lies 40 to 76 above it, between the pill (12 to 38) and the
            // icon.
            Text("name", tile.Transform, name, 24f, Alignment.MiddleCenter, TextLight, bold: true)
                .GameObject.Stretch(BottomLeft, BottomRight, new Vector4(6f, 40f, 6f, -76f));
            var owned = Pill("owned", tile.Transform, Positive, "OWNED", Bottom, new Vector2(0f, 12f), new Vector2(100f, 26f));
            owned.SetActive(true);
        }
    }

    // The shop sells no currency: the tab says so and where each one is earned.
    private static void Currencies(Transform parent)
    {
        Heading(parent, "CURRENCY");
        Text("notOnSale", parent, "No currency packs on sale.", 24f, Alignment.MiddleCenter, TextMuted)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -110f, 0f, 64f));
        (string Name, string Icon, string Where)[] rows =
        [
            ("Gold", SpritePaths.Gold, "Matches, chests, quests, the trophy road, daily rewards and mail."),
            ("Ruby", SpritePaths.Ruby, "The spin wheel."),
            ("Jade dinger", SpritePaths.Jade, "Jade chests and league rewards."),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var line = Panel(rows[i].Name, parent, PanelLight).GameObject;
            // Margins run left, bottom, right, top. Both anchors are at the top, so a negative
            // bottom margin reaches downward: row 0 spans 120 to 200 below the top, row 1 220 to
            // 300, which makes rows 80 high with gaps of 20.
            line.Stretch(TopLeft, TopRight, new Vector4(60f, -(200f + i * 100f), 60f, 120f + i * 100f));
            Icon("icon", line.Transform, rows[i].Icon).GameObject.At(Left, new Vector2(20f, 0f), new Vector2(52f, 52f));
            Text("name", line.Transform, rows[i].Name, 26f, Alignment.MiddleLeft, Accent, bold: true)
                .GameObject.At(Left, new Vector2(90f, 0f), new Vector2(220f, 50f));
            Text("where", line.Transform, rows[i].Where, 22f, Alignment.MiddleLeft, TextLight)
                .GameObject.Stretch(BottomLeft, TopRight, new Vector4(320f, 0f, 20f, 0f));
        }
    }

    private static void Heading(Transform parent, string text) =>
        Text("heading", parent, text, 32f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -64f, 0f, 8f));

    public static GameObject ChestRow()
    {
        var go = EntryTemplate("vgood_chest", new Vector2(300f, 400f), PanelLight);
        var row = go.AddComponent<VirtualGoodSellItem>();
        row.NameText = Text("NameText", go.Transform, "", 26f, Alignment.MiddleCenter, Accent, bold: true, literal: true);
        row.NameText.GameObject.Stretch(TopLeft, TopRight, new Vector4(10f, -52f, 10f, 8f));
        // A first picture only; VirtualGoodSellItem.Show replaces it from iconlist by the row's
        // place.
        row.icon = Icon("icon", go.Transform, ChestPictures[0]);
        row.icon.GameObject.At(Top, new Vector2(0f, -60f), new Vector2(180f, 180f));
        // Taken from the current world, so the builder has to run while the world that holds the
        // pictures is current.
        var catalog = ResourceCatalog.Of(World.Current);
        row.iconlist = [.. ChestPictures.Select(catalog.Load<Sprite>)];
        // Gold spans 90 to 146 above the bottom and ruby 20 to 76. Show hides a button whose price
        // is not above zero, and the other one keeps its place.
        row.buyWithGold = ChestPrice(go.Transform, "buyWithGold", SpritePaths.Gold, 90f, out var gold);
        row.buyWithRuby = ChestPrice(go.Transform, "buyWithRuby", SpritePaths.Ruby, 20f, out var ruby);
        row.goldCost = gold;
        row.rubyCost = ruby;
        return go;
    }

    public static GameObject JadeSkinRow()
    {
        var go = EntryTemplate("vgood_JDskin", new Vector2(220f, 300f), PanelLight);
        var row = go.AddComponent<VirtualGoodJDskinItem>();
        // No picture yet, and skinlist stays empty, so VirtualGoodJDskinItem.Show looks up the
        // portrait by the skin's name and hides the image if there is none.
        row.skinImg = Icon("skinImg", go.Transform, null);
        row.skinImg.GameObject.Stretch(BottomLeft, TopRight, new Vector4(12f, 110f, 12f, 12f));
        row.NameTxt = Text("NameTxt", go.Transform, "", 20f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        row.NameTxt.GameObject.Stretch(BottomLeft, BottomRight, new Vector4(6f, 76f, 6f, -110f));
        row.jdBuyBtn = PriceButton(go.Transform, "jdBuyBtn", "", SpritePaths.Jade, out var jade);
        row.jdBuyBtn.GameObject.At(Bottom, new Vector2(0f, 14f), new Vector2(190f, 56f));
        row.JDcost = jade;
        return go;
    }

    private static RadioButton Tab(Transform parent, string name, string caption, int index)
    {
        var button = Button(name, parent, caption, PanelLight, 22f);
        // Tabs are 64 high with gaps of 12, so index 4 starts 304 down and ends at 368, within the
        // 400 high group.
        button.GameObject.At(TopLeft, new Vector2(0f, -index * 76f), new Vector2(220f, 64f));
        var selected = Panel("imgSelected", button.Transform, Accent.WithAlpha(0.55f)).GameObject;
        selected.Stretch(BottomLeft, TopRight);
        // The highlight covers the whole button, so it must not take the pointer's presses from
        // it.
        selected.GetComponent<Image>()!.RaycastTarget = false;
        // Moved to the first place among the children, so the caption is drawn over the highlight.
        selected.Transform.SetSiblingIndex(0);
        var radio = button.GameObject.AddComponent<RadioButton>();
        radio.imgSelected = selected;
        radio.value = name;
        return radio;
    }

    /// <summary>
    /// Returns the panel for switching the tab on and off, and gives out the inset viewport for its
    /// content.
    /// </summary>
    private static GameObject TabPanel(Transform root, string name, out Transform content)
    {
        var panel = Panel(name, root, PanelDark).GameObject;
        // The left margin of 270 clears the tab column, which ends at 24 + 220 = 244; the top
        // margin of 104 lines up with the column's top.
        panel.Stretch(BottomLeft, TopRight, new Vector4(270f, 24f, 24f, 104f));
        var viewport = Group("Viewport", panel.Transform);
        viewport.Stretch(BottomLeft, TopRight, new Vector4(16f, 16f, 16f, 16f));
        content = viewport.Transform;
        // Starts hidden; ShopUI.ShowTab turns all five panels off and then the chosen one on.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The caption is empty because the price label, given out here, is filled by
    /// VirtualGoodSellItem.Show; y is the button's height above the row's bottom edge.
    /// </summary>
    private static Button ChestPrice(Transform parent, string name, string currency, float y, out Label price)
    {
        var button = PriceButton(parent, name, "", currency, out price);
        button.GameObject.At(Bottom, new Vector2(0f, y), new Vector2(240f, 56f));
        return button;
    }
}
