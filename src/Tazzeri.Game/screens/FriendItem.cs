using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// One row of the friend panel or of the search dialog. Rows are reused: every bind counts as a new binding, and a
/// reply or timer of an earlier binding (an added friend, a profile, the invited mark) no longer touches the row.
/// Names are shown literally. Use on the world's thread.
/// </summary>
public sealed class FriendItem : Behaviour
{
    public const string ONLINE_TEXT = "<color=#08ABAC>Online</color>";
    public const string OFFLINE_TEXT = "<color=#01698B>Offline</color>";
    public const string INVITED_TEXT = "<color=#C3A568>Invited</color>";
    public const string ADDED_TEXT = "Added";

    /// <summary>How long a row shows its invited mark.</summary>
    public const float InvitedSeconds = 5f;

    private const string HIDE_INVITED = "HideInvitedStatus";

    /// <summary>The friend's picture (the default one until the friend's own has come).</summary>
    public Image? avatar;
    public Label? name_txt;
    public Label? thorpy_txt;
    public Label? online_status;
    public GameObject? action_search_UI;
    public GameObject? action_list_UI;
    public Button? inviteButton;
    public Button? viewFriendButton_List;
    public Button? addFriendButton;
    public Button? viewFriendButton;
    public GameObject? friendTag;
    public Friend? mFriend;
    public bool mIsSearch;
    public bool isInvited;

    private Action<Friend>? _invite;
    private int _binding;

    /// <summary>The friend is in the player's friend list.</summary>
    public bool IsFriend => mFriend?.id is { } id && Managers.Client.FriendList.ContainsKey(id);

    /// <summary>The row is shown and its friend is online.</summary>
    public bool IsOnline => GameObject.ActiveInHierarchy && mFriend is { is_online: true };

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        inviteButton?.OnClick.AddListener(InviteClick);
        addFriendButton?.OnClick.AddListener(AddFriend);
        viewFriendButton?.OnClick.AddListener(ViewFriend);
        viewFriendButton_List?.OnClick.AddListener(ViewFriend);
    }

    /// <summary>Binds the row to a friend, with the panel's invite action (none in search rows).</summary>
    public void SetUIData(Friend friend, Action<Friend>? invite, bool isSearch)
    {
        _binding++;
        CancelScheduled(HIDE_INVITED);
        isInvited = false;
        mFriend = friend;
        mIsSearch = isSearch;
        _invite = invite;
        if (addFriendButton is not null)
        {
            addFriendButton.Interactable = true;
            SetCaption(addFriendButton, "ADD");
        }

        UpdateUI();
        GameObject.SetActive(true);
    }

    /// <summary>Fills the row from its friend.</summary>
    public void UpdateUI()
    {
        if (mFriend is not { } friend)
        {
            return;
        }

        // The picture of an earlier binding never lands on this one.
        var binding = _binding;
        friend.DownloadAvatar(result =>
        {
            if (binding == _binding && Exists && avatar is not null && result is [Sprite picture])
            {
                avatar.Sprite = picture;
            }
        });
        if (name_txt is not null) name_txt.Text = friend.display_name ?? "";
        if (thorpy_txt is not null) thorpy_txt.Text = friend.max_trophy.ToString(CultureInfo.InvariantCulture);
        action_search_UI?.SetActive(mIsSearch);
        action_list_UI?.SetActive(!mIsSearch);
        if (mIsSearch)
        {
            var isFriend = IsFriend;
            addFriendButton?.GameObject.SetActive(!isFriend);
            friendTag?.SetActive(isFriend);
        }

        UpdateOnlineStatus(friend.is_online);
    }

    /// <summary>Online or offline, with the invite button only for an online friend; an invited row keeps its mark.</summary>
    public void UpdateOnlineStatus(bool online)
    {
        if (isInvited)
        {
            return;
        }

        if (online_status is not null) online_status.Text = online ? ONLINE_TEXT : OFFLINE_TEXT;
        inviteButton?.GameObject.SetActive(online);
    }

    /// <summary>The invited mark, for <see cref="InvitedSeconds"/>.</summary>
    public void UpdateInvitedStatus()
    {
        isInvited = true;
        if (online_status is not null) online_status.Text = INVITED_TEXT;
        inviteButton?.GameObject.SetActive(false);
        Schedule(HIDE_INVITED, HideInvitedStatus, InvitedSeconds);
    }

    /// <summary>Ends the invited mark; the row reads online until the next poll says otherwise.</summary>
    public void HideInvitedStatus()
    {
        isInvited = false;
        UpdateOnlineStatus(true);
    }

    private void InviteClick()
    {
        if (_invite is null || mFriend is not { } friend)
        {
            return;
        }

        _invite(friend);
        UpdateInvitedStatus();
    }

    /// <summary>Asks the backend to add the row's player.</summary>
    public void AddFriend()
    {
        if (mFriend?.id is not { } id)
        {
            return;
        }

        var binding = _binding;
        Managers.Client.AddFriend(result =>
        {
            if (binding == _binding && Exists)
            {
                HandleSuccess(result);
            }
        }, id);
    }

    /// <summary>The add went through: the button reads "Added" and the friend panel rebuilds.</summary>
    public void HandleSuccess(object[] result)
    {
        if (addFriendButton is not null)
        {
            SetCaption(addFriendButton, ADDED_TEXT);
            addFriendButton.Interactable = false;
        }

        Managers.UI.GetScreen<FriendUI>()?.UpdateFriendsList();
    }

    /// <summary>Opens the row's player's profile once it arrives; the search dialog closes at once.</summary>
    public void ViewFriend()
    {
        if (mFriend?.id is not { } id)
        {
            return;
        }

        var binding = _binding;
        Managers.Client.CurrentViewUserId = id;
        Managers.Client.GetFriendProfile(id, result =>
        {
            // A later view (another row, or this row bound again) has taken over.
            if (binding != _binding || Managers.Client.CurrentViewUserId != id || result is not [ProfileData profile])
            {
                return;
            }

            // An open profile screen would keep its old arguments.
            Managers.UI.CloseUI(Constant.UI_PROFILE);
            Managers.UI.ShowUI(Constant.UI_PROFILE, [profile, false]);
        });
        Managers.UI.CloseUI(Constant.UI_ADD_FRIEND);
    }

    private static void SetCaption(Button button, string text)
    {
        if (button.GameObject.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }
}
