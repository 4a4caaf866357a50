/*
 * Checks the lobby screen against player data set by hand, without a sign-in. The constructor
 * fills the tables and loads the lobby scene; a test then writes to the harness's player, calls
 * Show and reads the widgets, so the data has to be in place before the showing. Timer tests move
 * the harness clock and step a frame to get a refresh. Badge, league bar and time text rules are
 * tested as plain calculations. A second, small class covers the shop mark with a harness built
 * for the shop screen's key.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;

namespace Tazzeri.Game.Tests.Screens;

public sealed class LobbyTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    /// <summary>
    /// Runs before each test, as xUnit creates the class anew each time. Tests can therefore show
    /// the lobby, or read the league table and the camera, without further setup.
    /// </summary>
    public LobbyTests()
    {
        _h.FillTables();
        _h.LoadLobbyScene();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looks the screen up at each use instead of keeping it. The property shares its type's name,
    /// and C# lets Lobby.Member reach both static and instance members through it.
    /// </summary>
    private Lobby Lobby => _h.Screen<Lobby>();

    private static long Ms(DateTime utc) => Globals.UTCtoUnix(utc);

    /// <summary>
    /// Fills the slots in the order silver, gold, jade. Gold and jade default to a time one hour
    /// past, so no countdown runs for them and their fragments decide what is shown; jade's time
    /// cannot be set here.
    /// </summary>
    private void SetChests(DateTime silver, int goldFragments = 0, DateTime? goldTime = null, int jadeFragments = 0)
    {
        _h.Player.chests =
        [
            new GSChest { time = Ms(silver) },
            new GSChest { fragment = goldFragments, time = Ms(goldTime ?? ScreensHarness.Now.AddHours(-1)) },
            new GSChest { fragment = jadeFragments, time = Ms(ScreensHarness.Now.AddHours(-1)) },
        ];
    }

    private void Show() => _h.UI.ShowUI(Constant.UI_LOBBY, []);

    /// <summary>
    /// The badge is the league divided by three, rounded down, plus one: league 20 gives 6 + 1 = 7.
    /// League 24 would give 9 and is held at 8.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(20, 7)]
    [InlineData(21, 8)]
    [InlineData(23, 8)]
    [InlineData(24, 8)]
    public void League_badges_group_three_leagues_and_the_top_league_keeps_badge_eight(int league, int badge) =>
        Assert.Equal(badge, Lobby.LeagueBadge(league));

    /// <summary>
    /// League 5 starts at 500 trophies and 550 fills half, which puts the next league at 600. A
    /// count below the start, such as 450, gives 0 instead of a negative fill, and league 24 has no
    /// next one to measure against, so it is full.
    /// </summary>
    [Theory]
    [InlineData(5, 500, 0f)]
    [InlineData(5, 550, 0.5f)]
    [InlineData(5, 450, 0f)]
    [InlineData(24, 2600, 1f)]
    public void The_league_bar_runs_from_this_league_to_the_next_and_is_full_in_the_last(int league, int trophy, float fill) =>
        Assert.Equal(fill, Lobby.LeagueProgress(Managers.Table.Leagues, league, trophy), 3);

    [Fact]
    public void The_header_shows_the_profile_and_the_name_literally()
    {
        var p = _h.Player;
        p.name = "<b>Zed</b>";
        p.gold = 1500;
        p.ruby = 42;
        p.backpack.trophy = 550;
        p.league = new LeagueData { id = 5 };
        SetChests(ScreensHarness.Now);
        Show();

        Assert.Equal("<b>Zed</b>", Lobby.m_playerNameText!.Text);
        // With rich text off, the tags in a player's name appear as typed instead of styling the
        // header.
        Assert.False(Lobby.m_playerNameText.RichText);
        Assert.Equal(["550", "1500", "42"], new[] { Lobby.m_playerRankText!.Text, Lobby.m_GoldCount!.Text, Lobby.m_RubyCount!.Text });
        // League 5 gives 5 / 3 = 1, plus one, so the sprite is named 2.
        Assert.Equal("2", Lobby.leagueIcon!.Sprite!.Name);
        Assert.Equal(0.5f, Lobby.img_league_progress!.FillAmount, 3);
    }

    [Fact]
    public void A_silver_chest_ahead_shows_its_time_left_without_counter_or_mark_and_ignores_clicks()
    {
        SetChests(ScreensHarness.Now.AddMinutes(95));
        Show();
        var silver = Lobby.silverBox!;
        Assert.True(silver.timeLimit!.GameObject.ActiveSelf);
        Assert.Equal("1Hrs 35Mins", silver.timeLimit.txt!.Text);
        Assert.False(silver.noti!.ActiveSelf);
        Assert.False(Tweens.IsTweening(silver.boxIcon!.Transform));

        // Compares the count around the click, so whatever was sent earlier does not matter.
        var sent = _h.Transport.Sent.Count;
        silver.m_Button!.Click();
        Assert.Equal(sent, _h.Transport.Sent.Count);
    }

    [Fact]
    public void A_silver_chest_ready_for_half_an_hour_is_marked_and_wobbles_until_the_lobby_closes()
    {
        SetChests(ScreensHarness.Now.AddMinutes(-30));
        Show();
        var silver = Lobby.silverBox!;
        Assert.Equal(150.0, silver.m_Current, 6);
        Assert.True(silver.noti!.ActiveSelf);
        Assert.False(silver.timeLimit!.GameObject.ActiveSelf);
        Assert.True(Tweens.IsTweening(silver.boxIcon!.Transform));
        // The wobble needs some frames before the icon has visibly turned.
        _h.Step(5);
        Assert.NotEqual(0f, silver.boxIcon.Transform.LocalEulerAngles.Z);

        _h.UI.CloseUI(Constant.UI_LOBBY);
        Assert.False(Tweens.IsTweening(silver.boxIcon.Transform));
        // Closing has to reset the rotation as well as stop the tween, or the icon would stay
        // tilted at the angle it had reached.
        Assert.Equal(System.Numerics.Quaternion.Identity, silver.boxIcon.Transform.LocalRotation);
        Assert.False(silver.noti.ActiveSelf);
    }

    [Fact]
    public void A_full_gold_chest_is_openable_while_its_time_bar_still_shows()
    {
        // Gold has its fragments but its time is five hours ahead: the fragments alone make it
        // openable, while the time bar still takes the place of the progress bar. Jade has 7 of 10
        // and a past time, so it shows progress and no mark.
        SetChests(ScreensHarness.Now.AddHours(1), goldFragments: 20, goldTime: ScreensHarness.Now.AddHours(5), jadeFragments: 7);
        Show();
        var gold = Lobby.goldBox!;
        Assert.True(gold.IsOpenable);
        Assert.True(gold.noti!.ActiveSelf);
        Assert.Equal("5Hrs 0Mins", gold.timeLimit!.txt!.Text);
        Assert.False(gold.progress!.GameObject.ActiveSelf);

        var jade = Lobby.jadeBox!;
        Assert.Equal("7/10", jade.progress!.txt!.Text);
        Assert.Equal(0.7f, jade.progress.img!.FillAmount, 3);
        Assert.False(jade.noti!.ActiveSelf);
    }

    [Fact]
    public void Chest_timers_tick_once_a_second_while_the_lobby_stays_open_and_a_chest_opens_when_its_time_comes()
    {
        SetChests(ScreensHarness.Now.AddMinutes(95), goldTime: ScreensHarness.Now.AddSeconds(70));
        Show();
        var silver = Lobby.silverBox!;
        var gold = Lobby.goldBox!;
        Assert.Equal("1Hrs 35Mins", silver.timeLimit!.txt!.Text);
        Assert.Equal("1Mins 10Sec", gold.timeLimit!.txt!.Text);

        // Silver has 93 minutes 55 seconds left, and the text drops the seconds; gold has 5
        // seconds left. One step is enough because the refresh follows the clock, not the number
        // of frames.
        _h.Clock.UtcNow = ScreensHarness.Now.AddSeconds(65);
        _h.Step();
        Assert.Equal("1Hrs 33Mins", silver.timeLimit.txt.Text);
        Assert.Equal("0Mins 5Sec", gold.timeLimit.txt.Text);
        Assert.False(gold.progress!.GameObject.ActiveSelf);

        // The silver chest's time comes while the lobby is open: it is marked, wobbles and opens on a click.
        _h.Clock.UtcNow = ScreensHarness.Now.AddMinutes(95).AddSeconds(1);
        _h.Step();
        Assert.True(silver.IsOpenable);
        Assert.True(silver.noti!.ActiveSelf);
        Assert.False(silver.timeLimit.GameObject.ActiveSelf);
        Assert.True(Tweens.IsTweening(silver.boxIcon!.Transform));
        // Gold's 70 seconds are long over too, so its fragment progress has replaced the time bar.
        Assert.True(gold.progress.GameObject.ActiveSelf);
        var sent = _h.Transport.Sent.Count;
        silver.m_Button!.Click();
        // Skips what was sent before the click and expects exactly one chest request after it.
        Assert.Single(_h.Transport.Sent.Skip(sent), b => b.Contains("REWARD_REQUEST", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text keeps the two largest units and drops the rest. TimeSpan carries the surplus over,
    /// so 3180 minutes become 2 days 5 hours. Below one hour it shows minutes and seconds, even
    /// with 0 minutes.
    /// </summary>
    [Theory]
    [InlineData(2 * 24 * 60 + 5 * 60, 0, "2Days 5Hrs")]
    [InlineData(95, 0, "1Hrs 35Mins")]
    [InlineData(45, 10, "45Mins 10Sec")]
    [InlineData(0, 1, "0Mins 1Sec")]
    public void Time_left_texts(int minutes, int seconds, string text) =>
        Assert.Equal(text, RewardButton.TimeLeftText(new TimeSpan(0, minutes, seconds)));

    [Fact]
    public void A_new_user_gets_no_friend_panel_and_a_returning_one_gets_it_with_map_zero()
    {
        _h.Player.isNewUser = true;
        Show();
        Assert.False(_h.UI.IsOpened(Constant.UI_FRIEND_LIST));

        // The flag takes effect when the lobby is shown, so the lobby is closed and shown again
        // after the change.
        _h.UI.CloseUI(Constant.UI_LOBBY);
        _h.Player.isNewUser = false;
        Show();
        Assert.True(_h.UI.IsOpened(Constant.UI_FRIEND_LIST));
        Assert.Equal(0, _h.UI.GetScreen<FriendUI>()!.mMapId);
    }

    [Fact]
    public void The_selected_hero_stands_on_the_spawn_point_in_its_skin_and_goes_back_on_close()
    {
        _h.Player.selectedHero = 1;
        _h.Player.selectedSkin = 1;
        Show();
        var model = Lobby.displayHero!;
        Assert.Equal(HeroLooks.All[1].File, model.Name);
        Assert.True(model.ActiveInHierarchy);
        Assert.Equal(LobbyScene.SpawnPointName, model.Transform.Parent!.GameObject.Name);
        Assert.Equal(1, model.GetComponent<SkinLists>()!.ActiveIndex);

        // A hero without a model keeps the one shown; a skin beyond the list shows the default skin.
        _h.Player.selectedSkin = 99;
        Lobby.ChangeHero(42);
        Assert.Same(model, Lobby.displayHero);
        Assert.True(model.ActiveInHierarchy);
        Assert.Equal(0, model.GetComponent<SkinLists>()!.ActiveIndex);
        // A negative index falls back to the default skin just like one beyond the list, this time
        // through ChangeSkin, which leaves the model in place.
        _h.Player.selectedSkin = -1;
        Lobby.ChangeSkin();
        Assert.Equal(0, model.GetComponent<SkinLists>()!.ActiveIndex);

        _h.UI.CloseUI(Constant.UI_LOBBY);
        // The model is hidden and handed back to the showcase, not destroyed.
        Assert.False(model.ActiveSelf);
        Assert.Equal(HeroShowcase.ObjectName, model.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void The_lobby_camera_frames_the_hero_standing_on_the_stage()
    {
        var camera = Camera.Main!;
        // Z is the depth in front of the camera and must be positive, as a point behind it could
        // still give plausible X and Y values. The head is taken as two units above the spawn
        // point.
        var feet = camera.WorldToScreenPoint(LobbyScene.SpawnPosition);
        var head = camera.WorldToScreenPoint(LobbyScene.SpawnPosition + new System.Numerics.Vector3(0f, 2f, 0f));
        Assert.True(feet.Z > 0f && head.Z > 0f);
        Assert.InRange(feet.X, 600f, 680f);
        // Screen points count from the bottom of the 720-pixel window: the head in the upper half, the feet below it.
        Assert.InRange(head.Y, 360f, 660f);
        Assert.InRange(feet.Y, 20f, 360f);
    }

    [Fact]
    public void After_the_lobby_scene_reloads_the_hero_comes_back_from_the_new_showcase()
    {
        Show();
        // Kept so that the old model can be told from the new one; the reload destroys it, and the
        // open lobby must pick up a replacement without another Show.
        var first = Lobby.displayHero!;
        _h.LoadLobbyScene();
        Assert.True(first.IsDestroyed);
        Assert.NotNull(Lobby.displayHero);
        Assert.True(Lobby.displayHero!.ActiveInHierarchy);
        Assert.NotSame(first, Lobby.displayHero);
    }

    [Fact]
    public void The_shops_mark_goes_once_the_shop_has_opened()
    {
        Show();
        // Switched on by hand, so the test does not depend on whether showing the lobby sets the
        // mark.
        Lobby.shopNoti!.SetActive(true);
        Lobby.shopButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_SHOP));
        Assert.False(Lobby.shopNoti.ActiveSelf);
    }

    [Fact]
    public void Buttons_to_screens_not_registered_log_the_miss_and_keep_the_lobby_open()
    {
        Show();
        // Cleared after the showing, so the message found below comes from GoTo.
        _h.Log.Clear();
        Lobby.GoTo("NoSuchScreen", []);
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
        Assert.Contains("UI not in UIMap :NoSuchScreen", _h.Log);
    }

    [Fact]
    public void Going_to_a_registered_screen_closes_the_lobby()
    {
        Show();
        // The counterpart of the miss above: the lobby closes when the target screen does open.
        Lobby.GoTo(Constant.UI_POP_UP, ["Title", "Text", null!, null!]);
        Assert.False(_h.UI.IsOpened(Constant.UI_LOBBY));
        Assert.True(_h.UI.IsOpened(Constant.UI_POP_UP));
    }

    [Fact]
    public void Counters_show_the_room_services_numbers()
    {
        Show();
        _h.Step();
        // The numbers come from the room service, so only the fixed text around them is checked.
        Assert.StartsWith("Active: <color=green>", Lobby.m_ActiveOnline!.Text);
        Assert.EndsWith("</color>", Lobby.m_ActiveOnline.Text);
        Assert.StartsWith("Rooms: ", Lobby.m_ActiveRoom!.Text);
    }
}

public sealed class LobbyShopMarkTests : IDisposable
{
    private readonly ScreensHarness _h = new(Constant.UI_SHOP);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_shop_mark_goes_once_the_shop_has_opened()
    {
        _h.FillTables();
        _h.LoadLobbyScene();
        _h.UI.ShowUI(Constant.UI_LOBBY, []);
        var lobby = _h.Screen<Lobby>();
        // Nothing here switches the mark on, so this shows that the lobby itself does so when
        // shown.
        Assert.True(lobby.shopNoti!.ActiveSelf);
        lobby.shopButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_SHOP));
        Assert.False(lobby.shopNoti.ActiveSelf);
    }
}
