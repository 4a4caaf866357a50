/*
 * Drives the pass from the profile: Status turns the profile and a level into four flags, and
 * Redraw pushes them into the rows that Build made on the first show. Claim and Buy share one
 * path: check, SetBusy(true), send the request, then clear the flag in the reply, write the result
 * to the profile and redraw. The profile must therefore change before Redraw runs. Season name and
 * quests arrive through separate replies, which may come after the screen has closed.
 */
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "TazzeriPassUI": the season pass levels with their free and paid rewards, the tokens towards the last level,
/// the purchase of the paid pass, and the season quests on a second tab. The level rows are built once and
/// redrawn from the profile on every show and after each claim. One claim or purchase at a time: the claim
/// buttons wait for the reply, and a second confirmation of the purchase while one waits does nothing. Back shows
/// the screen named by argument 0. World's thread.
/// </summary>
public sealed class TazzeriPassUI : UIBase
{
    public const string TIME_LEFT = "Time Left : <color=#C3A568>{0} Days</color>";
    public const string SEASON_NAME = "Tazzeri Season {0}";
    public const string BUY_QUESTION = "Are you sure? \n It will cost <color=#D36871>999 Ruby?</color>";
    /// <summary>
    /// A level's id, not its position in the table; it sets the token count at which the progress
    /// bar ends.
    /// </summary>
    public const int GOAL_LEVEL = 14;

    public Label? txtCurrentToken;
    public Label? txtTimeLeft;
    public Image? imgProgress;
    public GameObject? rewardPanel;
    public GameObject? questPanel;
    public RadioButton? rewardItemButton;
    public RadioButton? questItemButton;
    public Button? unlockButton;
    public GameObject? imgDisableUnlock;
    public ScrollRect? scrollView;
    public RectTransform? scrollContent;
    public TZPassRewardItem? rewardItem;
    public TZPassRewardItem? finalReward;
    public Button? backButton;
    public Label? txtSeasonName;
    public List<TZPassRewardItem>? mItemList;
    public string stackUI = Constant.UI_LOBBY;
    public List<SeasonQuestItem> mQuestItemList = [];
    public List<GSQuestItem>? mQuestDataList;
    public SeasonQuestItem? questItem;
    public ScrollRect? questScrollView;
    public RectTransform? questScrollContent;

    private bool _bound;
    private bool _busy;
    private bool _questsAsked;
    /// <summary>
    /// Number of the current show, raised by both OnShow and OnClose, so a reply can tell whether
    /// the show that asked for it is still the one on screen.
    /// </summary>
    private int _show;

    private static PlayerProfile Player => Managers.Client.ActivePlayer;

    /// <summary>Whether a claim or the purchase waits for its reply.</summary>
    public bool Busy => _busy;

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        var show = ++_show;
        stackUI = ScreenArgs.At<string>(Objects, 0) ?? Constant.UI_LOBBY;
        // Listeners are added on the first show only; adding them on each show would run every
        // handler several times per press.
        if (!_bound)
        {
            _bound = true;
            backButton?.OnClick.AddListener(Back);
            rewardItemButton?.OnClickEvent.AddListener(ShowRewards);
            questItemButton?.OnClickEvent.AddListener(ShowQuests);
            unlockButton?.OnClick.AddListener(AskToBuy);
        }

        if (mItemList is null) Build();
        else Redraw();
        if (rewardItemButton is not null) rewardItemButton.OnClick();
        else ShowRewards();

        if (!_questsAsked)
        {
            _questsAsked = true;
            // This reply is not tied to one show: the quests are stored in the profile even if the
            // screen has closed meanwhile, and drawn at once only if the quest tab is open. A
            // reply without a list leaves the held quests alone.
            Managers.Client.QuestList(result =>
            {
                _questsAsked = false;
                if (ScreenArgs.At<List<GSQuestItem>>(result, 0) is not { } quests) return;
                mQuestDataList = quests;
                Player.questList = quests;
                if (Opened && questPanel is { ActiveSelf: true }) ShowQuests();
            });
        }

