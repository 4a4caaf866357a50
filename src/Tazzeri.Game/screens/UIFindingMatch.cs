using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "FindingMatch": the time since the search began and the seats taken, until the match start closes it or Back
/// gives the search up (back to the map selection). Back is usable only while seats are free. Use on the world's thread.
/// </summary>
public sealed class UIFindingMatch : UIBase
{
    public string timeDisplayFormat = "{0:00}:{1:00}";
    public Label? m_playerCount;
    public Label? m_WaitTime;
    public Label? m_MapName;
    public Button? m_BackBtn;
    private DateTime startTime;
    private int _shownCount = -1;
    private int _shownSeconds = -1;

    /// <summary>Seats taken in the current room (computer players included); 0 outside a room.</summary>
    public int FindMatchPlayerCount => Managers.Network.CurrentRoom is { } room ? room.OccupiedSeatCount() : 0;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        m_BackBtn?.OnClick.AddListener(Back);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        startTime = ScreenClock.UtcNow(World);
        _shownSeconds = -1;
        if (m_BackBtn is not null) m_BackBtn.Interactable = true;
        ShowPlayerCount(1);
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        var elapsed = ScreenClock.UtcNow(World) - startTime;
        var seconds = (int)Math.Max(0, Math.Floor(elapsed.TotalSeconds));
        if (seconds != _shownSeconds && m_WaitTime is not null)
        {
            _shownSeconds = seconds;
            m_WaitTime.Text = string.Format(CultureInfo.InvariantCulture, timeDisplayFormat, seconds / 60, seconds % 60);
        }

        var count = FindMatchPlayerCount;
        if (count != _shownCount)
        {
            ShowPlayerCount(count);
        }
    }

    /// <summary>"Joined: {count}/{maxPlayer}"; Back is usable only below the map's maximum.</summary>
    public void ShowPlayerCount(int count)
    {
        _shownCount = count;
        var map = Managers.Game.ActiveMap;
        if (m_playerCount is not null)
        {
            m_playerCount.Text = string.Format(CultureInfo.InvariantCulture, "Joined: {0}/{1}", count, map.maxPlayer);
        }

        if (m_BackBtn is not null) m_BackBtn.Interactable = count < map.maxPlayer;
        if (m_MapName is not null) m_MapName.Text = map.name ?? "";
    }

    /// <summary>Gives the search up and shows the map selection.</summary>
    public void Back()
    {
        Managers.Network.CancelFindMatch();
        Managers.UI.CloseAllUI();
        Managers.UI.ShowUI(Constant.UI_MAP_SELECTION, []);
    }
}
