namespace Tazzeri.Game.Match;

/// <summary>
/// The per-player score object that the running mode makes. Records of players sort as their score objects
/// compare (the mode's order: a better score first). Use on the world's thread.
/// </summary>
public interface GamePoint : IComparable<GamePoint>
{
    /// <summary>Adds one point.</summary>
    void PlusOne();

    /// <summary>Back to the start value (at a respawn).</summary>
    void ResetPoint();

    /// <summary>The points.</summary>
    int GetPoint();
}
