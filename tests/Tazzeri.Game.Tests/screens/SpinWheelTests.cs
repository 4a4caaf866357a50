/*
 * Follows a spin from the button through the rewarded video and the backend's answer to the
 * resting plate and the pop-up that names the prize. OpenWheel brings a new player to the wheel
 * first. Requests are counted with Sent, and plate angles are compared through SegmentAngle and
 * AngleOff, which allow for the wrap at 360 degrees.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>The spin wheel and the rewarded video it plays first, as a new player meets them.</summary>
public sealed class SpinWheelTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    private SpinWheel Wheel => _h.Screen<SpinWheel>();

    private RewardedVideoOverlay Overlay => RewardedVideoOverlay.Find(_h.World)!;

    private PopUpUI PopUp => _h.Screen<PopUpUI>();

    /// <summary>
    /// Counts request bodies by their exact text. The closing quote keeps a longer key that starts
    /// the same from matching.
    /// </summary>
    private int Sent(string key) => _h.Transport.Sent.Count(body =>
        body.Contains($"\"eventKey\":\"{key}\"", StringComparison.Ordinal));

    private void OpenWheel()
    {
        _h.RegisterIntoTheLobby("spinner");
        _h.Screen<Lobby>().spinWheelButton!.Click();
        Assert.True(_h.RunUntil(() => Wheel.Opened, 2f));
        _h.Step(2);
    }

    [Fact]
    public void A_skipped_or_failed_video_earns_no_spin_and_frees_the_button()
    {
        OpenWheel();
        var gold = _h.Player.gold;
        Assert.False(Overlay.window!.ActiveSelf);
        Assert.Equal("UIRoot/RewardedVideo", Path(Overlay.GameObject));

        Wheel.spinButton!.Click();
        _h.Step(5);
        Assert.True(Overlay.window!.ActiveSelf);
        Assert.InRange(Overlay.Showing!.Progress, 0.01f, 0.5f);
        Assert.False(Wheel.spinButton.Interactable);
        // Called directly because the button is disabled now; a claim in progress must not start
        // another.
        Wheel.Spin();
        Overlay.skipButton!.Click();
        Assert.True(_h.RunUntil(() => !Wheel.IsClaiming, 1f));
        Assert.False(Overlay.window.ActiveSelf);
        Assert.Contains("You have skip ads!", _h.Log);

        // An overlay taken away mid-video cannot be watched: the video fails.
        Wheel.spinButton.Click();
        _h.Step(3);
        Overlay.GameObject.SetActive(false);
        Overlay.GameObject.SetActive(true);
        Assert.True(_h.RunUntil(() => !Wheel.IsClaiming, 1f));
        Assert.Contains("The ad did not finish due to an error.", _h.Log);

        Assert.True(Wheel.spinButton.Interactable);
        Assert.Equal(0, Sent(Constant.ADS));
        Assert.Equal(gold, _h.Player.gold);
    }

    [Fact]
    public void A_watched_video_claims_once_spins_to_the_backends_segment_and_the_lobby_shows_what_it_holds()
    {
        OpenWheel();
        var before = (_h.Player.gold, _h.Player.ruby, Cards: Cards());

        Wheel.spinButton!.Click();
        Wheel.spinButton.Click();
        Assert.True(_h.RunUntil(() => Wheel.m_IsSpinning, 8f));
        Wheel.Spin();
        Assert.False(Wheel.spinButton.Interactable);
        // The pop-up and the end of the spin are awaited separately, so either may come first.
        Assert.True(_h.RunUntil(() => PopUp.Opened, 6f));
        Assert.True(_h.RunUntil(() => !Wheel.m_IsSpinning, 2f));

        Assert.Equal(1, Sent(Constant.ADS));
        // Turns the resting angle back into a segment: 102.86 degrees gives 2, while 359.9 rounds
        // to 7 and the remainder makes it 0.
        var won = (int)MathF.Round(Wheel.PlateAngle * 7f / 360f) % 7;
        Assert.InRange(AngleOff(SegmentAngle(won), Wheel.PlateAngle), -0.05f, 0.05f);
        Assert.Equal("You gained " + Wheel.adsRewardsArrays[won], PopUp.info!.Text);
        // Segments 0 to 2 pay gold, 3 pays two rubies, and 4 to 6 pay five cards.
        int[] gold = [10, 30, 50, 0, 0, 0, 0];
        Assert.Equal(before.gold + gold[won], _h.Player.gold);
        Assert.Equal(before.ruby + (won == 3 ? 2 : 0), _h.Player.ruby);
        Assert.Equal(before.Cards + (won >= 4 ? 5 : 0), Cards());

        PopUp.okButton!.Click();
        Assert.True(_h.RunUntil(() => _h.UI.IsOpened(Constant.UI_LOBBY), 1f));
        var lobby = _h.Screen<Lobby>();
        // Read before the reload, so the later match shows the lobby already had the backend's
        // amounts.
        var shown = (lobby.m_GoldCount!.Text, lobby.m_RubyCount!.Text);
        var loaded = false;
        Managers.Client.GetUserData(_ => loaded = true);
        Assert.True(_h.RunUntil(() => loaded, 5f));
        Assert.Equal((_h.Player.gold.ToString(), _h.Player.ruby.ToString()), shown);
        Assert.Equal(before.Cards + (won >= 4 ? 5 : 0), Cards());
    }

    [Fact]
    public void A_spin_the_backend_refuses_shows_why_pays_nothing_and_frees_the_button()
    {
        OpenWheel();
        // The day's spins are used up elsewhere.
        var answers = 0;
        // These ten requests use the same event key as the wheel, so its own refused spin makes
        // eleven. The skipped video below sends nothing.
        for (var i = 0; i < 10; i++) Managers.Client.SpinRandomNumber(_ => answers++);
        Assert.True(_h.RunUntil(() => answers == 10, 5f));
        var gold = _h.Player.gold;

        Wheel.spinButton!.Click();
        Overlay.skipButton!.Click();
        _h.Step(2);
        Wheel.spinButton.Click();
        Assert.True(_h.RunUntil(() => PopUp.Opened, 8f));

        Assert.Equal("No more spins today.", PopUp.info!.Text);
        Assert.False(Wheel.m_IsSpinning);
        Assert.True(Wheel.spinButton.Interactable);
        Assert.Equal(gold, _h.Player.gold);
        Assert.Equal(11, Sent(Constant.ADS));
    }

    [Fact]
    public void A_segment_that_arrives_after_the_wheel_closed_rests_the_plate_on_it_and_spins_nothing()
    {
        OpenWheel();
        _h.UI.CloseAllUI();

        Wheel.OnSpinGranted([2, new RewardCollection()]);

        Assert.False(Wheel.m_IsSpinning);
        Assert.InRange(AngleOff(SegmentAngle(2), Wheel.PlateAngle), -0.05f, 0.05f);
        Assert.False(Wheel.spinButton!.Interactable);
    }

    /// <summary>
    /// The first value is an earlier spin that sets the start angle, with -1 for none. The pairs
    /// cover a repeated segment and a wrap from 5 to 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(5, 0)]
    [InlineData(6, 6)]
    public void GoRoulette_stops_on_its_segment_whatever_the_start_angle_and_names_it(int first, int stop)
    {
        OpenWheel();
        if (first >= 0)
        {
            Wheel.GoRoulette(first);
            Assert.True(_h.RunUntil(() => PopUp.Opened, 6f));
            // Closed so that the later wait sees the second spin's pop-up, not this one.
            _h.UI.CloseUI(Constant.UI_POP_UP);
        }

        var start = Wheel.PlateAngle;
        Wheel.GoRoulette(stop);
        // Turns back to zero, on to the segment, plus m_Speed + 3 more. From angle 0 to segment 3
        // at speed 7 that is 11.43 turns. Slowing evenly to rest takes 2 * 11.43 / 7 = 3.27
        // seconds, so the deceleration is about 2.14.
        var turns = (float)stop / 7 + (1 - start / 360f) + (Wheel.m_Speed + 3);
        Assert.InRange(Wheel.m_Speed, 7f, 9f);
        Assert.Equal(Wheel.m_Speed / (2f * turns / Wheel.m_Speed), Wheel.m_Deceleration, 3);

        Assert.True(_h.RunUntil(() => !Wheel.m_IsSpinning, 6f));
        Assert.InRange(AngleOff(SegmentAngle(stop), Wheel.PlateAngle), -0.05f, 0.05f);
        Assert.Equal(-1, Wheel.m_StopIndex);
        Assert.True(_h.RunUntil(() => PopUp.Opened, 2f));
        Assert.Equal("You gained " + Wheel.adsRewardsArrays[stop], PopUp.info!.Text);
    }

    private static string Path(GameObject go) =>
        go.Transform.Parent is { } parent ? Path(parent.GameObject) + "/" + go.Name : go.Name;

    private static float SegmentAngle(int index) => index * 360f / 7f;

    /// <summary>
    /// Signed difference from -180 up to 180. For 0 expected and 359.98 actual it gives -0.02.
    /// Adding 540 keeps the second remainder from going negative.
    /// </summary>
    private static float AngleOff(float expected, float actual) => (((actual - expected) % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// Adds up heroes 0 to 13, so a prize is seen whichever of them receives the cards.
    /// </summary>
    private int Cards()
    {
        var b = _h.Player.backpack;
        var sum = 0;
        for (var hero = 0; hero < 14; hero++) sum += b.GetCard(hero);
        return sum;
    }
}
