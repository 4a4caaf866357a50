using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "ReportUI": the reasons to report a player. Argument: {a function from the chosen reason to a text}. Every show
/// starts with no reason chosen, and Report is usable only once one is; close sends nothing. Use on the world's thread.
/// </summary>
public sealed class ReportUI : UIBase
{
    public RadioGroup? radioGroup;
    public Func<string, string>? onConfirm;
    public Tazzeri.Game.Core.Func? onExit;
    public Button? confirmButton;
    public Button? closeButton;

    /// <summary>The reason chosen now, or null.</summary>
    public string? SelectedReason => radioGroup?.selectedValue is { Length: > 0 } reason ? reason : null;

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
        onConfirm = Objects.Length > 0 ? Objects[0] as Func<string, string> : null;
        ClearReason();
        RefreshConfirm();
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        RefreshConfirm();
        if (DialogKeys.EscapeOutsideDialogs(World))
        {
            Exit();
        }
    }

    /// <summary>With a reason chosen: hands it on once and closes; without one nothing happens.</summary>
    public void OnConfirm()
    {
        if (SelectedReason is not { } reason)
        {
            return;
        }

        Debug.Log(reason);
        var action = onConfirm;
        onConfirm = null;
        action?.Invoke(reason);
        Managers.UI.CloseUI(Constant.REPORT_UI);
    }

    /// <summary>Closes without a report.</summary>
    public void Exit()
    {
        onExit?.Invoke();
        onConfirm = null;
        Managers.UI.CloseUI(Constant.REPORT_UI);
    }

    private void ClearReason()
    {
        if (radioGroup is null)
        {
            return;
        }

        radioGroup.selectedValue = null;
        foreach (var button in radioGroup.radioList)
        {
            button.IsSelected = false;
            button.imgSelected?.SetActive(false);
        }
    }

    private void RefreshConfirm()
    {
        if (confirmButton is not null)
        {
            confirmButton.Interactable = SelectedReason is not null && onConfirm is not null;
        }
    }
}
