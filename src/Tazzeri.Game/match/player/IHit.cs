namespace Tazzeri.Game.Match.Player;

/// <summary>Anything that takes damage.</summary>
public interface IHit
{
    /// <summary>A hit by the attacker (a player id, or "Zone") of that damage and critical bonus.</summary>
    void Hit(string attackerId, int damage, int critical);
}

/// <summary>A summoned unit that stops while its owner is stunned or silenced.</summary>
public interface IStunable
{
    void Stun();

    void ReleaseStun();
}
