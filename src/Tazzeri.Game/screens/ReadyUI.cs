using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "ReadyUI", the solo modes' ready screen: one portrait per participant, a border that goes when its seat reports
/// ready, and a count-down to play. Arguments: one text entry per participant, each human as
/// <see cref="PlayerEntry"/> makes it, then each computer player's id; an empty array leaves the portraits as they
/// are. Esc leaves the match through the yes/no box. Use on the world's thread.
/// </summary>
public sealed class ReadyUI : UIBase
{
    /// <summary>Seconds shown once everyone is ready: the last moments before play.</summary>
    public const float LAST_SECONDS = 3f;

    public bool m_IsWaiting = true;
    public float m_CountDown = 1f;
    public string countDownFormat = "00:{0:00}";
    public Label? countDownText;
    public HeroIcon[] icons = [];

    private int _shownSeconds = -1;
    private NetworkManager? _network;

    /// <summary>
    /// A human's entry: the nickname written as computer-player ids write it ('_' and '%' escaped), "_", the hero id;
    /// so any nickname, one with '_' or starting "ai_" too, reads back as it was.
    /// </summary>
    public static string PlayerEntry(string? nickName, int hero) =>
        AIManager.EscapeNickName(nickName ?? "") + "_" + hero.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads an entry: a computer player's id or a human's <see cref="PlayerEntry"/>; false for anything else.</summary>
    public static bool TryReadEntry(object? entry, out string name, out int hero)
    {
        name = "";
        hero = 0;
        if (entry is not string text)
        {
            return false;
        }

        if (AIManager.TryUnpack(text, out var ai))
        {
            name = ai.nickName ?? "";
            hero = ai.hero;
            return true;
        }

        var cut = text.LastIndexOf('_');
        if (cut < 0 || !int.TryParse(text.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ||
            !AIManager.TryUnescapeNickName(text[..cut], out var nickName))
        {
            return false;
        }

        name = nickName;
        hero = id;
        return true;
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        if (Objects.Length > 0)
        {
            ShowPlayerInfo(Objects);
        }

        // One figure with the ready barrier: play starts at the latest when its forced start runs out.
        m_CountDown = NetworkManager.WaitReadyTimeout;
        m_IsWaiting = true;
        _shownSeconds = -1;
        ShowCountDown();
        _network = Managers.Network;
        _network.PlayerReadyReceived += ShowReady;
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        if (_network is not null)
        {
            _network.PlayerReadyReceived -= ShowReady;
            _network = null;
        }

        base.OnClose();
    }

    /// <summary>
    /// Fills portrait i from entry i; an entry that cannot be read keeps the name and hero of the one before. The
    /// portraits past the entries are empty seats: a smaller match than the last one shows none of its players.
    /// </summary>
    public void ShowPlayerInfo(object[] players)
    {
        var name = "";
        var hero = 0;
        var count = Math.Min(players.Length, icons.Length);
        for (var i = 0; i < count; i++)
        {
            if (TryReadEntry(players[i], out var entryName, out var entryHero))
            {
                name = entryName;
                hero = entryHero;
            }

            icons[i].Show(name, hero);
        }

        for (var i = count; i < icons.Length; i++)
        {
            icons[i].ShowEmpty();
        }
    }

    /// <summary>Marks a seat's portrait ready; a seat without a portrait changes nothing.</summary>
    public void ShowReady(byte index)
    {
        if (index < icons.Length)
        {
            icons[index].Ready();
        }
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        m_CountDown -= World.Time.DeltaTime;
        if (!Managers.Network.IsWaitingReady && m_IsWaiting)
        {
            m_IsWaiting = false;
            m_CountDown = LAST_SECONDS;
        }

        ShowCountDown();
        if (Managers.Game.CurrentGame is null)
        {
            Managers.Network.LeaveMatching();
            return;
        }

        if (DialogKeys.EscapeOutsideDialogs(World))
        {
            MatchLeave.Ask();
        }
    }

    private void ShowCountDown()
    {
        var seconds = Math.Max(0, (int)m_CountDown);
        if (seconds == _shownSeconds || countDownText is null)
        {
            return;
        }

        _shownSeconds = seconds;
        countDownText.Text = string.Format(CultureInfo.InvariantCulture, countDownFormat, seconds);
    }
}
