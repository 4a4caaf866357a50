namespace Tazzeri.Game.Match;

/// <summary>What the two-team mode tells its heads-up display besides the kill feed.</summary>
public interface IBountyDisplay
{
    /// <summary>A team's scroll total.</summary>
    void SetScrollCount(int team, int amount);

    /// <summary>The end count-down, from that many whole seconds.</summary>
    void ShowCountDown(float count);

    /// <summary>The local hero's respawn count-down.</summary>
    void ShowBackIn(float count);

    /// <summary>The portraits of the match's heroes, own team first.</summary>
    void SetHeroImage();
}
