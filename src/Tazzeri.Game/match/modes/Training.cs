using System.Collections;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>Practice: computer players start 5 seconds after the display opens, in training behaviour; nothing is reported.</summary>
public sealed class Training : SoloMode
{
    /// <summary>Seconds from the display opening to the computer players starting.</summary>
    public const float AI_START_DELAY = 5f;

    /// <inheritdoc/>
    protected override bool ReportsResult => false;

    /// <inheritdoc/>
    protected override bool HasComputerHeroes => true;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        ReportComputerSeatsReady();
    }

    /// <inheritdoc/>
    protected override object[] ReadyItems()
    {
        var items = new List<object>();
        if (Managers.Network.LocalPlayer is { } local)
        {
            AddReadyItems(items, local);
        }

        items.AddRange(Managers.AI.InRoomIDList);
        return [.. items];
    }

    /// <inheritdoc/>
    protected override IEnumerator IStartPlay(int delay)
    {
        yield return Wait.Seconds(delay);
        BeginPlay(playingBeforeHeroes: true);
        yield return Wait.Seconds(AI_START_DELAY);
        Managers.AI.StartAll(true);
    }
}