        Managers.Client.GetCurrentSeason(result =>
        {
            // Drops a reply from an earlier show. If show 1 asks, closing makes the counter 2 and
            // reopening 3, so the late reply still holds 1 and is ignored.
            if (show == _show && Opened && txtSeasonName is not null && result is [int season, ..])
            {
                txtSeasonName.Text = string.Format(CultureInfo.InvariantCulture, SEASON_NAME, season);
            }
        });
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        _show++;
    }

    private static bool[] Status(GSTZPass level)
    {
        var p = Player;
        var reached = p.playerToken.currentToken >= level.token;
        // The paid flag already includes reaching the level. With 50 tokens, no paid pass and
        // nothing claimed, a level needing 40 gives {false, true, false, false}; one needing 60
        // gives four times false, even after the purchase.
        return [p.paidBattlePass && reached, reached, p.freeClaimedList.Contains(level.id), p.paidClaimedList.Contains(level.id)];
    }

    /// <summary>
    /// Must run once only: finalReward is a fixed row rather than a copy, so a second run would
    /// bind its claim buttons twice. OnShow ensures this by testing mItemList for null.
    /// </summary>
    private void Build()
    {
        mItemList = [];
        var levels = Managers.Table.TZPass.All();
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            TZPassRewardItem? row;
            // The last level goes into the fixed final row when there is one; otherwise it is
            // copied from the template like the rest. A level with neither a fixed row nor a
            // template gets no row.
            if (i == levels.Count - 1 && finalReward is not null)
            {
                row = finalReward;
            }
            else if (rewardItem is not null && scrollContent is not null)
            {
                row = GameObject.Instantiate(rewardItem.GameObject, scrollContent.Transform).GetComponent<TZPassRewardItem>()!;
                row.GameObject.Name = "TZPassRewardItem" + level.id.ToString(CultureInfo.InvariantCulture);
                row.GameObject.SetActive(true);
            }
            else
            {
                continue;
            }

            row.SetUIData(level, Status(level));
            var id = level.id;
            row.btnClaimFreeReward?.OnClick.AddListener(() => Claim(id, true));
            row.btnClaimPaidReward?.OnClick.AddListener(() => Claim(id, false));
            mItemList.Add(row);
        }

        if (scrollView is not null) scrollView.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
        Redraw();
    }

    /// <summary>The unlock controls, time left, every row's status and the progress, from the profile.</summary>
    public void Redraw()
    {
        var owned = Player.paidBattlePass;
        imgDisableUnlock?.SetActive(!owned);
        unlockButton?.GameObject.SetActive(!owned);
        if (unlockButton is not null) unlockButton.Interactable = !_busy;
        if (txtTimeLeft is not null) txtTimeLeft.Text = string.Format(CultureInfo.InvariantCulture, TIME_LEFT, Player.seasonDaysLeft);
        foreach (var row in mItemList ?? [])
        {
            if (row.mData is { } level) row.SetUIStatus(Status(level));
        }

        DrawProgress();
    }

    private void DrawProgress()
    {
        var levels = Managers.Table.TZPass;
        // Without a level 14 the last level is the goal.
        var goal = (levels.Get(GOAL_LEVEL) ?? (levels.Count > 0 ? levels.All()[^1] : null))?.token ?? 0;
        var t = Player.playerToken.currentToken;
        var c = CultureInfo.InvariantCulture;
        LeagueRows.Set(txtCurrentToken, t.ToString(c) + "/" + goal.ToString(c));
        if (imgProgress is not null) imgProgress.FillAmount = ProgressFill.Between(t, 0, goal);
    }

    private TZPassRewardItem? Row(int id) => mItemList?.Find(r => r.mData?.id == id);

    /// <summary>Claims a level's free or paid side once it is open; refused while another claim or the purchase waits.</summary>
    public void Claim(int id, bool isFree)
    {
        if (_busy || Managers.Table.TZPass.Get(id) is not { } level)
        {
            return;
        }

        var status = Status(level);
        // Checked again here rather than trusting the button's state. The free side needs the
        // level reached and unclaimed; the paid side needs the pass owned as well, through
        // status[0].
        if (isFree ? !status[1] || status[2] : !status[0] || status[3])
        {
            return;
        }

        SetBusy(true);
        Managers.Client.BattlePassClaimed(id, isFree, result =>
        {
            SetBusy(false);
            if (ScreenArgs.At<RewardCollection>(result, 0) is not { } rewards) return;
            if (isFree)
            {
                // Recorded before the Redraw below, which reads these lists; otherwise it would
                // show the level as claimable again.
                Player.freeClaimedList.Add(id);
                Row(id)?.FreeRewardClaimed();
            }
            else
            {
                Player.paidClaimedList.Add(id);
                Row(id)?.PaidRewardClaimed();
            }

            Redraw();
            // A hero is announced in a pop-up instead of the rewards screen, so only one of the
            // two opens.
            if (!isFree && rewards.paidHero > 0)
            {
                var hero = Managers.Table.Heroes.Get(rewards.paidHero);
                Managers.UI.ShowUI(Constant.UI_POP_UP, ["Congratulation", "You have unlocked new hreo",
                    string.Format(CultureInfo.InvariantCulture, Constant.ICON_HERO_SMALL, hero.file), null!]);
                return;
            }

            Managers.UI.ShowUI(Constant.UI_REWARDS, [rewards, (Func)Redraw]);
        }, error =>
        {
            SetBusy(false);
            // Brings back the buttons that SetBusy(true) disabled, each according to its level's
            // status.
            Redraw();
            ClientManager.ShowMessage("Error", ScreenArgs.At<string>(error, 0) ?? "");
        });
    }

    /// <summary>
    /// Going busy disables the purchase and every claim button. Clearing only resets the flag; the
    /// buttons come back through Redraw, which knows which of them may be pressed.
    /// </summary>
    private void SetBusy(bool busy)
    {
        _busy = busy;
        if (!busy) return;
        if (unlockButton is not null) unlockButton.Interactable = false;
        foreach (var row in mItemList ?? [])
        {
            if (row.btnClaimFreeReward is not null) row.btnClaimFreeReward.Interactable = false;
            if (row.btnClaimPaidReward is not null) row.btnClaimPaidReward.Interactable = false;
        }
    }

    private void AskToBuy()
    {
        if (_busy || Player.paidBattlePass) return;
        Managers.UI.ShowUI(Constant.UI_CONFIRM, [BUY_QUESTION, (Func)Buy]);
    }

    /// <summary>Buys the paid pass (999 ruby); one purchase at a time, none once owned.</summary>
    public void Buy()
    {
        // Repeats the test of AskToBuy, because the confirmation can be answered after a claim has
        // started or the pass is already owned.
        if (_busy || Player.paidBattlePass)
        {
            return;
        }

        SetBusy(true);
        Managers.Client.BuyBattlePass(_ =>
        {
            SetBusy(false);
            Managers.UI.ShowUI(Constant.UI_POP_UP, ["Buy Success", "TZ Pass Unlocked!", null!, null!]);
            // Set before Redraw so that the unlock controls disappear and reached levels open
            // their paid side.
            Player.paidBattlePass = true;
            Redraw();
            foreach (var row in mItemList ?? [])
            {
                // Matches rows whose level is reached and whose paid side is unclaimed; levels not
                // yet reached stay closed.
                if (row.mData is { } level && Status(level) is [_, true, _, false]) row.TZPassUlocked();
            }
        }, error =>
        {
            SetBusy(false);
            Redraw();
            ClientManager.ShowMessage("Buy Failed", ScreenArgs.At<string>(error, 0) ?? "");
        });
    }

    public void ShowRewards()
    {
        questPanel?.SetActive(false);
        rewardPanel?.SetActive(true);
    }

    /// <summary>The season quests of the profile, one row per quest.</summary>
    public void ShowQuests()
    {
        rewardPanel?.SetActive(false);
        questPanel?.SetActive(true);
        var quests = Player.questList;
        // Taken before the rows are made, so the list is scrolled to its start only when it was
        // empty and keeps its position on later visits to the tab.
        var first = mQuestItemList.Count == 0;
        TemplateRows.Keep(mQuestItemList, questItem, questScrollContent?.Transform, quests.Count, "SeasonQuestItem",
            (row, i) => row.SetUIData(quests[i], []),
            row => row.actionButton?.OnClick.AddListener(() =>
            {
                Managers.UI.ShowUI(Constant.UI_MAP_SELECTION, []);
                Managers.UI.CloseUI(Constant.UI_TZ_PASS);
            }));
        if (first && questScrollView is not null) questScrollView.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
    }

    /// <summary>Closes the pass and shows the screen it was opened from.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_TZ_PASS);
        Managers.UI.ShowUI(stackUI, []);
    }
}
