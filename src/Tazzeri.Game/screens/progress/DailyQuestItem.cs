using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;

namespace Tazzeri.Game.Screens;

/// <summary>How far a quest has come, as the rows show it.</summary>
public static class QuestProgress
{
    public const string FORMAT = "<color=#C3A568>{0}</color>/{1}";

    /// <summary>
    /// The counter the quest counts: wins when any, else kills; a quest of runes or ultimates shows that
    /// counter once it has one.
    /// </summary>
    public static int Value(QuestTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.winCount > 0) return task.winCount;
        if (task.killCount > 0) return task.killCount;
        if (task.runeCount > 0) return task.runeCount;
        return task.ultimateSkillCount > 0 ? task.ultimateSkillCount : 0;
    }

    public static string Text(GSQuestItem quest) =>
        string.Format(CultureInfo.InvariantCulture, FORMAT, Value(quest.questTask), quest.questTask.maxCount);
}

/// <summary>A quest row of the quest screen: title, tokens, gold, progress, a go button while running and a claim once finished. World's thread.</summary>
public sealed class DailyQuestItem : Behaviour
{
    public Label? descText;
    public Label? tokenText;
    public Label? progressText;
    public Label? rewardText;
    public Button? actionButton;
    public Button? claimButton;
    public GameObject? imgPaidRewardClaimed;

    /// <summary>The quest shown.</summary>
    public GSQuestItem? data;

    public void SetUIData(GSQuestItem quest, object[] args)
    {
        ArgumentNullException.ThrowIfNull(quest);
        var c = CultureInfo.InvariantCulture;
        LeagueRows.Set(descText, quest.title ?? "");
        LeagueRows.Set(tokenText, quest.rewardToken.ToString(c));
        LeagueRows.Set(rewardText, quest.rewardGold.ToString(c));
        UpdateProgreeUI(quest, args);
    }

    public void UpdateProgreeUI(GSQuestItem quest, object[] args)
    {
        ArgumentNullException.ThrowIfNull(quest);
        data = quest;
        var claimed = args is [true, ..];
        LeagueRows.Set(progressText, QuestProgress.Text(quest));
        actionButton?.GameObject.SetActive(quest.isActive);
        if (claimButton is not null)
        {
            var claimable = !quest.isActive && !claimed;
            claimButton.GameObject.SetActive(claimable);
            claimButton.Interactable = claimable;
        }

        imgPaidRewardClaimed?.SetActive(claimed);
    }

    public void RewardClaimed()
    {
        if (claimButton is not null)
        {
            claimButton.Interactable = false;
            claimButton.GameObject.SetActive(false);
        }

        imgPaidRewardClaimed?.SetActive(true);
    }
}

/// <summary>A quest row of the season pass: title, tokens, progress, a go button while running and a done mark after. World's thread.</summary>
public sealed class SeasonQuestItem : Behaviour
{
    public Label? descText;
    public Label? tokenText;
    public Label? progressText;
    public Button? actionButton;
    public GameObject? imgPaidRewardClaimed;

    public void SetUIData(GSQuestItem quest, object[] args)
    {
        ArgumentNullException.ThrowIfNull(quest);
        LeagueRows.Set(descText, quest.title ?? "");
        LeagueRows.Set(tokenText, quest.rewardToken.ToString(CultureInfo.InvariantCulture));
        UpdateProgreeUI(quest);
    }

    public void UpdateProgreeUI(GSQuestItem quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        LeagueRows.Set(progressText, QuestProgress.Text(quest));
        actionButton?.GameObject.SetActive(quest.isActive);
        imgPaidRewardClaimed?.SetActive(!quest.isActive);
    }
}
