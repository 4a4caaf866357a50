using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The one message box, opened with {title, text, icon path or null, action or null}. Either button dismisses it;
/// the action runs first, while the box is still open. Messages that arrive while a message is shown (an action that
/// opens the box again included) wait in order and each is shown when the one before is dismissed; a message equal
/// to one shown or waiting (title, text and icon) is not queued twice. Closed from outside (every screen closed
/// at once), the box drops what waits. Use on the world's thread.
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

    private readonly Queue<object[]> _waiting = new();
    private object[] _shown = [];
    private int _shows;
    private bool _dismissing;

    /// <summary>Opens the box with every item it reads; the one way for code to show a message.</summary>
    public static void Open(string title, string text, string? icon = null, Func? onExit = null) =>
        Managers.UI.ShowUI(Constant.UI_POP_UP, [title, text, icon!, onExit!]);

    /// <summary>How many messages wait behind the one shown.</summary>
    public int WaitingCount => _waiting.Count;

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
        _shows++;
        _shown = Objects;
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
    public override void OnShowWhileOpen(object[] Objects)
    {
        base.OnShowWhileOpen(Objects);
        if (SameMessage(_shown, Objects)) return;
        foreach (var waiting in _waiting)
        {
            if (SameMessage(waiting, Objects)) return;
        }

        _waiting.Enqueue(Objects);
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        if (!_dismissing) _waiting.Clear();
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (DialogKeys.Pressed(World, Constant.UI_POP_UP, enterToo: true)) Exit();
    }

    /// <summary>Runs the action, then closes the box and shows the next waiting message, if any.</summary>
    public void Exit()
    {
        var shows = _shows;
        onExit?.Invoke();
        // The action may have closed the box and opened a new message itself: that one stays.
        if (shows != _shows) return;
        _dismissing = true;
        Managers.UI.CloseUI(Constant.UI_POP_UP);
        _dismissing = false;
        if (_waiting.Count > 0) Managers.UI.ShowUI(Constant.UI_POP_UP, _waiting.Dequeue());
    }

    private static bool SameMessage(object[] a, object[] b) =>
        Equals(ScreenArgs.At<string>(a, 0), ScreenArgs.At<string>(b, 0)) &&
        Equals(ScreenArgs.At<string>(a, 1), ScreenArgs.At<string>(b, 1)) &&
        Equals(ScreenArgs.At<string>(a, 2), ScreenArgs.At<string>(b, 2));
}
