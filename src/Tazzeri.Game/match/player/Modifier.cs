namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The base of every timed buff or debuff on a player (held in <see cref="Backend.PlayerGameData.Modifiers"/>).
/// The status effects derive from it; a hit tells each modifier through <see cref="OnHit"/>.
/// </summary>
public abstract class Modifier
{
    /// <summary>The player it is on took a hit (on the player's owner only); the values are not changed by it.</summary>
    public virtual void OnHit(int damage, int critical)
    {
    }
}
