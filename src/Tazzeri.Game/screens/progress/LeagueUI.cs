using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "LeagueUI": the main league ranks with their rewards, the season's days left, and the player's nearby ranks with
/// a bar of their progress through them. Filled on every show, so it follows the trophies of the latest matches.
/// Back shows the screen named by argument 0. World's thread.
/// </summary>
public sealed class LeagueUI : UIBase
{
    public const string TIME_LEFT = "Time Left : <color=#C3A568>{0} Days</color>";

    public Label? txtTimeLeft;
    public ScrollRect? scrollView;
    public RectTransform? scrollContent;
    public RectTransform? progressContent;
    public Button? backButton;
    public Image? imgProgress;
    public List<LeagueItem>? mItemList;
    public readonly List<LeagueProgressItem> mProgressList = [];
    public string stackUI = Constant.UI_LOBBY;

    /// <summary>The main-rank row template (asleep, under the list).</summary>
    public LeagueItem? itemTemplate;

    /// <summary>The nearby-rank row template (asleep, under the progress row).</summary>
    public LeagueProgressItem? progressTemplate;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        backButton?.OnClick.AddListener(Back);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        stackUI = ScreenArgs.At<string>(Objects, 0) ?? Constant.UI_LOBBY;
        Fill();
    }

    /// <summary>Rebuilds every row from the league table and the player's current league and trophies.</summary>
    public void Fill()
    {
        var table = Managers.Table.Leagues;
        var player = Managers.Client.ActivePlayer;
        mItemList ??= [];
        var ranks = table.GetMainRank().OrderBy(l => l.id).ToList();
        TemplateRows.Keep(mItemList, itemTemplate, scrollContent?.Transform, ranks.Count, "LeagueItem", (row, i) => row.Show(ranks[i]));
        if (scrollView is not null) scrollView.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
        if (txtTimeLeft is not null)
        {
            txtTimeLeft.Text = string.Format(CultureInfo.InvariantCulture, TIME_LEFT, player.seasonDaysLeft);
        }

        var window = table.GetProgressRank(player.league.id);
        if (imgProgress is not null)
        {
            imgProgress.FillAmount = window.Count == 0 ? 0f
                : ProgressFill.Between(player.backpack.trophy, window[0].heroTrophy, window[^1].heroTrophy);
        }

        TemplateRows.Keep(mProgressList, progressTemplate, progressContent?.Transform, window.Count, "LeagueProgressItem", (row, i) => row.Show(window[i]));
    }

    /// <summary>Closes the league screen and shows the one it was opened from.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_LEAGUE);
        Managers.UI.ShowUI(stackUI, []);
    }
}
