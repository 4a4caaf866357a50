using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "ReportUI": asks for the reason of a report. Arguments: {a function that sends the report with the chosen
/// reason and returns it}. The reasons are the values of the template's radio buttons; confirm does nothing while
/// none is chosen. World's thread.
/// </summary>
public sealed class ReportUI : UIBase
{
    /// <summary>The reasons, one radio button each; the group holds the chosen one.</summary>
    public RadioGroup? radioGroup;

    /// <summary>Sends the report with the chosen reason.</summary>
    public System.Func<string, string>? onConfirm;

    /// <summary>Run on close; no opener sets it.</summary>
    public Func? onExit;

    public Button? confirmButton;
    public Button? closeButton;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        confirmButton?.OnClick.AddListener(OnConfirm);
        closeButton?.OnClick.AddListener(Exit);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        onConfirm = Objects.Length > 0 ? Objects[0] as System.Func<string, string> : null;
    }

    /// <summary>Reports with the chosen reason and closes; without a reason chosen it stays open.</summary>
    public void OnConfirm()
    {
        var reason = radioGroup?.selectedValue;
        if (string.IsNullOrEmpty(reason))
        {
            return;
        }

        Debug.Log(reason);
        onConfirm?.Invoke(reason);
        Managers.UI.CloseUI(Constant.REPORT_UI);
    }

    /// <summary>Closes without reporting.</summary>
    public void Exit()
    {
        onExit?.Invoke();
        Managers.UI.CloseUI(Constant.REPORT_UI);
    }
}
