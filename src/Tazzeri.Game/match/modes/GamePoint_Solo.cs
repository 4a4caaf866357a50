namespace Tazzeri.Game.Match;

/// <summary>The score of a solo match: kills. Fewer kills sort first.</summary>
public sealed class GamePoint_Solo : GamePoint
{
    public int killCount;

    /// <summary>Kept for the record layout; never set or read.</summary>
    public DateTime leaveTime;

    /// <inheritdoc/>
    public void PlusOne() => killCount++;

    /// <inheritdoc/>
    public void ResetPoint()
    {
    }

    /// <inheritdoc/>
    public int GetPoint() => killCount;

    /// <inheritdoc/>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        GamePoint_Solo other => killCount.CompareTo(other.killCount),
        _ => throw new ArgumentException("Object is not a GamePoint_Solo"),
    };
}
