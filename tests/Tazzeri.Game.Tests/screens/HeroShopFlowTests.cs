/*
 * Drives the hero roster, the hero preview, skin purchases and the shop through their real
 * screens, with requests going to the backend through a transport the tests can disturb. Most
 * tests register a player, reach a screen through OpenPreview or OpenChests, press buttons and
 * wait for the answer. Transport.Hold keeps matching requests back until Release, Transport.Fault
 * replaces an answer, and Transport.Sent lists request bodies, so tests can count what was sent. A
 * new player owns hero 0 and starts with 50 ruby and 500 gold, and many expected numbers rest on
 * that.
 */
using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>The hero roster and preview, the skin purchase and the shop, driven as a new player would.</summary>
public sealed class HeroShopFlowTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Requests are told apart by the text of their body, so the match depends on the JSON being
    /// written without spaces around the colon.
    /// </summary>
    private static bool IsApi(TransportRequest r, string kind) =>
        FaultyTransport.BodyOf(r).Contains($"\"kind\":\"{kind}\"", StringComparison.Ordinal);

    /// <summary>
    /// A refusal is an ordinary answer with status 200 and an errors object, so it tests the
    /// handling of a backend's reason and not of a broken connection.
    /// </summary>
    private static BackendResponseMessage Error(string text) =>
        new(200, "application/json", Encoding.UTF8.GetBytes("{\"errors\":{\"error\":\"" + text + "\"}}"));

    private int SentCount(Func<string, bool> match) => _h.Transport.Sent.Count(match);

    private static bool IsEventBody(string body, string key) => body.Contains($"\"eventKey\":\"{key}\"", StringComparison.Ordinal);

    private PopUpUI Message => _h.Screen<PopUpUI>();

    /// <summary>
    /// The skin cards are built only when their data has come back, so the wait is needed before
    /// any test touches them. It also works for a hero the player does not own.
    /// </summary>
    private HeroPreview OpenPreview(int heroId)
    {
        _h.Screen<Lobby>().GoToHeroSelection();
        _h.Step();
        _h.Screen<HeroSelection>().ShowHero(heroId);
        var preview = _h.Screen<HeroPreview>();
        Assert.True(_h.RunUntil(() => preview.SkinCards.Any(), 5f));
        return preview;
    }

    /// <summary>
    /// The chest rows appear once the catalogue has been answered, so callers can count on a filled
    /// displayItems.
    /// </summary>
    private ShopUI OpenChests()
    {
        _h.Screen<Lobby>().GoTo(Constant.UI_SHOP, []);
        _h.Step();
        var shop = _h.Screen<ShopUI>();
        shop.chestBtn!.OnClick();
        Assert.True(_h.RunUntil(() => shop.displayItems.Count > 0, 5f));
        return shop;
    }

    [Fact]
    public void A_new_player_previews_a_hero_opens_a_bought_chest_and_upgrades_with_its_cards()
    {
        _h.RegisterIntoTheLobby("newcomer");
        var heroCount = Managers.Table.Heroes.Count;

        _h.Screen<Lobby>().GoToHeroSelection();
        _h.Step();
        var roster = _h.Screen<HeroSelection>();
        Assert.Equal($"Heroes 1/{heroCount}", roster.heroCount!.Text);
        Assert.Equal(HeroState.Claimed, roster.m_Selectors[0].State);
        Assert.Equal(0, roster.m_Selectors[0].GameObject.Transform.GetSiblingIndex());

        var preview = OpenPreview(0);
        Assert.NotEmpty(preview.m_heroName!.Text);
        Assert.NotEmpty(preview.m_role!.Text);
        Assert.NotEmpty(preview.normalAttackName!.Text);
        Assert.NotEmpty(preview.ultimateAttackName!.Text);
        // Health is shown as a whole number, cut off by the cast rather than rounded, and
        // formatted independently of the machine's language.
        Assert.Equal(((int)preview.m_SelectedHero.health).ToString(System.Globalization.CultureInfo.InvariantCulture), preview.m_heroHealth!.Text);
        Assert.StartsWith(preview.m_SelectedHero.damage1 + " ", preview.m_normalDamage!.Text, StringComparison.Ordinal);
        Assert.True(preview.displayHero!.ActiveSelf);
        preview.Back();
        _h.Step();
        roster.LoadLobby();
        _h.Step();

        // A silver chest for ruby, opened at once: the reward list shows its cards.
        var shop = OpenChests();
        var silver = shop.displayItems.Single(r => r.data.shortCode == "silver_chest");
        var rubyBefore = _h.Player.ruby;
        var cardsBefore = _h.Player.backpack.GetCard(0);
        silver.buyWithRuby!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 5f));
        // The price is taken from the row's own data, so the test holds if the catalogue's prices
        // change, as long as 50 ruby cover the chest.
        Assert.Equal(rubyBefore - silver.data.rubyCost, _h.Player.ruby);
        Assert.True(_h.Player.backpack.GetCard(0) > cardsBefore);
        Assert.Equal(_h.Player.ruby.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.playerRubyText!.Text);
        _h.Screen<RewardListUI>().closeButton!.Click();
        _h.Step();
        shop.Back();
        _h.Step();

        // The seed's chest gives hero 0 enough cards for level 2: two presses, gold and cards down by the curve.
        preview = OpenPreview(0);
        // The row is read before the upgrade, so its updateCost and updateCard are the price of
        // leaving the current level. The checks after the upgrade compare against these values.
        var row = preview.m_SelectedHero;
        var gold = _h.Player.gold;
        var cards = _h.Player.backpack.GetCard(0);
        Assert.True(cards >= row.updateCard);
        // The first press only previews the next level, marking the gain in green, and sends
        // nothing. The second press is the one that pays, which is why the sent count is checked
        // between them.
        preview.upgradeButton!.Click();
        Assert.Contains("green", preview.m_heroHealth!.Text, StringComparison.Ordinal);
        Assert.Equal(0, SentCount(b => IsEventBody(b, Constant.UPGRADE)));
        preview.upgradeButton.Click();
        Assert.True(_h.RunUntil(() => _h.Player.GetHeroProfile(0).level == row.level + 1, 5f));
        Assert.Equal(gold - row.updateCost, _h.Player.gold);
        Assert.Equal(cards - row.updateCard, _h.Player.backpack.GetCard(0));
        Assert.Equal((row.level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), preview.m_level!.Text);
    }

    [Fact]
    public void A_skin_the_ruby_does_not_cover_is_refused_with_the_reason_and_nothing_changes()
    {
        _h.RegisterIntoTheLobby("skinwisher");
        var preview = OpenPreview(0);
        var card = preview.SkinCards.Single(c => c.skinId == 1);
        // The price of 150 is well above the 50 ruby of a new player, so the purchase must be
        // refused.
        Assert.Equal(150, card.rPrice);
        preview.OnSkinScrollSelectionChange(card);
        Assert.True(preview.buySkinPanel!.ActiveSelf);
        preview.buySkinButton!.Click();
        _h.Step();
        var dialog = _h.Screen<BuySkinUI>();
        Assert.True(dialog.Opened);
        Assert.Equal("Ruby 150", dialog.rubyPrice!.Text);
        var skins = _h.Player.skins.Count;

        dialog.buyButton!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 5f));
        Assert.Equal("Error", Message.title!.Text);
        Assert.Equal("Not enough ruby.", Message.info!.Text);
        Assert.Equal(50, _h.Player.ruby);
        Assert.Equal(skins, _h.Player.skins.Count);
        // Dismissing the message also closes the purchase dialog beneath it, while the preview
        // stays open.
        Message.okButton!.Click();
        _h.Step();
        Assert.False(dialog.Opened);
        Assert.True(preview.Opened);
    }

    [Fact]
    public void An_upgrade_without_the_cards_is_refused_with_the_reason_and_can_be_tried_again()
    {
        // No chest has been opened, so the player lacks the cards although there is gold. The
        // first press previews and the second sends the request that is refused. Gold and level
        // stay as they were, and the button must be usable again.
        _h.RegisterIntoTheLobby("eager");
        var preview = OpenPreview(0);
        var gold = _h.Player.gold;
        preview.upgradeButton!.Click();
        preview.upgradeButton.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 5f));
        Assert.Equal(HeroPreview.UPGRADE_FAIL, Message.title!.Text);
        Assert.StartsWith("Not enough cards", Message.info!.Text, StringComparison.Ordinal);
        Assert.Equal(gold, _h.Player.gold);
        Assert.Equal(1, _h.Player.GetHeroProfile(0).level);
        Assert.True(preview.upgradeButton.Interactable);
        Assert.True(preview.m_canUpgrade);
    }

    [Fact]
    public void A_double_press_pays_one_chest_and_one_upgrade()
    {
        _h.RegisterIntoTheLobby("doubler");
        var shop = OpenChests();
        var silver = shop.displayItems.Single(r => r.data.shortCode == "silver_chest");
        var ruby = _h.Player.ruby;
        // Holding the request keeps the first purchase unanswered while the further presses
        // arrive, which is the moment a second payment could slip through.
        _h.Transport.Hold = r => IsApi(r, "BuyVirtualGoods");
        silver.buyWithRuby!.Click();
        silver.buyWithRuby.Click();
        // This call goes past the button, so the purchase code itself has to turn it down and
        // cannot rely on the button being disabled.
        shop.BuyChest("silver_chest", StoreHandler.RUBY);
        Assert.Equal(1, SentCount(b => b.Contains("\"kind\":\"BuyVirtualGoods\"", StringComparison.Ordinal)));
        // The gold button is locked as well, because a chest can be paid for either way and only
        // one purchase may run.
        Assert.False(silver.buyWithGold!.Interactable);
        // Hold is lifted before Release so that the requests that follow, such as the one opening
        // the chest, pass through normally.
        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 5f));
        Assert.Equal(ruby - silver.data.rubyCost, _h.Player.ruby);
        Assert.True(silver.buyWithRuby.Interactable);
        _h.Screen<RewardListUI>().closeButton!.Click();
        shop.Back();
        _h.Step();

        // Gold for several levels, cards from the chest for one: however often it is pressed, one upgrade is paid.
        var preview = OpenPreview(0);
        var gold = _h.Player.gold;
        var cost = preview.m_SelectedHero.updateCost;
        _h.Transport.Hold = r => FaultyTransport.IsEvent(r, Constant.UPGRADE);
        // The first press previews and the second sends the upgrade. The third press and the
        // direct call come while it is unanswered, so only one request may be counted.
        preview.upgradeButton!.Click();
        preview.upgradeButton.Click();
        preview.upgradeButton.Click();
        preview.UpgradeHero();
        Assert.Equal(1, SentCount(b => IsEventBody(b, Constant.UPGRADE)));
        Assert.False(preview.upgradeButton.Interactable);
        _h.Transport.Hold = null;
        _h.Transport.Release();
        // The button becoming usable again marks the end of the upgrade. Only then are level, gold
        // and the final request count read, so a late second request would show.
        Assert.True(_h.RunUntil(() => preview.upgradeButton.Interactable, 5f));
        Assert.Equal(2, _h.Player.GetHeroProfile(0).level);
        Assert.Equal(gold - cost, _h.Player.gold);
        Assert.Equal(1, SentCount(b => IsEventBody(b, Constant.UPGRADE)));
    }

    [Fact]
    public void Skin_cards_of_a_hero_stepped_past_are_dropped()
    {
        _h.RegisterIntoTheLobby("stepper");
        var preview = OpenPreview(0);
        // Hero 1's cards are held back until hero 2's have been built; then they arrive, late.
        _h.Transport.Hold = r => FaultyTransport.IsEvent(r, DownloadHandler.DOWNLOAD_GAMEDATA);
        // This step goes to hero 1 and its request is caught. Hold is then cleared, so hero 2's
        // request on the next press is answered at once.
        preview.showNext!.Click();
        _h.Transport.Hold = null;
        preview.showNext.Click();
        Assert.True(_h.RunUntil(() => preview.SkinCards.Any(), 5f));
        _h.Transport.Release();
        // The late answer for hero 1 gets ten frames to do damage. The cards must still all belong
        // to hero 2, in the number its table gives, not counting entries with a negative id.
        _h.Step(10);
        Assert.Equal(2, preview.m_heroId);
        var cards = preview.SkinCards.ToList();
        Assert.All(cards, c => Assert.Equal(2, c.heroId));
        Assert.Equal(Managers.Table.skins.ForHero(2).skinTables.Count(s => s.Data.id >= 0), cards.Count);

        // Previous from hero 0 wraps to the last hero.
        preview.showPrevious!.Click();
        // Three steps back from hero 2 go to 1, to 0, and then round to the end of the table.
        preview.showPrevious.Click();
        preview.showPrevious.Click();
        Assert.Equal(Managers.Table.Heroes.Count - 1, preview.m_heroId);
    }

    [Fact]
    public void A_chest_bought_but_not_opened_reports_why_and_opens_when_the_message_is_dismissed()
    {
        _h.RegisterIntoTheLobby("unlucky");
        var shop = OpenChests();
        var silver = shop.displayItems.Single(r => r.data.shortCode == "silver_chest");
        // Buying and opening are two requests. Only the second fails here, so the ruby is spent
        // while the chest stays unopened.
        _h.Transport.Fault = r => IsApi(r, "ConsumeVirtualGood") ? Error("The chest room is closed.") : null;
        silver.buyWithRuby!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 5f));
        Assert.Contains("The chest room is closed.", Message.info!.Text, StringComparison.Ordinal);
        Assert.Equal(50 - silver.data.rubyCost, _h.Player.ruby);
        // The card count is taken after the failed opening, so the rise checked below comes from
        // the second try alone.
        var cards = _h.Player.backpack.GetCard(0);

        // The fault must go before OK is pressed, since dismissing the message is what makes the
        // shop try to open the chest again.
        _h.Transport.Fault = null;
        Message.okButton!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 5f));
        Assert.True(_h.Player.backpack.GetCard(0) > cards);
        // The ruby is the same as after the first attempt, so the retry opens the chest already
        // paid for and does not buy another.
        Assert.Equal(50 - silver.data.rubyCost, _h.Player.ruby);
    }

    /// <summary>
    /// The first case needs no fault, because the jade chest costs more than 50 ruby and gets its
    /// own title. The second chest is affordable, so its refusal is injected, and the backend's
    /// text must reach the player unchanged under the general title.
    /// </summary>
    [Theory]
    [InlineData("jade_chest", null, "INSUFFICIENT FUNDS", "Not Enought Ruby")]
    [InlineData("silver_chest", "The store is closed for the night.", "Error", "The store is closed for the night.")]
    public void A_refused_chest_purchase_shows_the_real_reason_and_nothing_changes(string code, string? fault, string title, string text)
    {
        _h.RegisterIntoTheLobby("refused");
        var shop = OpenChests();
        var row = shop.displayItems.Single(r => r.data.shortCode == code);
        if (fault is not null) _h.Transport.Fault = r => IsApi(r, "BuyVirtualGoods") ? Error(fault) : null;
        row.buyWithRuby!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 5f));
        Assert.Equal(title, Message.title!.Text);
        Assert.Equal(text, Message.info!.Text);
        Assert.Equal(50, _h.Player.ruby);
        Assert.Equal(500, _h.Player.gold);
        Assert.False(_h.UI.IsOpened(Constant.UI_REWARDS));
        Assert.True(row.buyWithRuby.Interactable);
    }

    [Fact]
    public void The_shop_asks_for_its_chests_once_and_keeps_equal_prices_in_the_backends_order()
    {
        _h.RegisterIntoTheLobby("browser");
        var shop = OpenChests();
        shop.Back();
        _h.Step();
        _h.Screen<Lobby>().GoTo(Constant.UI_SHOP, []);
        _h.Step(5);
        // The shop has been opened twice by now, yet the catalogue was requested once, so the
        // second visit works from the list already held.
        Assert.Equal(1, SentCount(b => b.Contains("\"kind\":\"ListVirtualGoods\"", StringComparison.Ordinal)));
        // The shop was left on the chest tab but opens again on the recommended one.
        Assert.True(shop.recommendPanel!.ActiveSelf);
        Assert.False(shop.chestPanel!.ActiveSelf);

        var goods = new List<VirtualGood>
        {
            new() { Name = "b", rubyCost = 20 }, new() { Name = "a1", rubyCost = 10 }, new() { Name = "a2", rubyCost = 10 },
        };
        // The sort must be stable: a1 and a2 both cost 10 and keep the order they came in, ahead
        // of b at 20.
        Assert.Equal(["a1", "a2", "b"], ShopUI.SortedBy(goods, g => g.rubyCost).Select(g => g.Name));
    }

    [Fact]
    public void A_jade_skin_purchase_names_the_skin_bought_not_the_last_of_the_list()
    {
        _h.RegisterIntoTheLobby("jadebuyer");
        _h.Player.jadeDinger = 100;
        // The bought skin is deliberately first in the list, so code that took the last entry
        // would name Granite Tagg and subtract 0. The right entry costs 60, which turns 100 jade
        // into 40.
        var record = new skins
        {
            list =
            [
                new skin { heroId = 0, skinName = "Moonlit Mallow", jadePrice = 60 },
                new skin { heroId = 1, skinName = "Granite Tagg", jadePrice = 0 },
            ],
        };
        BuySkinUI.OnBuyJDskinSuccess([record, "Moonlit Mallow"]);
        _h.Step();
        Assert.Equal("You have unlocked new skin Moonlit Mallow", Message.info!.Text);
        Assert.Equal(40, _h.Player.jadeDinger);
        // The player takes over the very list from the answer, not a copy, so a later change to
        // one shows in the other.
        Assert.Same(record.list, _h.Player.skins);
    }

    [Fact]
    public void Enter_never_buys_a_skin_and_Esc_closes_the_dialog()
    {
        _h.RegisterIntoTheLobby("keyboarder");
        var preview = OpenPreview(0);
        preview.SkinCards.Single(c => c.skinId == 1).BuySkin();
        _h.Step();
        // Enter must neither send a purchase nor close the dialog, since buying spends currency.
        // Esc closes only the dialog and leaves the preview beneath it open.
        _h.Press(Engine.Key.Enter);
        Assert.True(_h.UI.IsOpened(Constant.UI_SKINBUY_POP_UP));
        Assert.Equal(0, SentCount(b => IsEventBody(b, Constant.BUY_SKIN)));
        _h.Press(Engine.Key.Escape);
        Assert.False(_h.UI.IsOpened(Constant.UI_SKINBUY_POP_UP));
        Assert.True(preview.Opened);
    }

    [Fact]
    public void A_yes_no_box_confirms_once_per_showing()
    {
        _h.RegisterIntoTheLobby("confirmer");
        var confirmed = 0;
        _h.UI.ShowUI(Constant.UI_CONFIRM, ["Buy?", (Func)(() => confirmed++)]);
        var box = _h.Screen<ConfirmUI>();
        // OnConfirm is called directly, twice, so the second call reaches the box after it has
        // closed. The action must already be spent by then.
        box.OnConfirm();
        box.OnConfirm();
        Assert.Equal(1, confirmed);
    }

    /// <summary>
    /// With 7 of 10 cards at level 4, the panel names level 5 and fills to 0.7. Level 25 has no
    /// next level, so the panel is hidden and the null and zero expectations of that case are not
    /// read.
    /// </summary>
    [Theory]
    [InlineData(4, 7, 10, "5", 0.7f, "7/10", true)]
    [InlineData(25, 3, 10, null, 0f, null, false)]
    public void The_next_level_panel_reads_the_cards_against_the_next_level(int level, int cards, int needed, string? next,
        float fill, string? progress, bool panel)
    {
        _h.RegisterIntoTheLobby("leveller");
        var preview = OpenPreview(0);
        var card = _h.Player.backpack.GetCard(0);
        // Adds the difference, so the player ends up with exactly the wanted number whatever the
        // starting count is; the difference may be negative.
        _h.Player.backpack.AddCard(0, cards - card);
        // The with expression makes a changed copy, so the shared hero table keeps its own row.
        preview.m_SelectedHero = preview.m_SelectedHero with { level = level, updateCard = needed };
        preview.ShowHeroAbilityInfo();
        preview.ShowNextLevelInfo();
        Assert.Equal(panel, preview.infoPanel!.ActiveSelf);
        Assert.Equal(level >= Constant.MAX_LEVEL ? "Max" : level.ToString(System.Globalization.CultureInfo.InvariantCulture), preview.m_level!.Text);
        // The marker for the top level is passed in by the caller, here M. The other case runs at
        // level 4, hence the fixed text.
        Assert.Equal(level >= Constant.MAX_LEVEL ? "M" : "4", HeroSelector.LevelText(level, "M"));
        if (!panel) return;
        Assert.Equal("Upgrade to Level <color=#F0E6D2>" + next + "</color>", preview.nextLevelText!.Text);
        Assert.Equal(fill, preview.cardProgressImage!.FillAmount, 3);
        Assert.Equal(progress, preview.cardProgressText!.Text);
    }

    [Fact]
    public void A_skin_bought_lowers_the_ruby_by_its_row_price_and_rebuilds_the_cards_as_owned()
    {
        _h.RegisterIntoTheLobby("skinbuyer");
        var preview = OpenPreview(0);
        // 400 ruby minus the row's price of 150 leaves the 250 expected below. Subtracting the
        // answer's 999 could not give that.
        _h.Player.ruby = 400;
        // The backend's answer names a price of its own; the row's price is what counts.
        _h.Transport.Fault = r => FaultyTransport.IsEvent(r, Constant.BUY_SKIN)
            ? new BackendResponseMessage(200, "application/json", Encoding.UTF8.GetBytes(
                "{\"scriptData\":{\"skins\":{\"list\":[{\"heroId\":0,\"skinName\":\"Autumn Mallow\",\"rubyPrice\":999}]}}}"))
            : null;
        Centre(preview, 1);
        Assert.True(preview.buySkinPanel!.ActiveSelf);
        preview.buySkinButton!.Click();
        _h.Step();
        _h.Screen<BuySkinUI>().buyButton!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 5f));
        Assert.Equal("You have unlocked new skin Autumn Mallow", Message.info!.Text);
        Assert.Equal(250, _h.Player.ruby);
        Assert.Equal("250", preview.m_RubyCount!.Text);
        // The strip is rebuilt after the message has appeared, so the test waits for the card to
        // return as owned. Exactly one card with that id may exist, or the old strip was not
        // cleared.
        Assert.True(_h.RunUntil(() => preview.SkinCards.Any(c => c.skinId == 1 && c.isOwned), 5f));
        Assert.Single(preview.SkinCards, c => c.skinId == 1);
        Message.okButton!.Click();
        _h.Step();
        Assert.False(_h.UI.IsOpened(Constant.UI_SKINBUY_POP_UP));

        // The rebuilt strip stays on the skin just bought and offers to wear it, not to buy it again.
        Assert.Equal(1, preview.m_skinId);
        Assert.Equal(IndexOf(preview, 1), preview.skinScrollView!.SelectedIndex);
        Assert.True(preview.usePanel!.ActiveSelf);
        Assert.False(preview.buySkinPanel!.ActiveSelf);
        preview.useButton!.Click();
        Assert.Equal(1, _h.Player.selectedSkin);
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
        // The analytics name of a hero has underscores for spaces, in the log line and in the
        // event id alike.
        var heroName = Managers.Table.Heroes.Get(0).name!.Replace(' ', '_');
        Assert.Contains("Posted Used Hero Event to analytical, Hero Name " + heroName, _h.Log);
        // Reads the last line of the event file, so it relies on the hero selection being the
        // latest event written.
        var design = ScriptData.Parse(File.ReadLines(_h.World.GetService<GameServices>()!.Analytics!.FilePath).Last())!;
        Assert.Equal("Hero:Selection:" + heroName, design.GetString("id"));
    }

    /// <summary>
    /// The strip works with positions while cards carry skin ids, and the two need not agree. Gives
    /// -1 when the hero has no such card.
    /// </summary>
    private static int IndexOf(HeroPreview preview, int skinId) => preview.SkinCards.ToList().FindIndex(c => c.skinId == skinId);

    // A click on the card, then frames until the strip has glided it to the centre.
    private void Centre(HeroPreview preview, int skinId)
    {
        preview.SkinCards.Single(c => c.skinId == skinId).select!.Click();
        Assert.True(_h.RunUntil(() => preview.m_skinId == skinId, 2f));
    }

    [Fact]
    public void The_skin_strip_wears_the_centred_card_from_the_first_to_the_last()
    {
        _h.RegisterIntoTheLobby("browser");
        var preview = OpenPreview(0);
        var strip = preview.skinScrollView!;
        var last = preview.SkinCards.Count() - 1;
        Assert.Equal(0, strip.SelectedIndex);
        Assert.True(preview.usePanel!.ActiveSelf);

        // A click chooses the card and glides it to the centre.
        Centre(preview, 1);
        // The chosen skin id can change before the strip has come to rest, so it gets 30 more
        // frames before its position is measured.
        _h.Step(30);
        Assert.Equal(1, strip.NearestToCentre());
        Assert.True(preview.buySkinPanel!.ActiveSelf);

        // Both ends can be centred (what a drag past them springs back to), and the actions follow each card.
        strip.SnapTo(last);
        var lastCard = preview.SkinCards.Last();
        Assert.True(_h.RunUntil(() => preview.m_skinId == lastCard.skinId, 2f));
        _h.Step(30);
        Assert.Equal(last, strip.NearestToCentre());
        Assert.False(preview.buySkinPanel.ActiveSelf);
        strip.SnapTo(0);
        Assert.True(_h.RunUntil(() => preview.m_skinId == 0, 2f));
        _h.Step(30);
        Assert.Equal(0, strip.NearestToCentre());
        Assert.True(preview.usePanel.ActiveSelf);

        // The next hero's strip starts on its first card.
        preview.showNext!.Click();
        // Both conditions are needed: cards alone could still be those of the hero just left.
        Assert.True(_h.RunUntil(() => preview.SkinCards.Any() && preview.m_heroId == 1, 5f));
        _h.Step();
        Assert.Equal(0, strip.SelectedIndex);
        Assert.Equal(0, preview.m_skinId);
    }

    [Fact]
    public void A_hero_not_owned_offers_the_trophy_road_at_the_step_that_unlocks_it()
    {
        _h.RegisterIntoTheLobby("claimer");
        var owned = OpenPreview(0);
        // ActiveInHierarchy also takes hidden parents into account, so it tells whether the button
        // can really be seen.
        Assert.False(owned.claimButton!.GameObject.ActiveInHierarchy);

        owned.Back();
        _h.Step();
        // OpenPreview is not used here because the roster is already reached by going back; it
        // would start again from the lobby.
        _h.Screen<HeroSelection>().ShowHero(3);
        var preview = _h.Screen<HeroPreview>();
        Assert.True(_h.RunUntil(() => preview.SkinCards.Any(), 5f));
        Assert.True(preview.claimButton!.GameObject.ActiveInHierarchy);
        preview.claimButton.Click();
        _h.Step();
        Assert.False(preview.Opened);
        Assert.True(_h.UI.IsOpened(Constant.UI_TROPHYROAD));
    }

    [Fact]
    public void The_featured_tab_offers_the_dearest_chest_of_the_catalogue_bought_like_the_chest_tabs()
    {
        _h.RegisterIntoTheLobby("featured");
        _h.Screen<Lobby>().GoTo(Constant.UI_SHOP, []);
        var shop = _h.Screen<ShopUI>();
        Assert.True(_h.RunUntil(() => shop.featuredItem is not null, 5f));
        Assert.True(shop.recommendPanel!.ActiveSelf);
        Assert.False(shop.featuredEmpty!.ActiveSelf);
        var featured = shop.featuredItem!;
        // The featured row is the dearest chest of the catalogue, so a change to its prices can
        // change this expectation.
        Assert.Equal("jade_chest", featured.data.shortCode);
        Assert.Equal("Jade Chest", shop.featuredName!.Text);
        Assert.Equal(featured.data.description, shop.featuredText!.Text);
        // The featured row is an object of its own beside the chest tab's rows, so locking and
        // unlocking purchases has to reach it separately.
        Assert.DoesNotContain(featured, shop.displayItems);

        // One purchase at a time across both tabs; a new player's 50 ruby do not cover it.
        _h.Transport.Hold = r => IsApi(r, "BuyVirtualGoods");
        featured.buyWithRuby!.Click();
        featured.buyWithRuby.Click();
        // A row on the chest tab is locked by a purchase begun on the featured tab, which shows
        // that the two share one pending purchase.
        Assert.False(shop.displayItems[0].buyWithRuby!.Interactable);
        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_POP_UP), 5f));
        Assert.Equal(1, SentCount(b => b.Contains("\"kind\":\"BuyVirtualGoods\"", StringComparison.Ordinal)));
        Assert.Equal(("INSUFFICIENT FUNDS", "Not Enought Ruby"), (Message.title!.Text, Message.info!.Text));
        Assert.Equal(50, _h.Player.ruby);
        Assert.True(featured.buyWithRuby.Interactable);
    }

    [Fact]
    public void An_empty_catalogue_says_so_on_the_featured_tab_and_the_emote_and_currency_tabs_sell_nothing()
    {
        _h.RegisterIntoTheLobby("emptyshop");
        // The answer is valid but lists nothing. That differs from an answer not yet received, so
        // the test waits for goodData to be set and not for rows, which do not come.
        _h.Transport.Fault = r => IsApi(r, "ListVirtualGoods")
            ? new BackendResponseMessage(200, "application/json", Encoding.UTF8.GetBytes("{\"virtualGoods\":[]}"))
            : null;
        _h.Screen<Lobby>().GoTo(Constant.UI_SHOP, []);
        var shop = _h.Screen<ShopUI>();
        Assert.True(_h.RunUntil(() => shop.goodData is not null, 5f));
        Assert.True(shop.featuredEmpty!.ActiveSelf);
        Assert.Null(shop.featuredItem);
        Assert.Empty(shop.displayItems);

        shop.emoteBtn!.OnClick();
        Assert.True(shop.emotePanel!.ActiveSelf);
        Assert.Contains("No emotes on sale", Texts(shop.emoteContent!));
        // The emote tab still lays out four children under Emotes although nothing is for sale.
        Assert.Equal(4, shop.emoteContent!.Find("Emotes")!.ChildCount);
        shop.currencyBtn!.OnClick();
        Assert.True(shop.currencyPanel!.ActiveSelf);
        Assert.False(shop.emotePanel.ActiveSelf);
        Assert.Contains("No currency packs on sale.", Texts(shop.currencyContent!));
    }

    /// <summary>
    /// Gathers the labels of inactive children too, so a text that is found need not be visible;
    /// the tests check the panel's own state separately.
    /// </summary>
    private static string Texts(Transform root) =>
        string.Join("\n", root.GameObject.GetComponentsInChildren<Label>(true).Select(l => l.Text));
}
