namespace Tazzeri.Game.Match;

/// <summary>
/// The score of a bounty match: the hero's bounty (what killing it is worth), the scrolls it won for its team and
/// its kills. Sorting puts the most scrolls first.
/// </summary>
public sealed class GamePoint_Bounty : GamePoint
{
    /// <summary>The bounty of a hero that has just come into play.</summary>
    public const int START_BOUNTY = 2;

    /// <summary><see cref="PlusOne"/> raises the bounty only while it is at most this.</summary>
    public const int PLUS_ONE_CAP = 4;

    public int bounty = START_BOUNTY;
    public int gainedScroll;
    public int deadCount;

    /// <inheritdoc/>
    public void PlusOne()
    {
        if (bounty <= PLUS_ONE_CAP)
        {
            bounty++;
        }
    }

    /// <summary>Back to the start bounty; the scrolls and kills stay.</summary>
    public void ResetPoint() => bounty = START_BOUNTY;

    /// <inheritdoc/>
    public int GetPoint() => bounty;

    /// <summary>A kill by this hero of a victim worth that bounty.</summary>
    public void AddKill(int victimBounty)
    {
        bounty++;
        gainedScroll += victimBounty;
        deadCount++;
    }

    /// <inheritdoc/>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        GamePoint_Bounty other => other.gainedScroll - gainedScroll,
        _ => throw new ArgumentException("Object is not a GamePoint_Bounty"),
    };
}
