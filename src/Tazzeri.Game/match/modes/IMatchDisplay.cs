namespace Tazzeri.Game.Match;

/// <summary>
/// What the modes tell the match's heads-up display: kill-feed lines and the local kill count. The display screen
/// the mode opened implements it; a display without it simply shows none of these.
/// </summary>
public interface IMatchDisplay
{
    /// <summary>A death by ids ("Zone" as the attacker: the zone's line).</summary>
    void ShowKillInfo(string attackerId, string victimId);

    /// <summary>A death by names and heroes.</summary>
    void ShowKillInfo(string killerName, int killerHero, string victimName, int victimHero);

    /// <summary>A line with no killer (a format with {0} for the name).</summary>
    void ShowSystemKill(string name, int hero, string reason);

    /// <summary>The local hero's kills.</summary>
    void SetKillCount(int count);
}
