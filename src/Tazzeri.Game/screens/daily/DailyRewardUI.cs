using System.Globalization;
using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>The states of a daily cell.</summary>
public enum DailyRewardState
{
    UNCLAIMED_AVAILABLE = 0,
    UNCLAIMED_UNAVAILABLE = 1,
    CLAIMED = 2,
}

/// <summary>One reward day: its number, amount and picture, and the claim button while it is today's.</summary>
public sealed class DailyRewardUI : Component
{
    public bool showRewardName;
    public Label? textDay;
    public Label? textReward;
    public Image? boundGlow;
    public Image? backGround;
    public Image? imageReward;
    public Color colorUnclaimed = new(0.2f, 0.25f, 0.35f, 1f);
    public Button? buttonClaim;
    public Label? goldText;
    public int day;
    public Reward reward = new();
    public DailyRewardsInterface? dailyRewardsInterface;
    public DailyRewardState state = DailyRewardState.UNCLAIMED_UNAVAILABLE;

    /// <summary>Fills the cell for a day (from 0) and binds its claim to the screen.</summary>
    public void Initialize(int index, Reward dayReward, DailyRewardsInterface screen)
    {
        day = index;
        reward = dayReward;
        dailyRewardsInterface = screen;
        GameObject.Name = "Day" + index;
        if (textDay is not null) textDay.Text = string.Format(CultureInfo.InvariantCulture, "Day {0}", index + 1);
        if (textReward is not null && reward.reward >= 1)
        {
            textReward.Text = reward.reward.ToString(CultureInfo.InvariantCulture) + (showRewardName ? " " : "");
        }

        if (imageReward is not null) imageReward.Sprite = reward.sprite;
        if (goldText is not null) goldText.Text = string.Format(CultureInfo.InvariantCulture, " +{0}", reward.reward);
        buttonClaim?.OnClick.RemoveAllListeners();
        buttonClaim?.OnClick.AddListener(screen.RewardClaim);
    }

    /// <summary>Draws the state: glow and button only while available, the claimed colour once claimed.</summary>
    public void Refresh(DailyRewardState newState)
    {
        state = newState;
        var available = state == DailyRewardState.UNCLAIMED_AVAILABLE;
        boundGlow?.GameObject.SetActive(available);
        buttonClaim?.GameObject.SetActive(available);
        if (state == DailyRewardState.CLAIMED && backGround is not null) backGround.Color = colorUnclaimed;
    }
}
