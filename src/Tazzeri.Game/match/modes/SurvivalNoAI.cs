using System.Collections;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Players only: the computer players are names on the roster, struck off one by one on a timer with made-up
/// kill-feed lines until only humans remain; the result is reported.
/// </summary>
public sealed class SurvivalNoAI : SoloMode
{
    /// <summary>Seconds before the first name goes.</summary>
    public const float FIRST_REMOVAL_WAIT = 10f;

    /// <summary>Seconds between names.</summary>
    public const float REMOVAL_INTERVAL = 5f;

    /// <summary>The kill-feed reason of the last name.</summary>
    public const string ZONE_KILL_TEXT = "Zone killed {0}";

    /// <inheritdoc/>
    protected override bool ReportsResult => true;

    /// <inheritdoc/>
    protected override bool HasComputerHeroes => false;

    /// <inheritdoc/>
    protected override bool PlaysVictorySound => false;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        if (Managers.Network.IsMasterClient)
        {
            ReportComputerSeatsReady();
        }
    }

    /// <inheritdoc/>
    protected override IEnumerator IStartPlay(int delay)
    {
        yield return Wait.Seconds(delay);
        BeginPlay();
        StartRoutine(RemoveAI());
    }

    /// <summary>Strikes the names off the roster itself, so each removal lowers the player count.</summary>
    public IEnumerator RemoveAI()
    {
        var list = Managers.AI.InRoomIDList;
        yield return Wait.Seconds(FIRST_REMOVAL_WAIT);
        while (list.Count > 0)
        {
            yield return Wait.Seconds(REMOVAL_INTERVAL);
            if (list.Count == 0)
            {
                break;
            }

            var removedId = list[0];
            var removed = AIManager.Unpack(removedId);
            list.RemoveAt(0);
            Eliminate(removedId);
            if (list.Count == 0)
            {
                Display?.ShowSystemKill(removed.nickName ?? "", removed.hero, ZONE_KILL_TEXT);
            }
            else
            {
                var killer = AIManager.Unpack(list[0]);
                Display?.ShowKillInfo(killer.nickName ?? "", killer.hero, removed.nickName ?? "", removed.hero);
            }

            CheckLastStanding();
        }
    }
}
