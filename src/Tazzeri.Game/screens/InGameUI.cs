using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The base of the match's heads-up displays: the kill feed (a kill by a player, or a death with a reason such as
/// "Zone killed {0}"), one entry at a time, each shown <see cref="killInfoDisplayDuration"/> seconds from its own
/// arrival. Names are shown plain and capped. Esc leaves the match through the yes/no box. Use on the world's thread.
/// </summary>
public abstract class InGameUI : UIBase, IMatchDisplay
{
    /// <summary>The attacker id of the zone's damage.</summary>
    public const string ZONE_ATTACKER = "Zone";

    /// <summary>The reason of a zone death.</summary>
    public const string ZONE_KILL_TEXT = "Zone killed {0}";

    private const string HIDE_KILL_INFO = "HideKillInfo";

    public GameObject? panelKillInfo;
    public GameObject? panelSystemKillInfo;
    public Image? killerImg;
    public Image? victimImg;
    public Label? txtKillerName;
    public Label? txtVictimName;
    public Image? systemVictimImg;
    public Label? txtReason;
    public float killInfoDisplayDuration = 3f;
    public int killInfoDisplayCount = 1;

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        Clear();
        PreparePortraits();
        // The reason's line and the feed's hiding call, made at the first death otherwise.
        txtReason?.ReserveText(LabelFormat.LineBuffer);
        _hideKillInfo ??= HideKillInfo;
    }

    // Every hero's portrait is made as the match's display opens, so no death pays for a first showing.
    private readonly Dictionary<int, Sprite?> _portraits = [];

    private void PreparePortraits()
    {
        if (Managers.instance is null || Managers.Table.Heroes.heroProfiles is not { } heroes)
        {
            return;
        }

        foreach (var hero in heroes)
        {
            _portraits[hero.id] = CommonUtilities.HeroImage(hero.id);
        }
    }

    private Sprite? Portrait(int hero)
    {
        if (!_portraits.TryGetValue(hero, out var sprite))
        {
            sprite = CommonUtilities.HeroImage(hero);
            _portraits[hero] = sprite;
        }

        return sprite;
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        OnGameUpdate();
        if (DialogKeys.EscapeOutsideDialogs(World))
        {
            MatchLeave.Ask();
        }
    }

    /// <summary>Each frame while shown.</summary>
    public virtual void OnGameUpdate()
    {
    }

    /// <summary>Hides both kill-feed panels and forgets a pending hide.</summary>
    public virtual void Clear()
    {
        CancelScheduled(HIDE_KILL_INFO);
        panelKillInfo?.SetActive(false);
        panelSystemKillInfo?.SetActive(false);
    }

    /// <summary>
    /// A death by ids: the zone's line for the attacker "Zone", else the kill with both players; a victim or an
    /// attacker not in the match shows nothing.
    /// </summary>
    public void ShowKillInfo(string attackerId, string victimId)
    {
        if (Gameplay.Current is not { } match || match.GetPlayerManager(victimId)?.PlayerData is not { } victim)
        {
            return;
        }

        if (attackerId == ZONE_ATTACKER)
        {
            ShowSystemKill(victim.NickName, victim.SelectedHero, ZONE_KILL_TEXT);
            return;
        }

        if (match.GetPlayerManager(attackerId)?.PlayerData is { } attacker)
        {
            ShowKillInfo(attacker.NickName, attacker.SelectedHero, victim.NickName, victim.SelectedHero);
        }
    }

    /// <summary>A kill by names and heroes.</summary>
    public void ShowKillInfo(string attackerName, int attackerHero, string victimName, int victimHero)
    {
        panelKillInfo?.SetActive(true);
        panelSystemKillInfo?.SetActive(false);
        SetName(txtKillerName, attackerName);
        SetName(txtVictimName, victimName);
        SetPortrait(killerImg, attackerHero);
        SetPortrait(victimImg, victimHero);
        HideKillInfoLater();
    }

    /// <summary>A death without a killing player: the reason with the name in place of {0}.</summary>
    public void ShowSystemKill(string nickName, int hero, string reason)
    {
        HideKillInfoLater();
        panelSystemKillInfo?.SetActive(true);
        panelKillInfo?.SetActive(false);
        if (txtReason is not null)
        {
            SetReason(txtReason, reason ?? "{0}", PlayerUI.PlainName(nickName));
        }

        SetPortrait(systemVictimImg, hero);
    }

    /// <summary>The local hero's kills; a display without a counter ignores it.</summary>
    public virtual void SetKillCount(int amount)
    {
    }

    /// <summary>The kill feed shows an entry now.</summary>
    public bool IsKillInfoShown => panelKillInfo is { ActiveSelf: true } || panelSystemKillInfo is { ActiveSelf: true };

    // Made once: a method group would make a new delegate at every death.
    private Action? _hideKillInfo;

    // The newest entry owns the timer: an older entry's timer never hides it early.
    private void HideKillInfoLater()
    {
        CancelScheduled(HIDE_KILL_INFO);
        Schedule(HIDE_KILL_INFO, _hideKillInfo ??= HideKillInfo, killInfoDisplayDuration);
    }

    private void HideKillInfo()
    {
        panelKillInfo?.SetActive(false);
        panelSystemKillInfo?.SetActive(false);
    }

    private static void SetReason(Label label, string reason, string name) => LabelFormat.SetFormatted(label, reason, name);


    private static void SetName(Label? label, string? name)
    {
        if (label is not null)
        {
            label.Text = PlayerUI.PlainName(name);
        }
    }

    private void SetPortrait(Image? image, int hero)
    {
        if (image is not null)
        {
            image.Sprite = Portrait(hero);
        }
    }
}
