using Tazzeri.Engine;

namespace Tazzeri.Game.Match;

/// <summary>The base of every timed buff or debuff on a player; a player's record lists the active ones.</summary>
public abstract class Modifier : Behaviour
{
}
