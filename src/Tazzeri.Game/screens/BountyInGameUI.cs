using System.Collections;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "BountyInGameUI", the two-team display: the kill feed, every participant's portrait (own team first), the two
/// teams' scroll totals, the 120-second match clock, the end-of-match count-down and the respawn count-down.
/// Opened with an empty array. Use on the world's thread.
/// </summary>
public sealed class BountyInGameUI : InGameUI, IBountyDisplay
{
    /// <summary>Seconds of a match.</summary>
    public const int MATCH_SECONDS = 120;

    public string TIME_DISPLAY_FORMAT = "{0:00}:{1:00}";
    public Image[] playerImages = [];
    public Label? txtKillCount_1;
    public Label? txtKillCount_2;
    public GameObject? CountDownPanel;
    public Label? txtCountdownCount;
    public Label? txtMatchTime;
    public GameObject? BackInPanel;
    public Label? txtBackInCount;
    public DateTime mStartTime;
    public bool mIsShowCountDown;
    public float mShowCountWaitTime;
    public float mShowCountInterval = 1f;
    public Routine? iShowBackIn;
    public Routine? iShowCountDown;

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        CountDownPanel?.SetActive(false);
        BackInPanel?.SetActive(false);
        if (txtKillCount_1 is not null) txtKillCount_1.Text = "0";
        if (txtKillCount_2 is not null) txtKillCount_2.Text = "0";
        mStartTime = ScreenClock.UtcNow(World);
        mIsShowCountDown = false;
        mShowCountWaitTime = 0f;
    }

    /// <inheritdoc/>
    public override void OnGameUpdate()
    {
        base.OnGameUpdate();
        var now = World.Time.Time;
        if (mIsShowCountDown || now < mShowCountWaitTime)
        {
            return;
        }

        mShowCountWaitTime = now + mShowCountInterval;
        var elapsed = (int)Math.Floor((ScreenClock.UtcNow(World) - mStartTime).TotalSeconds);
        var left = Math.Max(0, MATCH_SECONDS - elapsed);
        if (txtMatchTime is not null)
        {
            txtMatchTime.Text = string.Format(CultureInfo.InvariantCulture, TIME_DISPLAY_FORMAT, left / 60, left % 60);
        }
    }

    /// <summary>A team's scroll total, in the own team's label when the local player is on that team.</summary>
    public void SetScrollCount(int team, int amount)
    {
        var own = Gameplay.LocalPlayer?.PlayerData is { } data && data.IsSameTeam(team);
        if ((own ? txtKillCount_1 : txtKillCount_2) is { } label)
        {
            label.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The participants' small portraits, the local player's team first, each side in the match's order.</summary>
    public void SetHeroImage()
    {
        if (Gameplay.Current is not { } match)
        {
            return;
        }

        var team = Gameplay.LocalPlayer?.PlayerData?.TeamID ?? -1;
        var players = match.PlayerList.Values.Select(p => p.PlayerData).OfType<Backend.PlayerGameData>().ToList();
        var ordered = players.Where(p => p.IsSameTeam(team)).Concat(players.Where(p => !p.IsSameTeam(team)));
        var i = 0;
        foreach (var player in ordered)
        {
            if (i >= playerImages.Length)
            {
                break;
            }

            playerImages[i++].Sprite = CommonUtilities.HeroImage(player.SelectedHero);
        }
    }

    /// <summary>The end count-down: "Game End In", the seconds left with the clock stopped on them, "Game End".</summary>
    public void ShowCountDown(float count)
    {
        mIsShowCountDown = true;
        StopRoutine(iShowCountDown);
        iShowCountDown = StartRoutine(CountDown(count));
    }

    /// <summary>The respawn count-down: the whole seconds left, one a second, then the panel goes.</summary>
    public void ShowBackIn(float count)
    {
        StopRoutine(iShowBackIn);
        iShowBackIn = StartRoutine(BackIn(count));
    }

    private IEnumerator CountDown(float count)
    {
        SetText(txtCountdownCount, "Game End In");
        CountDownPanel?.SetActive(true);
        yield return Wait.Seconds(1f);
        for (var n = count - 1f; n > 0f; n -= 1f)
        {
            var whole = ((int)Math.Floor(n)).ToString(CultureInfo.InvariantCulture);
            SetText(txtCountdownCount, whole);
            SetText(txtMatchTime, string.Format(CultureInfo.InvariantCulture, TIME_DISPLAY_FORMAT, 0, (int)Math.Floor(n)));
            yield return Wait.Seconds(1f);
        }

        SetText(txtCountdownCount, "Game End");
        yield return Wait.Seconds(1f);
        CountDownPanel?.SetActive(false);
    }

    private IEnumerator BackIn(float count)
    {
        BackInPanel?.SetActive(true);
        for (; count > 0f; count -= 1f)
        {
            SetText(txtBackInCount, ((int)Math.Floor(count)).ToString(CultureInfo.InvariantCulture));
            yield return Wait.Seconds(1f);
        }

        BackInPanel?.SetActive(false);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
