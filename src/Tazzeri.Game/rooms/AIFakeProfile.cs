namespace Tazzeri.Game.Rooms;

/// <summary>One entry of the authored list from which computer players take their nicknames.</summary>
public sealed class AIFakeProfile
{
    /// <summary>The nickname a computer player shows.</summary>
    public string? NickName;

    /// <summary>A profile id; handed to the id builder, which does not put it into the id.</summary>
    public string? PID;
}

/// <summary>The shape of the authored table "ai_profiles.json".</summary>
public sealed class AIFakeProfileTable
{
    public List<AIFakeProfile> AIFakeProfiles = [];
}
