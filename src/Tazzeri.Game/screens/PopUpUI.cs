using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The one message box, opened with {title, text, icon path or null, action or null}. Either button dismisses it;
/// the action runs first, while the box is still open. Use on the world's thread.
/// </summary>
public sealed class PopUpUI : UIBase
{
    public Label? title;

    /// <summary>The message.</summary>
    public Label? info;

    /// <summary>The message's icon, shown only when its sprite loads.</summary>
    public Image? icon;

    /// <summary>Set in the template; the code does not use it.</summary>
    public Image? blocker;

    /// <summary>Dismisses the box.</summary>
    public Button? okButton;

    /// <summary>Dismisses the box.</summary>
    public Button? closeButton;

    /// <summary>Run when the box is dismissed; may be empty.</summary>
    public Func? onExit;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        okButton?.OnClick.AddListener(Exit);
        closeButton?.OnClick.AddListener(Exit);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        onExit = ScreenArgs.At<Func>(Objects, 3);
        if (title is not null) title.Text = ScreenArgs.At<string>(Objects, 0) ?? "";
        if (info is not null) info.Text = ScreenArgs.At<string>(Objects, 1) ?? "";
        if (icon is not null)
        {
            var path = ScreenArgs.At<string>(Objects, 2);
            var sprite = path is null ? null : Resources.Load<Sprite>(path);
            icon.Sprite = sprite;
            icon.GameObject.SetActive(sprite is not null);
        }
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (DialogKeys.Pressed(World, Constant.UI_POP_UP, enterToo: true)) Exit();
    }

    /// <summary>Runs the action, then closes the box.</summary>
    public void Exit()
    {
        onExit?.Invoke();
        Managers.UI.CloseUI(Constant.UI_POP_UP);
    }
}
