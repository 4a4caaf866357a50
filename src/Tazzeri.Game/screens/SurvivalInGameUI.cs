using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "SurvivalInGameUI", the solo modes' display: the kill feed, the players still standing and the local player's
/// kills. Opened with an empty array. Use on the world's thread.
/// </summary>
public sealed class SurvivalInGameUI : InGameUI
{
    public Label? txtAliveCount;
    public Label? txtKillCount;
    public int killCount;
    public int aliveCount;

    private int _shownAlive = -1;

    /// <inheritdoc/>
    public override void Clear()
    {
        base.Clear();
        killCount = 0;
        aliveCount = 0;
        _shownAlive = -1;
        // A display reused from the last match starts from no kills.
        if (txtKillCount is not null)
        {
            txtKillCount.Text = "0";
        }
    }

    /// <inheritdoc/>
    public override void OnGameUpdate()
    {
        base.OnGameUpdate();
        aliveCount = AliveCount();
        if (aliveCount != _shownAlive && txtAliveCount is not null)
        {
            _shownAlive = aliveCount;
            txtAliveCount.Text = aliveCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <inheritdoc/>
    public override void SetKillCount(int amount)
    {
        killCount = amount;
        if (txtKillCount is not null)
        {
            txtKillCount.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    // Dead players may stay in the room a while: the solo modes' standings count who is still in the match.
    private static int AliveCount() =>
        Gameplay.Current is SoloMode { Standings.Participants: > 0 } solo ? solo.Standings.Standing : Globals.CURRENT_PLAYER_COUNT;
}
