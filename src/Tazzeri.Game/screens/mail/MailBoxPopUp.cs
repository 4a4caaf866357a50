using Tazzeri.Game.Content;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "MailBoxPopUp" {first <see cref="RewardCollection"/>, <see cref="mail"/>}: one mail with its reward, claim and
/// delete. The claim is one "MAILBOX" request (gold and a skin alike): the button stays disabled from the press,
/// the profile changes only by what the backend granted, and a refusal is shown. World's thread.
/// </summary>
public sealed class MailBoxPopUp : UIBase
{
    public const string GOLD_ICON = SpritePaths.Gold;
    public const string CARD_ICON = "Sprites/{0}_Preview_small";

    public Label? titleText;
    public Label? bodyText;

    /// <summary>The reward row template (asleep, outside the screen).</summary>
    public RewardIcon? rewardIcon;

    public Button? claimButton;
    public Button? deleteButton;
    public Button? closeButton;
    public Transform? panel;

    private mail? _mail;
    private RewardCollection? _reward;
    private int _shows;
    private readonly List<GameObject> _rows = [];

    /// <summary>The mail shown.</summary>
    public mail? Mail => _mail;

    /// <summary>The reward rows shown.</summary>
    public IReadOnlyList<GameObject> RewardRows => _rows;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        closeButton?.OnClick.AddListener(CloseUp);
        claimButton?.OnClick.AddListener(Claim);
        deleteButton?.OnClick.AddListener(Delete);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        Fill(Objects);
    }

    /// <inheritdoc/>
    public override void OnShowWhileOpen(object[] Objects)
    {
        base.OnShowWhileOpen(Objects);
        Fill(Objects);
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        _shows++;
    }

    private void Fill(object[] args)
    {
        if (ScreenArgs.At<mail>(args, 1) is not { } shown) return;
        _shows++;
        _mail = shown;
        _reward = ScreenArgs.At<RewardCollection>(args, 0) ?? new RewardCollection();
        foreach (var row in _rows)
        {
            row.SetActive(false);
            GameObject.Destroy(row);
        }

        _rows.Clear();
        if (titleText is not null) titleText.Text = shown.title ?? "";
        if (bodyText is not null) bodyText.Text = shown.description ?? "";
        claimButton?.GameObject.SetActive(shown.claimable);
        if (!shown.claimable) return;
        if (claimButton is not null) claimButton.Interactable = !shown.is_claimed;
        if (_reward.gold > 0) AddRow(GOLD_ICON, null, "+ " + _reward.gold.ToString(CultureInfo.InvariantCulture));
        if (_reward.heroId > 0 && _reward.Id > 0) AddRow(null, CommonUtilities.SkinImage(_reward.heroId, _reward.Id), "+ 1");
    }

    private void AddRow(string? iconPath, Sprite? sprite, string caption)
    {
        if (rewardIcon is null || panel is null) return;
        var go = GameObject.Instantiate(rewardIcon.GameObject, panel);
        go.SetActive(true);
        var row = go.GetComponent<RewardIcon>()!;
        if (row.icon is not null) row.icon.Sprite = sprite ?? (iconPath is null ? null : Resources.Load<Sprite>(iconPath));
        if (row.text is not null) row.text.Text = caption;
        _rows.Add(go);
    }

    /// <summary>Claims the shown mail once: one request, the button disabled until the reply.</summary>
    public void Claim()
    {
        if (_mail is not { claimable: true, is_claimed: false } claimed || claimButton is { Interactable: false }) return;
        if (claimButton is not null) claimButton.Interactable = false;
        var show = _shows;
        Managers.Client.UpdateMailBox([claimed.mailId], _ =>
        {
            claimed.is_claimed = true;
            if (show != _shows || !Opened) return;
            CloseUp();
            Managers.UI.GetScreen<MailboxUI>()?.Refresh();
        }, fail =>
        {
            if (show == _shows && Opened && claimButton is not null) claimButton.Interactable = true;
            PopUpUI.Open("Error", fail is [string text, ..] ? text : "The mail could not be claimed.");
        });
    }

    /// <summary>Deletes the shown mail, refreshes the mailbox and closes.</summary>
    public void Delete()
    {
        if (_mail is null) return;
        Managers.Client.DeleteMail(_mail.mailId);
        CloseUp();
        Managers.UI.GetScreen<MailboxUI>()?.Refresh();
    }

    private static void CloseUp() => Managers.UI.CloseUI(Constant.UI_MAILBOX_POP_UP);
}
