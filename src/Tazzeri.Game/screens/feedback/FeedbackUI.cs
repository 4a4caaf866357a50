using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "FeedbackUI": a kind, a title and a description sent to the backend; an unsent draft is kept in the local
/// preferences. Submit is disabled from its press until the reply, so a double press sends once; a refusal keeps
/// the form as it is and shows why. World's thread.
/// </summary>
public sealed class FeedbackUI : UIBase
{
    public const string KEY_TITLE = "feedback_title";
    public const string KEY_DESC = "feedback_desc";

    public Dropdown? option;
    public InputField? title;
    public InputField? description;
    public Button? draft;
    public Button? submit;
    public Button? cancel;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        cancel?.OnClick.AddListener(Cancel);
        draft?.OnClick.AddListener(Draft);
        submit?.OnClick.AddListener(Submit);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        if (title is not null) title.Text = Prefs.GetString(KEY_TITLE, "");
        if (description is not null) description.Text = Prefs.GetString(KEY_DESC, "");
        if (submit is not null) submit.Interactable = true;
    }

    /// <summary>Keeps both texts as they are, then leaves.</summary>
    public void Draft()
    {
        Prefs.SetString(KEY_TITLE, title?.Text ?? "");
        Prefs.SetString(KEY_DESC, description?.Text ?? "");
        Cancel();
    }

    /// <summary>Empties the form and goes back to the lobby.</summary>
    public void Cancel()
    {
        if (title is not null) title.Text = "";
        if (description is not null) description.Text = "";
        Managers.UI.CloseUI(Constant.UI_FEEDBACK);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    /// <summary>Sends the trimmed texts once; success clears the draft and leaves.</summary>
    public void Submit()
    {
        if (submit is { Interactable: false }) return;
        if (submit is not null) submit.Interactable = false;
        Managers.Client.Feedback(option?.Value ?? 0, (title?.Text ?? "").Trim(), (description?.Text ?? "").Trim(), _ =>
        {
            if (submit is not null) submit.Interactable = true;
            Prefs.SetString(KEY_TITLE, "");
            Prefs.SetString(KEY_DESC, "");
            if (Opened) Cancel();
        }, fail =>
        {
            if (submit is not null) submit.Interactable = true;
            PopUpUI.Open("Error", fail is [string text, ..] ? text : "The feedback could not be sent.");
        });
    }
}
