using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "Rename": a new display name of 4 to 8 characters. The profile shows the new name only once the backend has
/// accepted it; a refusal keeps the old name and shows the backend's reason under the field, literally. One
/// rename at a time: confirm waits for the answer. World's thread.
/// </summary>
public sealed class UIRename : UIBase
{
    public InputField? field;
    public Label? invalidText;
    public Button? backButton;

    /// <summary>The template's confirm control, bound to <see cref="ChangeName"/>.</summary>
    public Button? confirmButton;

    public string invalidString = "name must be > 3 and < 8";

    private const int MinLength = 4;
    private const int MaxLength = 8;

    // Tags the rename in flight; a reply after the dialog was closed and opened again is dropped.
    private int _request;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        backButton?.OnClick.AddListener(Back);
        confirmButton?.OnClick.AddListener(ChangeName);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        _request++;
        if (confirmButton is not null) confirmButton.Interactable = true;
    }

    /// <summary>Sends a name of 4 to 8 characters; a shorter or longer one is refused here.</summary>
    public void ChangeName()
    {
        var name = field?.Text ?? "";
        var profile = UIManager.Get<ProfileUI>();
        if (name.Length < MinLength || name.Length > MaxLength)
        {
            if (profile?.m_playerNameText is { } label) label.Text = Managers.Client.ActivePlayer.name ?? "";
            ShowInvalid(invalidString);
            return;
        }

        var request = ++_request;
        if (confirmButton is not null) confirmButton.Interactable = false;
        Managers.Client.Rename(name, accepted =>
        {
            if (request != _request) return;
            if (UIManager.Get<ProfileUI>()?.m_playerNameText is { } label && accepted.Length > 0) label.Text = (string)accepted[0];
            Back();
        }, refusal =>
        {
            if (request != _request) return;
            if (confirmButton is not null) confirmButton.Interactable = true;
            ShowInvalid(refusal.Length > 0 ? refusal[0] as string ?? "" : "");
        });
    }

    /// <summary>Empties the message and the field, closes the dialog and shows the lobby.</summary>
    public void Back()
    {
        _request++;
        if (invalidText is not null) invalidText.Text = "";
        if (field is not null) field.Text = "";
        Managers.UI.CloseUI(Constant.UI_RENAME);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    private void ShowInvalid(string text)
    {
        if (invalidText is not null) invalidText.Text = text;
    }
}
