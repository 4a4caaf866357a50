using System.Collections;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match;

/// <summary>Every player for themselves with computer players as real heroes, all hosted by the master; the result is reported.</summary>
public sealed class Survival : SoloMode
{
    /// <inheritdoc/>
    protected override bool ReportsResult => true;

    /// <inheritdoc/>
    protected override bool HasComputerHeroes => true;

    /// <inheritdoc/>
    protected override bool ClosesDisplayAtEnd => true;

    /// <inheritdoc/>
    protected override IEnumerator IStartPlay(int delay)
    {
        yield return Wait.Seconds(delay);
        BeginPlay();
        yield return Wait.Seconds(1f);
        Managers.AI.StartAll(false);
    }
}
