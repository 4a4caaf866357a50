using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Screens;

/// <summary>
/// One player's card on the team result: hero, level, scrolls gained, deaths, name, MVP mark, and add-friend and
/// report buttons for the player the card shows now. Every show puts both buttons back as they start (hidden on
/// the signed-in player's own card); a press disables its button until the answer, a refusal frees it again, so
/// one request goes per press. Use on the world's thread.
/// </summary>
public sealed class BountyGameoverPlayerIcon : Behaviour
{
    public Image? heroIcon;
    public Label? levelText;
    public Label? trophyText;
    public Label? userName;
    public Label? deadText;
    public Button? addFriendButton;
    public GameObject? imgMVPGO;
    public Sprite? addedSprite;
    public Button? reportButton;

    private Sprite? _addFriendSprite;
    private bool _spriteKept;
    private string _shownId = "";

    /// <summary>The backend user id of the player shown.</summary>
    public string ShownId => _shownId;

    /// <summary>Fills the card for a player at a position (0 is the MVP).</summary>
    public void Show(PlayerGameData playerGameData, int position, bool isShowSmall)
    {
        ArgumentNullException.ThrowIfNull(playerGameData);
        var id = playerGameData.GSUserID ?? "";
        _shownId = id;
        ResetButtons(own: id == Managers.Client.ActivePlayer.gsUserId);
        addFriendButton?.OnClick.RemoveAllListeners();
        addFriendButton?.OnClick.AddListener(() => AddFriend(id));
        reportButton?.OnClick.RemoveAllListeners();
        reportButton?.OnClick.AddListener(() => Report(id));

        if (heroIcon is not null)
        {
            heroIcon.Sprite = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture,
                isShowSmall ? Constant.ICON_HERO_SMALL : Constant.ICON_HERO_LARGE, Managers.Table.Heroes.Get(playerGameData.SelectedHero).file));
        }

        if (levelText is not null) levelText.Text = playerGameData.HeroLevel.ToString(CultureInfo.InvariantCulture);
        // The scrolls the player won for its team and its kills (the score object's deadCount).
        var score = playerGameData.GamePoint as Match.GamePoint_Bounty;
        if (trophyText is not null) trophyText.Text = (score?.gainedScroll ?? 0).ToString(CultureInfo.InvariantCulture);
        if (deadText is not null) deadText.Text = (score?.deadCount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (userName is not null) userName.Text = PlayerUI.PlainName(playerGameData.NickName);
        imgMVPGO?.SetActive(position == 0);
    }

    /// <summary>Sends one friend request for the player; the button waits for the answer.</summary>
    public void AddFriend(string friendId)
    {
        if (addFriendButton is not { } button || !button.Interactable || friendId.Length == 0)
        {
            return;
        }

        button.Interactable = false;
        Managers.Client.AddFriend(_ => HandleSuccess(friendId), friendId, _ => Refused(friendId, addFriendButton));
    }

    /// <summary>Asks for a reason, then sends one report for the player; the button waits for the answer.</summary>
    public void Report(string reportedId)
    {
        if (reportButton is not { } button || !button.Interactable || reportedId.Length == 0)
        {
            return;
        }

        Managers.UI.ShowUI(Constant.REPORT_UI, [(Func<string, string>)(reason =>
        {
            if (reportedId == _shownId && reportButton is { } pressed)
            {
                pressed.Interactable = false;
            }

            Managers.Client.Report(_ => HandleReportSuccess(reportedId), reportedId, reason, _ => Refused(reportedId, reportButton));
            return reason;
        })]);
    }

    /// <summary>The request went through: the button shows it is done and stays unusable.</summary>
    public void HandleSuccess() => HandleSuccess(_shownId);

    /// <summary>The report went through: its button goes.</summary>
    public void HandleReportSuccess() => HandleReportSuccess(_shownId);

    private void HandleSuccess(string friendId)
    {
        // An answer for the player of an earlier show changes nothing here.
        if (friendId != _shownId || addFriendButton is not { } button)
        {
            return;
        }

        if (button.TargetGraphic is Image image && addedSprite is not null)
        {
            image.Sprite = addedSprite;
        }

        button.Interactable = false;
    }

    private void HandleReportSuccess(string reportedId)
    {
        if (reportedId == _shownId)
        {
            reportButton?.GameObject.SetActive(false);
        }
    }

    private void Refused(string id, Button? button)
    {
        if (id == _shownId && button is not null)
        {
            button.Interactable = true;
        }
    }

    private void ResetButtons(bool own)
    {
        if (addFriendButton is { } add)
        {
            if (add.TargetGraphic is Image image)
            {
                if (!_spriteKept)
                {
                    _addFriendSprite = image.Sprite;
                    _spriteKept = true;
                }

                image.Sprite = _addFriendSprite;
            }

            add.Interactable = true;
            add.GameObject.SetActive(!own);
        }

        if (reportButton is { } report)
        {
            report.Interactable = true;
            report.GameObject.SetActive(!own);
        }
    }
}
