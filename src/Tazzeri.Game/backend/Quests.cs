namespace Tazzeri.Game.Backend;

/// <summary>A quest; <see cref="questId"/> is also its position in its list.</summary>
public sealed class GSQuestItem
{
    public string? title;
    public int heroId;
    public int rewardToken;
    public int questType;
    public long startTime;
    public long endTime;
    public bool isActive;
    public int questId;
    public int rewardGold;
    public QuestTask questTask = new();
}

/// <summary>A quest's progress counters.</summary>
public sealed class QuestTask
{
    public int maxCount;
    public int count;
    public int heroId;
    public int winCount;
    public int killCount;
    public int runeCount;
    public int ultimateSkillCount;
}
