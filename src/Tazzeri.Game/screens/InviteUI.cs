using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "InviteUI": answers a friend's invitation. Arguments: {the inviter's chat user id (stamped by the chat
/// service), the invitation {"0", display name, map id, party room name}}. The name shown is the stamped
/// sender's (a friend's display name when known), as plain text; an invitation to an unknown or locked map is
/// dropped. Use on the world's thread.
/// </summary>
public sealed class InviteUI : UIBase
{
    /// <summary>The text before the map name; the map name is followed by "&lt;/color&gt;".</summary>
    public const string INVITE_TEXT = "Invite you to play <color=#F6DF03>";

    public Label? nameText;
    public Label? msgText;
    public Button? refuseButton;
    public Button? agreeButton;
    public Func? onExit;
    public string[] mMessage = [];
    public string mSender = "";
    public int mMapId = -1;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        refuseButton?.OnClick.AddListener(Reject);
        agreeButton?.OnClick.AddListener(Agree);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        mSender = Objects.Length > 0 && Objects[0] is string sender ? sender : "";
        mMessage = Objects.Length > 1 && Objects[1] is string[] message ? message : [];
        mMapId = -1;
        if (mMessage.Length < 4 || !TryPlayableMap(mMessage[2], out var map))
        {
            Debug.LogWarning("Invitation from " + mSender + " dropped: its map is unknown or locked.");
            Managers.UI.CloseUI(Constant.UI_INVITE);
            return;
        }

        mMapId = map.id;
        ShowSenderName();
        if (msgText is not null) msgText.Text = INVITE_TEXT + map.name + "</color>";
        Managers.Client.FriendListChanged -= ShowSenderName;
        Managers.Client.FriendListChanged += ShowSenderName;
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        Managers.Client.FriendListChanged -= ShowSenderName;
    }

    // A friend who has just added this player is named once the friend list has come again.
    private void ShowSenderName()
    {
        if (nameText is not null) nameText.Text = SenderName(mSender);
    }

    /// <summary>Joins the inviter's party room.</summary>
    public void Agree()
    {
        if (mMapId >= 0 && mMessage.Length >= 4)
        {
            Managers.Network.JoinMatch<FriendInviteLauncher>([mMessage[3], mMapId]);
        }

        Managers.UI.CloseUI(Constant.UI_INVITE);
    }

    /// <summary>Turns the invitation down.</summary>
    public void Reject()
    {
        Managers.Network.SendRejectMessage(mSender, mMessage.Length >= 4 ? mMessage[3] : "");
        Managers.UI.CloseUI(Constant.UI_INVITE);
    }

    /// <summary>A map id in decimal that names a row this player may play.</summary>
    public static bool TryPlayableMap(string text, out MapData map)
    {
        map = default;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }

        var table = Managers.Table.Map;
        foreach (var row in table.maps)
        {
            if (row.id == id)
            {
                map = row;
                return !MapSelector.IsLockedFor(row, Managers.Client.ActivePlayer.isNewUser);
            }
        }

        return false;
    }

    // The chat user id is the numeric public id; a friend's display name reads better.
    private static string SenderName(string sender) => Managers.Client.FriendNameOf(sender) ?? sender;
}
