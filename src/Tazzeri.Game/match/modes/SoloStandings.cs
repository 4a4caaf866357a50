namespace Tazzeri.Game.Match;

/// <summary>
/// Who is still standing in a solo match: the players counted at the start of play, and the ones eliminated since
/// (dead, struck off or gone), each once and in order. A player's rank is the number still standing when it goes
/// out, itself included, so two players who go out one after the other never share a rank. Pure bookkeeping.
/// Each copy of a mode template gets its own (a shared one carried the last match's deaths into the next).
/// </summary>
public sealed class SoloStandings : Tazzeri.Engine.ICloneableState
{
    private readonly HashSet<string> _participants = new(StringComparer.Ordinal);
    private readonly List<string> _eliminated = [];

    /// <summary>Players counted at the start of play.</summary>
    public int Participants => _participants.Count;

    /// <summary>Players not eliminated.</summary>
    public int Standing => _participants.Count - _eliminated.Count;

    /// <summary>Players eliminated, in the order they went out.</summary>
    public IReadOnlyList<string> Eliminated => _eliminated;

    /// <inheritdoc/>
    public object CloneState()
    {
        var copy = new SoloStandings();
        copy._participants.UnionWith(_participants);
        copy._eliminated.AddRange(_eliminated);
        return copy;
    }

    /// <summary>Counts a player in (a player counted twice counts once).</summary>
    public void Add(string id)
    {
        _participants.Add(id);
        // Room for every elimination now, so no death grows the list.
        _eliminated.EnsureCapacity(_participants.Count);
    }

    /// <summary>True when the player was counted in and has not gone out.</summary>
    public bool IsStanding(string id) => _participants.Contains(id) && !_eliminated.Contains(id);

    /// <summary>
    /// Takes a player out; returns its rank (those standing before, itself included), or 0 when it was not
    /// standing (unknown, or already out).
    /// </summary>
    public int Eliminate(string id)
    {
        if (!IsStanding(id))
        {
            return 0;
        }

        var rank = Standing;
        _eliminated.Add(id);
        return rank;
    }

    /// <summary>The rank a player got when it went out, 0 when it has not.</summary>
    public int RankOf(string id)
    {
        var index = _eliminated.IndexOf(id);
        return index < 0 ? 0 : _participants.Count - index;
    }
}
