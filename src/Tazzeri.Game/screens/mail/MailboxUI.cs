using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "MailBoxUI": the player's mails, newest list from the backend on every show and after each claim or delete.
/// Only the reply to the latest request fills the rows, and only while the screen is open; the rows are cleared
/// first, so a list never doubles. World's thread.
/// </summary>
public sealed class MailboxUI : UIBase
{
    public Button? backButton;

    /// <summary>The row template (asleep, outside the screen).</summary>
    public MailItem? mailItem;

    public Transform? mainBoxContainer;

    private readonly List<MailItem> _rows = [];
    private int _request;

    /// <summary>The rows shown, in list order.</summary>
    public IReadOnlyList<MailItem> Rows => _rows;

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
        Refresh();
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        _request++;
        Clear();
    }

    /// <summary>Clears the rows and asks for the list again; an earlier pending reply is dropped.</summary>
    public void Refresh()
    {
        Clear();
        var request = ++_request;
        Managers.Client.GetMailList(result =>
        {
            if (request == _request && Opened) UpdateMailList(result);
        });
    }

    /// <summary>One row per mail not deleted, in the reply's order, replacing the rows shown.</summary>
    public void UpdateMailList(object[] result)
    {
        Clear();
        if (mailItem is null || mainBoxContainer is null) return;
        var mails = ScreenArgs.At<List<mail>>(result, 0) ?? [];
        for (var i = 0; i < mails.Count; i++)
        {
            if (mails[i].deleted) continue;
            var go = GameObject.Instantiate(mailItem.GameObject, mainBoxContainer);
            go.SetActive(true);
            var row = go.GetComponent<MailItem>()!;
            row.ShowUI(mails[i], i);
            _rows.Add(row);
        }
    }

    /// <summary>Removes every row.</summary>
    public void Clear()
    {
        foreach (var row in _rows)
        {
            row.GameObject.SetActive(false);
            GameObject.Destroy(row.GameObject);
        }

        _rows.Clear();
    }

    /// <summary>Closes the mailbox (and an open mail) and shows the lobby.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_MAILBOX_POP_UP);
        Managers.UI.CloseUI(Constant.UI_MAILBOX);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }
}
