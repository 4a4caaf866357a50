using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The one yes/no box, opened with {question, action on confirm}. Cancelling only closes it. Use on the world's thread.
/// </summary>
public sealed class ConfirmUI : UIBase
{
    /// <summary>The question.</summary>
    public Label? txtMessage;

    /// <summary>Run when the player confirms.</summary>
    public Func? onConfirm;

    /// <summary>Run when the player cancels; no opener fills it.</summary>
    public Func? onExit;

    /// <summary>Bound to <see cref="OnConfirm"/> (set in the template).</summary>
    public Button? confirmButton;

    /// <summary>Bound to <see cref="Exit"/> (set in the template).</summary>
    public Button? cancelButton;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        confirmButton?.OnClick.AddListener(OnConfirm);
        cancelButton?.OnClick.AddListener(Exit);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        if (txtMessage is not null) txtMessage.Text = ScreenArgs.At<string>(Objects, 0) ?? "";
        onConfirm = ScreenArgs.At<Func>(Objects, 1);
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        // Esc cancels; confirming stays a deliberate click, as it may spend currency.
        if (DialogKeys.Pressed(World, Constant.UI_CONFIRM, enterToo: false)) Exit();
    }

    /// <summary>Runs the confirm action once per showing, then closes the box.</summary>
    public void OnConfirm()
    {
        // A second press in the same frame, before the box has closed, must not pay twice.
        var action = onConfirm;
        onConfirm = null;
        action?.Invoke();
        Managers.UI.CloseUI(Constant.UI_CONFIRM);
    }

    /// <summary>Runs the cancel action when set, then closes the box.</summary>
    public void Exit()
    {
        onExit?.Invoke();
        Managers.UI.CloseUI(Constant.UI_CONFIRM);
    }
}
