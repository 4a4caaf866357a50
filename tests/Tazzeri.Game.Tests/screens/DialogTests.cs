/*
 * Tests the dialogs that open over other screens: the message box, the yes/no box and the reward
 * list, together with the loading bar and the coming-soon buttons. Each test opens a screen with
 * ShowUI, passing its arguments as a positional array, then presses buttons or keys and reads the
 * widgets back. A message box takes title, text, icon and action in that order, with null for a
 * missing icon or action. Screens are looked up once per type from the harness, whose tables are
 * filled before each test.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game.Tests.Screens;

public sealed class DialogTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public DialogTests() => _h.FillTables();

    public void Dispose() => _h.Dispose();

    private PopUpUI PopUp => _h.Screen<PopUpUI>();

    private RewardListUI Rewards => _h.Screen<RewardListUI>();

    /// <summary>
    /// Five messages are shown but only three count: one open and two waiting. The fourth repeats a
    /// waiting message and the fifth repeats the open one. Their actions differ from the first
    /// showing, so the action plays no part in the comparison, and "again" is not run.
    /// </summary>
    [Fact]
    public void Messages_that_arrive_while_one_is_open_wait_in_order_and_a_repeat_is_not_queued()
    {
        var ran = new List<string>();
        _h.UI.ShowUI(Constant.UI_POP_UP, ["Error", "First", Constant.ICON_NO_MONEY, (Func)(() => ran.Add("first"))]);
        _h.UI.ShowUI(Constant.UI_POP_UP, ["Other", "Second", null!, (Func)(() => ran.Add("second"))]);
        _h.UI.ShowUI(Constant.UI_POP_UP, ["Third", "Third", null!, null!]);
        _h.UI.ShowUI(Constant.UI_POP_UP, ["Other", "Second", null!, (Func)(() => ran.Add("again"))]);
        _h.UI.ShowUI(Constant.UI_POP_UP, ["Error", "First", Constant.ICON_NO_MONEY, null!]);
        Assert.Equal("Error", PopUp.title!.Text);
        Assert.Equal("First", PopUp.info!.Text);
        Assert.True(PopUp.icon!.GameObject.ActiveSelf);
        Assert.NotNull(PopUp.icon.Sprite);
        Assert.Equal(2, PopUp.WaitingCount);

        // The close button runs the action just as OK does, then the next waiting message takes
        // over the same box without it closing.
        PopUp.closeButton!.Click();
        Assert.Equal(["first"], ran);
        Assert.True(_h.UI.IsOpened(Constant.UI_POP_UP));
        Assert.Equal("Second", PopUp.info!.Text);
        // The second message has no icon, so the picture left by the first must be hidden.
        Assert.False(PopUp.icon.GameObject.ActiveSelf);

        PopUp.okButton!.Click();
        Assert.Equal(["first", "second"], ran);
        Assert.Equal("Third", PopUp.info!.Text);
        PopUp.okButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_POP_UP));
    }

    [Fact]
    public void Closing_every_screen_drops_the_waiting_messages()
    {
        _h.UI.ShowUI(Constant.UI_POP_UP, ["A", "a", null!, null!]);
        _h.UI.ShowUI(Constant.UI_POP_UP, ["B", "b", null!, null!]);
        _h.UI.CloseAllUI();
        Assert.Equal(0, PopUp.WaitingCount);
        // One press is enough to close the box. Had B survived CloseAllUI, it would appear after C
        // and keep the box open.
        _h.UI.ShowUI(Constant.UI_POP_UP, ["C", "c", null!, null!]);
        PopUp.okButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_POP_UP));
    }

    /// <summary>
    /// A missing path and a path that loads nothing must look the same to the player: the icon
    /// object is switched off and the box still works.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Sprites/no_such_icon/at_all")]
    public void A_pop_up_without_a_loadable_icon_hides_it_and_without_an_action_only_closes(string? icon)
    {
        _h.UI.ShowUI(Constant.UI_POP_UP, ["Title", "Text", icon!, null!]);
        Assert.False(PopUp.icon!.GameObject.ActiveSelf);
        PopUp.okButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_POP_UP));
    }

    [Fact]
    public void A_message_opened_by_an_action_shows_once_the_box_is_dismissed()
    {
        // The action opens B while A is being dismissed. The closing of A must not take B with it,
        // so the box stays open and shows B until a second press.
        _h.UI.ShowUI(Constant.UI_POP_UP, ["A", "a", null!, (Func)(() => _h.UI.ShowUI(Constant.UI_POP_UP, ["B", "b", null!, null!]))]);
        PopUp.okButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_POP_UP));
        Assert.Equal("B", PopUp.title!.Text);
        PopUp.okButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_POP_UP));
    }

    [Fact]
    public void An_action_that_closes_the_box_and_opens_a_message_keeps_that_message_open()
    {
        // Here the action closes the box itself before opening B. The dismissal that started the
        // action must notice this and leave the newly opened box alone.
        _h.UI.ShowUI(Constant.UI_POP_UP, ["A", "a", null!, (Func)(() =>
        {
            _h.UI.CloseAllUI();
            _h.UI.ShowUI(Constant.UI_POP_UP, ["B", "b", null!, null!]);
        })]);
        PopUp.okButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_POP_UP));
        Assert.Equal("B", PopUp.title!.Text);
    }

    [Fact]
    public void Confirm_runs_its_action_and_cancel_only_closes()
    {
        var confirmed = 0;
        // The screen object exists before it is first shown and is reused, so this reference
        // serves both showings.
        var confirm = _h.Screen<ConfirmUI>();
        _h.UI.ShowUI(Constant.UI_CONFIRM, ["Buy the pass?", (Func)(() => confirmed++)]);
        Assert.Equal("Buy the pass?", confirm.txtMessage!.Text);
        confirm.cancelButton!.Click();
        Assert.Equal(0, confirmed);
        Assert.False(_h.UI.IsOpened(Constant.UI_CONFIRM));

        _h.UI.ShowUI(Constant.UI_CONFIRM, ["Again?", (Func)(() => confirmed++)]);
        confirm.confirmButton!.Click();
        Assert.Equal(1, confirmed);
        Assert.False(_h.UI.IsOpened(Constant.UI_CONFIRM));
    }

    [Fact]
    public void Nothing_worth_a_row_shows_an_empty_list()
    {
        // newHero has to be set to -1 to mean none, because its default of 0 is a real hero.
        // Trophies and kills make no row of their own.
        _h.UI.ShowUI(Constant.UI_REWARDS, [new RewardCollection { newHero = -1, trophy = 8, kill = 3 }, null!]);
        Assert.Empty(Rewards.Rows());
    }

    [Fact]
    public void Gold_hero_skin_and_cards_show_in_order_and_the_next_show_replaces_them()
    {
        var rewards = new RewardCollection
        {
            gold = 300,
            ruby = 2,
            jadeDinger = 5,
            newHero = 2,
            skinHero = 1,
            skin = 3,
            cards = [new HeroCard { heroId = 1, count = 5 }, new HeroCard { heroId = 9, count = 2 }],
        };
        _h.UI.ShowUI(Constant.UI_REWARDS, [rewards, null!]);
        var rows = Rewards.Rows();
        var files = Tazzeri.Game.Content.HeroLooks.All;
        // Rows come as gold, ruby, jade, new hero, skin, then one row per card entry. The skin row
        // shows the name of its hero and a picture ending in the skin number, here _3.
        Assert.Equal(["+ 300", "+ 2", "+ 5", "Hero2", "Hero1", "+ 5", "+ 2"], rows.Select(r => r.text!.Text));
        Assert.Equal(["coin", "ruby", "jade", files[2].File + "_Preview_small", files[1].File + "_Preview_small_3", files[1].File + "_Preview_small"],
            rows.Take(6).Select(r => r.icon!.Sprite!.Name));
        // Hero 9 is not in the table: its row has no picture.
        Assert.Null(rows[6].icon!.Sprite);
        // The new hero's row wears its mark; the same hero's card row would not.
        Assert.Equal([false, false, false, true, false, false, false], rows.Select(r => r.IsNewHero));
        Assert.NotEqual(rows[5].background!.Color, rows[3].background!.Color);

        Rewards.Exit();
        _h.UI.ShowUI(Constant.UI_REWARDS, [new RewardCollection { gold = 150, newHero = -1 }, null!]);
        Assert.Equal(["+ 150"], Rewards.Rows().Select(r => r.text!.Text));
        // The old rows are counted only after a frame has passed; inactive ones are included, so
        // rows that were merely hidden would be found too.
        _h.Step();
        Assert.Single(Rewards.panel!.GetComponentsInChildren<RewardIcon>(includeInactive: true));
    }

    [Fact]
    public void Hero_zero_is_a_new_hero_and_minus_one_is_none()
    {
        _h.UI.ShowUI(Constant.UI_REWARDS, [new RewardCollection { newHero = 0 }, null!]);
        var row = Assert.Single(Rewards.Rows());
        Assert.Equal("Hero0", row.text!.Text);
        Assert.True(row.IsNewHero);
    }

    [Fact]
    public void Closing_the_reward_list_runs_its_action_once_and_a_list_without_one_just_closes()
    {
        var closed = 0;
        _h.UI.ShowUI(Constant.UI_REWARDS, [new RewardCollection { gold = 10 }, (Func)(() => closed++)]);
        Rewards.closeButton!.Click();
        Assert.Equal(1, closed);
        Assert.False(_h.UI.IsOpened(Constant.UI_REWARDS));

        // The second list has no action. The count staying at 1 shows that the action of the
        // earlier showing is not kept and run again.
        _h.UI.ShowUI(Constant.UI_REWARDS, [new RewardCollection { gold = 10 }, null!]);
        Rewards.closeButton!.Click();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Three dialogs are stacked, with the message box on top. Each Esc closes one layer. Enter
    /// does nothing on the yes/no box, so a stray key cannot confirm, but on the reward list it
    /// closes the list and runs the closing action.
    /// </summary>
    [Fact]
    public void Esc_answers_only_the_topmost_dialog_and_never_confirms()
    {
        var closed = 0;
        var confirmed = 0;
        _h.UI.ShowUI(Constant.UI_REWARDS, [new RewardCollection { gold = 10 }, (Func)(() => closed++)]);
        _h.UI.ShowUI(Constant.UI_CONFIRM, ["Sure?", (Func)(() => confirmed++)]);
        _h.UI.ShowUI(Constant.UI_POP_UP, ["Title", "Text", null!, null!]);

        Press(Key.Escape);
        Assert.False(_h.UI.IsOpened(Constant.UI_POP_UP));
        Assert.True(_h.UI.IsOpened(Constant.UI_CONFIRM));
        Press(Key.Enter);
        Assert.True(_h.UI.IsOpened(Constant.UI_CONFIRM));
        Press(Key.Escape);
        Assert.False(_h.UI.IsOpened(Constant.UI_CONFIRM));
        Assert.Equal(0, confirmed);
        Assert.True(_h.UI.IsOpened(Constant.UI_REWARDS));
        Press(Key.Enter);
        Assert.False(_h.UI.IsOpened(Constant.UI_REWARDS));
        Assert.Equal(1, closed);
    }

    private void Press(Key key) => _h.Press(key);

    [Fact]
    public void The_loading_bar_and_sparkle_follow_the_loading_progress()
    {
        var loading = _h.Screen<LoadingUI>();
        _h.UI.ShowUI(Constant.UI_LOADING, []);
        // The progress is set straight on the loading state and the screen picks it up on the next
        // frame. Both sparkle anchors share the x of 0.4, so it sits at the edge of the filled
        // part.
        Managers.Game.LoadingState.loadingPercent = 0.4f;
        _h.Step();
        Assert.Equal(0.4f, loading.loadingFillUnit!.FillAmount, 3);
        Assert.Equal(new System.Numerics.Vector2(0.4f, 0.5f), loading.loadingSparkle!.Rect().AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(0.4f, 0.5f), loading.loadingSparkle!.Rect().AnchorMax);
    }

    [Fact]
    public void Coming_soon_posts_the_kinds_event_and_opens_the_message()
    {
        var log = _h.World.GetService<GameServices>()!.Analytics!;
        // Reads the log file afresh at each call and keeps the names of custom events only, so
        // other kinds of entries do not disturb the counts.
        string[] Posted() => File.ReadAllLines(log.FilePath)
            .Select(l => Tazzeri.Services.Backend.ScriptData.Parse(l)!).Where(e => e.GetString("type") == "custom")
            .Select(e => e.GetString("name")!).ToArray();
        var shop = Tazzeri.Engine.UI.Create<Image>("shop", _h.UI.m_UIRoot).GameObject.AddComponent<ComingSoon>();
        shop.comingSoonType = ComingSoonType.Shop;
        var daily = Tazzeri.Engine.UI.Create<Image>("daily", _h.UI.m_UIRoot).GameObject.AddComponent<ComingSoon1>();
        daily.comingSoonType = ComingSoonType.DailyReward;

        // The daily reward kind opens the message but posts no event; the shop kind below does
        // both. The pop-up is closed in between so that each click starts from a closed box.
        daily.button!.Click();
        Assert.Empty(Posted());
        Assert.Equal("Coming Soon", PopUp.title!.Text);
        Assert.Equal("Thank you for taking interest in us. This feature is under development.", PopUp.info!.Text);
        PopUp.Exit();
        shop.button!.Click();
        Assert.Equal(["Tazzeri_Event_EnterShop"], Posted());
        Assert.Contains("Posted Enter Shop Event to analytical", _h.Log);
    }
}
