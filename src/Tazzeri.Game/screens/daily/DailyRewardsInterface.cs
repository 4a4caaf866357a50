using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "DailyReward": one cell per reward day, today's claimable once. The states follow the profile, which the
/// claim's reply updates to what the backend holds, so a claimed day never shows as claimable again. One claim
/// per press: the cells' buttons wait for the reply, and a refusal shows its reason. World's thread.
/// </summary>
public sealed class DailyRewardsInterface : UIBase
{
    public const string TextClaim = "You can claim your reward!";
    public const string TextNextDay = "Next Chest in Next Day!";

    /// <summary>The day-cell template (asleep, outside the screen).</summary>
    public DailyRewardUI? dailyRewardTemplate;

    public Label? gold;
    public bool isDebug;
    public GameObject? panelDebug;
    public Button? backButton;
    public Label? textTimeDue;
    public Transform? dailyRewardsGroup;
    public bool readyToClaim;
    public List<DailyRewardUI> dailyRewardsUI = [];
    public DailyRewards? dailyRewards;

    private bool _built;
    private bool _claiming;
    private int _shownGold = int.MinValue;

    /// <summary>A claim is waiting for its reply.</summary>
    public bool Claiming => _claiming;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        dailyRewards = GameObject.GetComponent<DailyRewards>();
        backButton?.OnClick.AddListener(Back);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        if (!_built) Build();
        UpdateUI();
    }

    private void Build()
    {
        _built = true;
        if (dailyRewardTemplate is null || dailyRewardsGroup is null || dailyRewards is null) return;
        for (var i = 0; i < dailyRewards.rewards.Count; i++)
        {
            var go = GameObject.Instantiate(dailyRewardTemplate.GameObject, dailyRewardsGroup);
            go.SetActive(true);
            var cell = go.GetComponent<DailyRewardUI>()!;
            cell.Initialize(i, dailyRewards.GetReward(i), this);
            dailyRewardsUI.Add(cell);
        }

        panelDebug?.SetActive(isDebug);
    }

    /// <summary>The state of day d for the profile's current day n and last claimed day c.</summary>
    public static DailyRewardState StateOf(int d, int n, int c) =>
        d == n && d != c ? DailyRewardState.UNCLAIMED_AVAILABLE
        : d <= c ? DailyRewardState.CLAIMED
        : DailyRewardState.UNCLAIMED_UNAVAILABLE;

    /// <summary>Recomputes every cell from the profile.</summary>
    public void UpdateUI()
    {
        var player = Managers.Client.ActivePlayer;
        readyToClaim = false;
        foreach (var cell in dailyRewardsUI)
        {
            var state = _claiming && cell.day == player.daysInARow
                ? DailyRewardState.UNCLAIMED_UNAVAILABLE
                : StateOf(cell.day, player.daysInARow, player.claimDay);
            cell.Refresh(state);
            readyToClaim |= state == DailyRewardState.UNCLAIMED_AVAILABLE;
        }

        if (textTimeDue is not null) textTimeDue.Text = readyToClaim ? TextClaim : TextNextDay;
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        var now = Managers.Client.ActivePlayer.gold;
        if (now == _shownGold || gold is null) return;
        _shownGold = now;
        gold.Text = now.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Claims today's reward once; the cell waits (no button) until the reply.</summary>
    public void RewardClaim()
    {
        if (_claiming || !readyToClaim || dailyRewards is null) return;
        _claiming = true;
        readyToClaim = false;
        UpdateUI();
        dailyRewards.ClaimPrize(result =>
        {
            _claiming = false;
            if (!Opened) return;
            UpdateUI();
            if (ScreenArgs.At<RewardCollection>(result, 0) is { } rewards)
            {
                Managers.UI.ShowUI(Constant.UI_REWARDS, [rewards, (Func)ShowGold]);
            }
        }, fail =>
        {
            _claiming = false;
            if (Opened) UpdateUI();
            PopUpUI.Open("Error", fail is [string text, ..] ? text : "The reward could not be claimed.");
        });
    }

    private void ShowGold() => _shownGold = int.MinValue;

    /// <summary>Closes the screen and shows the lobby.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_DAILYREWARD);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }
}
