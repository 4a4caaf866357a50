using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "BattleLogUI": the recent games of the player whose profile is shown (<see cref="ClientManager.CurrentViewUserId"/>),
/// in the template's fixed rows. Only the answer to the latest request for the player still viewed fills the
/// rows; a failed request leaves the previous log. World's thread.
/// </summary>
public sealed class BattleLogUI : UIBase
{
    public Button? back_btn;

    /// <summary>The rows of the template; the screen creates none.</summary>
    public BattleLog[] battleLogs = [];

    /// <summary>Shown when the answer holds no games.</summary>
    public GameObject? emptyText;

    private int _request;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        back_btn?.OnClick.AddListener(Back);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        var request = ++_request;
        var viewed = Managers.Client.CurrentViewUserId ?? "";
        Managers.Client.GetBattleLogLists(result =>
        {
            if (request == _request && Opened && viewed == (Managers.Client.CurrentViewUserId ?? ""))
            {
                Fill(ScreenArgs.At<List<GSBattleLog>>(result, 0) ?? []);
            }
        }, viewed);
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        _request++;
    }

    /// <summary>Entry i into row i for as many rows as there are; the rows after the last entry are hidden.</summary>
    public void Fill(List<GSBattleLog> logs)
    {
        ArgumentNullException.ThrowIfNull(logs);
        TemplateRows.Fill(battleLogs, logs, static (row, log) => row.Show(log));
        emptyText?.SetActive(logs.Count == 0);
    }

    /// <summary>Closes the log and goes back to the profile, which is still open.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_BATTLELOG);
        Managers.UI.ShowUI(Constant.UI_PROFILE, []);
    }
}
