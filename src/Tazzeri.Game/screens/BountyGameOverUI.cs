using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "BountyGameOverUI", the team result: victory (also for a draw) or defeat, what the backend paid, a card per
/// player of each team and the two teams' points. Arguments: {<see cref="Bounty.Result"/>, own team's
/// <see cref="PlayerGameData"/> array or null (position 0 is the MVP), the other team's or null, rewards or null,
/// own points, other points}. Use on the world's thread.
/// </summary>
public sealed class BountyGameOverUI : ResultScreen
{
    public GameObject? frame_victory;
    public GameObject? frame_defeat;
    public GameObject? rewardTrophyObject;
    public GameObject? rewardCoinObject;
    public BountyGameoverPlayerIcon[] friendIcons = [];
    public BountyGameoverPlayerIcon[] enemyIcons = [];
    public Label? rewardTrophyCount;
    public Label? rewardCoinCount;
    public Label? friendTotalPointText;
    public Label? enemyTotalPointText;

    public BountyGameOverUI() => screenshotName = "Wanted_Game_Over";

    /// <inheritdoc/>
    protected override bool SharesScreenshot => true;

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        var result = Objects.Length > 0 ? ReadResult(Objects[0]) : Bounty.Result.Lose;
        var friends = Objects.Length > 1 ? Objects[1] as PlayerGameData[] : null;
        var enemies = Objects.Length > 2 ? Objects[2] as PlayerGameData[] : null;
        m_Rewards = null;
        if (Objects.Length > 3)
        {
            m_Rewards = Objects[3] as RewardCollection;
            ShowRewards();
        }

        ShowVictoryFrame(result != Bounty.Result.Lose);
        ShowPlayerIcons(friends, friendIcons);
        ShowPlayerIcons(enemies, enemyIcons);
        if (friendTotalPointText is not null) friendTotalPointText.Text = PointText(Objects, 4);
        if (enemyTotalPointText is not null) enemyTotalPointText.Text = PointText(Objects, 5);
    }

    /// <summary>Victory for a win and a draw; the trophy row follows the frame.</summary>
    public void ShowVictoryFrame(bool toggle)
    {
        frame_victory?.SetActive(toggle);
        rewardTrophyObject?.SetActive(toggle);
        frame_defeat?.SetActive(!toggle);
    }

    /// <summary>The reward rows: none without rewards; gold only when some was paid.</summary>
    public void ShowRewards()
    {
        if (m_Rewards is not { } rewards)
        {
            rewardTrophyObject?.SetActive(false);
            rewardCoinObject?.SetActive(false);
            return;
        }

        rewardTrophyObject?.SetActive(true);
        if (rewardTrophyCount is not null) rewardTrophyCount.Text = TrophyText(rewards.trophy);
        if (rewardCoinCount is not null) rewardCoinCount.Text = GoldText(rewards.gold);
        rewardCoinObject?.SetActive(rewards.gold > 0);
    }

    /// <summary>Card i shows entry i, for every position both have; a missing list fills no card.</summary>
    public static void ShowPlayerIcons(PlayerGameData[]? players, BountyGameoverPlayerIcon[] icons)
    {
        if (players is null)
        {
            return;
        }

        var count = Math.Min(players.Length, icons.Length);
        for (var i = 0; i < count; i++)
        {
            if (players[i] is { } player)
            {
                icons[i].Show(player, i, true);
            }
        }
    }

    private static Bounty.Result ReadResult(object item) => item switch
    {
        Bounty.Result result => result,
        int value when Enum.IsDefined(typeof(Bounty.Result), value) => (Bounty.Result)value,
        _ => Bounty.Result.Lose,
    };

    private static string PointText(object[] items, int index) =>
        items.Length > index && items[index] is int points ? points.ToString(CultureInfo.InvariantCulture) : "0";
}
