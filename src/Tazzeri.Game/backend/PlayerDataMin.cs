namespace Tazzeri.Game.Backend;

/// <summary>The minimal player entry with which rooms and computer players are composed.</summary>
public struct PlayerDataMin
{
    /// <summary>Seat.</summary>
    public int index;
    /// <summary>Hero id.</summary>
    public int hero;
    public string? nickName;
    /// <summary>The player's id as given; a computer player's full id.</summary>
    public string? id;
    /// <summary>Team, -1 for none.</summary>
    public int team;

    public PlayerDataMin(int index, string? id, int hero, string? nickName, int team)
    {
        this.index = index;
        this.id = id;
        this.hero = hero;
        this.nickName = nickName;
        this.team = team;
    }
}
