namespace Tazzeri.Game.Match;

/// <summary>
/// The per-player score object of the running mode (one per hero, held by its record). It compares with another
/// score object of its kind; that is the order in which player records sort.
/// </summary>
public interface GamePoint : IComparable
{
    /// <summary>One more point.</summary>
    void PlusOne();

    /// <summary>Back to the mode's start value (the record calls it when the hero restarts).</summary>
    void ResetPoint();

    /// <summary>The current point.</summary>
    int GetPoint();
}

/// <summary>What the solo modes add to the match.</summary>
public interface ISoloMode
{
    void GameWon();

    void GameOver();
}

/// <summary>What the two-team mode adds to the match.</summary>
public interface ITeamMode
{
    /// <summary>The table of teams: row = team, column = place, cell = player id (null for an empty seat).</summary>
    string?[][] Team { get; }

    void InitTeamMode();

    void GroupPlayers();

    void SetTeamProperty();

    void DistributeAI();
}
