using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// One tab of the quest screen, daily or event: the quests of the profile's list in rows, the tokens towards the
/// grand reward and its claim. Rows follow the profile's list (one per quest) on every show. One claim at a time:
/// every claim button of the tab waits for the reply; a refusal shows the backend's error and leaves the claim
/// open. World's thread.
/// </summary>
public sealed class QuestPanelUI : Behaviour
{
    public const string DAILY_TIME_LEFT = "Time Left : <color=#C3A568>{0} Hrs</color>";
    public const string EVENT_TIME_LEFT = "Time Left : <color=#C3A568>{0} Days</color>";
    public const string REFRESH_TIME = "Quest Refresh In \n <color=#C3A568>{0} Hrs</color>";
    public const int DAILY_GOAL = 50;
    public const int EVENT_GOAL = 150;

    /// <summary>True for the daily tab, false for the event tab.</summary>
    public bool daily = true;

    public Label? txtTimeLeft;
    public Label? txtRefreshTime;
    public Image? imgProgress;
    public Label? txtCurrentToken;
    public Button? claimButton;
    public GameObject? imgGrandRewardClaim;
    public List<DailyQuestItem>? mQuestItemList;
    public List<GSQuestItem> mQuestDataList = [];
    public DailyQuestItem? questItem;
    public ScrollRect? questScrollView;
    public RectTransform? questScrollContent;

    private bool _bound;
    private bool _claiming;

    private static PlayerProfile Player => Managers.Client.ActivePlayer;

    public int Goal => daily ? DAILY_GOAL : EVENT_GOAL;

    private int Tokens
    {
        get => daily ? Player.dailyPlayerToken : Player.eventPlayerToken;
        set
        {
            if (daily) Player.dailyPlayerToken = value;
            else Player.eventPlayerToken = value;
        }
    }

    private bool GrandClaimed
    {
        get => daily ? Player.isDailyGrandRewardClaimed : Player.isEventGrandRewardClaimed;
        set
        {
            if (daily) Player.isDailyGrandRewardClaimed = value;
            else Player.isEventGrandRewardClaimed = value;
        }
    }

    private List<int> Claimed => daily ? Player.dailyQuestClaimedList : Player.eventQuestClaimedList;

    /// <summary>Whether a claim of this tab waits for its reply.</summary>
    public bool Claiming => _claiming;

    /// <summary>Shows the tab: its time left, its progress and one row per quest of the profile's list.</summary>
    public void Show(object[] _)
    {
        var c = CultureInfo.InvariantCulture;
        if (!_bound)
        {
            _bound = true;
            claimButton?.OnClick.AddListener(() => ClaimReward(-1, 1));
            if (txtRefreshTime is not null) txtRefreshTime.Text = string.Format(c, REFRESH_TIME, Player.hoursLeftForToday);
        }

        if (txtTimeLeft is not null)
        {
            txtTimeLeft.Text = daily ? string.Format(c, DAILY_TIME_LEFT, Player.hoursLeftForToday)
                : string.Format(c, EVENT_TIME_LEFT, Player.eventQuestDaysLeft);
        }

        GameObject.SetActive(true);
        var first = mQuestItemList is null;
        mQuestItemList ??= [];
        mQuestDataList = daily ? Player.dailyQuestList : Player.eventQuestList;
        DrawProgress();
        var claimed = Claimed;
        var quests = mQuestDataList;
        TemplateRows.Keep(mQuestItemList, questItem, questScrollContent?.Transform, quests.Count, "DailyQuestItem",
            (row, i) => row.SetUIData(quests[i], [claimed.Contains(quests[i].questId)]), Bind);
        if (first && questScrollView is not null) questScrollView.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
    }

    public void Hide() => GameObject.SetActive(false);

    private void Bind(DailyQuestItem row)
    {
        row.actionButton?.OnClick.AddListener(GoToMapSelection);
        row.claimButton?.OnClick.AddListener(() =>
        {
            if (row.data is { } quest) ClaimReward(quest.questId, 0);
        });
    }

    /// <summary>Tokens against the goal, the bar (full at or past it) and the grand claim, open only once reached.</summary>
    public void DrawProgress()
    {
        var t = Tokens;
        var g = Goal;
        var c = CultureInfo.InvariantCulture;
        LeagueRows.Set(txtCurrentToken, t.ToString(c) + "/" + g.ToString(c));
        if (imgProgress is not null) imgProgress.FillAmount = ProgressFill.Between(t, 0, g);
        var claimed = GrandClaimed;
        if (claimButton is not null)
        {
            claimButton.GameObject.SetActive(!claimed);
            claimButton.Interactable = !claimed && t >= g && !_claiming;
        }

        imgGrandRewardClaim?.SetActive(claimed);
    }

    /// <summary>Claims a finished quest (id, 0) or the grand reward (-1, 1); refused while another claim of the tab waits.</summary>
    public void ClaimReward(int id, int isGrandReward)
    {
        if (_claiming)
        {
            return;
        }

        var grand = isGrandReward == 1;
        if (grand ? GrandClaimed || Tokens < Goal : Claimed.Contains(id) || Row(id) is not { data.isActive: false })
        {
            return;
        }

        SetClaiming(true);
        Callback onSuccess = result =>
        {
            SetClaiming(false);
            if (ScreenArgs.At<RewardCollection>(result, 0) is not { } rewards) return;
            if (grand)
            {
                GrandClaimed = true;
            }
            else
            {
                Claimed.Add(id);
                // The backend adds the quest's tokens as it pays; the grand claim reads them at once.
                if (Row(id)?.data is { } quest) Tokens += quest.rewardToken;
                Row(id)?.RewardClaimed();
            }

            DrawProgress();
            Managers.UI.ShowUI(Constant.UI_REWARDS, [rewards, (Func)(() => { })]);
        };
        Callback onFail = error =>
        {
            SetClaiming(false);
            Refresh();
            ClientManager.ShowMessage("Error", ScreenArgs.At<string>(error, 0) ?? "");
        };
        if (daily) Managers.Client.DailyQuestClaimed(id, isGrandReward, onSuccess, onFail);
        else Managers.Client.EventQuestClaimed(id, isGrandReward, onSuccess, onFail);
    }

    // The row at the quest's position (its id).
    private DailyQuestItem? Row(int id) => mQuestItemList is { } rows && id >= 0 && id < rows.Count ? rows[id] : null;

    private void SetClaiming(bool claiming)
    {
        _claiming = claiming;
        if (claiming)
        {
            if (claimButton is not null) claimButton.Interactable = false;
            foreach (var row in mQuestItemList ?? [])
            {
                if (row.claimButton is not null) row.claimButton.Interactable = false;
            }
        }
    }

    // Rows and progress as the profile holds them.
    private void Refresh()
    {
        DrawProgress();
        var claimed = Claimed;
        var rows = mQuestItemList ?? [];
        for (var i = 0; i < rows.Count && i < mQuestDataList.Count; i++)
        {
            rows[i].UpdateProgreeUI(mQuestDataList[i], [claimed.Contains(mQuestDataList[i].questId)]);
        }
    }

    /// <summary>Opens the map selection in place of the quest screen.</summary>
    public static void GoToMapSelection()
    {
        Managers.UI.ShowUI(Constant.UI_MAP_SELECTION, []);
        Managers.UI.CloseUI(Constant.UI_QUEST_UI);
    }
}
